namespace Velquin.Content.Synth;

/// <summary>The instruments of the synthesiser.</summary>
internal enum Voice : byte
{
    Kick,
    Snare,
    Hat,
    OpenHat,
    Crash,
    Bass,
    Pad,
    Stab,
    Lead,
    Riser,
    Rim,
}
