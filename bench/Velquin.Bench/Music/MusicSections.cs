/*
 * Defines what the music benchmark measures and how sections are picked by name. RunSome checks
 * the names and rows from the command line, then passes the chosen sections to MusicReport, which
 * calls Measure per song and Catalogue once after a section's table. The sections work from the
 * shared MusicSubject, mostly on its decoded audio, and leave the signal arithmetic to Dsp. They
 * keep no state between songs, so one instance can serve several songs in parallel.
 */
using Velquin.Content.Synth;

namespace Velquin.Bench.Music;

/// <summary>The sections of the music benchmark, in the order they print.</summary>
internal static class MusicSections
{
    public static IReadOnlyList<MusicSection> All { get; } =
    [
        new EdgesSection(),
        new CodecSection(),
        new SpectrumSection(),
        new LoudnessSection(),
        new StereoSection(),
        new BeatSection(),
        new StructureSection(),
        new PreviewSection(),
    ];

    /// <summary>The sections named (a class name less "Section", any case, comma-separated), on the rows given or all.</summary>
    public static int RunSome(string[] args)
    {
        // Returns 2 for a missing or unknown name, before anything is measured, and 0 after a run
        // even when goals are missed.
        if (args.Length == 0)
        {
            Console.WriteLine("usage: sections NAME[,NAME] [ROW...]; names: variety, " + string.Join(", ", All.Select(Name)));
            return 2;
        }
        var names = args[0].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var unknown = names.Where(n => n != "variety" && !All.Any(s => string.Equals(Name(s), n, StringComparison.OrdinalIgnoreCase))).ToList();
        if (unknown.Count > 0)
        {
            Console.WriteLine($"no section named {string.Join(", ", unknown)}; names: {string.Join(", ", All.Select(Name))}");
            return 2;
        }
        // Filtering All, not the names, keeps the sections in their printing order and runs a
        // section named twice only once.
        var chosen = All.Where(s => names.Any(n => string.Equals(Name(s), n, StringComparison.OrdinalIgnoreCase))).ToList();
        // Repeated rows collapse in the set, and no rows leaves it empty, which selects all songs.
        // A row that is not a number throws.
        var rows = args[1..].Select(int.Parse).ToHashSet();
        // The first part of the benchmark: repetition, timbre, beat lead, low and high energy, peaks, previews.
        if (names.Contains("variety")) MusicBenchmark.RunVariety(rows);
        if (chosen.Count > 0) MusicReport.Run(rows, chosen);
        return 0;
    }

    /// <summary>
    /// The command-line name follows from the class name, EdgesSection becoming "edges", so
    /// renaming a class changes what users must type.
    /// </summary>
    private static string Name(MusicSection s) => s.GetType().Name.Replace("Section", "", StringComparison.Ordinal).ToLowerInvariant();
}

/// <summary>The start of every song and the endless-mode wrap, on the decoded audio.</summary>
internal sealed class EdgesSection : MusicSection
{
    public override string Title => "start and wrap (decoded audio)";

    /// <summary>
    /// Measure returns its values in this order; moving a column means moving its value too.
    /// </summary>
    public override IReadOnlyList<Column> Columns { get; } =
    [
        new("start|x|", "<= 0.01 FS over the first 5 samples", v => v <= 0.01, "0.000"),
        new("startStep", "first 5 ms: largest step / the song's 99.9th-percentile step <= 1", v => v <= 1, "0.00"),
        new("wrapJump", "|x[loop] - x[0]| and |x[loop-1] - x[0]| <= 0.01 FS", v => v <= 0.01, "0.000"),
        new("wrapStep", "largest step over the wrap's 5 ms either side / 99.9th-percentile step <= 1", v => v <= 1, "0.00"),
        new("loop%bar", "loop point off the bar grid, samples (0: every landing after the wrap on its sample)", v => v == 0, "0"),
    ];

