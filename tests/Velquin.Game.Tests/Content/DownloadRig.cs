using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Song;
using Velquin.Game.Tests.Song;

namespace Velquin.Game.Tests.Content;

/// <summary>
/// A headless world with a <see cref="DownloadHelper"/> over a fresh data folder, recording every
/// callback with the game time it came at.
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    private readonly TestStore store = new();
    private readonly LogCapture log = Log.Capture();

    public readonly TempFolder folder = new();
    public readonly HeadlessHost host = new();
    public readonly DownloadHelper helper;
    public readonly List<(string what, double at)> events = new();

    /// <param name="build">Adds more to the helper's object before it is spawned.</param>
    public DownloadRig(Action<GameObject>? build = null)
    {
        var go = new GameObject("Downloads");
        helper = go.AddComponent<DownloadHelper>();
        helper.persistentDataPath = folder.Path;
        build?.Invoke(go);
        host.World.Spawn(go);
    }

    public double Now => host.World.Time.timeAsDouble;

    public IReadOnlyList<LogEntry> Logged => log.Entries;

    public static SongDataModel Song(string url, string eventID = "FadedTrack", bool isLocal = false, string trailerUrl = "") =>
        new("Faded", url, "mt/Faded", "Faded", eventID, "lb", 1f, 0, false, 0, 0.9f, false, isLocal, trailerUrl, THEME.SNOW);

    public void Download(SongDataModel song) => helper.doDownload(song, Callbacks.onStart, Callbacks.onProgress, Callbacks.onFailed, Callbacks.onSuccess);

    public void Trailer(SongDataModel song) => helper.downloadTrailer(song, Callbacks.onStart, Callbacks.onProgress, Callbacks.onFailed, Callbacks.onSuccess);

    public (Action onStart, Action<float> onProgress, Action<bool> onFailed, Action<SongDataModel> onSuccess) Callbacks => (
        () => events.Add(("start", Now)),
        p => events.Add(($"progress {p:0.###}", Now)),
        f => events.Add(($"failed {f}", Now)),
        s => events.Add(("success", Now)));

    public IEnumerable<(string what, double at)> Events(string prefix) => events.Where(e => e.what.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, giving the background request a few
    /// milliseconds of real time between frames; fails after 10 real seconds.
    /// </summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            host.RunFrame();
            if (!done()) Thread.Sleep(3);
        }
    }

    public void Dispose()
    {
        log.Dispose();
        store.Dispose();
        folder.Dispose();
    }
}
