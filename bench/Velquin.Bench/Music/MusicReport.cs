/*
 * Turns the catalogue into printed tables, measuring first and printing afterwards. Run measures
 * up to four songs at a time, each by all the sections in turn, and sorts the results by row
 * number; Print then writes one table per section. A section's position in the list is also its
 * index in a result's Values, which ties the two stages together.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Velquin.Content.Packaging;
using Velquin.Content;

namespace Velquin.Bench.Music;

/// <summary>Runs every section on every song (or the rows given) and prints their tables and summaries.</summary>
internal static class MusicReport
{
    public static void Run(IReadOnlySet<int> only, IReadOnlyList<MusicSection> sections)
    {
        var rows = SongContent.Catalogue();
        var results = new ConcurrentBag<MusicResult>();
        // Songs finish in any order, hence the concurrent bag and the later sort. A result keeps
        // the plan and the figures but not the subject, so a song's sample arrays need not outlive
        // its measurement.
        Parallel.For(0, rows.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            // Rows are numbered from 1, and an empty set means every row.
            if (only.Count > 0 && !only.Contains(i + 1)) return;
            var subject = new MusicSubject(i + 1, rows[i]);
            var values = sections.Select(section => section.Measure(subject)).ToArray();
            results.Add(new MusicResult(subject.Number, subject.Row, subject.Plan, values));
        });
        var all = results.OrderBy(r => r.Number).ToList();
        for (int s = 0; s < sections.Count; s++) Print(sections[s], s, all);
    }

    private static void Print(MusicSection section, int index, List<MusicResult> all)
    {
        var columns = section.Columns;
        Console.WriteLine();
        Console.WriteLine($"music: {section.Title}");
        foreach (var c in columns) Console.WriteLine($"  {c.Name,-10} {c.Goal}");
        var widths = columns.Select(c => Math.Max(c.Name.Length, 7)).ToArray();
        Console.WriteLine($"  {"row",3} {"theme",-6} " + string.Join(" ", columns.Select((c, i) => c.Name.PadLeft(widths[i] + 1))));
        foreach (var r in all)
        {
            var v = r.Values[index];
            var cells = columns.Select((c, i) =>
            {
                string text = double.IsNaN(v[i]) ? "-" : v[i].ToString(c.Format, CultureInfo.InvariantCulture);
                // NaN and columns without a goal are never marked as misses.
                bool missed = c.Meets != null && !double.IsNaN(v[i]) && !c.Meets(v[i]);
                return (text + (missed ? "!" : " ")).PadLeft(widths[i] + 1);
            });
            Console.WriteLine($"  {r.Number,3} {r.Row.theme,-6} " + string.Join(" ", cells));
        }
        Console.WriteLine($"  summary of {all.Count} songs (! marks a miss): min / median / max");
        for (int i = 0; i < columns.Count; i++)
        {
            var c = columns[i];
            // NaN is left out here too, so a figure that applies to 10 of 12 songs is counted out
            // of 10.
            var values = all.Select(r => r.Values[index][i]).Where(v => !double.IsNaN(v)).ToList();
            if (values.Count == 0) { Console.WriteLine($"    {c.Name,-10} not measured"); continue; }
            string F(double v) => v.ToString(c.Format, CultureInfo.InvariantCulture);
            string range = $"{F(values.Min())} / {F(Dsp.Percentile(values, 0.5))} / {F(values.Max())}";
            if (c.Meets == null) { Console.WriteLine($"    {c.Name,-10} {range}"); continue; }
            var missed = all.Where(r => !double.IsNaN(r.Values[index][i]) && !c.Meets(r.Values[index][i])).Select(r => r.Number).ToList();
            // Rows are listed for 1 to 15 misses; above that the count alone shows it.
            string rowsMissed = missed.Count is > 0 and <= 15 ? $"; missed by rows {string.Join(", ", missed)}" : "";
            Console.WriteLine($"    {c.Name,-10} {values.Count - missed.Count}/{values.Count} meet{(missed.Count == 0 ? "" : "  MISSED")}  {range}{rowsMissed}");
        }
        foreach (var line in section.Catalogue(all)) Console.WriteLine($"  {line}");
    }
}
