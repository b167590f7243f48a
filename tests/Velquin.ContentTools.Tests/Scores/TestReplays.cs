using Velquin.ContentTools.Scores;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Replays;

namespace Velquin.ContentTools.Tests.Scores;

/// <summary>
/// Real replays for the score tests: short runs of the built-in songs, played headless by the
/// autoplay (which falls at a chosen tile) and recorded as a player's game records them; and the
/// server's own verifier, which plays them again.
/// </summary>
internal static class TestReplays
{
    private static readonly Lazy<(string song, byte[] replay, int score)>[] Runs =
    [
        new(() => Record("Faded", missAt: 12, seed: 1)),
        new(() => Record("SunnyDay", missAt: 10, seed: 2)),
        new(() => Record("Faded", missAt: 18, seed: 3)),
    ];

    private static readonly string Root = Directory.CreateTempSubdirectory("velquin-replay-check-").FullName;

    /// <summary>Run <paramref name="n"/>: its song's asset name, its replay file's bytes and its score.</summary>
    public static (string song, byte[] replay, int score) Run(int n) => Runs[n].Value;

    private static (string, byte[], int) Record(string song, int missAt, int seed)
    {
        using var quiet = Log.Capture();
        using var store = Prefs.Use(new PreferenceStore());
        var run = new HeadlessRun { missAt = missAt, seed = seed, continueChoice = ContinueChoice.No };
        var result = run.Play(scene => scene.Menu.songs.Find(s => s.assetName == song));
        var gc = run.Scene!.Menu.gameplayScript!;
        var replay = gc.ballScript.recorder.Finish(gc)!;
        Assert.Equal(result.score, replay.score);
        return (song, replay.ToBytes(), result.score);
    }

    /// <summary>The replay with one byte changed (its last: a steering value).</summary>
    public static byte[] EditOneByte(byte[] replay)
    {
        byte[] edited = (byte[])replay.Clone();
        edited[^1] ^= 0x01;
        return edited;
    }

    /// <summary>
    /// The replay with its last steering value moved by one unit (1/8192 of a world unit): a run
    /// of its own that lands on the same tiles. Its events are compressed, so this is not a byte
    /// edit of the file.
    /// </summary>
    public static byte[] EditOneSteer(byte[] replay)
    {
        var r = Replay.Parse(replay);
        int last = r.events.FindLastIndex(e => e.kind == ReplayEventKind.Steer);
        Assert.True(last >= 0);
        r.events[last] = r.events[last] with { value = r.events[last].value + 1 };
        byte[] edited = r.ToBytes();
        Assert.NotEqual(replay, edited);
        return edited;
    }

    /// <summary>The replay with the one byte of its score raised by one: what a forger edits first.</summary>
    public static byte[] EditScoreByte(byte[] replay, out int score)
    {
        var r = Replay.Parse(replay);
        Assert.True(r.score % 256 < 255);
        score = ++r.score;
        byte[] edited = r.ToBytes();
        Assert.Equal(replay.Length, edited.Length);
        Assert.Equal(1, replay.Zip(edited).Count(p => p.First != p.Second));
        return edited;
    }

    /// <summary>The replay as if recorded on other content of its song (another content hash).</summary>
    public static byte[] OfOtherContent(byte[] replay)
    {
        var r = Replay.Parse(replay);
        r.songHash[0] ^= 0xff;
        return r.ToBytes();
    }

    public static IReplayVerifier Verifier { get; } = new HeadlessReplayVerifier(Root);
}
