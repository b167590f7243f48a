using Velquin.Engine;
using Velquin.Game.Replays;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// Replays on the menu's side: the best run of each song is kept as a replay beside its record
/// (a file in the data folder's best-runs folder), and a replay can be watched: the run is played
/// from it, shows its result, and earns, spends and stores nothing.
/// </summary>
public sealed partial class MenuController
{
    public const string BestRunsFolder = "best-runs";

    /// <summary>The run on the gameplay is a replay being watched: nothing it earns or spends is the player's.</summary>
    public bool watching;

    /// <summary>Diamonds a watched run would have earned (counted, not given).</summary>
    public int watchDiamonds;

    /// <summary>The replay of the run that ended last, as the result screen shows it (null before a run's first drop).</summary>
    public Replay? lastReplay;

    private ReplayPlayback? pendingPlayback;
    private int? offsetBeforeWatch;

    /// <summary>The replay to drive the next run with, handed to it once as its track is laid.</summary>
    public ReplayPlayback? TakePendingPlayback()
    {
        var p = pendingPlayback;
        pendingPlayback = null;
        if (p == null && offsetBeforeWatch is { } own)
        {
            // A played run after a watched one is at the player's own offset again.
            Settings.SetForRun(Config.Setting.AudioOffset, own);
            offsetBeforeWatch = null;
        }
        watching = p != null;
        watchDiamonds = 0;
        return p;
    }

    /// <summary>Where the best run of the song <paramref name="eventId"/> is kept; null without a data folder.</summary>
    public string? BestRunPath(string eventId) =>
        string.IsNullOrEmpty(dataDirectory) || string.IsNullOrEmpty(eventId) ? null
            : Path.Combine(dataDirectory, BestRunsFolder, SafeName(eventId) + ".replay");

    private static string SafeName(string id)
    {
        var chars = id.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '-' or '_' or '.')) chars[i] = '_';
        return new string(chars);
    }

    /// <summary>The kept best run of <paramref name="song"/>, or null when there is none or it cannot be read (said in the log).</summary>
    public Replay? BestRun(SongDataModel song)
    {
        string? path = BestRunPath(song.eventID);
        if (path == null || !File.Exists(path)) return null;
        try { return Replay.Load(path); }
        catch (InvalidDataException e)
        {
            Log.Warn($"The best run of \"{song.name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    public const string WatchBestRunText = "Watch best run";

    /// <summary>The result screen's "Watch best run"; set by the scene.</summary>
    public GameObject? watchBestRunControl;

    // The songs whose best run is kept, read from the folder once and kept up to date here, so a
    // row bound while scrolling asks no file.
    private HashSet<string>? bestRunIds;

    public bool HasBestRun(SongDataModel song)
    {
        if (bestRunIds == null)
        {
            bestRunIds = new HashSet<string>(StringComparer.Ordinal);
            string? dir = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, BestRunsFolder);
            try
            {
                if (dir != null && Directory.Exists(dir))
                    foreach (var f in Directory.EnumerateFiles(dir, "*.replay")) bestRunIds.Add(Path.GetFileNameWithoutExtension(f));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"The best runs cannot be listed: {e.Message}");
            }
        }
        return bestRunIds.Contains(SafeName(song.eventID));
    }

    /// <summary>The result screen's "Watch best run": the best run of the song just played.</summary>
    public void watchBestRunOfResult()
    {
        var song = gameplayScript?.songInfo ?? selectedSong;
        if (song != null) watchBestRun(song);
    }

    /// <summary>
    /// The best run the ghost of a run of <paramref name="song"/> follows: with the ghost on, for a
    /// real run (not a practice, not a watched replay) of a song whose best run is kept.
    /// </summary>
    public Replay? GhostRunFor(SongDataModel song)
    {
        if (Settings[Config.Setting.Ghost] == 0 || practice != null || pendingPlayback != null || !HasBestRun(song)) return null;
        var best = BestRun(song);
        return best is { practiceMarker: 0 } ? best : null;
    }

    /// <summary>Plays <paramref name="best"/> on a worker for the ghost's track.</summary>
    public Task<GhostTrack?> MakeGhost(Replay best, SongDataModel song) =>
        GhostTrack.Make(best, contentBaseUrl, string.IsNullOrEmpty(dataDirectory) ? null : dataDirectory, musicGameController?.resources, song);

    /// <summary>At the end of a run: its replay is kept, and kept as the song's best run when it set a new best score.</summary>
    private void keepReplay(bool newBest)
    {
        var gc = gameplayScript;
        lastReplay = gc == null ? null : gc.ballScript.recorder.Finish(gc);
        if (!newBest || watching || lastReplay == null || gc == null) return;
        string? path = BestRunPath(gc.songInfo.eventID);
        if (path == null) return;
        try
        {
            lastReplay.Save(path);
            bestRunIds?.Add(SafeName(gc.songInfo.eventID));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The best run of \"{gc.songInfo.name}\" cannot be kept: {e.Message}");
        }
    }

    /// <summary>
    /// Plays <paramref name="replay"/> on <paramref name="song"/> for watching: its seed, audio
    /// offset and practice settings, then the run as recorded. False when the replay is not of this
    /// song.
    /// </summary>
    public bool watchReplay(Replay replay, SongDataModel song)
    {
        if (!string.Equals(replay.songId, song.assetName, StringComparison.OrdinalIgnoreCase) && !string.Equals(replay.songId, song.name, StringComparison.OrdinalIgnoreCase))
            return false;
        pendingPlayback = new ReplayPlayback(replay);
        offsetBeforeWatch ??= Settings[Config.Setting.AudioOffset];
        Settings.SetForRun(Config.Setting.AudioOffset, replay.audioOffsetMs);
        int idx = songs.IndexOf(song);
        if (gameplayScript != null && gameOverShown && ReferenceEquals(gameplayScript.songInfo, song) && practice == replay.Practice)
        {
            ReloadGame();
            return true;
        }
        if (gameplayScript != null) backToHome();
        if (replay.Practice is { } run) playPractice(song, idx, run);
        else play(song, idx);
        return true;
    }

    /// <summary>The result screen's and the song row's "Watch best run".</summary>
    public void watchBestRun(SongDataModel song)
    {
        var best = BestRun(song);
        if (best != null) watchReplay(best, song);
    }
}
