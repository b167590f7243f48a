/*
 * Measures an MP3 encoder and prints the figures to the console. Run synthesises one song, times
 * repeated encodes of an excerpt in one and two channels, then hands two tones and a shorter
 * excerpt to Snr, which encodes, decodes and compares them with their source. The other helpers
 * only prepare 16-bit input, stereo being interleaved left, right. There is no pass or fail: Run
 * returns 0 once the figures are printed.
 */
using System.Diagnostics;
using NLayer;
using Velquin.Content.Mp3;
using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Content;

namespace Velquin.Bench;

/// <summary>
/// MP3 encoder figures: speed against real time on one thread for 30 s of a song, mono and
/// stereo, and the signal-to-noise ratio after decoding with NLayer for two tones and a song excerpt.
/// </summary>
internal static class Mp3Benchmark
{
    private const int Rate = 44100;

    public static int Run(string[] args)
    {
        // Index 2 is the catalogue's third row, so a catalogue shorter than that throws here.
        var row = SongContent.Catalogue()[2];
        var song = SongSynth.Synthesise(row);
        short[] excerpt = Excerpt(song, 30);
        Console.WriteLine($"mp3: 128 kbit/s, 44.1 kHz, codec delay {Mp3Encoder.EncoderDelaySamples} samples; song '{row.assetName}' from its drop");

        foreach (int channels in new[] { 1, 2 })
        {
            short[] source = channels == 1 ? excerpt : Panned(excerpt);
            // An untimed encode first, so that JIT compilation and one-off initialisation are not
            // charged to the first timed pass.
            Mp3Encoder.Encode(source, Rate, channels);
            var times = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                var sw = Stopwatch.StartNew();
                Mp3Encoder.Encode(source, Rate, channels);
                times.Add(sw.Elapsed.TotalSeconds);
            }
            // Once sorted, times[2] is the median of the five passes, so one slow pass does not
            // move the figure. A median of 0.25 s prints as 120 x real time.
            times.Sort();
            Console.WriteLine($"  encode 30 s {(channels == 1 ? "mono  " : "stereo")}    {30 / times[2]:0} x real time (median {times[2] * 1000:0} ms, one thread)");
        }

        short[] song10 = Excerpt(song, 10);
        var signals = new (string Name, short[] Mono)[]
        {
            ("tone 440 Hz ", Tone(440, 10)),
            ("tone 5 kHz  ", Tone(5000, 10)),
            ("song excerpt", song10),
        };
        Console.WriteLine("  SNR after NLayer, aligned (stereo: worst channel; tones duplicated, song panned 0.9/0.5)");
        foreach (var (name, mono) in signals)
        {
            double monoSnr = Snr(mono, 1);
            // The choice hangs on the name's prefix: a song signal renamed without "song" in front
            // would be duplicated instead of panned.
            short[] stereo = name.StartsWith("song", StringComparison.Ordinal) ? Panned(mono) : Duplicated(mono);
            double stereoSnr = Snr(stereo, 2);
            Console.WriteLine($"    {name}  mono {monoSnr,6:0.00} dB   stereo {stereoSnr,6:0.00} dB");
        }
        return 0;
    }

    private static short[] Excerpt(SynthesisedSong song, int seconds)
    {
        var samples = new short[seconds * Rate];
        short[] mono = song.MonoSum();
        // The index wraps, so a drop close to the end carries on from the song's start instead of
        // running off the array.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = mono[(song.DropStartSample + i) % mono.Length];
        return samples;
    }

    private static short[] Tone(double frequency, int seconds)
    {
        var samples = new short[seconds * Rate];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Round(16000 * Math.Sin(2 * Math.PI * frequency * i / Rate));
        return samples;
    }

    private static short[] Duplicated(short[] mono)
    {
        var stereo = new short[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
            stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        return stereo;
    }

    private static short[] Panned(short[] mono)
    {
        var stereo = new short[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            // The casts truncate towards zero (1001 becomes 900 and 500). This happens before
            // encoding, so it does not count as codec noise.
            stereo[2 * i] = (short)(mono[i] * 0.9);
            stereo[2 * i + 1] = (short)(mono[i] * 0.5);
        }
        return stereo;
    }

    /// <summary>The best figure over delays near the encoder's, of the worst channel.</summary>
    private static double Snr(short[] source, int channels)
    {
        byte[] mp3 = Mp3Encoder.Encode(source, Rate, channels);
        using var file = new MpegFile(new MemoryStream(mp3));
        var decoded = new List<float>();
        var buffer = new float[4608];
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
            decoded.AddRange(buffer.AsSpan(0, read));

        int frames = source.Length / channels;
        double best = double.NegativeInfinity;
        // One sample of misalignment would count as noise, so 33 delays are tried. The encoder's
        // delay must be at least 16, or the first index would be negative.
        for (int delay = Mp3Encoder.EncoderDelaySamples - 16; delay <= Mp3Encoder.EncoderDelaySamples + 16; delay++)
        {
            double worst = double.PositiveInfinity;
            for (int ch = 0; ch < channels; ch++)
            {
                double signal = 0, noise = 0;
                for (int i = 0; i < frames; i++)
                {
                    double x = source[i * channels + ch] / 32768.0;
                    // Frame 10 at a delay of 1000, second channel of two, is read from (10 + 1000)
                    // * 2 + 1 = 2021.
                    int at = (i + delay) * channels + ch;
                    // Frames past the end of the decoded audio read as silence, so a missing tail
                    // lowers the figure.
                    double y = at < decoded.Count ? decoded[at] : 0;
                    signal += x * x;
                    noise += (y - x) * (y - x);
                }
                worst = Math.Min(worst, 10 * Math.Log10(signal / noise));
            }
            best = Math.Max(best, worst);
        }
        return best;
    }
}
