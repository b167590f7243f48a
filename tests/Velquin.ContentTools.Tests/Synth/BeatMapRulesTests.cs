/*
 * Checks the plans SongSynth.Plan makes from catalogue rows, without rendering audio. One theory
 * holds each row to the timing rules: landings, tempo, loop point and section order. The facts
 * after it compare plans with one another, check that planning is repeatable, and pin the hash
 * values. Positions and lengths are in samples at 44100 per second unless a name says seconds.
 */
using Velquin.Content.Synth;

namespace Velquin.ContentTools.Tests.Synth;

/// <summary>The landing rules endless mode and the distance scale rely on, for every row of the catalogue.</summary>
public class BeatMapRulesTests
{
    private const int Rate = 44100;
    private const double DifficultGap = 0.287;

    // The row the catalogue marks difficult, and the other rows whose drops run in half beats.
    private static readonly int[] FastRows = [20, 26, 28, 33];

    [Theory]
    [MemberData(nameof(Songs.AllRowNumbers), MemberType = typeof(Songs))]
    public void Every_row_has_a_playable_loopable_beat_map(int number)
    {
        var row = Songs.Row(number);
        var plan = SongSynth.Plan(row);
        int[] events = plan.Events.ToArray();

        var track = Assert.Single(plan.BeatMap.tracks);
        Assert.Equal(row.eventID, track.id);
        Assert.Equal(row.assetName, plan.BeatMap.name);
        Assert.Equal(Rate, plan.BeatMap.sampleRate);
        Assert.Equal(events, track.events.Select(e => e.startSample));

        Assert.Equal(0, events[0]);
        Assert.True(track.IsAscending);
        // A minute must divide into a whole number of samples per beat, so beats never drift by
        // rounding: 120 BPM gives 2646000 / 120 = 22050.
        Assert.Equal(0, Rate * 60 % plan.Bpm);
        Assert.InRange(plan.Bpm, 90, 140);

        // Pairs each landing with the next one; Min throws if there are fewer than two landings.
        int smallest = events.Zip(events.Skip(1), (a, b) => b - a).Min();
        Assert.True(smallest >= 0.2 * Rate, $"gap of {smallest} samples is under 0.2 s");
        // The game's own test: the smallest gap in seconds, in single precision, against 0.287.
        bool difficult = (float)smallest / Rate <= DifficultGap;
        // The limit falls between whole samples: a gap of 12656 is 0.28698 s and counts as
        // difficult, 12657 is 0.28701 s and does not.
        Assert.Equal(FastRows.Contains(number), difficult);
        Assert.Equal(difficult, plan.HasFastStretches);

        // The plan runs 8820 samples, 0.2 s, past the loop point, and the loop point itself must
        // fall on a bar line.
        Assert.Equal(plan.LoopSample + 8820, plan.LengthSamples);
        Assert.Equal(0, (plan.LengthSamples - 8820) % plan.SamplesPerBar);
        Assert.InRange(plan.LengthSeconds, 90.0, 150.0);
        // Eight beats at 120 BPM are 176400 samples, or 4 s, between the last landing and the loop
        // point.
        Assert.True(plan.LoopSample - events[^1] >= 8 * plan.SamplesPerBeat, "the last landing leaves no room for the next play");
        Assert.InRange(events.Length / plan.LengthSeconds, 1.0, 2.6);

        Assert.Equal(
            [SectionKind.Intro, SectionKind.Build, SectionKind.Drop, SectionKind.Break, SectionKind.LastBuild, SectionKind.LastDrop, SectionKind.Outro],
            plan.Sections.Select(s => s.Kind));
        // Index 2 is the drop only because the section order was asserted just above.
        Assert.Equal(plan.Sections[2].StartBar * plan.SamplesPerBar, plan.DropStartSample);
    }

    [Fact]
    public void Rows_have_songs_of_their_own()
    {
        var plans = Songs.AllRowNumbers().Select(r => SongSynth.Plan(Songs.Row((int)r[0]))).ToList();

        // Joined into strings because arrays compare by reference, which would make equal landing
        // lists look distinct.
        var distinct = plans.Select(p => string.Join(",", p.Events)).Distinct().Count();
        Assert.Equal(plans.Count, distinct);
        Assert.True(plans.Select(p => p.Bpm).Distinct().Count() >= 6);
        Assert.True(plans.Select(p => p.Key).Distinct().Count() >= 10);
        var shared = plans.GroupBy(p => (p.Theme, p.Bpm, p.Key)).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(shared.Count == 0, "rows share theme, tempo and key: " + string.Join("; ", shared));
    }

    [Fact]
    public void The_same_row_always_gets_the_same_plan()
    {
        var a = SongSynth.Plan(Songs.Row(14));
        var b = SongSynth.Plan(Songs.Row(14));

        Assert.Equal(a.Events, b.Events);
        Assert.Equal((a.Bpm, a.Key, a.LengthSamples), (b.Bpm, b.Key, b.LengthSamples));
    }

    [Fact]
    public void The_seed_hash_is_fixed()
    {
        // FNV-1a of the UTF-8 bytes; a change here changes every song.
        Assert.Equal(unchecked((int)2166136261u), StableHash.Of(""));
        // The cast needs unchecked because the constant is above int.MaxValue; the hash keeps the
        // same 32 bits as a negative int.
        Assert.Equal(unchecked((int)0xe40c292cu), StableHash.Of("a"));
    }
}
