using Velquin.Engine;
using Velquin.Game.Replays;
using Velquin.Game.Song;

namespace Velquin.ContentTools.Scores;

/// <summary>
/// Plays a replay with no window against the songs this server has itself: the built-in songs
/// from the resources beside the program, every other song from the bundles it serves (fetched
/// from its own address into a cache folder of its own), so a score is trusted only when the
/// server's own run of the replay comes to it. Each replay is played on a fresh scene with a bundle
/// library and an empty preference store of its own, so no run leans on another; as many play at
/// once as the machine has cores, the others wait. A check steps frames of many physics steps
/// (<see cref="ReplayRun.CheckFrameSteps"/>): the same landings, score and achievement, sooner.
/// The built-in songs' files are read once and kept while they stay as they are on disk.
/// </summary>
public sealed class HeadlessReplayVerifier : IReplayVerifier, IDisposable
{
    /// <summary>The folder under the served root where the verifier keeps the songs it fetched.</summary>
    public const string CacheFolderName = "replay-check";

    private static readonly Dictionary<string, SongDataModel> Songs = SongCatalogue.Build("")
        .Where(s => s.leaderBoardId.Length > 0)
        .GroupBy(s => s.assetName, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

    private readonly SemaphoreSlim slots;
    private readonly string cacheFolder;
    private readonly ResourceFolder builtIn = ResourceFolder.KeepingReads(Resources.Folder.Root, Resources.Folder.Limits);

    /// <summary>The server's own base address, set once it listens; songs that are not built in are fetched from there.</summary>
    public string contentBaseUrl = SongCatalogue.DefaultContentBaseUrl;

    public HeadlessReplayVerifier(string root, int? atOnce = null)
    {
        cacheFolder = Path.Combine(Path.GetFullPath(root), CacheFolderName);
        int n = Math.Max(1, atOnce ?? Environment.ProcessorCount);
        slots = new SemaphoreSlim(n, n);
    }

    /// <summary>The catalogue's leaderboard id of a song's asset name (rows that share one share a table); null for no such song.</summary>
    public static string? BoardOfSong(string song) => Songs.GetValueOrDefault(song)?.leaderBoardId;

    /// <summary>The title of a song's asset name, as the song list shows it; the asset name itself for no such song.</summary>
    public static string TitleOfSong(string song) => Songs.GetValueOrDefault(song)?.name ?? song;

    public ReproducedRun Reproduce(string song, byte[] bytes)
    {
        Replay replay;
        try { replay = Replay.Parse(bytes); }
        catch (InvalidDataException e) { throw new ReplayRefusedException(e.Message); }
        if (!string.Equals(replay.songId, song, StringComparison.Ordinal))
            throw new ReplayRefusedException($"the replay is a run of \"{replay.songId}\", not of \"{song}\"");
        if (replay.practiceMarker != 0) throw new ReplayRefusedException("the replay is of a practice, which the tables do not keep");
        slots.Wait();
        try
        {
            Directory.CreateDirectory(cacheFolder);
            // The game's own lines while it plays (loading the song, the run) stay out of the server's log.
            using var quiet = Log.Capture();
            using var store = Prefs.Use(new PreferenceStore());
            try
            {
                var result = ReplayRun.Play(replay, contentBaseUrl, cacheFolder, resources: builtIn, bundles: new ContentLibrary(), frameSteps: ReplayRun.CheckFrameSteps);
                if (result.score != replay.score)
                    throw new ReplayRefusedException($"the replay comes to a score of {result.score}, not the {replay.score} it records");
                return new ReproducedRun(replay.songId, result.score, result.archivement);
            }
            catch (InvalidDataException e)
            {
                throw new ReplayRefusedException(e.Message);
            }
        }
        finally
        {
            slots.Release();
        }
    }

    public void Dispose() => slots.Dispose();
}
