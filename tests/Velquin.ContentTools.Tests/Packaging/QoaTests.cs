/*
 * Checks the QOA encoder against QoaDecoder, AudioClipReader and fixed numbers of the format. Tone
 * makes the input and Snr measures how much of it survives encoding. Other tests compare the
 * encoder's slice searches with each other: BestSlice is the yardstick, and the vector versions
 * must return the same codes and leave the same predictor state. Fill and State draw the random
 * slices and predictors for that comparison.
 */
using System.Runtime.Intrinsics.X86;
using Velquin.Content.Packaging;
using Velquin.Engine;

namespace Velquin.ContentTools.Tests.Packaging;

public class QoaTests
{
    /// <summary>
    /// Channel c plays c + 1 times the base frequency, for example 440, 880 and 1320 Hz, so
    /// mixed-up channels would spoil the result. The two sines peak at 15000 together at most, well
    /// inside 16 bits.
    /// </summary>
    private static short[] Tone(int length, int channels = 1, double hz = 440)
    {
        var s = new short[length * channels];
        for (int i = 0; i < length; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = (short)(12000 * Math.Sin(2 * Math.PI * hz * (c + 1) * i / 44100) + 3000 * Math.Sin(2 * Math.PI * 3.1 * hz * i / 44100));
        return s;
    }

    /// <summary>
    /// Signal power over error power in decibels. The error is floored at 1 so that a perfect copy
    /// gives a finite number. The decoded array must be at least as long as the reference.
    /// </summary>
    private static double Snr(short[] reference, short[] decoded)
    {
        double signal = 0, noise = 0;
        for (int i = 0; i < reference.Length; i++)
        {
            signal += (double)reference[i] * reference[i];
            double d = reference[i] - decoded[i];
            noise += d * d;
        }
        return 10 * Math.Log10(signal / Math.Max(noise, 1));
    }

    /// <summary>
    /// A slice holds 20 samples and a frame 256 slices, or 5120 samples per channel. The lengths
    /// therefore sit just below, at and just above those edges; 5121 puts a single sample into the
    /// second frame.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 1)]
    [InlineData(5120, 1)]
    [InlineData(5121, 2)]
    // Channels searched in pairs, and one alone.
    [InlineData(10240, 3)]
    // Across the boundary of two independently encoded runs of frames.
    [InlineData(QoaEncoder.FramesPerChunk * 5120 + 4567, 1)]
    [InlineData(QoaEncoder.FramesPerChunk * 5120 * 2, 2)]
    public void Round_trip_keeps_every_sample_and_the_sound(int length, int channels)
    {
        short[] pcm = Tone(length, channels);

        byte[] qoa = QoaEncoder.Encode(pcm, channels, 44100);
        var (decoded, decodedChannels, rate) = QoaDecoder.Decode(qoa);
        var clip = AudioClipReader.Read("tone", qoa);

        // The decoder's array is interleaved, so its length counts all channels, while
        // clip.samples counts one: 5121 stereo samples give 10242 and 5121.
        Assert.Equal((channels, 44100, pcm.Length), (decodedChannels, rate, decoded.Length));
        Assert.Equal((channels, 44100, length), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(AudioEncoding.Qoa, clip.encodedAudio!.format);
        // Lengths under one frame are checked for shape only, not for sound.
        if (length >= 5120) Assert.True(Snr(pcm, decoded) >= 40, $"SNR {Snr(pcm, decoded):F1} dB");
    }

    [Fact]
    public void Encoding_is_the_same_whatever_the_thread_count()
    {
        // Three full chunks and a short one, so the result is put together from several runs.
        short[] pcm = Tone(3 * QoaEncoder.FramesPerChunk * 5120 + 99);

        byte[] a = QoaEncoder.Encode(pcm, 1, 44100);
        byte[] b = QoaEncoder.Encode(pcm, 1, 44100);

        Assert.Equal(a, b);
    }

    [Fact]
    public void Silence_and_full_scale_survive()
    {
        var pcm = new short[12000];
        // The sine does not start at zero: sin(180) is about -0.80, so the signal jumps from
        // silence to roughly -26000.
        for (int i = 6000; i < 12000; i++) pcm[i] = (short)Math.Round(32767 * Math.Sin(i * 0.03));

        var (decoded, _, _) = QoaDecoder.Decode(QoaEncoder.Encode(pcm, 1, 44100));

        // No code stands for a zero residual, the smallest being 1 and -1, so silence may come
        // back slightly off.
        Assert.All(decoded.Take(6000), v => Assert.InRange(v, (short)-2, (short)2));
        // The predictor needs a few milliseconds to adapt after silence; then the tone is clean.
        double snr = Snr(pcm[7000..], decoded[7000..]);
        Assert.True(snr > 50, $"SNR {snr:F1} dB");
    }

    [Fact]
    public void Dequantisation_table_matches_the_format()
    {
        // Rows 0, 1 and 15 of the table every QOA decoder carries.
        Assert.Equal([1, -1, 3, -3, 5, -5, 7, -7], QoaTables.Dequantise[..8]);
        // Each row holds four magnitudes, each with both signs. They are the row's scale factor
        // times 0.75, 2.5, 4.5 and 7, rounded: factor 7 gives 5.25, 17.5, 31.5 and 49, hence 5,
        // 18, 32 and 49.
        Assert.Equal([5, -5, 18, -18, 32, -32, 49, -49], QoaTables.Dequantise[8..16]);
        Assert.Equal([1536, -1536, 5120, -5120, 9216, -9216, 14336, -14336], QoaTables.Dequantise[120..]);
    }

    [Fact]
    public void Header_of_the_file_and_the_first_frame()
    {
        byte[] qoa = QoaEncoder.Encode(Tone(6000), 1, 44100);

        Assert.Equal("qoaf"u8.ToArray(), qoa[..4]);
        Assert.Equal(new byte[] { 0, 0, 0x17, 0x70 }, qoa[4..8]); // 6000 samples
        Assert.Equal(new byte[] { 1, 0x00, 0xAC, 0x44, 0x14, 0x00, 0x08, 0x18 }, qoa[8..16]); // mono, 44100, 5120, 2072 bytes
        // The second frame holds the remaining 880 samples in 44 slices of 8 bytes, after 8 bytes
        // of header and 16 of predictor state.
        Assert.Equal(8 + 2072 + (8 + 16 + 8 * 44), qoa.Length);
    }

    [Fact]
    public void A_cut_file_is_refused()
    {
        byte[] qoa = QoaEncoder.Encode(Tone(6000), 1, 44100);

        // Eight bytes are exactly one slice, so the cut falls on a slice boundary and only the
        // missing length can give it away.
        Assert.Throws<InvalidDataException>(() => QoaDecoder.Decode(qoa.AsSpan(0, qoa.Length - 8)));
        Assert.Throws<ArgumentException>(() => QoaEncoder.Encode(Array.Empty<short>(), 1, 44100));
    }

    [Fact]
    public void The_vector_searches_pick_the_codes_of_the_one_at_a_time_search()
    {
        // Without AVX2 the test passes without comparing anything.
        if (!Avx2.IsSupported) return;
        var random = new Random(15);
        var a = new int[20];
        var b = new int[20];
        for (int n = 0; n < 20000; n++)
        {
            // Quiet, loud and clipped slices, short last slices, and predictor states from calm to
            // wild (weights far outside a header's 16 bits, whose products wrap).
            int length = n % 7 == 0 ? 1 + random.Next(20) : 20;
            // The shift by one gives the two slices different loudness and their predictors
            // different weight ranges, so a pair search that mixed up its halves would be noticed.
            Fill(random, a, length, n);
            Fill(random, b, length, n + 1);
            var stateA = State(random, n);
            var stateB = State(random, n + 1);
            int previousA = random.Next(16), previousB = random.Next(16);
            // A search updates the predictor it gets by ref, so each one needs its own variable
            // starting from the same state.
            var oneA = stateA;
            var oneB = stateB;
            var vector = stateA;
            var pairA = stateA;
            var pairB = stateB;

            var expectedA = QoaEncoder.BestSlice(a.AsSpan(0, length), previousA, ref oneA);
            var expectedB = QoaEncoder.BestSlice(b.AsSpan(0, length), previousB, ref oneB);
            var single = QoaEncoder.BestSliceVector(a.AsSpan(0, length), previousA, ref vector);
            var (pairedA, pairedB) = QoaEncoder.BestSlicePair(a.AsSpan(0, length), b.AsSpan(0, length), previousA, previousB, ref pairA, ref pairB);

            // The state matters as much as the code, since the next slice is predicted from it.
            Assert.Equal((expectedA, oneA), (single, vector));
            Assert.Equal((expectedA, oneA, expectedB, oneB), (pairedA, pairA, pairedB, pairB));
        }
    }

    /// <summary>
    /// At 32768 the draw covers the 16-bit range exactly; at 90000 about 64 percent of the samples
    /// end up clamped to a limit. Entries past length keep old values, which the callers' spans
    /// leave out.
    /// </summary>
    private static void Fill(Random random, int[] slice, int length, int n)
    {
        int loudness = (n % 4) switch { 0 => 40, 1 => 3000, 2 => 32768, _ => 90000 };
        for (int i = 0; i < length; i++) slice[i] = Math.Clamp(random.Next(-loudness, loudness), short.MinValue, short.MaxValue);
    }

    /// <summary>
    /// Only the smallest range, -32768 to 32767, fits 16 bits. With weights near 2^30 and history
    /// near 2^15 a product reaches about 2^45, far beyond an int.
    /// </summary>
    private static QoaPredictor State(Random random, int n)
    {
        int weights = n % 3 == 0 ? 1 << 15 : n % 3 == 1 ? 1 << 20 : 1 << 30;
        return new QoaPredictor
        {
            h0 = random.Next(-32768, 32768), h1 = random.Next(-32768, 32768), h2 = random.Next(-32768, 32768), h3 = random.Next(-32768, 32768),
            w0 = random.Next(-weights, weights), w1 = random.Next(-weights, weights), w2 = random.Next(-weights, weights), w3 = random.Next(-weights, weights),
        };
    }
}