    /// <summary>
    /// Each figure but the last is the worst over the channels, so a click in one channel is not
    /// averaged away. The loop point must lie at least 5 ms into the decoded audio and before its
    /// end.
    /// </summary>
    public override double[] Measure(MusicSubject s)
    {
        var ch = s.HeardChannels;
        int loop = s.Plan.LoopSample;
        // 5 ms at 44100 Hz, cut to 220 samples.
        int five = MusicSubject.Rate / 200;
        double start = 0, startStep = 0, wrap = 0, wrapStep = 0, p999 = 0;
        foreach (var x in ch)
        {
            var steps = new double[x.Length - 1];
            for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
            // The step that all but a thousandth of this channel's steps stay within. Dividing by
            // it judges a jump against the song's own movement: 0.02 where p is 0.04 gives 0.5.
            double p = Dsp.Percentile(steps, 0.999);
            p999 = Math.Max(p999, p);
            for (int i = 0; i < 5; i++) start = Math.Max(start, Math.Abs(x[i]));
            // Starting from 0 counts the jump from silence into the first sample as a step.
            float prev = 0;
            for (int i = 0; i < five; i++) { startStep = Math.Max(startStep, Math.Abs(x[i] - prev) / p); prev = x[i]; }
            // Sample loop - 1 is the last one heard before the wrap and sample loop is what would
            // have followed it; both should be close to the sample the wrap lands on.
            wrap = Math.Max(wrap, Math.Max(Math.Abs(x[loop] - x[0]), Math.Abs(x[loop - 1] - x[0])));
            // What is heard over the wrap: the end of a play up to the loop point, then the start again.
            var heard = x.AsSpan(loop - five, five).ToArray().Concat(x.AsSpan(0, five).ToArray()).ToArray();
            // The join sits in the middle of the 440 samples, at i = 220, so the steps on both
            // sides of it are compared as well.
            for (int i = 1; i < heard.Length; i++) wrapStep = Math.Max(wrapStep, Math.Abs(heard[i] - heard[i - 1]) / p);
        }
        // With 88200 samples a bar, a loop point at 176450 gives 50.
        return [start, startStep, wrap, wrapStep, loop % s.Plan.SamplesPerBar];
    }

    /// <summary>
    /// Checks the effect clips on disk, not the songs, so it gives the same lines whichever rows
    /// were measured.
    /// </summary>
    public override IEnumerable<string> Catalogue(IReadOnlyList<MusicResult> songs)
    {
        string? folder = Repository.Find("src/Velquin.App/resources/sfx");
        if (folder == null) { yield return "effect clips: resources/sfx not found"; yield break; }
        var files = Directory.GetFiles(folder, "*.wav").Order().ToList();
        int met = 0;
        var lines = new List<string>();
        foreach (var f in files)
        {
            var (samples, channels) = ReadWav(f);
            double first = 0;
            // The samples are interleaved, so five per channel cover the first five frames; a
            // shorter clip is read as far as it goes.
            for (int i = 0; i < Math.Min(5 * channels, samples.Length); i++) first = Math.Max(first, Math.Abs(samples[i] / 32768.0));
            double last = Math.Abs(samples[^1] / 32768.0);
            bool ok = first <= 0.01 && last <= 0.01;
            if (ok) met++;
            else lines.Add($"    {Path.GetFileName(f)}: first 5 samples {first:0.000}, last {last:0.000}");
        }
        yield return $"effect clips starting and ending in silence (|x| <= 0.01 FS): {met}/{files.Count}{(met == files.Count ? "" : "  MISSED")}";
        foreach (var l in lines) yield return l;
    }

    /// <summary>
    /// Reads 16-bit PCM only and does not check the format. The channel count is taken from byte
    /// 22, which holds when the fmt chunk comes first.
    /// </summary>
    private static (short[] Samples, int Channels) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        int channels = BitConverter.ToInt16(b, 22);
        // The first chunk follows the 12 bytes of RIFF, size and WAVE.
        int p = 12;
        while (p + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, p + 4);
            if (b[p] == 'd' && b[p + 1] == 'a' && b[p + 2] == 't' && b[p + 3] == 'a')
            {
                // A size that runs past the end of the file is cut to the bytes present.
                var s = new short[Math.Min(size, b.Length - p - 8) / 2];
                Buffer.BlockCopy(b, p + 8, s, 0, s.Length * 2);
                return (s, channels);
            }
            // Chunks are padded to an even length: one of 5 bytes moves on by 8 + 5 + 1 = 14.
            // Without the pad, the next header would be read one byte early.
            p += 8 + size + (size & 1);
        }
        return ([], channels);
    }
}

