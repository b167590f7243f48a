/*
 * Encodes synthetic signals with Mp3Encoder and judges the bytes from two sides.
 * FrameHeader.ReadAll lists the frame headers, for checks on format, stereo mode and bit
 * reservoir, while DecodedAudio.WithNLayer plays the stream back so that its length and sound can
 * be compared with the source. Make and Signals supply the input. Decoded audio lags the source by
 * Mp3Encoder.EncoderDelaySamples, so the comparisons with the source must allow for that offset.
 */
using Velquin.Content.Mp3;
using Xunit.Abstractions;

namespace Velquin.ContentTools.Tests.Mp3;

public sealed class Mp3EncoderTests(ITestOutputHelper output)
{
    /// <summary>
    /// Samples per channel in one MPEG-1 Layer III frame; the expected lengths below are whole
    /// multiples of it.
    /// </summary>
    private const int FrameSamples = 1152;

    /// <summary>
    /// Make picks the signal by these names and takes an unknown one for the song excerpt, so a
    /// renamed tone would quietly become a song. The noise limit in the test also compares against
    /// "song excerpt".
    /// </summary>
    public static TheoryData<string, int> Signals_and_channels => new()
    {
        { "tone 440 Hz", 1 },
        { "tone 440 Hz", 2 },
        { "tone 5 kHz", 1 },
        { "tone 5 kHz", 2 },
        { "song excerpt", 1 },
        { "song excerpt", 2 },
    };

    [Theory]
    [MemberData(nameof(Signals_and_channels))]
    public void NLayer_decodes_every_frame_and_the_signal_comes_back_after_the_delay(string signal, int channels)
    {
        short[] source = Make(signal, channels);
        int frames = source.Length / channels;
        byte[] mp3 = Mp3Encoder.Encode(source, Signals.SampleRate, channels);

        // Rounds up to whole frames: a delay and source of 1152 samples together need one frame,
        // 1153 need two.
        int expectedFrames = (frames + Mp3Encoder.EncoderDelaySamples + FrameSamples - 1) / FrameSamples;
        // The info frame, then the audio; NLayer knows the info frame and plays none of it.
        Assert.Equal(expectedFrames + 1, FrameHeader.ReadAll(mp3).Count);

        var decoded = DecodedAudio.WithNLayer(mp3);
        Assert.Equal(channels, decoded.Channels);
        Assert.Equal(Signals.SampleRate, decoded.SampleRate);
        Assert.Equal(expectedFrames * FrameSamples, decoded.Frames);
        // What is left after the delay and the source is padding. Below zero the end of the source
        // would be cut off; 1152 or more would mean a needless frame.
        Assert.InRange(decoded.Frames - Mp3Encoder.EncoderDelaySamples - frames, 0, FrameSamples - 1);

        var (delay, snr) = decoded.BestAlignment(source, Mp3Encoder.EncoderDelaySamples);
        output.WriteLine($"{signal}, {channels} channel(s): {mp3.Length} bytes, {expectedFrames} frames, best delay {delay}, SNR {snr:F2} dB (worst channel)");
        Assert.Equal(Mp3Encoder.EncoderDelaySamples, delay);
        // The noise follows a masking model: a song's waveform comes back less exactly than a
        // tone's, and in stereo the quieter channel (at 0.5) carries noise that the louder one masks.
        double least = signal != "song excerpt" ? 40 : channels == 1 ? 15 : 8;
        Assert.True(snr >= least, $"SNR {snr:F2} dB");
    }

    /// <summary>
    /// In the header's mode field 3 is mono and 1 is joint stereo.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void Every_header_is_mpeg1_layer3_at_128_kbits_and_44100_hz(int channels, int mode)
    {
        short[] source = Signals.SongExcerpt(channels, seconds: 3);
        byte[] mp3 = Mp3Encoder.Encode(source, Signals.SampleRate, channels);

        var headers = FrameHeader.ReadAll(mp3);
        Assert.All(headers, h =>
        {
            // These are raw header codes, not plain numbers: eleven set sync bits, version 3 for
            // MPEG-1, layer 1 for Layer III, bitrate index 9 for 128 kbit/s and rate index 0 for
            // 44100 Hz.
            Assert.Equal(0x7FF, h.Sync);
            Assert.Equal(3, h.Version);
            Assert.Equal(1, h.Layer);
            Assert.True(h.NoCrc);
            Assert.Equal(9, h.BitrateIndex);
            Assert.Equal(0, h.SampleRateIndex);
            Assert.Equal(mode, h.Mode);
            // No intensity stereo; mid/side at most.
            Assert.Equal(0, h.ModeExtension & 1);
            // The field has nine bits, so a frame can reach back at most 511 bytes.
            Assert.InRange(h.MainDataBegin, 0, 511);
        });
        // Neither the info frame nor the first audio frame has earlier bytes to draw on; later
        // frames use the bit reservoir.
        Assert.Equal((0, 0), (headers[0].MainDataBegin, headers[1].MainDataBegin));
        Assert.Contains(headers, h => h.MainDataBegin > 0);
        // The info frame counts in both the duration and the byte length, so it does not skew the
        // rate. A frame averages 144 * 128000 / 44100 = 417.96 bytes, which whole-byte frames only
        // meet on average; hence the tolerance of 256 bit/s.
        double seconds = headers.Count * (double)FrameSamples / Signals.SampleRate;
        Assert.Equal(128000, mp3.Length * 8 / seconds, 128000 * 0.002);
    }

