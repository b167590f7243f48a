using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velquin.Content.Mp3;
using Velquin.Content.Previews;
using Velquin.Content.Synth;

namespace Velquin.Bench.Music;

/// <summary>
/// The previews against LAME: both encoders get the same preview samples; both streams are
/// decoded by ffmpeg (which trims what the info frames say) and compared with the samples.
/// Pre-echo before the landings, granules whose noise rises over a masking threshold, encoding
/// speed, the delay and padding a decoder reads back, and where the preview's fade starts.
/// </summary>
internal sealed class PreviewSection : MusicSection
{
    private const int Rate = 44100;

    /// <summary>The window before each onset where pre-echo is measured: 10 ms, ending 1 ms before it.</summary>
    private const int PreEchoWindow = Rate / 100, PreEchoGuard = Rate / 1000;

    private static readonly object TimingLock = new();

    private static readonly bool ToolsAvailable = ToolAvailable("lame") && ToolAvailable("ffmpeg");

    public override string Title => "previews: our MP3 encoder against LAME (lame -b 128 --cbr), both decoded by ffmpeg";

    public override IReadOnlyList<Column> Columns { get; } =
    [
        new("preEcho", "noise / signal in the 10 ms before each landing's onset, p90, the worse channel <= -12 dB", v => v <= -12, "0.0"),
        new("lameEcho", "the same for LAME, dB", null, "0.0"),
        new("mask%", "granules with some critical band's noise > 1.5 dB over the mask, the worse channel, %", null, "0.00"),
        new("lameMask%", "the same for LAME, %", null, "0.00"),
        new("maskVsLame", "ours minus LAME, points <= 1", v => v <= 1, "0.00"),
        new("xLAME", "LAME's encoding time / ours, fastest of 5 each (ours in this process, LAME a process) >= 2", v => v >= 2, "0.00"),
        new("tagLen", "length the info frame's delay and padding leave (frames x 1152 - delay - padding) minus the input = 0", v => v == 0, "0"),
        new("rayExtra", "raylib (the game's decoder) length minus the input: it plays the info frame as silence, trims nothing", null, "0"),
        new("ffLag", "ffmpeg's shift of our stream (it trims only tags it knows by name), samples", null, "0"),
        new("nlayer", "NLayer's shift: the info frame is no audio, the song 1057 samples in", v => v == Mp3Encoder.EncoderDelaySamples, "0"),
        new("phrase", "1: full level to a 4-bar phrase end, the fade after it", v => v == 1, "0"),
        new("bars", "drop bars in the preview", null, "0"),
        new("kB", "preview size, kB", null, "0"),
    ];

