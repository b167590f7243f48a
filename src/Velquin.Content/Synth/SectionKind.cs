namespace Velquin.Content.Synth;

/// <summary>The parts a synthesised song is made of, in the order they are played.</summary>
public enum SectionKind
{
    Intro,
    Build,
    Drop,
    Break,
    LastBuild,
    LastDrop,
    Outro,
}