    [Fact]
    public void Identical_channels_go_mid_side_and_a_channel_alone_stays_left_right()
    {
        short[] both = Signals.SongExcerpt(1, seconds: 2);
        var same = new short[both.Length * 2];
        var leftOnly = new short[both.Length * 2];
        for (int i = 0; i < both.Length; i++)
        {
            same[2 * i] = same[2 * i + 1] = both[i];
            leftOnly[2 * i] = both[i];
        }

        // Skip(1) passes over the info frame. Extension 2 means mid/side on and intensity stereo
        // off.
        Assert.All(FrameHeader.ReadAll(Mp3Encoder.Encode(same, Signals.SampleRate, 2)).Skip(1), h => Assert.Equal(2, h.ModeExtension));
        var alone = Mp3Encoder.Encode(leftOnly, Signals.SampleRate, 2);
        // Leaves the info frame, the first audio frame and the last frame unchecked.
        Assert.All(FrameHeader.ReadAll(alone).Skip(2).SkipLast(1), h => Assert.Equal(0, h.ModeExtension));

        var decoded = DecodedAudio.WithNLayer(alone);
        Assert.True(decoded.SignalToNoise(leftOnly, 0, Mp3Encoder.EncoderDelaySamples) >= 15);
        // Odd indices are the right channel, which was silent in the source; nothing louder than a
        // thousandth of full scale may leak into it.
        Assert.True(Enumerable.Range(0, decoded.Frames).All(i => Math.Abs(decoded.Samples[2 * i + 1]) < 1e-3f));
    }

    [Fact]
    public void Full_scale_noise_needs_escape_codes_and_still_decodes()
    {
        var random = new Random(7);
        var source = new short[Signals.SampleRate * 2];
        // The upper bound of Next is exclusive, so the + 1 lets 32767 occur too.
        for (int i = 0; i < source.Length; i++)
            source[i] = (short)random.Next(short.MinValue, short.MaxValue + 1);

        byte[] mp3 = Mp3Encoder.Encode(source, Signals.SampleRate, 1);
        var decoded = DecodedAudio.WithNLayer(mp3);

        // One is taken off for the info frame, which NLayer does not play.
        Assert.Equal((FrameHeader.ReadAll(mp3).Count - 1) * FrameSamples, decoded.Frames);
        double snr = decoded.SignalToNoise(source, 0, Mp3Encoder.EncoderDelaySamples);
        output.WriteLine($"full-scale white noise: SNR {snr:F2} dB");
        Assert.True(snr >= 10, $"SNR {snr:F2} dB");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5000)]
    public void Silence_and_tiny_inputs_give_a_silent_stream_of_at_least_two_frames(int frames)
    {
        byte[] mp3 = Mp3Encoder.Encode(new short[frames * 2], Signals.SampleRate, 2);

        var decoded = DecodedAudio.WithNLayer(mp3);
        // The floor of two audio frames, the info frame not counted, applies when delay and input
        // together would fill fewer.
        Assert.Equal(Math.Max(2, (frames + Mp3Encoder.EncoderDelaySamples + FrameSamples - 1) / FrameSamples) * FrameSamples, decoded.Frames);
        Assert.All(decoded.Samples, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(48000, 1)]
    [InlineData(22050, 2)]
    [InlineData(44100, 0)]
    [InlineData(44100, 3)]
    public void Other_rates_and_channel_counts_are_refused(int sampleRate, int channels)
    {
        // 6912 samples divide evenly by 1, 2 and 3, so an incomplete last sample group cannot be
        // the cause of the refusal.
        Assert.Throws<ArgumentException>(() => Mp3Encoder.Encode(new short[1152 * 6], sampleRate, channels));
    }

    [Fact]
    public void Stereo_samples_that_do_not_pair_up_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Mp3Encoder.Encode(new short[1001], Signals.SampleRate, 2));
    }

    private static short[] Make(string signal, int channels) => signal switch
    {
        "tone 440 Hz" => Signals.Tone(440, 3, channels),
        "tone 5 kHz" => Signals.Tone(5000, 3, channels),
        _ => Signals.SongExcerpt(channels),
    };
}
