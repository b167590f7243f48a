/*
 * Synthesises the chosen songs of the catalogue, works out a set of figures for each, and prints
 * them as a table and then as goals met or missed. Run takes the row numbers and hands them first
 * to RunVariety, then to the sectioned report. RunVariety calls Measure for several songs at once,
 * sorts the results by row and only then prints, since medians, theme distances and worst cases
 * need the whole set. Measure feeds one mono signal, scaled by 1/32768, to the helpers for bars,
 * phrases, beats and spectrum, and sends the preview through MP3 and back before judging it.
 */
using System.Collections.Concurrent;
using Velquin.Content.Mp3;
using Velquin.Content.Packaging;
using Velquin.Content.Previews;
using Velquin.Content.Synth;
using Velquin.Content;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// How the synthesised songs sound, measured from their samples alone: repetition (bars with a
/// near-copy, phrase against phrase), timbre within and across themes, whether the beat the
/// tiles sit on leads the off-beat on a small speaker, low and high energy, DC, true peak,
/// loudness, and the preview's first downbeat against the song. Each figure is printed with its goal.
/// </summary>
internal static class MusicBenchmark
{
    /// <summary>
    /// Window lengths, filter coefficients and bin frequencies are worked out from this constant
    /// and not read from the song, so songs and previews must have this rate for the figures to
    /// hold.
    /// </summary>
    private const int Rate = 44100;

    // Goals.
    private const double NearCopy = 0.95, NearCopyShareGoal = 0.25, PhraseGoal = 0.90;
    /// <summary>
    /// Changing a goal here changes the verdict but not the printed wording: the table's headings
    /// and the goal lines spell the numbers out as text. The timbre ratio is the exception, as its
    /// line prints the constant; it is shown without a verdict.
    /// </summary>
    private const double TimbreRatioGoal = 0.75, BeatLeadGoal = 6, LowShareGoal = 0.45, HighShareGoal = 0.02;
    /// <summary>
    /// In dB, and 3 dB is about twice the energy. It serves twice: as the threshold for each
    /// landing in Measure, and as the goal for the hit that opens the break.
    /// </summary>
    private const double LandingRiseGoal = 3;
    private const double DcGoal = 0.001, TruePeakGoal = -1, PreviewDownbeatGoal = 1, LoudnessSpreadGoal = 1;

    /// <summary>
    /// One song's results. Shares are fractions from 0 to 1 and become percentages only when
    /// printed; Dc keeps its sign, so goals on it take the absolute value; PreviewDownbeatDb is
    /// positive when the preview is quieter than the song.
    /// </summary>
    private sealed record Figures(
        int Number, SongDataModel Row, SongPlan Plan, double NearCopyShare, int DistinctBars, double PhraseMax,
        double[] Timbre, double BeatLead, double LowShare, double HighShare, double Dc, double TruePeak,
        double PreviewTruePeak, double Lufs, double DropRmsDb, double PreviewDownbeatDb, double PreviewSeconds, bool PreviewEndsOnBar,
        double LandingRiseShare, double BreakRise);

    /// <summary>
    /// The arguments are row numbers counted from 1; anything int.Parse rejects throws before a
    /// song is synthesised. Missed goals show in the text alone, since the result is 0 either way.
    /// </summary>
    public static int Run(string[] args)
    {
        var only = args.Select(int.Parse).ToHashSet();
        RunVariety(only);
        Music.MusicReport.Run(only, Music.MusicSections.All);
        return 0;
    }

    /// <summary>The figures of the songs' variety, beat lead, peaks and previews, as they were first measured.</summary>
    public static void RunVariety(HashSet<int> only)
    {
        var rows = SongContent.Catalogue();
        // Songs finish in no fixed order on several threads, so the results go into a thread-safe
        // bag and are put back in row order afterwards.
        var figures = new ConcurrentBag<Figures>();
        Parallel.For(0, rows.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            // An empty set means the whole catalogue. Rows are numbered from 1 for the user while
            // the list counts from 0, so argument 3 measures rows[2].
            if (only.Count == 0 || only.Contains(i + 1)) figures.Add(Measure(i + 1, rows[i]));
        });
        var all = figures.OrderBy(f => f.Number).ToList();
        // The middle by index, which for an even count is the upper of the two middle values: with
        // 4 songs it is the third quietest. It comes from the measured rows only, so a song may
        // meet the loudness goal in a partial run and miss it in a full one.
        double medianLufs = all.Select(f => f.Lufs).Order().ElementAt(all.Count / 2);

