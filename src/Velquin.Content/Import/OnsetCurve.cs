using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using NWaves.Transforms;
using NWaves.Windows;

namespace Velquin.Content.Import;

/// <summary>
/// Onset strength by spectral flux: 100 frames a second of a Hann-windowed FFT of about 23 ms
/// centred on the frame's sample, the log-compressed magnitudes up to 10 kHz, summed where they
/// rise from the frame before (those below 200 Hz weighted more); the local mean (half a second each side) is taken off and what is
/// left below zero is cut.
/// </summary>
public sealed class OnsetCurve
{
    /// <summary>Rises below 200 Hz count this many times: the kick drum and the bass mark the beat, where offbeat chords and hats also rise.</summary>
    public const float LowWeight = 4;

    private OnsetCurve(float[] strength, int hop, int firstActive, int lastActive)
    {
        Strength = strength;
        Hop = hop;
        FirstActive = firstActive;
        LastActive = lastActive;
    }

    /// <summary>One value per frame; frame t is centred on sample t · <see cref="Hop"/>.</summary>
    public float[] Strength { get; }

    public int Hop { get; }

    public double FramesPerSecond { get; private init; }

    /// <summary>The first and last frames louder than 40 dB below the loudest.</summary>
    public int FirstActive { get; }

    public int LastActive { get; }

    /// <summary>The mean square of each frame's window of the signal: how loud the song is there.</summary>
    public float[] Energy { get; private init; } = [];

    public static OnsetCurve Compute(float[] signal, int signalRate)
    {
        var builder = new Builder(signalRate);
        builder.Add(signal);
        return builder.Finish();
    }

    /// <summary>
    /// Makes the curve from a song's mono signal given a block at a time: each frame's window is
    /// taken as soon as its samples are there, so only a window's length of the signal is held.
    /// </summary>
    public sealed class Builder
    {
        private readonly int signalRate, factor, rate, hop, size, half, bins;
        private readonly float[] window, weight, frame, re, im;
        private float[] previous, current;
        private readonly RealFft fft;
        private readonly float gain;
        private readonly List<float> flux = new(1 << 16), energy = new(1 << 16);
        // The signal (at the curve's rate) from sample `held` on, `count` of it.
        private float[] signal = new float[1 << 14];
        private long held;
        private int count;
        private long length;
        private float odd;
        private bool haveOdd;

        public Builder(int signalRate)
        {
            this.signalRate = signalRate;
            // Above 32 kHz the curve is made at half the rate: it needs nothing above 10 kHz.
            factor = signalRate >= 32000 ? 2 : 1;
            rate = signalRate / factor;
            hop = (int)Math.Round(rate / 100.0);
            size = 1;
            while (size < rate * 0.023) size <<= 1;
            bins = Math.Min(size / 2, (int)(10000.0 * size / rate));
            int lowBins = (int)(200.0 * size / rate);
            window = Window.Hann(size);
            fft = new RealFft(size);
            frame = new float[size];
            re = new float[size / 2 + 1];
            im = new float[size / 2 + 1];
            previous = new float[bins];
            current = new float[bins];
            half = size / 2;
            // Bin 0 (the mean) counts for nothing, the bins below 200 Hz for more.
            weight = new float[bins];
            for (int k = 1; k < bins; k++) weight[k] = k < lowBins ? LowWeight : 1;
            gain = 1000f / half;
        }

        /// <summary>The next stretch of the signal, in −1..1 at the rate given.</summary>
        public void Add(ReadOnlySpan<float> block)
        {
            if (factor == 2)
            {
                int i = 0;
                if (haveOdd && block.Length > 0)
                {
                    Append(0.5f * (odd + block[0]));
                    haveOdd = false;
                    i = 1;
                }
                int pairs = (block.Length - i) / 2;
                Reserve(pairs);
                var target = signal.AsSpan(count, pairs);
                int k = 0;
                if (Avx2.IsSupported)
                {
                    // Eight pairs at a time: the sums of neighbours, put back in order, halved.
                    var half = Vector256.Create(0.5f);
                    for (; k + 8 <= pairs; k += 8, i += 16)
                    {
                        var sums = Avx.HorizontalAdd(Vector256.Create(block.Slice(i, 8)), Vector256.Create(block.Slice(i + 8, 8)));
                        (Avx2.Permute4x64(sums.AsDouble(), 0b11_01_10_00).AsSingle() * half).CopyTo(target[k..]);
                    }
                }
                for (; k < pairs; k++, i += 2) target[k] = 0.5f * (block[i] + block[i + 1]);
                count += pairs;
                length += pairs;
                if (i < block.Length)
                {
                    odd = block[i];
                    haveOdd = true;
                }
            }
            else
            {
                Reserve(block.Length);
                block.CopyTo(signal.AsSpan(count));
                count += block.Length;
                length += block.Length;
            }
            // Every frame whose window is whole.
            while ((long)flux.Count * hop + half <= length) Frame(false);
            long keep = (long)flux.Count * hop - half;
            if (keep > held)
            {
                int drop = (int)Math.Min(keep - held, count);
                Array.Copy(signal, drop, signal, 0, count - drop);
                count -= drop;
                held += drop;
            }
        }