    public override double[] Measure(MusicSubject s)
    {
        if (!ToolsAvailable) return Enumerable.Repeat(double.NaN, Columns.Count).ToArray();
        string folder = Path.Combine(Path.GetTempPath(), $"velquin-preview-bench-{Environment.ProcessId}-{s.Number}");
        Directory.CreateDirectory(folder);
        try
        {
            // Both encoders get the preview as it is made (stereo); the figures are taken on the
            // mean of its channels.
            short[] pcm = SongPreview.BuildPcm(s.Row);
            (double Ours, double Lame) time;
            // One song's encoders timed at a time, so the songs measured beside it do not race them.
            lock (TimingLock)
                time = Time(pcm, s.Song.Channels, folder, s.Number);
            return Measure(s.Number, s.Song, pcm, folder, time);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public override IEnumerable<string> Catalogue(IReadOnlyList<MusicResult> songs)
    {
        if (!ToolsAvailable) yield return "lame and ffmpeg are needed: apt-get install lame ffmpeg";
    }

    private static (double Ours, double Lame) Time(short[] pcm, int channels, string folder, int number)
    {
        string wav = Path.Combine(folder, $"{number}-time.wav");
        File.WriteAllBytes(wav, Wav(pcm, channels));
        var ours = new List<double>();
        var lame = new List<double>();
        Mp3Encoder.Encode(pcm, Rate, channels);
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            Mp3Encoder.Encode(pcm, Rate, channels);
            ours.Add(sw.Elapsed.TotalSeconds);
            sw.Restart();
            RunTool("lame", $"--silent -b 128 --cbr {wav} {wav}.mp3");
            lame.Add(sw.Elapsed.TotalSeconds);
        }
        // The fastest of five runs each: the least disturbed by the rest of the machine.
        return (ours.Min(), lame.Min());
    }

    private static double[] Measure(int number, SynthesisedSong song, short[] pcm, string folder, (double Ours, double Lame) time)
    {
        var plan = song.Plan;
        // Where the landings' onsets are, the alignment and the fade are taken on the mean of the
        // channels; pre-echo and the mask on each channel.
        int channels = song.Channels;
        float[] x = Mix(pcm, channels);
        short[] songMono = song.MonoSum();
        int leadIn = PreviewAudio.LeadIn(plan.DropStartSample, plan.SamplesPerBar, Rate);
        int start = plan.DropStartSample - leadIn;
        var onsets = plan.Events.Select(e => e - start).Where(e => e >= 2 * PreEchoWindow && e < x.Length - PreEchoWindow)
            .Select(e => Onset(x, e)).ToList();

        byte[] mp3 = Mp3Encoder.Encode(pcm, Rate, channels);
        string ours = Path.Combine(folder, $"{number}-ours.mp3");
        File.WriteAllBytes(ours, mp3);
        string wav = Path.Combine(folder, $"{number}.wav");
        File.WriteAllBytes(wav, Wav(pcm, channels));
        string lame = wav + ".mp3";
        RunTool("lame", $"--silent -b 128 --cbr {wav} {lame}");

        float[] ourDecoded = FfmpegDecode(ours, channels), lameDecoded = FfmpegDecode(lame, channels);
        float[] heard = Mix(ourDecoded, channels);
        int ourLag = BestLag(x, heard, Mp3Encoder.EncoderDelaySamples);
        float[] lameHeard = Mix(lameDecoded, channels);
        int lameLag = BestLag(x, lameHeard);
        // Pre-echo and noise over the mask in each channel, as each ear hears it: the worse one.
        double ourEcho = double.NegativeInfinity, lameEcho = double.NegativeInfinity, ourMask = 0, lameMask = 0;
        for (int c = 0; c < channels; c++)
        {
            float[] source = Pick(pcm, channels, c), ourChannel = Pick(ourDecoded, channels, c), lameChannel = Pick(lameDecoded, channels, c);
            ourEcho = Math.Max(ourEcho, PreEcho(source, ourChannel, ourLag, onsets));
            lameEcho = Math.Max(lameEcho, PreEcho(source, lameChannel, lameLag, onsets));
            ourMask = Math.Max(ourMask, 100 * AboveMask(source, ourChannel, ourLag));
            lameMask = Math.Max(lameMask, 100 * AboveMask(source, lameChannel, lameLag));
        }
        int nlayerLag = BestLag(x, Mix(Dsp.DecodeMp3(mp3), channels), Mp3Encoder.EncoderDelaySamples);

        // Where the preview stops playing at full level: its last phrase end.
        int dropBars = PreviewAudio.DropBars(plan.DropStartSample, plan.SamplesPerBar, Rate, SongPreview.DropSectionBars(plan), songMono.Length);
        int phraseEnd = leadIn + dropBars * plan.SamplesPerBar;
        var aligned = heard.AsSpan(Math.Min(ourLag, heard.Length)).ToArray();
        // The phrase's last bar as heard against the song: a fade during the phrase shows here.
        int bar = plan.SamplesPerBar;
        double lastBarDb = 20 * Math.Log10(Rms(aligned, phraseEnd - bar, phraseEnd) / Math.Max(Rms(songMono, start + phraseEnd - bar, start + phraseEnd), 1e-9));
        int fadeStart = FadeStart(aligned, songMono, start, x.Length);
        bool phrase = Math.Abs(lastBarDb) <= 0.5 && fadeStart >= phraseEnd - Rate / 100 && dropBars % PreviewAudio.PhraseBars == 0;
        return [ourEcho, lameEcho, ourMask, lameMask, ourMask - lameMask, time.Lame / time.Ours, TagLength(mp3) - x.Length, GameDecoderExcess(mp3, x.Length),
            ourLag, nlayerLag, phrase ? 1 : 0, dropBars, mp3.Length / 1000.0];
    }

    /// <summary>The samples a decoder that trims by the info frame plays: audio frames times 1152, less the delay and the padding.</summary>
    private static double TagLength(byte[] mp3)
    {
        int channels = (mp3[3] >> 6) == 3 ? 1 : 2;
        int tag = 4 + (channels == 1 ? 17 : 32);
        if (mp3[tag] != 'I' && mp3[tag] != 'X') return double.NaN;
        int frames = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(mp3.AsSpan(tag + 8));
        int ext = tag + 120;
        int delay = (mp3[ext + 21] << 4) | (mp3[ext + 22] >> 4);
        int padding = ((mp3[ext + 22] & 0xF) << 8) | mp3[ext + 23];
        return (double)frames * 1152 - delay - padding;
    }

    /// <summary>How many samples more than the input raylib's loader gives (NaN when its native library is not usable here).</summary>
    private static double GameDecoderExcess(byte[] mp3, int samples)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Wave wave = Raylib.LoadWaveFromMemory(".mp3", mp3);
            try { return (long)wave.SampleCount - samples; }
            finally { Raylib.UnloadWave(wave); }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    /// <summary>The first 10 ms block from which the decoded preview stays more than 1 dB under the song to its end.</summary>
    private static int FadeStart(float[] heard, short[] song, int start, int length)
    {
        int block = Rate / 100;
        int fade = length;
        for (int at = (length / block - 1) * block; at >= block; at -= block)
        {
            double songRms = Rms(song, start + at, start + at + block);
            if (songRms < 1e-4) { fade = at; continue; }
            double db = 20 * Math.Log10(Math.Max(Rms(heard, at, at + block), 1e-9) / songRms);
            if (db < -1) fade = at;
            else break;
        }
        return fade;
    }

    /// <summary>The sharpest rise of the highs within 10 ms of a landing: where its hit starts.</summary>
    private static int Onset(float[] x, int landing)
    {
        const int block = 32;
        int best = landing;
        double bestRatio = 0;
        for (int at = landing - PreEchoWindow; at <= landing + PreEchoWindow; at += block / 2)
        {
            double now = HighEnergy(x, at, at + block);
            double before = HighEnergy(x, at - 4 * block, at) / 4;
            double ratio = now / (before + 1e-12);
            if (ratio > bestRatio)
            {
                bestRatio = ratio;
                best = at;
            }
        }
        return best;
    }

    private static double HighEnergy(float[] x, int from, int to)
    {
        double sum = 0;
        for (int i = Math.Max(from, 1); i < to && i < x.Length; i++)
        {
            double d = x[i] - x[i - 1];
            sum += d * d;
        }
        return sum;
    }

    /// <summary>The 90th percentile over the landings of the noise against the signal in the 10 ms before each onset, in dB.</summary>
    private static double PreEcho(float[] x, float[] y, int lag, List<int> onsets)
    {
        var figures = new List<double>();
        foreach (int onset in onsets)
        {
            double signal = 0, noise = 0;
            for (int i = onset - PreEchoWindow - PreEchoGuard; i < onset - PreEchoGuard; i++)
            {
                double a = x[i];
                int j = i + lag;
                double b = j >= 0 && j < y.Length ? y[j] : 0;
                signal += a * a;
                noise += (b - a) * (b - a);
            }
            if (signal > 1e-10) figures.Add(10 * Math.Log10((noise + 1e-12) / signal));
        }
        if (figures.Count == 0) return double.NaN;
        figures.Sort();
        return figures[(int)Math.Floor(0.9 * (figures.Count - 1))];
    }

    // ----- masking threshold, from a 1024-point FFT per granule of 576 samples -----

    private const int FftSize = 1024, Hop = 576;

    /// <summary>A granule counts as disturbed when some band's noise is more than 1.5 dB over its mask.</summary>
    private static readonly double DisturbedRatio = Math.Pow(10, 0.15);
    private static readonly float[] Hann = Enumerable.Range(0, FftSize).Select(i => (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FftSize))).ToArray();
    private static readonly int[] BandOfBin = BuildBandOfBin(out BandCount);
    private static readonly int BandCount;
    private static readonly double[] QuietByBand = BuildQuiet();

