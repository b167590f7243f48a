namespace Velquin.Content.Synth;

/// <summary>
/// One note of the score. <see cref="Length"/> is everything the note renders (its release
/// included), <see cref="Gate"/> how long it is held; <see cref="Cutoff"/> a filter frequency in
/// Hz for the voices that have one; <see cref="Seed"/> feeds its noise.
/// </summary>
internal readonly record struct Note(Voice Voice, int Start, int Length, int Gate, int Midi, float Velocity, float Cutoff, int Seed)
{
    public int End => Start + Length;

    /// <summary>Bass and chords duck under the kick; drums and lead do not.</summary>
    public bool Ducked => Voice is Voice.Bass or Voice.Pad or Voice.Stab;
}