/// <summary>What the bundle's codec does to the song, and the synthesiser's own true-peak meter against a 16-times reference.</summary>
internal sealed class CodecSection : MusicSection
{
    public override string Title => "codec: the bundle's audio decoded against the synthesised samples";

    public override IReadOnlyList<Column> Columns { get; } =
    [
        new("SNR", ">= 28 dB", v => v >= 28, "0.0"),
        new("spikes", "errors above 0.25 FS <= 3 a song", v => v <= 3, "0"),
        new("decTP", "decoded true peak (16x reference) <= -1 dBTP", v => v <= -1, "0.00"),
        new("clamped", "decoded samples at full scale (0)", v => v == 0, "0"),
        new("meterErr", "synthesiser's meter minus 16x reference, |dB| <= 0.2", v => Math.Abs(v) <= 0.2, "0.00"),
        new("KB", "bundle audio size, KB", null, "0"),
    ];

    /// <summary>
    /// Compares sample by sample with no search for a delay, so the decoded audio must match the
    /// synthesised samples in length, channel order and alignment.
    /// </summary>
    public override double[] Measure(MusicSubject s)
    {
        double signal = 0, noise = 0;
        int spikes = 0, clamped = 0;
        for (int i = 0; i < s.Decoded.Length; i++)
        {
            double a = s.Song.Samples[i] / 32768.0, b = s.Decoded[i] / 32768.0;
            signal += a * a;
            noise += (a - b) * (a - b);
            if (Math.Abs(a - b) > 0.25) spikes++;
            if (s.Decoded[i] is >= 32767 or <= -32768) clamped++;
        }
        double decodedPeak = s.HeardChannels.Max(Dsp.ReferenceTruePeakDb);
        // The meter is checked on the synthesised samples, before the codec, so coding errors
        // cannot affect the difference. The loudest channel's peak serves as the reference.
        var source = MusicSubject.Split(s.Song.Samples, s.Song.Channels);
        double reference = source.Max(Dsp.ReferenceTruePeakDb);
        double meter = TruePeak.Dbtp(s.Song.Samples, s.Song.Channels);
        // The floor under the noise keeps a lossless result finite. The 28 dB goal allows noise of
        // about 1/631 of the signal's energy.
        return [10 * Math.Log10(signal / Math.Max(noise, 1e-20)), spikes, decodedPeak, clamped, meter - reference, s.Encoded.Length / 1024.0];
    }
}

/// <summary>Where the energy sits: no hiss on top, brightness in the presence range.</summary>
internal sealed class SpectrumSection : MusicSection
{
    public override string Title => "spectrum (decoded audio, channels summed)";

    public override IReadOnlyList<Column> Columns { get; } =
    [
        new(">16k", "energy above 16 kHz <= 0.25 % (real songs 0.09-0.24 %)", v => v <= 0.25, "0.00"),
        new("20-22k", "20-22 kHz under 1-2 kHz (per Hz) >= 25 dB (real songs about 30)", v => v >= 25, "0.0"),
        new("2-5k", "energy 2-5 kHz, % (real songs 18.9 %)", null, "0.0"),
        new("2-8k", "energy 2-8 kHz, %", null, "0.0"),
    ];

    public override double[] Measure(MusicSubject s)
    {
        var spectrum = Dsp.PowerSpectrum(s.HeardMono);
        double total = spectrum.Sum();
        // Divided by each band's width in Hz; otherwise the upper band, twice as wide, would look
        // 3 dB stronger than it is.
        double perHzHigh = Dsp.Band(spectrum, 20000, 22000) / 2000, perHzMid = Dsp.Band(spectrum, 1000, 2000) / 1000;
        // The limit of 30000 Hz lies above half the sample rate, so the first figure takes in
        // every bin from 16 kHz up.
        return [100 * Dsp.Band(spectrum, 16000, 30000) / total, 10 * Math.Log10(perHzMid / Math.Max(perHzHigh, 1e-30)),
            100 * Dsp.Band(spectrum, 2000, 5000) / total, 100 * Dsp.Band(spectrum, 2000, 8000) / total];
    }
}

/// <summary>Loudness as played, by ffmpeg's ebur128 meter on the decoded audio.</summary>
internal sealed class LoudnessSection : MusicSection
{
    public override string Title => "loudness as played (ffmpeg ebur128 on the decoded audio)";

