using Velquin.Game.Song;

namespace Velquin.Content.Synth;

/// <summary>
/// Writes the score of one catalogue row: tempo, key, chords, sections, every note, and the
/// landings (the kick and the lead's accents). All choices come from one <see cref="Random"/>
/// seeded by the row's event identifier.
/// </summary>
internal sealed class Composer
{
    /// <summary>Tempos whose beat is a whole, even number of samples at 44.1 kHz (so half beats are too).</summary>
    private static readonly int[] SlowTempos = [90, 98, 100];
    private static readonly int[] FastTempos = [105, 108, 120, 125, 126, 135, 140];

    /// <summary>Rows besides the one the catalogue marks difficult whose drops carry half-beat runs.</summary>
    public static readonly string[] ExtraFastRows = ["ElectroHouse2012Track", "LostControlEdmTrack", "IgniteTrack"];

    private static readonly string[] PitchNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    private static readonly int[] PhrygianDominant = [0, 1, 4, 5, 7, 8, 10];

    private static readonly int[][] MajorProgressions = [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 4, 3], [0, 3, 5, 4]];
    private static readonly int[][] MinorProgressions = [[0, 5, 2, 6], [0, 3, 5, 4], [0, 6, 5, 6], [0, 5, 3, 6]];
    private static readonly int[][] DesertProgressions = [[0, 5, 4, 0], [0, 3, 4, 0], [0, 5, 3, 4], [0, 1, 0, 4]];

    private readonly SongDataModel row;
    private readonly THEME theme;
    private readonly Random rng;
    private readonly bool fastStretches;
    private readonly int bpm;
    private readonly int spb;
    private readonly double step;
    private readonly int tonic;
    private readonly int[] scale;
    private readonly int[] progression;
    private readonly bool seventh;
    private readonly bool offbeatAccents;
    private readonly (int Step, int Offset)[] motifA;
    private readonly (int Step, int Offset)[] motifB;
    private readonly int[] stabRhythm;
    private readonly int[] accentBeats;
    private readonly Random vary;
    private readonly (int Step, int Offset)[] motifC;
    private readonly (int Step, int Offset)[] motifA2;
    private readonly (int Step, int Offset)[] motifC2;
    /// <summary>Per four-bar phrase of a drop: which call and response the lead plays (0 is the hook).</summary>
    private readonly int[] phrasePlan;
    /// <summary>Per four-bar phrase: which of <see cref="BassPatterns"/> the bass plays.</summary>
    private readonly int[] bassPlan;
    /// <summary>Per eight bars: which fill ends them.</summary>
    private readonly int[] fillPlan;
    private readonly int[] secondRhythm;
    /// <summary>Semitones a last drop of 16 bars or more is lifted by (0: it keeps the key, and its lead changes instead).</summary>
    private readonly int lift;
    /// <summary>How late the odd sixteenths come, as a share of a sixteenth (0: straight).</summary>
    private readonly double swing;
    private readonly bool halfTimeBreak;
    private readonly bool arpInFirstBlock;
    private readonly int introKind;
    private readonly Palette sounds;
    private readonly float hatGain;
    private readonly double hatCutoff;
    private int shift;
    private int voicing;
    private int firstDropBars;
    private readonly List<Note> notes = new();
    private readonly SortedSet<int> events = new();
    private int seedCounter;

    private Composer(SongDataModel row)
    {
        this.row = row;
        theme = row.theme;
        rng = new Random(StableHash.Of(row.eventID));
        fastStretches = IsFast(row);
        var home = Home(rng, row);
        bpm = home.Bpm;
        spb = DspMath.SampleRate * 60 / bpm;
        step = spb / 4.0;
        // Half a beat is a landing only where that is a real run (the fast rows), or slow
        // enough (above 0.287 s) not to count as one.
        offbeatAccents = !fastStretches && spb / 2 > 0.287 * DspMath.SampleRate;

        tonic = CatalogueTonics.Value.TryGetValue(row.eventID, out int t) ? t : home.Tonic;
        (scale, int[][] progressions) = theme switch
        {
            THEME.SPRING => home.FirstMode ? (Major, MajorProgressions) : (Minor, MinorProgressions),
            THEME.DESERT => home.FirstMode ? (HarmonicMinor, DesertProgressions) : (PhrygianDominant, DesertProgressions),
            _ => home.FirstMode ? (Minor, MinorProgressions) : (Major, MajorProgressions),
        };
        progression = progressions[rng.Next(progressions.Length)];
        // Once the choice of one or two bars a chord; every song now takes two (ChordBars), and the
        // draw stays so that everything drawn after it is what it was.
        _ = rng.NextDouble();
        seventh = theme == THEME.SNOW && rng.NextDouble() < 0.5;
        motifA = MakeMotif(rng);
        motifB = Vary(motifA, rng);
        int[][] rhythms = [[0, 3, 6, 10, 12], [0, 3, 8, 11, 14], [0, 6, 8, 12, 14]];
        stabRhythm = rhythms[rng.Next(rhythms.Length)];
        int[][] accents = [[0, 2], [0, 3], [0, 2, 3], [0, 1, 2]];
        accentBeats = accents[rng.Next(accents.Length)];

        // Everything below comes from a second generator, so that the tempo, key, lengths and
        // motifs drawn above stay what they were.
        vary = new Random(StableHash.Of(row.eventID + "/variation"));
        motifC = MakeMotif(vary);
        motifA2 = NewContour(motifA, vary);
        motifC2 = Vary(motifC, vary);
        // No phrase plays the same call and response, or the same bass figure, as the one before.
        phrasePlan = new int[16];
        bassPlan = new int[16];
        bassPlan[0] = vary.Next(BassPatterns.Length);
        for (int p = 1; p < 16; p++)
        {
            phrasePlan[p] = 1 + (phrasePlan[p - 1] + vary.Next(2)) % 3; // one of the two others (1-3)
            bassPlan[p] = (bassPlan[p - 1] + 1 + vary.Next(BassPatterns.Length - 1)) % BassPatterns.Length;
        }
        fillPlan = Enumerable.Range(0, 8).Select(_ => vary.Next(3)).ToArray();
        secondRhythm = rhythms[vary.Next(rhythms.Length)];
        lift = vary.NextDouble() < 0.55 ? 1 + vary.Next(2) : 0;
        swing = vary.NextDouble() < 0.35 ? 0.12 + 0.1 * vary.NextDouble() : 0;
        halfTimeBreak = vary.NextDouble() < 0.45;
        arpInFirstBlock = vary.NextDouble() < 0.3;
        introKind = vary.Next(3);
        // The sound set: each instrument keeps the theme's own sound or borrows another theme's.
        THEME Pick() => vary.NextDouble() < 0.7 ? theme : (THEME)(((int)theme + 1 + vary.Next(2)) % 3);
        sounds = new Palette(Pick(), Pick(), Pick(), Pick(), Pick(), Pick(), Pick());
        hatGain = (float)(1.15 + 0.5 * vary.NextDouble());
        hatCutoff = 6500 + 3000 * vary.NextDouble();
    }

    /// <summary>The rows whose drops carry half-beat runs: the one the catalogue marks difficult and <see cref="ExtraFastRows"/>.</summary>
    private static bool IsFast(SongDataModel row) => row.isDifficult || Array.IndexOf(ExtraFastRows, row.eventID) >= 0;

    /// <summary>The first three choices of a row's generator: tempo, tonic and which of its theme's two modes.</summary>
    private static (int Bpm, int Tonic, bool FirstMode) Home(Random rng, SongDataModel row)
    {
        int[] tempos = IsFast(row) ? FastTempos : [.. SlowTempos, .. FastTempos];
        int bpm = tempos[rng.Next(tempos.Length)];
        int tonic = rng.Next(12);
        bool first = rng.NextDouble() < row.theme switch { THEME.SPRING => 0.75, THEME.DESERT => 0.7, _ => 0.6 };
        return (bpm, tonic, first);
    }

    /// <summary>
    /// The tonic of every catalogue row, so that no two rows share theme, tempo and key: in
    /// catalogue order, a row whose drawn key an earlier row of its theme and tempo already has
    /// moves up by fourths until it is free.
    /// </summary>
    private static readonly Lazy<Dictionary<string, int>> CatalogueTonics = new(() =>
    {
        var taken = new HashSet<(THEME, int, bool, int)>();
        var tonics = new Dictionary<string, int>();
        foreach (var r in SongCatalogue.Build(SongCatalogue.DefaultContentBaseUrl))
        {
            var (bpm, tonic, first) = Home(new Random(StableHash.Of(r.eventID)), r);
            while (!taken.Add((r.theme, bpm, first, tonic))) tonic = (tonic + 5) % 12;
            tonics[r.eventID] = tonic;
        }
        return tonics;
    });

    public static SongPlan Compose(SongDataModel row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return new Composer(row).Write();
    }

    private SongPlan Write()
    {
        var sections = PlanSections();
        foreach (var s in sections)
        {
            switch (s.Kind)
            {
                case SectionKind.Intro: Intro(s); break;
                case SectionKind.Build or SectionKind.LastBuild: Build(s); break;
                case SectionKind.Drop or SectionKind.LastDrop: Drop(s); break;
                case SectionKind.Break: Break(s); break;
                case SectionKind.Outro: Outro(s); break;
            }
        }
        notes.Sort((x, y) => x.Start != y.Start ? x.Start.CompareTo(y.Start) : x.Voice.CompareTo(y.Voice));
        string mode = scale == Major ? "major" : scale == Minor ? "minor" : scale == HarmonicMinor ? "harmonic minor" : "phrygian dominant";
        return new SongPlan(row, bpm, PitchNames[tonic] + " " + mode, fastStretches, sections, [.. events], [.. notes], sounds);
    }

    /// <summary>
    /// Section lengths in bars, so that the clip (bars plus the 0.2 s tail) lasts between 90 and
    /// 150 seconds, aiming at 100-140.
    /// </summary>
    private List<SongSection> PlanSections()
    {
        double barSeconds = 4.0 * spb / DspMath.SampleRate;
        int minBars = (int)Math.Ceiling(92.0 / barSeconds);
        int maxBars = (int)Math.Floor(148.0 / barSeconds);
        int intro = rng.NextDouble() < 0.5 ? 4 : 8;
        int pause = rng.NextDouble() < 0.5 ? 4 : 8;
        int outro = rng.NextDouble() < 0.5 ? 4 : 8;
        int target = (int)Math.Round((100 + 40 * rng.NextDouble()) / barSeconds);
        int fixedBars = intro + 4 + pause + 4 + outro;
        int drop = Math.Max(8, (int)Math.Round((target - fixedBars) / 8.0) * 4);
        int lastDrop = drop;
        int Total() => fixedBars + drop + lastDrop;
        while (Total() < minBars)
        {
            if (lastDrop <= drop) lastDrop += 4; else drop += 4;
        }
        while (Total() > maxBars)
        {
            if (drop > 8 && drop >= lastDrop) drop -= 4;
            else if (lastDrop > 8) lastDrop -= 4;
            else if (pause > 4) { pause -= 4; fixedBars -= 4; }
            else if (intro > 4) { intro -= 4; fixedBars -= 4; }
            else { outro -= 4; fixedBars -= 4; }
        }
        var list = new List<SongSection>();
        int bar = 0;
        foreach (var (kind, bars) in new[]
        {
            (SectionKind.Intro, intro), (SectionKind.Build, 4), (SectionKind.Drop, drop), (SectionKind.Break, pause),
            (SectionKind.LastBuild, 4), (SectionKind.LastDrop, lastDrop), (SectionKind.Outro, outro),
        })
        {
            list.Add(new SongSection(kind, bar, bars));
            bar += bars;
        }
        return list;
    }

    // ---- sections ----

    /// <summary>
    /// Struck chords on the row's accent beats over one of three beginnings, each the same from
    /// its first bar to its last, so the intro is one section and the build is heard as the next:
    /// a pad whose filter opens from dull to bright over a kick on the one and off-beat hats; a
    /// soft groove of kick and sixteenth hats; or an arpeggio that brightens over the pad alone.
    /// </summary>
    private void Intro(SongSection s)
    {
        for (int i = 0; i < s.Bars; i++)
        {
            int bar = s.StartBar + i;
            int chord = ChordAt(i);
            double cutoff = 350 * DspMath.Exp(3.1 * (i + 0.5) / s.Bars);
            Chord(Voice.Pad, bar, 0, 16, chord, introKind == 2 ? 0.3f : 0.45f, cutoff);
            Accents(bar, chord, 1f, cutoff * 1.5);
            switch (introKind)
            {
                case 0:
                    Drum(Voice.Kick, bar, 0, 0.6f);
                    for (int k = 2; k < 16; k += 4) Drum(Voice.Hat, bar, k, 0.45f);
                    break;
                case 1:
                    Drum(Voice.Kick, bar, 0, 0.5f);
                    Drum(Voice.Kick, bar, 8, 0.4f);
                    for (int k = 0; k < 16; k++) Drum(Voice.Hat, bar, k, (k % 4 == 0 ? 0.25f : 0.15f) * (0.5f + 0.5f * i / s.Bars));
                    break;
                default:
                    Arp(bar, chord, 0.15f + 0.2f * i / s.Bars);
                    break;
            }
        }
        Drum(Voice.Kick, s.StartBar, 0, 0.9f);
    }

    /// <summary>
    /// The build takes the low end away for the drop to bring back: no kick and no bass, a snare
    /// roll doubling its pace every bar over the pad and a noise riser, a rim shot on every beat.
    /// </summary>
    private void Build(SongSection s)
    {
        Add(new Note(Voice.Riser, At(s.StartBar, 0), s.Bars * 4 * spb, s.Bars * 4 * spb, 0, 1f, 0, NextSeed()));
        double span = s.Bars * 16;
        for (int i = 0; i < s.Bars; i++)
        {
            int bar = s.StartBar + i;
            int chord = ChordAt(i);
            Chord(Voice.Pad, bar, 0, 16, chord, 0.7f, 1200 * DspMath.Exp(1.6 * i / s.Bars));
            // The roll doubles its pace every bar: quarters, eighths, sixteenths, thirty-seconds.
            double interval = 4.0 / (1 << Math.Min(i, 3));
            bool lastBar = i == s.Bars - 1;
            for (double k = 0; k < 16; k += interval)
            {
                double progress = (i * 16 + k) / span;
                // The strokes between the beats are softer, so each beat stands out of the roll,
                // the more so in the last bar, where the riser is loudest.
                Drum(Voice.Snare, bar, k, (float)((0.3 + 0.7 * progress) * (k % 4 == 0 ? 1 : lastBar ? 0.4 : 0.55)));
            }
            for (int b = 0; b < 4; b++)
            {
                // A rim shot on every beat: the landing's attack where a small speaker plays.
                Add(new Note(Voice.Rim, At(bar, 4 * b), Drums.RimLength, Drums.RimLength, 0, lastBar ? 0.7f : 0.5f, 0, NextSeed()));
                Land(bar, 2 * b);
            }
        }
    }

    /// <summary>
    /// Bass figures over one bar: (sixteenth, length in sixteenths, semitones above the root).
    /// The notes between the beats stay soft, under the kick.
    /// </summary>
    private static readonly (int Step, double Length, int Semis)[][] BassPatterns =
    [
        [(2, 1.6, 0), (6, 1.6, 0), (10, 1.6, 0), (14, 1.6, 12)],
        [(2, 1.6, 0), (6, 1.6, 12), (10, 1.6, 0), (14, 1.6, 7)],
        [(0, 3.2, 0), (6, 1.4, 0), (8, 3.2, 0), (14, 1.4, 12)],
        [(2, 0.9, 0), (3, 0.9, 0), (6, 0.9, 12), (7, 0.9, 0), (10, 0.9, 0), (11, 0.9, 7), (14, 0.9, 12), (15, 0.9, 0)],
        [(3, 1.4, 0), (6, 1.4, 0), (10, 1.4, 7), (13, 1.4, 0), (14, 1.4, 12)],
    ];

    private void Drop(SongSection s)
    {
        bool last = s.Kind == SectionKind.LastDrop;
        if (!last) firstDropBars = s.Bars;
        // A last drop that keeps the key has its chords voiced higher instead.
        // A last drop of 16 bars or more goes up a semitone or a tone in some songs; a shorter
        // one keeps the key, so that its bars come back to the first drop's.
        int keyChange = last && s.Bars >= 16 ? lift : 0;
        int raised = last && keyChange == 0 ? 5 : 0;
        shift = keyChange;
        Add(new Note(Voice.Crash, At(s.StartBar, 0), Drums.CrashLength, Drums.CrashLength, 0, 1f, 0, NextSeed()));
        for (int i = 0; i < s.Bars; i++)
        {
            int bar = s.StartBar + i;
            int chord = ChordAt(i);
            // The last drop goes on where the first left off: new phrases, new bass figures.
            int phrase = i / 4 + (last ? firstDropBars / 4 : 0);
            int block = i / 8 + (last ? 1 : 0); // layers change every eight bars
            for (int b = 0; b < 4; b++)
            {
                Drum(Voice.Kick, bar, 4 * b, 1f);
                Land(bar, 2 * b);
            }
            Drum(Voice.Snare, bar, 4, 0.9f);
            Drum(Voice.Snare, bar, 12, 0.9f);
            if (block % 2 == 1 || (last && keyChange == 0))
            {
                // A rim shot layered on the backbeat in every other block of eight bars.
                Add(new Note(Voice.Rim, At(bar, 4), Drums.RimLength, Drums.RimLength, 0, 0.55f, 0, NextSeed()));
                Add(new Note(Voice.Rim, At(bar, 12), Drums.RimLength, Drums.RimLength, 0, 0.55f, 0, NextSeed()));
            }
            if (i % 8 == 7 || i == s.Bars - 1) Fill(bar, fillPlan[(i / 8 + (last ? 4 : 0)) % fillPlan.Length], i == s.Bars - 1);
            Hats(bar, block % 2 == 1);
            BassBar(bar, chord, phrase, i % 4, 1f);
            if (theme == THEME.SPRING)
            {
                // The struck chords change inversion every two bars, and swap rhythms at the end of a phrase.
                voicing = raised + (i / 2 % 2 == 1 ? 4 : 0);
                bool swap = i % 4 == 3;
                foreach (int k in (block % 2 == 0) != swap ? stabRhythm : secondRhythm) Chord(Voice.Stab, bar, k, 2, chord, k % 4 == 2 ? 0.55f : 0.75f, 5000);
                voicing = 0;
            }
            else
            {
                voicing = raised;
                Chord(Voice.Pad, bar, 0, 16, chord, block % 2 == 0 ? 0.9f : 0.75f, last ? 6000 : 4000);
                if (block % 2 == 1) foreach (int k in secondRhythm) Chord(Voice.Stab, bar, k, 2, chord, k % 4 == 2 ? 0.3f : 0.45f, 3500);
            }
            voicing = 0;
            if (block % 2 == 1 || arpInFirstBlock) Arp(bar, chord, block % 2 == 1 ? 0.32f : 0.22f);
            bool doubled = last ? keyChange == 0 || i >= 8 : block % 2 == 1;
            LeadBar(bar, i, chord, 1f, doubled, landings: true, phrase: phrase);
        }
        shift = 0;
    }

    /// <summary>
    /// One bar of the bass line: the phrase's figure, moved on by a figure every bar, the last
    /// bar of the phrase leaning on the fifth towards the next.
    /// </summary>
    private void BassBar(int bar, int chord, int phrase, int inPhrase, float velocity)
    {
        var pattern = BassPatterns[(bassPlan[phrase % bassPlan.Length] + (inPhrase % 2 == 1 ? 1 + phrase % 3 : 0)) % BassPatterns.Length];
        for (int j = 0; j < pattern.Length; j++)
        {
            var (k, length, semis) = pattern[j];
            if (inPhrase == 3 && j >= pattern.Length - 2) semis = j == pattern.Length - 1 ? 7 : 12;
            float v = k % 4 == 0 ? 0.7f : k % 2 == 0 ? 0.5f : 0.45f;
            Tone(Voice.Bass, bar, k, length, BassNote(chord) + semis, v * velocity, 0);
        }
    }

    /// <summary>The end of an eight-bar block: snare pickups, a tom run or a snare roll, rising.</summary>
    private void Fill(int bar, int kind, bool endOfSection)
    {
        switch (kind)
        {
            case 0:
                foreach (int k in new[] { 13, 14, 15 }) Drum(Voice.Snare, bar, k, 0.5f + 0.1f * (k - 13));
                break;
            case 1:
                foreach (int k in new[] { 10, 11, 13, 14, 15 }) Add(Perc(bar, k, 0.5f + 0.05f * (k - 10)));
                break;
            default:
                for (int k = endOfSection ? 8 : 13; k < 16; k++) if (k % 4 != 0) Drum(Voice.Snare, bar, k, 0.35f + 0.04f * (k - 8));
                break;
        }
    }

    /// <summary>A quiet arpeggio of the chord on the odd sixteenths, between the beats and the off-beats.</summary>
    private void Arp(int bar, int chord, float velocity)
    {
        int tones = seventh ? 4 : 3;
        for (int k = 1, j = 0; k < 16; k += 2, j++)
        {
            int degree = chord + 2 * (j % tones) + (j / tones % 2 == 1 ? 7 : 0);
            Tone(Voice.Stab, bar, k, 1.5, InWindow(60 + tonic + Semis(chord), 67) - Semis(chord) + Semis(degree), velocity, 4500);
        }
    }

    /// <summary>
    /// The break, the same all through: either pad and struck chords with the bass under them, or (in
    /// some songs) the chords voiced higher over a pulsing bass, the third motif played softly and
    /// a half-time beat (kick on one, snare on three).
    /// </summary>
    private void Break(SongSection s)
    {
        // The break starts on a hit: a kick, a crash and a rim shot under its first struck chord.
        Drum(Voice.Kick, s.StartBar, 0, 0.9f);
        Add(new Note(Voice.Crash, At(s.StartBar, 0), Drums.CrashLength, Drums.CrashLength, 0, 0.8f, 0, NextSeed()));
        Add(new Note(Voice.Rim, At(s.StartBar, 0), Drums.RimLength, Drums.RimLength, 0, 0.6f, 0, NextSeed()));
        for (int i = 0; i < s.Bars; i++)
        {
            int bar = s.StartBar + i;
            int chord = ChordAt(i);
            voicing = halfTimeBreak ? 5 : 0;
            Chord(Voice.Pad, bar, 0, 16, chord, 0.4f, 2500);
            Accents(bar, chord, 1f, 3000);
            voicing = 0;
            // A soft side-stick on each struck chord after the first bar's: the landing's attack
            // where a small speaker plays, over the pad and the motif.
            foreach (int b in accentBeats)
                if (i > 0 || b > 0) Add(new Note(Voice.Rim, At(bar, 4 * b), Drums.RimLength, Drums.RimLength, 0, 0.35f, 0, NextSeed()));
            if (!halfTimeBreak)
            {
                // The bass plays with the struck chords and stops before each next one, so every
                // chord (a landing) rises out of a short gap.
                if (theme != THEME.SPRING)
                    for (int j = 0; j < accentBeats.Length; j++)
                    {
                        int next = j + 1 < accentBeats.Length ? accentBeats[j + 1] : 4;
                        Tone(Voice.Bass, bar, 4 * accentBeats[j], 3 * (next - accentBeats[j]), BassNote(chord), 0.35f, 0);
                    }
                continue;
            }
            foreach (int k in new[] { 0, 6, 8, 14 }) Tone(Voice.Bass, bar, k, 1.5, BassNote(chord) + (k == 14 ? 12 : 0), 0.35f, 0);
            LeadBar(bar, i, chord, 0.5f, false, landings: false, phrase: 2);
            Drum(Voice.Kick, bar, 0, 0.7f);
            Drum(Voice.Snare, bar, 8, 0.6f);
            for (int k = 0; k < 16; k += 2) Drum(Voice.Hat, bar, k, k % 4 == 0 ? 0.25f : 0.18f);
        }
    }

    /// <summary>
    /// The last drop gives way to the chords alone: the pad and the struck chords on the row's
    /// accent beats, each with a kick under it, then two bars of the home chord.
    /// </summary>
    private void Outro(SongSection s)
    {
        Add(new Note(Voice.Crash, At(s.StartBar, 0), Drums.CrashLength, Drums.CrashLength, 0, 0.7f, 0, NextSeed()));
        Add(new Note(Voice.Rim, At(s.StartBar, 0), Drums.RimLength, Drums.RimLength, 0, 0.6f, 0, NextSeed()));
        for (int i = 0; i < s.Bars - 2; i++)
        {
            int bar = s.StartBar + i;
            int chord = ChordAt(i);
            Chord(Voice.Pad, bar, 0, 16, chord, 0.5f, 3000);
            foreach (int b in accentBeats) Drum(Voice.Kick, bar, 4 * b, b == accentBeats[0] ? 0.75f : 0.6f);
            Accents(bar, chord, 0.9f, 2500);
        }
        // The last two bars hold the home chord with no landing after their first beat, so the
        // next play's first tiles fit before the loop point; the song then lands on the tonic
        // right at the loop point, in the tail that only a final stop plays.
        int holdBar = s.EndBar - 2;
        Chord(Voice.Pad, holdBar, 0, 32, 0, 0.8f, 2000);
        Chord(Voice.Stab, holdBar, 0, 8, 0, 0.8f, 2500);
        Drum(Voice.Kick, holdBar, 0, 0.8f);
        Land(holdBar, 0);
        Chord(Voice.Stab, s.EndBar, 0, 1, 0, 0.7f, 2500);
        Drum(Voice.Kick, s.EndBar, 0, 0.6f);
    }

    // ---- parts ----

    /// <summary>Struck chords on the row's own accent beats, each one a landing (intro, break, outro).</summary>
    private void Accents(int bar, int chord, float velocity, double cutoff)
    {
        for (int j = 0; j < accentBeats.Length; j++)
        {
            int beat = accentBeats[j];
            int next = j + 1 < accentBeats.Length ? accentBeats[j + 1] : 4;
            Chord(Voice.Stab, bar, 4 * beat, 3 * (next - beat), chord, j == 0 ? velocity : 0.85f * velocity, cutoff);
            Land(bar, 2 * beat);
        }
    }

    /// <summary>
    /// Hats on the sixteenths. The open hat on the off-beat stays under the beat; the brightest
    /// strokes (SPRING's and SNOW's shaker, DESERT's) fall on the sixteenths between beat and off-beat.
    /// </summary>
    private void Hats(int bar, bool busy = true)
    {
        for (int k = 0; k < 16; k++)
        {
            float odd = k % 2 == 1 && !busy ? 0.6f : 1f; // the quieter blocks have softer sixteenths
            switch (theme)
            {
                case THEME.SNOW:
                    if (k % 4 == 2) Add(HatNote(bar, k, true, 0.22f));
                    else Drum(Voice.Hat, bar, k, k % 2 == 0 ? 0.3f : 0.55f * odd);
                    break;
                case THEME.SPRING:
                    Drum(Voice.Hat, bar, k, k % 2 == 1 ? 0.55f * odd : 0.3f);
                    break;
                default:
                    if (k % 4 == 2) Add(HatNote(bar, k, true, 0.2f));
                    else Drum(Voice.Hat, bar, k, k % 2 == 0 ? 0.3f : 0.5f * odd);
                    if (k is 3 or 7 or 10) Add(Perc(bar, k, 0.55f));
                    break;
            }
        }
    }

    /// <summary>
    /// One bar of the lead: the motif over the first two bars of each four-bar phrase, its
    /// variation over the last two. The fast rows end every phrase with an eighth-note run, each
    /// of whose notes is a landing; slow songs land on the motif's off-beat notes too.
    /// </summary>
    private void LeadBar(int bar, int phraseBar, int chord, float velocity, bool doubled, bool landings, int phrase = 0)
    {
        int inPhrase = phraseBar % 4;
        // Call and response: the hook (A, then B coming home), A with a new contour, the third
        // motif C answered by B, or A answered by a variation of C.
        var (call, response) = phrasePlan[phrase % phrasePlan.Length] switch
        {
            0 => (motifA, motifB),
            1 => (motifA2, motifB),
            2 => (motifC, motifB),
            _ => (motifA, motifC2),
        };
        var motif = inPhrase < 2 ? call : response;
        int from = (inPhrase % 2) * 16;
        bool run = fastStretches && inPhrase == 3;
        var bucket = new List<(int Step, int Offset)>();
        if (run)
        {
            int top = rng.NextDouble() < 0.5 ? 7 : 4;
            for (int k = 0; k < 8; k++) bucket.Add((2 * k, top - k));
        }
        else
        {
            foreach (var m in motif)
                if (m.Step >= from && m.Step < from + 16) bucket.Add((m.Step - from, m.Offset));
        }
        for (int j = 0; j < bucket.Count; j++)
        {
            var (k, offset) = bucket[j];
            int next = j + 1 < bucket.Count ? bucket[j + 1].Step : 16;
            double length = Math.Min(next - k, theme == THEME.SNOW ? 6 : 4) * 0.9;
            int midi = LeadNote(chord, offset);
            double cutoff = velocity < 1 ? 1800 : 5000;
            // Notes on the beat lead; those between stay under the drums' beat, except in a
            // run, where every note is a landing and a rim shot gives it a drum's attack. The rim
            // of a slow song's off-beat landing is soft: louder, its off-beats rival the beat.
            bool land = landings && k % 4 == 2 && (run || offbeatAccents);
            Tone(Voice.Lead, bar, k, length, midi, velocity * (k % 4 == 0 ? 1f : run ? 0.7f : land ? 0.7f : 0.5f), cutoff);
            if (run && landings) Add(new Note(Voice.Rim, At(bar, k), Drums.RimLength, Drums.RimLength, 0, k % 4 == 0 ? 0.8f : 0.65f, 0, NextSeed()));
            else if (land) Add(new Note(Voice.Rim, At(bar, k), Drums.RimLength, Drums.RimLength, 0, 0.3f, 0, NextSeed()));
            if (doubled) Tone(Voice.Lead, bar, k, length, midi + 12, 0.4f * velocity, cutoff);
            if (land) Land(bar, k / 2);
        }
    }

    /// <summary>A two-bar motif over sixteenth steps: (step, scale degrees above the chord's root).</summary>
    private (int Step, int Offset)[] MakeMotif(Random rng)
    {
        var steps = new List<int> { 0 };
        for (int k = 2; k < 32; k += 2)
        {
            double p = k % 8 == 0 ? 0.6 : k % 4 == 0 ? 0.45 : 0.4;
            if (rng.NextDouble() < p) steps.Add(k);
        }
        if (theme != THEME.SNOW)
            for (int k = 1; k < 32; k += 2)
                if (rng.NextDouble() < 0.06) steps.Add(k);
        while (steps.Count < 7)
        {
            int k = 2 * rng.Next(1, 16);
            if (!steps.Contains(k)) steps.Add(k);
        }
        while (steps.Count > 12) steps.RemoveAt(1 + rng.Next(steps.Count - 1));
        steps.Sort();
        var motif = new (int, int)[steps.Count];
        int previous = new[] { 0, 2, 4 }[rng.Next(3)];
        for (int i = 0; i < steps.Count; i++)
        {
            int offset;
            if (steps[i] % 8 == 0)
            {
                // Strong beats take a chord tone near the last note.
                int[] tones = [0, 2, 4, 7];
                offset = tones.OrderBy(t => Math.Abs(t - previous)).ElementAt(rng.Next(2));
            }
            else
            {
                offset = Math.Clamp(previous + new[] { -2, -1, 1, 2 }[rng.Next(4)], -2, 9);
            }
            motif[i] = (steps[i], offset);
            previous = offset;
        }
        return motif;
    }

    /// <summary>The motif's rhythm with its contour turned over: where it rose it falls; strong beats keep chord tones.</summary>
    private static (int Step, int Offset)[] NewContour((int Step, int Offset)[] motif, Random rng)
    {
        var turned = ((int Step, int Offset)[])motif.Clone();
        int pivot = motif[0].Offset + (rng.NextDouble() < 0.5 ? 2 : 4);
        int[] tones = [0, 2, 4, 7];
        for (int i = 0; i < turned.Length; i++)
        {
            int o = Math.Clamp(2 * pivot - motif[i].Offset, -2, 9);
            if (turned[i].Step % 8 == 0) o = tones.OrderBy(t => Math.Abs(t - o)).First();
            turned[i].Offset = o;
        }
        return turned;
    }

    /// <summary>The answer to the motif: the same start, a new ending that comes home to the root.</summary>
    private static (int Step, int Offset)[] Vary((int Step, int Offset)[] motif, Random rng)
    {
        var varied = ((int Step, int Offset)[])motif.Clone();
        for (int i = 0; i < varied.Length; i++)
            if (varied[i].Step >= 20) varied[i].Offset = Math.Clamp(varied[i].Offset + new[] { -2, -1, 1, 2 }[rng.Next(4)], -2, 9);
        varied[^1].Offset = rng.NextDouble() < 0.5 ? 0 : 7;
        return varied;
    }

    // ---- notes ----

    /// <summary>Bars a chord lasts: a section settles on each chord before it moves on.</summary>
    private const int ChordBars = 2;

    private int ChordAt(int sectionBar) => progression[sectionBar / ChordBars % progression.Length];

    private int Semis(int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        return scale[degree - 7 * octave] + 12 * octave;
    }

    private static int InWindow(int midi, int low)
    {
        while (midi < low) midi += 12;
        while (midi >= low + 12) midi -= 12;
        return midi;
    }

    private int BassNote(int chord) => InWindow(tonic + Semis(chord), 31);

    private int LeadNote(int chord, int offset) => InWindow(tonic, 64) + Semis(chord + offset);

    private void Chord(Voice voice, int bar, double at, double steps, int chord, float velocity, double cutoff)
    {
        int tones = seventh ? 4 : 3;
        for (int t = 0; t < tones; t++)
            Tone(voice, bar, at, steps, InWindow(60 + tonic + Semis(chord + 2 * t), 55 + voicing), velocity, cutoff);
        if (voice == Voice.Pad) Tone(voice, bar, at, steps, InWindow(tonic + Semis(chord), 43), 0.6f * velocity, cutoff);
    }

    private void Tone(Voice voice, int bar, double at, double steps, int midi, float velocity, double cutoff)
    {
        int start = At(bar, at);
        int gate = (int)Math.Round(steps * step);
        Add(new Note(voice, start, gate + Tonal.Release(voice, sounds.For(voice)), gate, midi + shift, velocity, (float)cutoff, NextSeed()));
    }

    private void Drum(Voice voice, int bar, double at, float velocity)
    {
        int length = voice switch
        {
            Voice.Kick => Drums.KickLength(sounds.Kick),
            Voice.Snare => Drums.SnareLength,
            _ => Drums.HatLength(false),
        };
        bool hat = voice == Voice.Hat;
        Add(new Note(voice, At(bar, at), length, length, 0, hat ? velocity * hatGain : velocity, hat ? (float)hatCutoff : 0, NextSeed()));
    }

    private Note HatNote(int bar, double at, bool open, float velocity)
    {
        int length = Drums.HatLength(open);
        return new Note(open ? Voice.OpenHat : Voice.Hat, At(bar, at), length, length, 0, velocity * hatGain, (float)hatCutoff, NextSeed());
    }

    private Note Perc(int bar, double at, float velocity) =>
        new(Voice.Snare, At(bar, at), Drums.SnareLength, Drums.SnareLength, 1, velocity, 0, NextSeed());

    private void Add(Note n) => notes.Add(n);

    /// <summary>Marks a landing at half-beat <paramref name="halfBeat"/> (0-7) of a bar.</summary>
    private void Land(int bar, int halfBeat) => events.Add(bar * 4 * spb + halfBeat * (spb / 2));

    /// <summary>
    /// The sample of a sixteenth of a bar. With swing the odd sixteenths come a little late; the
    /// eighths, where every landing is, never move.
    /// </summary>
    private int At(int bar, double sixteenth)
    {
        double late = swing > 0 && sixteenth == Math.Floor(sixteenth) && (int)sixteenth % 2 == 1 ? swing : 0;
        return bar * 4 * spb + (int)Math.Round((sixteenth + late) * step);
    }

    private int NextSeed() => unchecked(StableHash.Of(row.eventID) + 7919 * ++seedCounter);
}
