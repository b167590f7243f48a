using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Replays;

namespace Velquin.Game.Gameplay;

/// <summary>
/// The ghost: a translucent ball where the song's best run was at the same moment of the song
/// (on the ball's song clock, so it waits when the run is frozen or fallen), shown from the run's
/// first landing until the best run ended. Its track is played from the best run's replay on a
/// worker and shows once it is ready. Each frame costs a few comparisons and allocates nothing.
/// </summary>
public sealed class GhostBall : Component
{
    public Ball? ball;
    public MeshRenderer? look;

    private Task<GhostTrack?>? making;
    private GhostTrack? track;
    private int cursor;

    /// <summary>The track being made for this run; none hides the ghost.</summary>
    public void Follow(Task<GhostTrack?>? next)
    {
        making = next;
        track = null;
        cursor = 0;
        if (look != null) look.enabled = false;
    }

    public bool Ready => track != null;

    /// <summary>The track still being made, if any (a headless run that outpaces it can wait for it).</summary>
    public Task<GhostTrack?>? Pending => making;

    protected override void Update()
    {
        if (making is { IsCompleted: true } done)
        {
            track = done.IsCompletedSuccessfully ? done.Result : null;
            making = null;
        }
        Place();
    }

    /// <summary>Puts the ghost where the best run was at the ball's song time now, or hides it.</summary>
    public void Place()
    {
        var b = ball;
        bool shown = false;
        if (track != null && b != null && !b.firstTimeRun && track.At(b.songTime, ref cursor, out var place))
        {
            transform.localPosition = place;
            shown = true;
        }
        if (look != null && look.enabled != shown) look.enabled = shown;
    }
}