    public override IReadOnlyList<Column> Columns { get; } =
    [
        new("LUFS", "integrated -16 +- 1", v => Math.Abs(v + 16) <= 1, "0.0"),
        new("LRA", "loudness range <= 8 LU (real songs 2.4-5.5)", v => v <= 8, "0.0"),
        new("TP", "true peak <= -1 dBTP", v => v <= -1, "0.0"),
        new("ownLUFS", "the synthesiser's meter on the same audio (within 0.3 of ffmpeg)", null, "0.0"),
    ];

    public override double[] Measure(MusicSubject s)
    {
        // NaN prints as a dash and is left out of the summary, so a machine without ffmpeg shows
        // no misses here.
        if (!Dsp.HasFfmpeg) return [double.NaN, double.NaN, double.NaN, double.NaN];
        // Songs are measured in parallel, so the process id and song number keep their files
        // apart.
        string wav = Path.Combine(Path.GetTempPath(), $"velquin-music-{Environment.ProcessId}-{s.Number}.wav");
        try
        {
            Dsp.WriteWav(wav, s.Decoded, s.ChannelCount);
            var (i, lra, peak) = Dsp.Ebur128(wav);
            return [i, lra, peak, Loudness.Integrated(s.Decoded, s.ChannelCount, MusicSubject.Rate)];
        }
        finally
        {
            // Runs when the meter throws as well, so no WAV file is left in the temporary folder.
            File.Delete(wav);
        }
    }

    public override IEnumerable<string> Catalogue(IReadOnlyList<MusicResult> songs)
    {
        if (!Dsp.HasFfmpeg) yield return "ffmpeg is not on PATH: apt-get install ffmpeg";
    }
}

/// <summary>The stereo field: width, mono compatibility, the low end in the middle.</summary>
internal sealed class StereoSection : MusicSection
{
    public override string Title => "stereo (decoded audio)";

    public override IReadOnlyList<Column> Columns { get; } =
    [
        new("ch", "channels = 2", v => v == 2, "0"),
        new("S<M", "side energy under mid, 6-20 dB", v => v is >= 6 and <= 20, "0.0"),
        new("monoLoss", "loudness lost in the mono sum <= 1.5 dB", v => v <= 1.5, "0.00"),
        new("lowS<M", "below 150 Hz, side under mid >= 20 dB (kick and bass in the middle)", v => v >= 20, "0.0"),
    ];

    public override double[] Measure(MusicSubject s)
    {
        // A song that is not stereo has no side signal to measure: it misses the channel goal and
        // the 6-20 dB range, and passes the other two.
        if (s.ChannelCount != 2) return [s.ChannelCount, double.PositiveInfinity, 0, double.PositiveInfinity];
        var l = s.HeardChannels[0];
        var r = s.HeardChannels[1];
        var mid = new float[l.Length];
        var side = new float[l.Length];
        // Halving keeps mid and side within full scale. Identical channels give a side of 0,
        // opposite ones a mid of 0.
        for (int i = 0; i < l.Length; i++) { mid[i] = 0.5f * (l[i] + r[i]); side[i] = 0.5f * (l[i] - r[i]); }
        double m = Dsp.Energy(mid, 0, mid.Length), sd = Dsp.Energy(side, 0, side.Length);
        // Two second-order passes make a fourth-order low pass, 6 dB down at 150 Hz, so less of
        // the range above leaks into the low-end figure.
        var lowMid = Dsp.Filter(Dsp.Filter(mid, 150, false), 150, false);
        var lowSide = Dsp.Filter(Dsp.Filter(side, 150, false), 150, false);
        double stereo = Loudness.Integrated(s.Decoded, 2, MusicSubject.Rate);
        var both = new short[s.Decoded.Length];
        // The mono sum goes into both channels, so the two loudness readings differ by the summing
        // and not by the channel count.
        for (int i = 0; i < mid.Length; i++) both[2 * i] = both[2 * i + 1] = (short)Math.Round(Math.Clamp(mid[i] * 32768f, -32768f, 32767f));
        double mono = Loudness.Integrated(both, 2, MusicSubject.Rate);
        // The loss is positive when the mono sum is quieter. The floors keep a silent side from
        // dividing by zero.
        return [2, 10 * Math.Log10(m / Math.Max(sd, 1e-20)), stereo - mono,
            10 * Math.Log10(Dsp.Energy(lowMid, 0, lowMid.Length) / Math.Max(Dsp.Energy(lowSide, 0, lowSide.Length), 1e-20))];
    }
}

