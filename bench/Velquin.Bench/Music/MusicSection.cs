using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Game.Song;

namespace Velquin.Bench.Music;

/// <summary>
/// One column of a section's table: a figure measured per song, printed beside its goal, and
/// whether a song's value meets it (null: shown for information only).
/// </summary>
internal sealed record Column(string Name, string Goal, Func<double, bool>? Meets = null, string Format = "0.0");

/// <summary>
/// A group of figures the music benchmark takes of every song. A section says its columns and
/// measures one song; the benchmark runs the songs in parallel, prints one table per section
/// with the goal of every column, and a summary line per column (how many songs meet it, the
/// range, the rows that miss). A new group of figures is one more class in <see cref="MusicSections.All"/>.
/// </summary>
internal abstract class MusicSection
{
    public abstract string Title { get; }

    public abstract IReadOnlyList<Column> Columns { get; }

    /// <summary>One value per column, in order (NaN where a figure does not apply to the song).</summary>
    public abstract double[] Measure(MusicSubject song);

    /// <summary>Lines of the section that are about the whole catalogue rather than one song.</summary>
    public virtual IEnumerable<string> Catalogue(IReadOnlyList<MusicResult> songs) => [];
}

/// <summary>
/// One song as the benchmark sees it: the synthesiser's samples, and the audio the game plays
/// (the bundle's audio decoded), taken once and shared by every section.
/// </summary>
internal sealed class MusicSubject
{
    public const int Rate = 44100;

    private readonly Lazy<float[]> mono;
    private readonly Lazy<float[][]> channels;

    public MusicSubject(int number, SongDataModel row)
    {
        Number = number;
        Row = row;
        Song = SongSynth.Synthesise(row);
        Encoded = QoaEncoder.Encode(Song.Samples, Song.Channels, Song.SampleRate);
        var (decoded, count, _) = QoaDecoder.Decode(Encoded);
        Decoded = decoded;
        ChannelCount = count;
        mono = new(() => Mono(Decoded, ChannelCount));
        channels = new(() => Split(Decoded, ChannelCount));
    }

    public int Number { get; }

    public SongDataModel Row { get; }

    public SynthesisedSong Song { get; }

    public SongPlan Plan => Song.Plan;

    /// <summary>The bundle's audio, as the game receives it.</summary>
    public byte[] Encoded { get; }

    /// <summary>The bundle's audio decoded: interleaved 16-bit samples, what the player hears.</summary>
    public short[] Decoded { get; }

    public int ChannelCount { get; }

    public int Frames => Decoded.Length / ChannelCount;

    /// <summary>The decoded audio summed to one channel, as floats of full scale.</summary>
    public float[] HeardMono => mono.Value;

    /// <summary>The decoded audio, one float array a channel.</summary>
    public float[][] HeardChannels => channels.Value;

    public static float[] Mono(short[] interleaved, int channels)
    {
        int frames = interleaved.Length / channels;
        var y = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            int sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[i * channels + c];
            y[i] = sum / (32768f * channels);
        }
        return y;
    }

    public static float[][] Split(short[] interleaved, int channels)
    {
        int frames = interleaved.Length / channels;
        var y = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            y[c] = new float[frames];
            for (int i = 0; i < frames; i++) y[c][i] = interleaved[i * channels + c] / 32768f;
        }
        return y;
    }
}

/// <summary>What the sections measured of one song: per section, one value a column.</summary>
internal sealed record MusicResult(int Number, SongDataModel Row, SongPlan Plan, double[][] Values);