        private void Append(float v)
        {
            Reserve(1);
            signal[count++] = v;
            length++;
        }

        private void Reserve(int more)
        {
            if (count + more > signal.Length) Array.Resize(ref signal, Math.Max(signal.Length * 2, count + more));
        }

        private void Frame(bool end)
        {
            int t = flux.Count;
            long start = (long)t * hop - half;
            float e = Windowed(start, end);
            energy.Add(e / size);
            fft.Direct(frame, re, im);
            float sum = Flux(re, im, gain, weight, previous, current);
            flux.Add(t == 0 ? 0 : sum);
            (previous, current) = (current, previous);
        }

        /// <summary>The window from <paramref name="start"/> (zeros outside the signal) into the frame, windowed; returns its energy.</summary>
        private float Windowed(long start, bool end)
        {
            if (start < 0 || start + size > length)
            {
                float e = 0;
                for (int i = 0; i < size; i++)
                {
                    long s = start + i;
                    float v = s >= 0 && s < length ? signal[s - held] : 0f;
                    e += v * v;
                    frame[i] = v * window[i];
                }
                return e;
            }
            return OnsetCurve.Windowed(signal.AsSpan((int)(start - held), size), window, frame);
        }

        /// <summary>The curve of the whole signal given.</summary>
        public OnsetCurve Finish()
        {
            // The last frames run past the signal's end, which counts as silence.
            long frames = length / hop + 1;
            while (flux.Count < frames) Frame(true);
            return Complete([.. flux], [.. energy], rate, hop, factor, signalRate);
        }
    }

    private static OnsetCurve Complete(float[] flux, float[] energy, int rate, int hop, int factor, int signalRate)
    {
        int frames = flux.Length;
        // Take off the local mean and keep what rises above it.
        int reach = (int)Math.Round(0.5 * rate / hop);
        var strength = new float[frames];
        double run = 0;
        int lo = 0, hi = -1;
        for (int t = 0; t < frames; t++)
        {
            while (hi < Math.Min(frames - 1, t + reach)) run += flux[++hi];
            while (lo < t - reach) run -= flux[lo++];
            float mean = (float)(run / (hi - lo + 1));
            strength[t] = Math.Max(0, flux[t] - mean);
        }
        double sq = 0;
        foreach (float v in strength) sq += v * v;
        float scale = sq > 0 ? (float)(1 / Math.Sqrt(sq / frames)) : 0;
        for (int t = 0; t < frames; t++) strength[t] *= scale;

        float loudest = 0;
        foreach (float v in energy) loudest = Math.Max(loudest, v);
        int first = 0, last = frames - 1;
        while (first < frames - 1 && energy[first] < loudest * 1e-4f) first++;
        while (last > first && energy[last] < loudest * 1e-4f) last--;
        return new OnsetCurve(strength, hop * factor, first, last) { FramesPerSecond = (double)signalRate / (hop * factor), Energy = energy };
    }

    /// <summary>
    /// The frame's log-compressed magnitudes into <paramref name="current"/>, and their weighted
    /// rises from <paramref name="previous"/>.
    /// </summary>
    private static float Flux(float[] re, float[] im, float gain, float[] weight, float[] previous, float[] current)
    {
        int bins = weight.Length, n = Vector256<float>.Count, k = 0;
        var sums = Vector256<float>.Zero;
        var one = Vector256<float>.One;
        var scale = Vector256.Create(gain);
        for (; k + n <= bins; k += n)
        {
            var a = Vector256.Create(re.AsSpan(k, n));
            var b = Vector256.Create(im.AsSpan(k, n));
            var m = Vector256.Log(one + scale * Vector256.Sqrt(a * a + b * b));
            m.CopyTo(current.AsSpan(k));
            var rise = Vector256.Max(m - Vector256.Create(previous.AsSpan(k, n)), Vector256<float>.Zero);
            sums += rise * Vector256.Create(weight.AsSpan(k, n));
        }
        float sum = Vector256.Sum(sums);
        for (; k < bins; k++)
        {
            float m = MathF.Log(1 + gain * MathF.Sqrt(re[k] * re[k] + im[k] * im[k]));
            current[k] = m;
            float d = m - previous[k];
            if (d > 0) sum += weight[k] * d;
        }
        return sum;
    }

    /// <summary>A whole window of the signal into <paramref name="frame"/>, windowed; returns its energy.</summary>
    private static float Windowed(ReadOnlySpan<float> source, float[] window, float[] frame)
    {
        int size = frame.Length;
        var sumSquares = Vector<float>.Zero;
        int n = Vector<float>.Count, k = 0;
        for (; k + n <= size; k += n)
        {
            var v = new Vector<float>(source[k..]);
            sumSquares += v * v;
            (v * new Vector<float>(window, k)).CopyTo(frame, k);
        }
        float energy = Vector.Sum(sumSquares);
        for (; k < size; k++)
        {
            energy += source[k] * source[k];
            frame[k] = source[k] * window[k];
        }
        return energy;
    }
}
