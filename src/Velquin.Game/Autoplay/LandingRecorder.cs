using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Autoplay;

/// <summary>
/// Sits on the ball and measures every landing against the beat: the time the ball first
/// touches its target tile minus that tile's time on the ball's song clock.
/// </summary>
public sealed class LandingRecorder : Component
{
    public Ball ball = null!;
    public int landings;

    /// <summary>Landing errors in seconds, in landing order.</summary>
    public readonly List<double> errors = new(1 << 16);

    private PlaneInfo? target;

    protected override void FixedUpdate() => target = ball.info;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Contacts after the run has ended count for nothing, for the ball as for the figures.
        if (!collision.gameObject.CompareTag("plane") || ball.gameplayController?.state == STATE.GAMEOVER) return;
        landings++;
        if (target == null || !ReferenceEquals(collision.gameObject, target.tf.gameObject)) return;
        // The ball's song clock: game clock minus its start and every interruption.
        double songTime = collision.time - ball.timeStart - ball.deltaTimeAfterResume;
        errors.Add(songTime - target.second);
    }
}
