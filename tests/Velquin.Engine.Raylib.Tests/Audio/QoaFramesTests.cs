using Xunit.Abstractions;

namespace Velquin.Engine.Raylib.Tests.Audio;

/// <summary>
/// A QOA clip read a frame at a time gives the samples the library's own decoder gives for the
/// whole clip, from any sample on; a clip the reader cannot trust is left to the library.
/// </summary>
[Collection(nameof(AudioDeviceTests))]
public unsafe class QoaFramesTests(ITestOutputHelper output)
{
    private const int Rate = 44100;

    /// <summary>Stereo WAV bytes: a sweep on the left, noise on the right; loud enough to move every scale factor.</summary>
    private static byte[] StereoWav(int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16);
        w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        var random = new Random(3);
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            w.Write((short)(20000 * Math.Sin(2 * Math.PI * (100 + 2000 * t) * t)));
            w.Write((short)random.Next(-30000, 30000));
        }
        return ms.ToArray();
    }

    [Fact]
    public void Any_run_of_samples_read_from_any_sample_is_what_the_library_decodes()
    {
        const int frames = 3 * 5120 + 777; // a short last frame
        byte[] qoa = AudioDeviceRig.ToQoa(StereoWav(frames));
        byte[] whole = StreamBytes.Build(new EncodedAudio(qoa, AudioEncoding.Qoa))!;
        var expected = new ReadOnlySpan<byte>(whole, 44, frames * 4).ToArray();
        fixed (byte* p = qoa)
        {
            var reader = QoaFrames.TryOpen(p, qoa.Length);
            Assert.NotNull(reader);
            Assert.Equal((2, Rate, (long)frames), (reader.Channels, reader.SampleRate, reader.Frames));
            var got = new short[frames * 2];
            // In blocks of a device period from the start, as a stream plays it.
            fixed (short* to = got)
                for (long at = 0; at < frames; at += 3304) reader.Read(at, Math.Min(3304, frames - at), to + at * 2);
            Assert.Equal(expected, System.Runtime.InteropServices.MemoryMarshal.AsBytes(got.AsSpan()).ToArray());
            // And seeks: backwards, across frame edges, to the last sample.
            foreach (var (from, count) in new[] { (10_000L, 5000L), (5119L, 2L), (0L, 1L), (frames - 1L, 1L), (4000L, 11_000L) })
            {
                var part = new short[count * 2];
                fixed (short* to = part) reader.Read(from, count, to);
                Assert.Equal(got.AsSpan((int)from * 2, (int)count * 2).ToArray(), part);
            }
        }
    }

    [Fact]
    public void A_cut_short_or_changed_file_is_not_read_frame_by_frame()
    {
        byte[] qoa = AudioDeviceRig.ToQoa(StereoWav(2 * 5120 + 10));
        var notQoa = qoa.ToArray();
        notQoa[3] = (byte)'x';
        var otherRate = qoa.ToArray();
        otherRate[11] ^= 1; // the first frame's rate, no longer the file's
        var cases = new List<byte[]> { qoa[..^1], qoa[..20], notQoa, otherRate };
        foreach (byte[] bad in cases)
            fixed (byte* p = bad) Assert.Null(QoaFrames.TryOpen(p, bad.Length));
    }

    [SkippableFact]
    public void A_qoa_song_plays_from_its_own_bytes_without_a_decoded_copy()
    {
        using var rig = AudioDeviceRig.Open(output);
        var clip = AudioDeviceRig.Tone(2, AudioEncoding.Qoa);
        using var voice = (RaylibAudioVoice)rig.audio.CreateVoice(clip);
        Assert.True(voice.HasStream);
        Assert.Same(clip.encodedAudio!.bytes, voice.PinnedBytes);
    }
}
