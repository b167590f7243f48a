namespace Velquin.Content.Synth;

/// <summary>
/// Where a note sits: its gains into the left and right channels (equal power, 1 each in the
/// middle) and how much of it goes to the room and to the echo. Kick, bass and the backbeat stay
/// in the middle, the lead nearly so; hats lean right and the open hat left, the chord tones of
/// pads and stabs spread by pitch across the field (the pad's low root near the middle), toms from side to side.
/// </summary>
internal readonly record struct Stage(float Left, float Right, float Room, float Echo)
{
    public static Stage Of(in Note n) => n.Voice switch
    {
        Voice.Kick or Voice.Bass => Place(0, 0, 0),
        Voice.Snare when n.Midi == 1 => Place((n.Seed & 3) switch { 0 => -0.6f, 1 => -0.2f, 2 => 0.2f, _ => 0.6f }, 0.1f, 0),
        Voice.Snare => Place(0, 0.2f, 0),
        Voice.Rim => Place(0.12f, 0.05f, 0),
        Voice.Hat => Place(0.5f, 0.05f, 0),
        Voice.OpenHat => Place(-0.5f, 0.08f, 0),
        Voice.Crash => Place(-0.5f, 0.3f, 0),
        Voice.Riser => Place(0, 0.3f, 0),
        // The pad's low root (under G3, about 196 Hz) stays near the middle with the bass.
        Voice.Pad => Place((n.Midi % 4 - 1.5f) / 1.5f * (n.Midi < 55 ? 0.2f : 0.8f), 0.35f, 0),
        Voice.Stab => Place((n.Midi % 3 - 1) * 0.6f, 0.22f, 0.16f),
        Voice.Lead => Place(-0.08f, 0.16f, 0.26f),
        _ => Place(0, 0, 0),
    };

    /// <summary>A place from -1 (left) through 0 (middle) to 1 (right).</summary>
    private static Stage Place(float pan, float room, float echo)
    {
        double angle = (pan + 1) * Math.PI / 4;
        const double root2 = 1.4142135623730951;
        return new Stage((float)(root2 * DspMath.Sin(angle + Math.PI / 2)), (float)(root2 * DspMath.Sin(angle)), room, echo);
    }
}
