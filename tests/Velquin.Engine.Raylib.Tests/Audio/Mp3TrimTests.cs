using System.Buffers.Binary;
using Velquin.Engine.Content;

namespace Velquin.Engine.Raylib.Tests.Audio;

/// <summary>
/// A preview MP3 whose info frame gives the encoder's delay and padding plays from its first
/// sample to its last: the fixture is our encoder's file of 22050 stereo samples, silent up to
/// sample 1000 and a 1 kHz tone at half scale from there on.
/// </summary>
public class Mp3TrimTests
{
    private const int Length = 22050, Onset = 1000;

    private static byte[] Fixture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-at-1000.mp3"));

    /// <summary>The left channel of what the stream plays, without the silent tail.</summary>
    private static short[] Played(EncodedAudio audio)
    {
        byte[] wav = StreamBytes.Build(audio)!;
        int frames = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 4 - (int)Math.Ceiling(StreamBytes.TailSeconds * 44100);
        var left = new short[frames];
        for (int i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 4 * i));
        return left;
    }

    private static int FirstLoud(short[] x) => Array.FindIndex(x, v => Math.Abs(v) > 0.25 * 32768);

    /// <summary>Where the tone the encoder was given first passes a quarter of full scale.</summary>
    private static int GivenFirstLoud() =>
        FirstLoud(Enumerable.Range(0, Length).Select(i => i < Onset ? (short)0 : (short)(16000 * Math.Sin(2 * Math.PI * 1000 * (i - Onset) / 44100.0))).ToArray());

    [Fact]
    public void The_clip_is_cut_to_the_encoder_input_so_it_starts_on_time_and_loops_without_a_gap()
    {
        var clip = AudioClipReader.Read("preview", Fixture(), allowMp3: true);
        Assert.Equal(Length, clip.samples);
        var left = Played(clip.encodedAudio!);
        Assert.Equal(Length, left.Length);
        Assert.InRange(FirstLoud(left), GivenFirstLoud() - 1, GivenFirstLoud() + 1);
        // The last samples are the tone's, not padding's silence: the loop goes from tone to start.
        Assert.True(left[^64..].Max(v => Math.Abs((int)v)) > 0.3 * 32768);
    }

    [Fact]
    public void An_info_frame_whose_tag_does_not_check_out_leaves_the_decoder_output_as_it_is()
    {
        byte[] bytes = Fixture();
        bytes[4 + 32 + 120 + 21] ^= 0x10; // the delay, without mending the tag's CRC
        var clip = AudioClipReader.Read("preview", bytes, allowMp3: true);
        Assert.Null(clip.encodedAudio!.trim);
        Assert.True(clip.samples > Length);
        Assert.True(FirstLoud(Played(clip.encodedAudio)) > GivenFirstLoud() + 1000);
    }
}
