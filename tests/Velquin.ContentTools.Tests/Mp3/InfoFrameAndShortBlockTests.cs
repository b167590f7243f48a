using System.Buffers.Binary;
using Velquin.Content.Mp3;
using Xunit.Abstractions;

namespace Velquin.ContentTools.Tests.Mp3;

public sealed class InfoFrameAndShortBlockTests(ITestOutputHelper output)
{
    private const int FrameSamples = 1152;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 44100)]
    [InlineData(2, 100_000)]
    public void The_info_frame_tells_the_frame_count_the_size_the_delay_and_the_padding(int channels, int frames)
    {
        short[] source = Signals.Tone(1000, frames / 44100.0, channels);
        Array.Resize(ref source, frames * channels);
        byte[] mp3 = Mp3Encoder.Encode(source, Signals.SampleRate, channels);

        var headers = FrameHeader.ReadAll(mp3);
        int tag = 4 + (channels == 1 ? 17 : 32);
        Assert.Equal("Info"u8.ToArray(), mp3[tag..(tag + 4)]);
        // Its side information is zero: a decoder that does not know the tag plays silence.
        Assert.All(mp3[4..tag], b => Assert.Equal(0, b));
        Assert.Equal(0xF, BinaryPrimitives.ReadInt32BigEndian(mp3.AsSpan(tag + 4)));
        int audioFrames = BinaryPrimitives.ReadInt32BigEndian(mp3.AsSpan(tag + 8));
        Assert.Equal(headers.Count - 1, audioFrames);
        Assert.Equal(mp3.Length, BinaryPrimitives.ReadInt32BigEndian(mp3.AsSpan(tag + 12)));

        int ext = tag + 120;
        Assert.Equal("Velquin", System.Text.Encoding.ASCII.GetString(mp3, ext, 7));
        int delay = (mp3[ext + 21] << 4) | (mp3[ext + 22] >> 4);
        int padding = ((mp3[ext + 22] & 0xF) << 8) | mp3[ext + 23];
        // A decoder that trims skips the delay plus its own 529 samples, and keeps just the input.
        Assert.Equal(Mp3Encoder.EncoderDelaySamples, delay + 529);
        Assert.Equal(frames, audioFrames * FrameSamples - delay - padding);
        Assert.Equal(mp3.Length, BinaryPrimitives.ReadInt32BigEndian(mp3.AsSpan(ext + 28)));
        Assert.Equal(Crc16(mp3.AsSpan(headers[0].Length)), BinaryPrimitives.ReadUInt16BigEndian(mp3.AsSpan(ext + 32)));
        Assert.Equal(Crc16(mp3.AsSpan(0, ext + 34)), BinaryPrimitives.ReadUInt16BigEndian(mp3.AsSpan(ext + 34)));
    }

    [Fact]
    public void An_attack_after_quiet_gets_short_blocks_and_no_noise_ahead_of_it()
    {
        // A soft tone, then a hard 5 kHz burst at 0.5 s that dies away.
        const int attack = 22050 + 300;
        var source = new short[44100];
        for (int i = 0; i < source.Length; i++)
        {
            double quiet = 300 * Math.Sin(2 * Math.PI * 220 * i / 44100.0);
            double burst = i < attack ? 0 : 20000 * Math.Exp(-(i - attack) / 4000.0) * Math.Sin(2 * Math.PI * 5000 * (i - attack) / 44100.0);
            source[i] = (short)Math.Round(quiet + burst);
        }

        byte[] mp3 = Mp3Encoder.Encode(source, Signals.SampleRate, 1);

        var types = BlockTypesOf(mp3);
        output.WriteLine(string.Join(" ", types));
        // Long blocks away from the attack; start, short and stop around it.
        int first = types.IndexOf(2);
        Assert.InRange(first, 1, types.Count - 2);
        Assert.Equal(1, types[first - 1]);
        Assert.Equal(3, types[types.LastIndexOf(2) + 1]);
        Assert.Equal(types.Count - 2, types.Count(t => t is 0 or 2));
        // The granule holding the attack is the short one.
        int granuleOfAttack = (attack + Mp3Encoder.EncoderDelaySamples - 576) / 576;
        Assert.InRange(first, granuleOfAttack - 1, granuleOfAttack + 1);

        var decoded = DecodedAudio.WithNLayer(mp3);
        double Noise(int from, int to)
        {
            double sum = 0;
            for (int i = from; i < to; i++)
            {
                double d = decoded.Samples[i + Mp3Encoder.EncoderDelaySamples] - source[i] / 32768.0;
                sum += d * d;
            }
            return 10 * Math.Log10(sum / (to - from));
        }
        double before = Noise(attack - 441 - 44, attack - 44);
        double soft = 20 * Math.Log10(300 / 32768.0 / Math.Sqrt(2));
        output.WriteLine($"noise in the 10 ms before the attack {before:F1} dBFS under a tone at {soft:F1} dBFS");
        // Pre-echo: what leaks ahead of the burst stays 12 dB or more under the quiet tone there.
        Assert.True(before <= soft - 12, $"noise before the attack {before:F1} dBFS, the tone {soft:F1} dBFS");
    }

    /// <summary>The block type of every granule of a mono stream's audio frames (0 when not switched).</summary>
    private static List<int> BlockTypesOf(byte[] mp3)
    {
        var types = new List<int>();
        int at = 0;
        bool first = true;
        foreach (var header in FrameHeader.ReadAll(mp3))
        {
            if (!first)
                for (int gr = 0; gr < 2; gr++)
                {
                    // After the header: main_data_begin 9, private 5, scfsi 4; then per granule
                    // part2_3_length 12, big_values 9, global_gain 8, scalefac_compress 4, the switch flag.
                    int bit = 32 + 18 + gr * 59 + 33;
                    int Bits(int from, int count)
                    {
                        int v = 0;
                        for (int k = 0; k < count; k++)
                            v = (v << 1) | ((mp3[at + (from + k) / 8] >> (7 - (from + k) % 8)) & 1);
                        return v;
                    }
                    types.Add(Bits(bit, 1) == 1 ? Bits(bit + 1, 2) : 0);
                }
            first = false;
            at += header.Length;
        }
        return types;
    }

    private static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
        }
        return (ushort)crc;
    }
}