        Console.WriteLine("music: per song (goal beside each column's name)");
        Console.WriteLine($"  {"row",3} {"theme",-6} {"bpm",3} {"key",-22} {"copy<=25%",9} {"bars",4} {"phr<=.90",8} {"beat>=6dB",9} {"<100Hz<=45%",11} {">5k>=2%",7} {"|DC|<.001",9} {"TP<=-1",6} {"pvTP<=-1",8} {"LUFS",6} {"dropRMS",7} {"pv1st<=1dB",10} {"pv s",5} {"bar",3} {"land>=3dB",9} {"brk>=3dB",8}");
        foreach (var f in all)
        {
            // The column widths repeat those of the heading, so the two lines must change
            // together. The share above 5 kHz is printed with a decimal because Pct rounds to
            // whole percents, too coarse beside a goal of 2 %.
            Console.WriteLine($"  {f.Number,3} {f.Row.theme,-6} {f.Plan.Bpm,3} {f.Plan.Key,-22} {Pct(f.NearCopyShare),9} {f.DistinctBars,4} {f.PhraseMax,8:0.000} {f.BeatLead,9:0.0} {Pct(f.LowShare),11} {f.HighShare * 100,7:0.0} {f.Dc,9:0.0000} {f.TruePeak,6:0.0} {f.PreviewTruePeak,8:0.0} {f.Lufs,6:0.0} {f.DropRmsDb,7:0.0} {f.PreviewDownbeatDb,10:0.0} {f.PreviewSeconds,5:0.0} {(f.PreviewEndsOnBar ? "yes" : "no"),3} {Pct(f.LandingRiseShare),9} {f.BreakRise,8:0.0}");
        }

        // Timbre: mean MFCC vectors, distance within a theme against distance across themes.
        double within = 0, across = 0;
        int nWithin = 0, nAcross = 0;
        // Starting b after a takes each pair once and never a song with itself: 4 songs give 6
        // pairs.
        for (int a = 0; a < all.Count; a++)
            for (int b = a + 1; b < all.Count; b++)
            {
                double d = Distance(all[a].Timbre, all[b].Timbre);
                if (all[a].Row.theme == all[b].Row.theme) { within += d; nWithin++; }
                else { across += d; nAcross++; }
            }
        // Mean distance within a theme over mean distance across themes: 3 within and 4 across
        // give 0.75. A run with a single theme, or with no two songs of one theme, lacks one of
        // the means and prints NaN.
        double ratio = nWithin > 0 && nAcross > 0 ? within / nWithin / (across / nAcross) : double.NaN;
        // Counts groups and not songs: three songs with the same theme, tempo and key add 1.
        int sameCombo = all.GroupBy(f => (f.Row.theme, f.Plan.Bpm, f.Plan.Key)).Count(g => g.Count() > 1);
        int sameTempoKey = all.GroupBy(f => (f.Plan.Bpm, f.Plan.Key)).Count(g => g.Count() > 1);

