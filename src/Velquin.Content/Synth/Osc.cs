/*
 * Makes oscillator samples from a phase in turns, 0 up to 1, that callers hold and step with
 * Advance. Saw and Pulse take that phase and the same increment, and pass each jump through Blep
 * for smoothing.
 */
namespace Velquin.Content.Synth;

/// <summary>Band-limited saw and pulse by polyBLEP: cheap, and free of the worst aliasing.</summary>
internal static class Osc
{
    public static float Saw(double phase, double increment)
    {
        float v = (float)(2 * phase - 1);
        return v - Blep(phase, increment);
    }

    public static float Pulse(double phase, double increment, double width)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, increment);
        double shifted = phase - width;
        if (shifted < 0) shifted += 1;
        v -= Blep(shifted, increment);
        return v;
    }

    public static double Advance(double phase, double increment)
    {
        phase += increment;
        return phase >= 1 ? phase - 1 : phase;
    }

    private static float Blep(double t, double dt)
    {
        // Just after a jump the correction runs from -1 to 0, so a saw at phase 0 gives -1 + 1 =
        // 0.
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1);
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)(t * t + t + t + 1);
        }
        return 0f;
    }
}