    /// <summary>
    /// Share of granules (576 samples) in which the coding noise of some critical band exceeds its
    /// masking threshold by more than 1.5 dB: band energies of the source spread over the Bark scale (Schroeder's
    /// spreading function), lowered 5.5 dB for noise-like and 14.5 + z dB for tonal bands (by the
    /// band's spectral flatness), never under the threshold in quiet (a full-scale sine at 96 dB SPL).
    /// </summary>
    private static double AboveMask(float[] x, float[] y, int lag)
    {
        int granules = (x.Length - FftSize) / Hop;
        int above = 0, counted = 0;
        var sx = new Complex[FftSize];
        var se = new Complex[FftSize];
        var bx = new double[BandCount];
        var be = new double[BandCount];
        var logSum = new double[BandCount];
        var bins = new int[BandCount];
        for (int g = 0; g < granules; g++)
        {
            int at = g * Hop;
            for (int i = 0; i < FftSize; i++)
            {
                double a = x[at + i];
                int j = at + i + lag;
                double b = j >= 0 && j < y.Length ? y[j] : 0;
                sx[i] = new Complex(a * Hann[i], 0);
                se[i] = new Complex((b - a) * Hann[i], 0);
            }
            Fft(sx);
            Fft(se);
            Array.Clear(bx); Array.Clear(be); Array.Clear(logSum); Array.Clear(bins);
            for (int k = 1; k < FftSize / 2; k++)
            {
                int band = BandOfBin[k];
                double px = sx[k].Real * sx[k].Real + sx[k].Imaginary * sx[k].Imaginary;
                bx[band] += px;
                be[band] += se[k].Real * se[k].Real + se[k].Imaginary * se[k].Imaginary;
                logSum[band] += Math.Log(px + 1e-20);
                bins[band]++;
            }
            double total = bx.Sum();
            if (total < 1e-9) continue;
            counted++;
            bool over = false;
            for (int b = 0; b < BandCount && !over; b++)
            {
                double spread = 0;
                for (int j = 0; j < BandCount; j++)
                {
                    if (bx[j] <= 0) continue;
                    double geometric = Math.Exp(logSum[j] / bins[j]);
                    double flatnessDb = 10 * Math.Log10(geometric / (bx[j] / bins[j]) + 1e-20);
                    double tonality = Math.Min(flatnessDb / -60, 1);
                    double offset = tonality * (14.5 + j) + (1 - tonality) * 5.5;
                    spread += bx[j] * Math.Pow(10, (Schroeder(b - j) - offset) / 10);
                }
                double mask = Math.Max(spread, QuietByBand[b]);
                if (be[b] > mask * DisturbedRatio) over = true;
            }
            if (over) above++;
        }
        return counted == 0 ? 0 : (double)above / counted;
    }