/// <summary>
/// Whether each landing has an onset a small speaker plays: through a 250 Hz-3 kHz band, a rise
/// of at least 3 dB (10 ms after against 10 ms before) at some point within 10 ms of the landing.
/// </summary>
internal sealed class BeatSection : MusicSection
{
    public override string Title => "landings on an onset within 10 ms, 250 Hz-3 kHz band (decoded audio)";

    public override IReadOnlyList<Column> Columns { get; } =
    [
        new("all", "share of landings, % >= 95", v => v >= 95, "0.0"),
        new("worstSec", "the worst section, % >= 95", v => v >= 95, "0.0"),
        new("builds", "the builds, % >= 95", v => v >= 95, "0.0"),
        new("worstIs", "the worst section: 0 intro, 1 build, 2 drop, 3 break, 4 last build, 5 last drop, 6 outro", null, "0"),
    ];

    public override double[] Measure(MusicSubject s)
    {
        var band = Dsp.SpeakerBand(s.HeardMono);
        // Energy in 1 ms cells, so a window is a sum of cells.
        int cell = MusicSubject.Rate / 1000;
        // A cell is 44 samples, just under 1 ms. The extra cell takes the remainder at the end.
        var cells = new double[band.Length / cell + 1];
        for (int i = 0; i < band.Length; i++) cells[i / cell] += (double)band[i] * band[i];
        var prefix = new double[cells.Length + 1];
        for (int i = 0; i < cells.Length; i++) prefix[i + 1] = prefix[i] + cells[i];
        // Cells from up to, but not including, to, by one subtraction whatever the window's
        // length. Clamping makes a window that reaches past either end count as silence there.
        double Sum(int from, int to) => prefix[Math.Clamp(to, 0, cells.Length)] - prefix[Math.Clamp(from, 0, cells.Length)];
        bool Onset(int sample)
        {
            int c = sample / cell;
            // Tries 21 positions, from 10 cells before the landing to 10 after, and one rise is
            // enough.
            for (int t = c - 10; t <= c + 10; t++)
            {
                double before = Sum(t - 10, t), after = Sum(t, t + 10);
                // Twice the energy is 3 dB: 0.5 before and 1.1 after is an onset. The floors let a
                // sound out of silence count while silence followed by silence does not.
                if (after > 1e-12 && after >= 2 * Math.Max(before, 1e-12)) return true; // 3 dB
            }
            return false;
        }
        // Keyed by position in the plan, not by kind, so two drops are rated apart and a weak one
        // cannot hide behind a strong one.
        var perSection = new Dictionary<int, (int Hit, int All)>();
        int hitBuild = 0, allBuild = 0;
        var events = s.Plan.Events;
        var sections = s.Plan.Sections;
        foreach (int e in events)
        {
            int bar = e / s.Plan.SamplesPerBar;
            int index = 0;
            // EndBar is exclusive, so a landing on a boundary belongs to the section that starts
            // there. A bar outside all the sections counts towards section 0.
            for (int k = 0; k < sections.Count; k++) if (bar >= sections[k].StartBar && bar < sections[k].EndBar) index = k;
            bool hit = Onset(e);
            var (h, a) = perSection.GetValueOrDefault(index);
            perSection[index] = (h + (hit ? 1 : 0), a + 1);
            if (sections[index].Kind is SectionKind.Build or SectionKind.LastBuild) { allBuild++; if (hit) hitBuild++; }
        }
        double all = 100.0 * perSection.Values.Sum(v => v.Hit) / events.Count;
        // With 19 of 20 landings hit in one section and 8 of 10 in another, the worst share is 80,
        // although all landings together give 90.
        var (worstIndex, worstShare) = perSection.Select(kv => (kv.Key, 100.0 * kv.Value.Hit / kv.Value.All)).MinBy(p => p.Item2);
        // A plan without landings in a build gives NaN, not a miss. The last value is the kind's
        // number, so the legend in the column's goal must follow the order of SectionKind.
        return [all, worstShare, allBuild > 0 ? 100.0 * hitBuild / allBuild : double.NaN, (int)sections[worstIndex].Kind];
    }
}
