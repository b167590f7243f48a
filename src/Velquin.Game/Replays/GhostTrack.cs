using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Game.Replays;

/// <summary>
/// Where the ball of a replayed run was at each moment of its song: the replay played headless
/// (on a worker, in a world of its own) with the ball's place sampled once a frame from its first
/// landing, keyed by the ball's song clock. The ghost reads it; reading allocates nothing.
/// </summary>
public sealed class GhostTrack
{
    private double[] times;
    private Vector3[] places;

    public int Count { get; private set; }

    /// <summary>The song time of the last sample: the ghost's run ends here.</summary>
    public double EndTime => Count == 0 ? 0 : times[Count - 1];

    public GhostTrack(int capacity)
    {
        times = new double[Math.Max(16, capacity)];
        places = new Vector3[times.Length];
    }

    public void Add(double songTime, Vector3 place)
    {
        if (Count == times.Length)
        {
            Array.Resize(ref times, times.Length * 2);
            Array.Resize(ref places, times.Length);
        }
        times[Count] = songTime;
        places[Count] = place;
        Count++;
    }

    /// <summary>
    /// The ghost's place at <paramref name="songTime"/>, between the samples either side; false
    /// before its first landing and after its run ended. <paramref name="cursor"/> carries the
    /// reader's place from call to call (song time runs forwards; a smaller time searches back).
    /// </summary>
    public bool At(double songTime, ref int cursor, out Vector3 place)
    {
        place = default;
        if (Count == 0 || songTime < times[0] || songTime > times[Count - 1]) return false;
        int i = Math.Clamp(cursor, 0, Count - 1);
        while (i > 0 && times[i] > songTime) i--;
        while (i + 1 < Count && times[i + 1] <= songTime) i++;
        cursor = i;
        if (i + 1 >= Count) { place = places[i]; return true; }
        double span = times[i + 1] - times[i];
        float f = span > 0 ? (float)((songTime - times[i]) / span) : 1f;
        place = Vector3.Lerp(places[i], places[i + 1], f);
        return true;
    }

    /// <summary>
    /// Plays <paramref name="replay"/> on a worker and samples its ball: the song found in the
    /// catalogue at <paramref name="contentBaseUrl"/> (or the player's own songs) by the replay's
    /// id, else <paramref name="fallback"/>. Null when the replay cannot be played (said in the log).
    /// </summary>
    public static Task<GhostTrack?> Make(Replay replay, string contentBaseUrl, string? dataFolder, ResourceFolder? resources, SongDataModel fallback)
    {
        return Task.Run(() =>
        {
            // A world of its own, with a store of its own: nothing of the player's is read or written.
            using var store = Prefs.Use(new PreferenceStore());
            var track = new GhostTrack(replay.endStep / 2 + 64);
            var run = new HeadlessRun
            {
                replay = replay, contentBaseUrl = contentBaseUrl, dataFolder = dataFolder, resources = resources,
                bundles = new ContentLibrary(),
                onFrame = scene =>
                {
                    var ball = scene.Menu.gameplayScript?.ballScript;
                    if (ball == null || ball.firstTimeRun || !ball.gameObject.activeSelf) return;
                    track.Add(ball.songTime, ball.transform.localPosition);
                },
            };
            try
            {
                var library = string.IsNullOrEmpty(dataFolder) ? null : SongLibrary.List(dataFolder);
                run.Play(scene => scene.FindSong(replay.songId, library) ?? fallback);
                return track;
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
            {
                Log.Warn($"The ghost of the best run cannot be played: {e.Message}");
                return null;
            }
        });
    }
}