        Console.WriteLine($"music: catalogue of {all.Count} songs");
        Line("songs with near-copy bars <= 25 %", all, f => f.NearCopyShare <= NearCopyShareGoal, $"worst {Pct(all.Max(f => f.NearCopyShare))}, mean {Pct(all.Average(f => f.NearCopyShare))}");
        Line("songs with phrase correlation <= 0.90", all, f => f.PhraseMax <= PhraseGoal, $"worst {all.Max(f => f.PhraseMax):0.000}");
        Console.WriteLine($"  timbre distance within / across themes  {ratio:0.00} (goal >= {TimbreRatioGoal})");
        Line("songs whose beat leads by >= 6 dB (250 Hz HP)", all, f => f.BeatLead >= BeatLeadGoal, $"worst {all.Min(f => f.BeatLead):0.0} dB");
        Line("songs with <= 45 % of energy below 100 Hz", all, f => f.LowShare <= LowShareGoal, $"worst {Pct(all.Max(f => f.LowShare))}");
        Line("songs with >= 2 % of energy above 5 kHz", all, f => f.HighShare >= HighShareGoal, $"worst {all.Min(f => f.HighShare) * 100:0.0} %");
        Line("songs with |DC| < 0.001", all, f => Math.Abs(f.Dc) < DcGoal, $"worst {all.Max(f => Math.Abs(f.Dc)):0.0000}");
        Line("songs with true peak <= -1 dBTP", all, f => f.TruePeak <= TruePeakGoal, $"worst {all.Max(f => f.TruePeak):0.00} dBTP");
        Line("previews (MP3) with true peak <= -1 dBTP", all, f => f.PreviewTruePeak <= TruePeakGoal, $"worst {all.Max(f => f.PreviewTruePeak):0.00} dBTP");
        Line("songs within 1 LU of the median loudness", all, f => Math.Abs(f.Lufs - medianLufs) <= LoudnessSpreadGoal, $"median {medianLufs:0.0} LUFS, {all.Min(f => f.Lufs):0.0} to {all.Max(f => f.Lufs):0.0}");
        Console.WriteLine($"  drop RMS                               {all.Min(f => f.DropRmsDb):0.0} to {all.Max(f => f.DropRmsDb):0.0} dBFS (varies from song to song)");
        Line("previews whose first downbeat is within 1 dB", all, f => Math.Abs(f.PreviewDownbeatDb) <= PreviewDownbeatGoal, $"worst {all.Max(f => Math.Abs(f.PreviewDownbeatDb)):0.0} dB under the song");
        Line("previews whose fade starts on a bar line", all, f => f.PreviewEndsOnBar, "");
        // Beside the worst share, this lists every measured row whose plan has fast stretches,
        // whether or not it meets the goal.
        Line("songs with >= 95 % of landings rising >= 3 dB", all, f => f.LandingRiseShare >= 0.95, $"worst {all.Min(f => f.LandingRiseShare) * 100:0.0} %; fast rows {string.Join(", ", all.Where(f => f.Plan.HasFastStretches).Select(f => $"{f.Number}: {Pct(f.LandingRiseShare)}"))}");
        Line("songs whose break starts on a hit (>= 3 dB)", all, f => f.BreakRise >= LandingRiseGoal, $"worst {all.Min(f => f.BreakRise):0.0} dB");
        Console.WriteLine($"  rows sharing theme, tempo and key      {sameCombo} (goal 0); sharing tempo and key {sameTempoKey}");
    }

    private static void Line(string what, int met, int of, string detail) =>
        Console.WriteLine($"  {what,-46} {met}/{of}{(met == of ? "" : "  MISSED")}  {detail}");

    /// <summary>The line of one goal, naming the rows that miss it.</summary>
    private static void Line(string what, List<Figures> all, Func<Figures, bool> meets, string detail)
    {
        // The rows are gathered first because both the met count and the list of names come from
        // them. Above 12 misses the names are left out and the count alone tells.
        var missed = all.Where(f => !meets(f)).Select(f => f.Number).ToList();
        Line(what, all.Count - missed.Count, all.Count, detail + (missed.Count is > 0 and <= 12 ? $"; missed by rows {string.Join(", ", missed)}" : ""));
    }

    private static string Pct(double share) => $"{share * 100:0} %";

    private static Figures Measure(int number, SongDataModel row)
    {
        // Synthesised once, and the plan that came with the samples is used throughout, so bar and
        // event positions match the audio being measured.
        var song = SongSynth.Synthesise(row);
        var plan = song.Plan;
        var x = song.MonoSum().Select(s => s / 32768f).ToArray();
        var (share, distinct) = NearCopies(x, plan);
        var (timbre, low, high) = Spectrum(x);
        double dc = x.Average(v => (double)v);

        // The preview is encoded and decoded again so that its peak and downbeat include what the
        // codec does to them. Its length and bar fit are taken from this PCM instead, because the
        // codec adds delay and padding.
        short[] pcm = SongPreview.BuildPcm(row);
        var decodedStereo = Music.Dsp.DecodeMp3(Mp3Encoder.Encode(pcm, Rate, SongPreview.Channels));
        var decoded = new float[decodedStereo.Length / SongPreview.Channels];
        // Averages left and right from interleaved samples; the fixed indices need
        // SongPreview.Channels to be 2.
        for (int i = 0; i < decoded.Length; i++) decoded[i] = 0.5f * (decodedStereo[2 * i] + decodedStereo[2 * i + 1]);
        // Dropping the encoder's delay lines the decoded samples up with the PCM, without which
        // the 50 ms window below would start early. The interleaved copy drops twice as many
        // values, one delay for each channel.
        var heard = decoded.AsSpan(Math.Min(Mp3Encoder.EncoderDelaySamples, decoded.Length)).ToArray();
        var heardStereo = decodedStereo.AsSpan(Math.Min(2 * Mp3Encoder.EncoderDelaySamples, decodedStereo.Length)).ToArray();
        // The peak meter is given 16-bit samples. Decoded audio can overshoot full scale, so it is
        // clamped before the cast: 1.02 becomes 32767 and does not wrap round to a negative value.
        var heardStereoShorts = heardStereo.Select(v => (short)Math.Clamp(Math.Round(v * 32768), -32768, 32767)).ToArray();
        // The drop's first downbeat: its first 50 ms in the preview against the same 50 ms of the song.
        int w = Rate / 20;
        int leadIn = PreviewAudio.LeadIn(plan.DropStartSample, plan.SamplesPerBar, Rate);
        double songLevel = Rms(x, plan.DropStartSample, plan.DropStartSample + w);
        double previewLevel = Rms(heard, leadIn, leadIn + w);
        // The song over the preview, so a preview at half the song's level gives about +6 dB. The
        // floor keeps a silent preview from dividing by zero.
        double downbeat = 20 * Math.Log10(songLevel / Math.Max(previewLevel, 1e-9));

        // First throws when the plan has no drop, and the same goes for the search below for an
        // event at or after the start of the break.
        var drop = plan.Sections.First(s => s.Kind == SectionKind.Drop);
        double dropRms = 20 * Math.Log10(Rms(x, drop.StartBar * plan.SamplesPerBar, drop.EndBar * plan.SamplesPerBar));
        // The arguments are positional and many share a type, so their order must follow the
        // record's. The fade test takes the fade's length off the preview's frames and asks
        // whether whole bars remain. Landings at sample 0 are left out of the count, having
        // nothing before them to rise from.
        return new Figures(number, row, plan, share, distinct, PhraseMax(x, plan), timbre, BeatLead(x, plan), low, high, dc,
            TruePeak.Dbtp(song.Samples, song.Channels), TruePeak.Dbtp(heardStereoShorts, SongPreview.Channels), Loudness.Integrated(x, Rate), dropRms, downbeat,
            (double)pcm.Length / SongPreview.Channels / Rate, (pcm.Length / SongPreview.Channels - (int)(PreviewAudio.FadeOutSeconds * Rate)) % plan.SamplesPerBar == 0,
            plan.Events.Where(e => e > 0).Count(e => Rise(x, e) >= LandingRiseGoal) / (double)(plan.Events.Count - 1),
            Rise(x, plan.Events.First(e => e >= plan.StartOf(SectionKind.Break))));
    }

    /// <summary>Bars (taken at a quarter of the rate) whose waveform correlates at 0.95 or more with another bar's; and how many bars are left once near-copies are merged.</summary>
    private static (double Share, int Distinct) NearCopies(float[] x, SongPlan plan)
    {
        // With the mean gone and unit length, the dot product of two bars is their correlation. It
        // compares sample with sample, so a bar that repeats slightly shifted in time does not
        // score as a copy.
        float[][] bars = Enumerable.Range(0, plan.Bars).Select(b => Normalised(Decimated(x, b * plan.SamplesPerBar, plan.SamplesPerBar))).ToArray();
        var copy = new bool[bars.Length];
        var merged = new bool[bars.Length];
        int distinct = 0;
        for (int a = 0; a < bars.Length; a++)
        {
            // Merging is greedy and goes through bars not yet merged. If bar 1 matches 2, and 2
            // matches 3, but 1 does not match 3, then 2 merges into 1 and 3 stays, leaving 2
            // distinct bars, while all three are marked as copies and the share is 1.
            if (!merged[a]) distinct++;
            for (int b = a + 1; b < bars.Length; b++)
                if (Dot(bars[a], bars[b]) >= NearCopy)
                {
                    copy[a] = copy[b] = true;
                    if (!merged[a]) merged[b] = true;
                }
        }
        return ((double)copy.Count(c => c) / bars.Length, distinct);
    }

    /// <summary>The highest correlation of a four-bar phrase of a drop with the phrase before it.</summary>
    private static double PhraseMax(float[] x, SongPlan plan)
    {
        // Starting at 0 means negative correlations, and drops shorter than two phrases, report 0.
        // A drop of 16 bars gives three comparisons, each phrase with the one before it in the
        // same drop.
        double max = 0;
        foreach (var s in plan.Sections.Where(s => s.Kind is SectionKind.Drop or SectionKind.LastDrop))
            for (int p = 1; p < s.Bars / 4; p++)
            {
                int len = 4 * plan.SamplesPerBar;
                var a = Normalised(Decimated(x, (s.StartBar + 4 * (p - 1)) * plan.SamplesPerBar, len));
                var b = Normalised(Decimated(x, (s.StartBar + 4 * p) * plan.SamplesPerBar, len));
                max = Math.Max(max, Dot(a, b));
            }
        return max;
    }

    /// <summary>
    /// Through a 250 Hz high pass (a small speaker), the level of the 30 ms after each beat of the
    /// drops against the 30 ms after each off-beat, in dB.
    /// </summary>
    private static double BeatLead(float[] x, SongPlan plan)
    {
        // The whole song is filtered once, so the filter has long settled at each beat; filtering
        // each window alone would add a start-up transient to it.
        var hp = HighPass(x, 250);
        int w = (int)(0.03 * Rate);
        double on = 0, off = 0;
        foreach (var s in plan.Sections.Where(s => s.Kind is SectionKind.Drop or SectionKind.LastDrop))
            for (int beat = s.StartBar * 4; beat < s.EndBar * 4; beat++)
            {
                int at = beat * plan.SamplesPerBeat;
                on += Energy(hp, at, at + w);
                // The off-beat is half a beat after the beat and its window is equally long, so
                // the two energy sums compare directly.
                off += Energy(hp, at + plan.SamplesPerBeat / 2, at + plan.SamplesPerBeat / 2 + w);
            }
        return 10 * Math.Log10(on / off);
    }

    /// <summary>How much louder the 20 ms after a landing are than the 20 ms before it, in dB: whether a landing is heard as a hit.</summary>
    private static double Rise(float[] x, int at)
    {
        int w = Rate / 50;
        // The floor stands in for silence before the landing, giving a large finite figure and no
        // division by zero. The start is held at 0 because Energy does not check it.
        return 10 * Math.Log10(Energy(x, at, at + w) / Math.Max(Energy(x, Math.Max(0, at - w), at), 1e-12));
    }

    private static float[] HighPass(float[] x, double hz)
    {
        // Two-pole Butterworth (RBJ), run forwards.
        double w = 2 * Math.PI * hz / Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / Math.Sqrt(2), a0 = 1 + alpha;
        // Dividing by a0 here lets the loop leave the current output's own coefficient at 1.
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // The feedback keeps the double value and only the stored sample is rounded to float,
            // so rounding does not build up in the filter's state.
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }

    /// <summary>Mean MFCC (coefficients 1-12 of 26 mel bands), and the shares of energy below 100 Hz and above 5 kHz.</summary>
    private static (double[] Mfcc, double Low, double High) Spectrum(float[] x)
    {
        const int n = 2048, hop = 2048, bands = 26, coefficients = 12;
        var window = Enumerable.Range(0, n).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)).ToArray();
        double Mel(double hz) => 2595 * Math.Log10(1 + hz / 700);
        double melTop = Mel(Rate / 2.0);
        // Band edges evenly spaced in mels, converted back to hertz and then to fractional FFT
        // bins. The 28 edges make 26 overlapping triangles, each running from edge b over its peak
        // at b + 1 to b + 2; the last edge falls on bin 1024, half the rate.
        var edges = Enumerable.Range(0, bands + 2).Select(i => 700 * (Math.Pow(10, melTop * i / (bands + 1) / 2595) - 1) * n / Rate).ToArray();
        var mfcc = new double[coefficients];
        double total = 0, low = 0, high = 0;
        int frames = 0;
        var re = new double[n];
        var im = new double[n];
        var power = new double[n / 2 + 1];
        for (int start = 0; start + n <= x.Length; start += hop)
        {
            for (int i = 0; i < n; i++) { re[i] = x[start + i] * window[i]; im[i] = 0; }
            Music.Dsp.Fft(re, im);
            double frameEnergy = 0;
            for (int k = 0; k <= n / 2; k++)
            {
                power[k] = re[k] * re[k] + im[k] * im[k];
                frameEnergy += power[k];
                // Bins are about 21.5 Hz apart, so the low share takes bins 0 to 4 (86 Hz) and the
                // high share starts at bin 233.
                double hz = (double)k * Rate / n;
                if (hz < 100) low += power[k];
                if (hz > 5000) high += power[k];
            }
            // Added before the silence test because low and high already hold this frame's energy;
            // all three must cover the same frames.
            total += frameEnergy;
            if (frameEnergy < 1e-6) continue; // silence tells nothing of the timbre
            var logBands = new double[bands];
            for (int b = 0; b < bands; b++)
            {
                // A tiny start value keeps the logarithm finite for an empty band.
                double sum = 1e-10;
                for (int k = (int)Math.Floor(edges[b]); k <= Math.Ceiling(edges[b + 2]) && k <= n / 2; k++)
                {
                    // For edges at 10, 12 and 14 the weights of bins 11, 12 and 13 are 0.5, 1 and
                    // 0.5. Rounding the edges outwards can reach bins outside the triangle, whose
                    // weight is not positive and is skipped.
                    double weight = k < edges[b + 1] ? (k - edges[b]) / (edges[b + 1] - edges[b]) : (edges[b + 2] - k) / (edges[b + 2] - edges[b + 1]);
                    if (weight > 0) sum += weight * power[k];
                }
                logBands[b] = Math.Log(sum);
            }
            // Coefficient 0, the plain sum of the log bands, is left out. The cosines of the
            // others sum to zero over the bands, so a change of volume alone barely moves the
            // timbre.
            for (int c = 1; c <= coefficients; c++)
            {
                double sum = 0;
                for (int b = 0; b < bands; b++) sum += logBands[b] * Math.Cos(Math.PI * c * (b + 0.5) / bands);
                mfcc[c - 1] += sum;
            }
            frames++;
        }
        for (int c = 0; c < coefficients; c++) mfcc[c] /= Math.Max(1, frames);
        return (mfcc, low / total, high / total);
    }

    private static double Distance(double[] a, double[] b) => Math.Sqrt(a.Zip(b, (p, q) => (p - q) * (p - q)).Sum());

    private static float[] Decimated(float[] x, int from, int length)
    {
        var y = new float[length / 4];
        for (int i = 0; i < y.Length; i++)
        {
            int j = from + 4 * i;
            // Sums four neighbours, which also softens the high frequencies before the rate drops.
            // There is no division by 4 because Normalised removes the scale; a group reaching
            // past the end of the song counts as 0.
            y[i] = j + 3 < x.Length ? x[j] + x[j + 1] + x[j + 2] + x[j + 3] : 0;
        }
        return y;
    }

    /// <summary>Mean removed, scaled to unit length, so that a dot product is the correlation.</summary>
    private static float[] Normalised(float[] v)
    {
        // Works in place and returns the same array, so callers pass the fresh one from Decimated
        // and never the song itself.
        double mean = v.Average(f => (double)f);
        double sum = 0;
        for (int i = 0; i < v.Length; i++) { v[i] -= (float)mean; sum += (double)v[i] * v[i]; }
        // An all-zero bar gets scale 0 and so correlates at 0 with everything, which keeps silent
        // bars from counting as copies of each other.
        float scale = sum > 0 ? (float)(1 / Math.Sqrt(sum)) : 0;
        for (int i = 0; i < v.Length; i++) v[i] *= scale;
        return v;
    }

    private static double Dot(float[] a, float[] b)
    {
        var sum = System.Numerics.Vector<float>.Zero;
        // As many floats at once as the processor's vectors hold, then the rest singly: at width
        // 8, a length of 21 takes two vectors and 5 single steps. The length comes from a, so b
        // must be at least as long.
        int width = System.Numerics.Vector<float>.Count, i = 0;
        for (; i + width <= a.Length; i += width)
            sum += new System.Numerics.Vector<float>(a, i) * new System.Numerics.Vector<float>(b, i);
        double total = System.Numerics.Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    private static double Energy(float[] x, int from, int to)
    {
        double sum = 0;
        // The end is exclusive and cut to the signal's length; a window wholly past the end gives
        // 0.
        for (int i = from; i < Math.Min(to, x.Length); i++) sum += (double)x[i] * x[i];
        return sum;
    }

    /// <summary>
    /// Divides by the length asked for, so a window that runs past the end is averaged as if
    /// silence followed.
    /// </summary>
    private static double Rms(float[] x, int from, int to) => Math.Sqrt(Energy(x, from, to) / Math.Max(1, to - from));
}
