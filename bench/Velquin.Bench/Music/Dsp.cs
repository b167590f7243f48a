/*
 * Holds the signal measurements that the music sections are built from. Spectra come from
 * PowerSpectrum, which windows blocks for Fft, and are read through Band; SpeakerBand chains
 * Filter; ReferenceTruePeakDb interpolates with a table built once. Loudness from ffmpeg needs a
 * WAV file on disk, which WriteWav can produce, and callers check HasFfmpeg before asking Ebur128.
 * The static state is set at initialisation and only read afterwards, so songs measured in
 * parallel can share it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velquin.Bench.Music;

/// <summary>The measuring tools the sections share: spectra, filters, a reference true peak, ffmpeg's loudness meter.</summary>
internal static partial class Dsp
{
    public const int Rate = MusicSubject.Rate;

    /// <summary>Power per FFT bin summed over the whole signal (Hann windows of 4096, hop 4096).</summary>
    public static double[] PowerSpectrum(float[] x, int n = 4096)
    {
        var window = Enumerable.Range(0, n).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)).ToArray();
        var sum = new double[n / 2 + 1];
        var re = new double[n];
        var im = new double[n];
        // Blocks do not overlap and a tail shorter than n is left out, so a signal shorter than
        // one block gives a spectrum of zeros.
        for (int start = 0; start + n <= x.Length; start += n)
        {
            for (int i = 0; i < n; i++) { re[i] = x[start + i] * window[i]; im[i] = 0; }
            Fft(re, im);
            // For real input the bins above n / 2 mirror those below, so they are not summed.
            // Nothing is normalised by n or by the block count: the sums are meant for ratios.
            for (int k = 0; k <= n / 2; k++) sum[k] += re[k] * re[k] + im[k] * im[k];
        }
        return sum;
    }

    /// <summary>The energy of the bins from <paramref name="lo"/> Hz up to <paramref name="hi"/> Hz.</summary>
    public static double Band(double[] spectrum, double lo, double hi)
    {
        // Recovers the FFT length from the bin count: 2049 bins give 4096, so a bin is about 10.77
        // Hz wide.
        int n = 2 * (spectrum.Length - 1);
        double sum = 0;
        for (int k = 0; k < spectrum.Length; k++)
        {
            double hz = (double)k * Rate / n;
            // The upper edge is excluded, so neighbouring bands never count a bin twice. At 4096
            // points a band from 16000 Hz starts at bin 1487 (16009.9 Hz).
            if (hz >= lo && hz < hi) sum += spectrum[k];
        }
        return sum;
    }

    /// <summary>An MP3 decoded by NLayer, the decoder the tests use, interleaved as it is stored.</summary>
    public static float[] DecodeMp3(byte[] mp3)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(mp3, writable: false));
        var samples = new List<float>();
        var buffer = new float[8192];
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
        return samples.ToArray();
    }

    /// <summary>
    /// An in-place radix-2 transform without scaling. Both arrays must have the same length, a
    /// power of two, and their contents are overwritten.
    /// </summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the input in bit-reversed order. Here j counts with its carry running down from the
        // top bit: for n = 8, i = 1, 2, 3 give j = 4, 2, 6. Swapping only when i is below j keeps
        // a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Joins transforms of half the length into ones of len, doubling up to n. The twiddle
        // factor cr, ci is advanced by one rotation per step instead of calling sine and cosine
        // each time.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }

    /// <summary>A second-order Butterworth (RBJ) high or low pass, run forwards.</summary>
    public static float[] Filter(float[] x, double hz, bool high)
    {
        // Dividing the sine by the square root of 2 sets Q to 1 / sqrt(2), the Butterworth
        // response, 3 dB down at hz. The coefficients are divided by a0 so the loop needs no
        // division.
        double w = 2 * Math.PI * hz / Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / Math.Sqrt(2), a0 = 1 + alpha;
        double b0 = (high ? (1 + cos) : (1 - cos)) / 2 / a0, b1 = (high ? -(1 + cos) : (1 - cos)) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var y = new float[x.Length];
        // The history starts at zero, as if silence came before the signal, and stays in double so
        // that rounding to float does not feed back.
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }

    /// <summary>A 250 Hz to 3 kHz band (two second-order stages each side): what a laptop speaker plays.</summary>
    public static float[] SpeakerBand(float[] x) =>
        Filter(Filter(Filter(Filter(x, 250, true), 250, true), 3000, false), 3000, false);

    private const int RefOversampling = 16, RefHalf = 48;
    /// <summary>
    /// Indexed by phase, then tap: phase p holds the weights for the point p / 16 of a sample after
    /// the current one.
    /// </summary>
    private static readonly double[][] RefPhases = BuildReferencePhases();

    private static double[][] BuildReferencePhases()
    {
        var phases = new double[RefOversampling][];
        for (int p = 0; p < RefOversampling; p++)
        {
            double frac = (double)p / RefOversampling;
            var taps = new double[2 * RefHalf];
            for (int t = 0; t < taps.Length; t++)
            {
                // The distance from the interpolated point to the sample under tap t. Tap 47 is
                // the current sample, so at phase 8 taps 47 and 48 lie at 0.5 and -0.5. The offset
                // must agree with the index j in ReferenceTruePeakDb.
                double u = frac - (t - RefHalf + 1);
                double sinc = Math.Abs(u) < 1e-12 ? 1 : Math.Sin(Math.PI * u) / (Math.PI * u);
                // Blackman-Harris over the kernel's span.
                double z = (u + RefHalf) / (2.0 * RefHalf);
                double win = 0.35875 - 0.48829 * Math.Cos(2 * Math.PI * z) + 0.14128 * Math.Cos(4 * Math.PI * z) - 0.01168 * Math.Cos(6 * Math.PI * z);
                taps[t] = sinc * win;
            }
            phases[p] = taps;
        }
        return phases;
    }

    /// <summary>
    /// The reference true peak of a channel, in dBTP: 16-times oversampled through a 96-tap
    /// windowed sinc. Only the neighbourhoods of samples within 6 dB of the sample peak are
    /// interpolated (a point between the samples cannot rise further above them).
    /// </summary>
    public static double ReferenceTruePeakDb(float[] x)
    {
        float samplePeak = 0;
        foreach (float v in x) samplePeak = Math.Max(samplePeak, Math.Abs(v));
        double peak = samplePeak;
        float near = samplePeak * 0.5f;
        for (int i = 0; i + 1 < x.Length; i++)
        {
            // A gap is skipped only when both samples beside it are under half the peak, which
            // saves 15 sums of 96 taps each.
            if (Math.Abs(x[i]) < near && Math.Abs(x[i + 1]) < near) continue;
            // Phase 0 would give back the sample itself, which samplePeak already covers.
            for (int p = 1; p < RefOversampling; p++)
            {
                double sum = 0;
                var taps = RefPhases[p];
                for (int t = 0; t < taps.Length; t++)
                {
                    int j = i - RefHalf + 1 + t;
                    // Taps reaching past either end count as silence.
                    if (j >= 0 && j < x.Length) sum += taps[t] * x[j];
                }
                peak = Math.Max(peak, Math.Abs(sum));
            }
        }
        // The floor makes a silent channel read -240 dB instead of minus infinity.
        return 20 * Math.Log10(Math.Max(peak, 1e-12));
    }

    /// <summary>
    /// The sum of squares from one index up to, but not including, the other. The range is clipped
    /// to the array, so one lying outside it gives 0.
    /// </summary>
    public static double Energy(float[] x, int from, int to)
    {
        double sum = 0;
        for (int i = Math.Max(0, from); i < Math.Min(to, x.Length); i++) sum += (double)x[i] * x[i];
        return sum;
    }

    /// <summary>
    /// Picks the nearest rank without interpolating: of five values, p = 0.5 takes index 2. Halves
    /// round to even, so two values give the lower and four give the third. No values give NaN.
    /// </summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>Interleaved 16-bit samples as a WAV file.</summary>
    public static void WriteWav(string path, short[] interleaved, int channels)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = interleaved.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(Rate); w.Write(Rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        var bytes = new byte[data];
        Buffer.BlockCopy(interleaved, 0, bytes, 0, data);
        w.Write(bytes);
    }

    /// <summary>ffmpeg's ebur128 meter on a WAV file: integrated loudness (LUFS), loudness range (LU), true peak (dBTP).</summary>
    public static (double I, double Lra, double Peak) Ebur128(string wav, string? filterBefore = null)
    {
        string filter = (filterBefore == null ? "" : filterBefore + ",") + "ebur128=peak=true";
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-nostats", "-i", wav, "-af", filter, "-f", "null", "-" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read, since a
        // redirected pipe that fills up would block ffmpeg.
        process.StandardOutput.ReadToEndAsync();
        string err = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The meter can also log running figures, so only the text after the last summary heading
        // is searched. Without a summary, as when ffmpeg cannot read the file, all three figures
        // are NaN.
        int summary = err.LastIndexOf("Summary:", StringComparison.Ordinal);
        if (summary < 0) return (double.NaN, double.NaN, double.NaN);
        string s = err[summary..];
        double Read(Regex r) { var m = r.Match(s); return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN; }
        return (Read(IntegratedPattern()), Read(RangePattern()), Read(PeakPattern()));
    }

    /// <summary>
    /// Probed once, when the type's static members initialise, so an ffmpeg installed later is not
    /// noticed until the next run.
    /// </summary>
    public static bool HasFfmpeg { get; } = FindFfmpeg();

    /// <summary>
    /// Starting a program that does not exist throws Win32Exception, which is taken as "not
    /// installed".
    /// </summary>
    private static bool FindFfmpeg()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [GeneratedRegex(@"I:\s+(-?[\d.]+) LUFS")]
    private static partial Regex IntegratedPattern();

    [GeneratedRegex(@"LRA:\s+(-?[\d.]+) LU")]
    private static partial Regex RangePattern();

    [GeneratedRegex(@"Peak:\s+(-?[\d.]+|-inf) dBFS")]
    private static partial Regex PeakPattern();
}