    /// <summary>Schroeder's spreading function in dB, for a maskee <paramref name="dz"/> Bark above the masker.</summary>
    private static double Schroeder(double dz) => 15.81 + 7.5 * (dz + 0.474) - 17.5 * Math.Sqrt(1 + (dz + 0.474) * (dz + 0.474));

    private static double Bark(double hertz) => 13 * Math.Atan(0.00076 * hertz) + 3.5 * Math.Atan(Math.Pow(hertz / 7500, 2));

    private static int[] BuildBandOfBin(out int count)
    {
        var band = new int[FftSize / 2];
        for (int k = 0; k < band.Length; k++)
            band[k] = Math.Min(24, (int)Bark(k * (double)Rate / FftSize));
        count = 25;
        return band;
    }

    private static double[] BuildQuiet()
    {
        // A full-scale sine's energy over the positive bins (Parseval): N times the windowed
        // signal's energy, half of it on this side.
        double fullScale = FftSize * Hann.Sum(w => (double)w * w) / 4;
        var quiet = Enumerable.Repeat(double.PositiveInfinity, 25).ToArray();
        for (int k = 1; k < FftSize / 2; k++)
        {
            double f = k * (double)Rate / FftSize / 1000;
            double spl = 3.64 * Math.Pow(f, -0.8) - 6.5 * Math.Exp(-0.6 * (f - 3.3) * (f - 3.3)) + 1e-3 * Math.Pow(f, 4);
            quiet[BandOfBin[k]] = Math.Min(quiet[BandOfBin[k]], fullScale * Math.Pow(10, (spl - 96) / 10));
        }
        return quiet;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }

