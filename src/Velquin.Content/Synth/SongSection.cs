namespace Velquin.Content.Synth;

/// <summary>One part of a song: its kind, its first bar and its length in bars.</summary>
public readonly record struct SongSection(SectionKind Kind, int StartBar, int Bars)
{
    public int EndBar => StartBar + Bars;
}
