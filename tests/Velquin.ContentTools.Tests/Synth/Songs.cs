/*
 * Gives the synthesis tests catalogue rows by number and shares finished songs among them, since
 * rendering is the costly step.
 */
using System.Collections.Concurrent;
using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Content;
using Velquin.Game.Song;

namespace Velquin.ContentTools.Tests.Synth;

/// <summary>The catalogue rows by number (1-43), and their rendered songs, each rendered once per test run.</summary>
internal static class Songs
{
    private static readonly IReadOnlyList<SongDataModel> Rows = SongContent.Catalogue();
    /// <summary>
    /// Racing tests may each create a Lazy, but GetOrAdd hands them the one that was stored, so a
    /// row is synthesised once.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Lazy<SynthesisedSong>> Rendered = new();

    public static SongDataModel Row(int number) => Rows[number - 1];

    public static SynthesisedSong Song(int number) =>
        Rendered.GetOrAdd(number, n => new Lazy<SynthesisedSong>(() => SongSynth.Synthesise(Row(n)))).Value;

    public static IEnumerable<object[]> AllRowNumbers() => Enumerable.Range(1, Rows.Count).Select(n => new object[] { n });
}