    // ----- decoding, alignment, tools -----

    /// <summary>The shift (decoded index minus source index) near <paramref name="around"/> with the least error, over a few seconds of the middle.</summary>
    private static int BestLag(float[] x, float[] y, int around = 0)
    {
        int from = x.Length / 3, to = Math.Min(x.Length, from + 2 * Rate);
        int best = around;
        double least = double.PositiveInfinity;
        foreach (int centre in new[] { around, 0, 576 + 529, 1057 }.Distinct())
            for (int lag = centre - 4; lag <= centre + 4; lag++)
            {
                double sum = 0;
                for (int i = from; i < to; i++)
                {
                    int j = i + lag;
                    double d = (j >= 0 && j < y.Length ? y[j] : 0) - x[i];
                    sum += d * d;
                }
                if (sum < least) { least = sum; best = lag; }
            }
        return best;
    }

    private static float[] FfmpegDecode(string file, int channels)
    {
        var info = new ProcessStartInfo("ffmpeg", $"-v error -i {file} -f f32le -ac {channels} -")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(info)!;
        using var memory = new MemoryStream();
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(memory);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not decode {file}: {errors.Result}");
        byte[] bytes = memory.ToArray();
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }


    private static bool ToolAvailable(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    private static void RunTool(string name, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(name, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{name} {arguments} failed: {errors}");
    }

    private static byte[] Wav(short[] samples, int channels)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(Rate); w.Write(Rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (short v in samples) w.Write(v);
        w.Flush();
        return stream.ToArray();
    }

    private static float[] Pick(short[] interleaved, int channels, int channel)
    {
        var y = new float[interleaved.Length / channels];
        for (int i = 0; i < y.Length; i++) y[i] = interleaved[i * channels + channel] / 32768f;
        return y;
    }

    private static float[] Pick(float[] interleaved, int channels, int channel)
    {
        var y = new float[interleaved.Length / channels];
        for (int i = 0; i < y.Length; i++) y[i] = interleaved[i * channels + channel];
        return y;
    }

    /// <summary>Interleaved samples as one channel, the mean of the channels, in floats of full scale.</summary>
    private static float[] Mix(short[] interleaved, int channels)
    {
        var mono = new float[interleaved.Length / channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[i * channels + c];
            mono[i] = sum / channels / 32768f;
        }
        return mono;
    }

    private static float[] Mix(float[] interleaved, int channels)
    {
        if (channels == 1) return interleaved;
        var mono = new float[interleaved.Length / channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[i * channels + c];
            mono[i] = sum / channels;
        }
        return mono;
    }

    private static double Rms(float[] x, int from, int to)
    {
        double sum = 0;
        from = Math.Max(from, 0); to = Math.Min(to, x.Length);
        for (int i = from; i < to; i++) sum += (double)x[i] * x[i];
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    private static double Rms(short[] x, int from, int to)
    {
        double sum = 0;
        from = Math.Max(from, 0); to = Math.Min(to, x.Length);
        for (int i = from; i < to; i++) sum += (double)x[i] / 32768 * x[i] / 32768;
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }
}
