/*
 * Runs the pack command through ToolRun on a beat map and an audio file written to a temporary
 * folder, then looks at the exit code, the output and the bundle. BeatMapFile and Pack prepare the
 * input and the command line, and Pack names the same output file, password and salt on each call.
 * The success test decrypts the bundle with those values and opens it with ContentLibrary; the
 * refusal tests expect exit code 1 for bad input and 2 for bad usage.
 */
using Velquin.Content.Packaging;
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.ContentTools.Tests.Packaging;

public sealed class PackCommandTests : IDisposable
{
    private const string Password = "Zx8cVb4N";
    /// <summary>
    /// 26 hex digits, which make 13 bytes.
    /// </summary>
    private const string SaltHex = "00112233445566778899aabbcc";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// folder. The checks that no bundle exists rely on this.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static short[] Clip(int length)
    {
        var s = new short[length];
        for (int i = 0; i < length; i++) s[i] = (short)(8000 * Math.Sin(i * 0.05));
        return s;
    }

    /// <summary>
    /// Events are passed on as given, unsorted or empty, because the refusal cases need such maps.
    /// </summary>
    private string BeatMapFile(string track, int rate, params int[] events) =>
        _dir.Write("song.beatmap.json", BeatMapWriter.Write(new BeatMap("mine", rate, [new BeatTrack(track, events)], "whatever")));

    /// <summary>
    /// Extra arguments go at the end. Without --track the command looks for MineTrack when the
    /// asset is Mine, as the first refusal case shows.
    /// </summary>
    private ToolRun Pack(string beatMap, string audio, params string[] more) =>
        ToolRun.Of(["pack", "--beatmap", beatMap, "--audio", audio, "--asset", "Mine", "--out", _dir.File("out.bundle"),
            "--password", Password, "--salt-hex", SaltHex, .. more]);

    [Theory]
    [InlineData("wav")]
    [InlineData("qoa")]
    public void A_beat_map_and_its_audio_become_a_bundle_the_game_opens(string format)
    {
        // At 22050 Hz this lasts about 1.36 s, so the last event, at sample 22050, still lies
        // inside the clip.
        short[] pcm = Clip(30000);
        byte[] audio = format == "wav" ? WavWriter.Write(pcm, 1, 22050) : QoaEncoder.Encode(pcm, 1, 22050);
        string map = BeatMapFile("MineTrack", 22050, 0, 11025, 22050);

        ToolRun run = Pack(map, _dir.Write("audio." + format, audio));

        Assert.Equal((0, ""), (run.ExitCode, run.Stderr));
        Assert.Contains("out.bundle", run.Stdout);
        byte[] plain = Encryption.Decrypt(_dir.File("out.bundle"), Password, Convert.FromHexString(SaltHex));
        var bundle = new ContentLibrary().Open(plain);
        try
        {
            var beatMap = bundle.LoadAsset<BeatMap>("Mine")!;
            Assert.Equal([0, 11025, 22050], beatMap.GetTrack("MineTrack")!.events.Select(e => e.startSample));
            Assert.Equal(30000, beatMap.sourceClip!.samples);
            // The bundle must carry the audio file byte for byte, with no new encoding, for both
            // formats.
            Assert.Equal(audio, beatMap.sourceClip.encodedAudio!.bytes);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_track_can_be_named()
    {
        string map = BeatMapFile("Other", 44100, 0, 100);

        ToolRun run = Pack(map, _dir.Write("a.wav", WavWriter.Write(Clip(500), 1, 44100)), "--track", "Other");

        Assert.Equal(0, run.ExitCode);
    }

    /// <summary>
    /// The two "strictly ascending" rows differ: one steps back from 300 to 200, the other repeats
    /// 300, so equal neighbours are refused as well. The last row sets a map at 48000 Hz beside a
    /// clip at 44100 Hz.
    /// </summary>
    public static readonly TheoryData<string, int, int[], string> Refusals = new()
    {
        { "Elsewhere", 44100, [0, 100], "no track \"MineTrack\"" },
        { "MineTrack", 44100, [0, 300, 200], "strictly ascending" },
        { "MineTrack", 44100, [0, 300, 300], "strictly ascending" },
        { "MineTrack", 44100, [], "no events" },
        { "MineTrack", 48000, [0, 100], "48000 Hz" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_unplayable_beat_map_is_refused_and_nothing_is_written(string track, int rate, int[] events, string message)
    {
        string map = BeatMapFile(track, rate, events);
        string audio = _dir.Write("a.wav", WavWriter.Write(Clip(500), 1, 44100));

        ToolRun run = Pack(map, audio);

        run.AssertFailed(1);
        Assert.Contains(message, run.Stderr);
        Assert.False(File.Exists(_dir.File("out.bundle")));
        // Only the beat map and the audio file may remain, so a leftover partial output under
        // another name would fail here too.
        Assert.Equal(2, _dir.Names().Length);
    }

    /// <summary>
    /// The second text has a valid RIFF/WAVE start of 12 bytes, but the four bytes after it are too
    /// few for a chunk header of eight.
    /// </summary>
    [Theory]
    [InlineData("not audio at all")]
    [InlineData("RIFF\0\0\0\0WAVEjunk")]
    public void Unreadable_audio_is_refused(string content)
    {
        string map = BeatMapFile("MineTrack", 44100, 0, 100);

        ToolRun run = Pack(map, _dir.Write("a.wav", System.Text.Encoding.ASCII.GetBytes(content)));

        run.AssertFailed(1);
        Assert.Contains("a.wav", run.Stderr);
        Assert.False(File.Exists(_dir.File("out.bundle")));
    }

    [Fact]
    public void Missing_or_damaged_inputs_are_refused()
    {
        string audio = _dir.Write("a.wav", WavWriter.Write(Clip(500), 1, 44100));

        Pack(_dir.File("missing.json"), audio).AssertFailed(1);
        // This is well-formed JSON, so the refusal comes from its content and not from its syntax.
        ToolRun damaged = Pack(_dir.Write("bad.json", "{ \"format\": 3 }"u8.ToArray()), audio);

        damaged.AssertFailed(1);
        Assert.Contains("Beat map: ", damaged.Stderr);
        Assert.False(File.Exists(_dir.File("out.bundle")));
    }

    [Fact]
    public void Leaving_out_a_required_option_is_a_usage_error()
    {
        // The first call lacks --asset; the second has it but adds a stray word. This test creates
        // none of the named files, and a missing input gives code 1 above, so code 2 shows that
        // the arguments are judged first.
        ToolRun.Of("pack", "--beatmap", "m.json", "--audio", "a.wav", "--out", "o").AssertFailed(2);
        ToolRun.Of("pack", "stray", "--beatmap", "m.json", "--audio", "a.wav", "--asset", "A", "--out", "o").AssertFailed(2);
    }
}
