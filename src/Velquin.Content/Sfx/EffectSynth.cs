using Velquin.Content.Packaging;
using Velquin.Game.Scene;

namespace Velquin.Content.Sfx;

/// <summary>
/// Makes the sound player's eleven effects, by the index of its clip table (see
/// <see cref="SoundEffects.Names"/>): mono 16-bit at 44.1 kHz, each under 2 s, its loudest sample
/// at <see cref="Peak"/> of full scale. The same index always gives the same bytes.
/// </summary>
public static class EffectSynth
{
    public const int SampleRate = 44100;

    /// <summary>The loudest sample of every effect, as a fraction of full scale.</summary>
    public const float Peak = 0.89f;

    public static int Count => SoundEffects.Count;

    /// <summary>"06-diamond.wav": the file name of effect <paramref name="index"/>.</summary>
    public static string FileName(int index) => SoundEffects.Names[index] + ".wav";

    public static byte[] RenderWav(int index) => WavWriter.Write(Render(index), 1, SampleRate);

    /// <exception cref="ArgumentOutOfRangeException">No effect has this index.</exception>
    public static short[] Render(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        EffectMix mix = index switch
        {
            <= 2 => Stars(index + 1),
            <= 5 => Crowns(index - 2),
            6 => Diamond(),
            7 => CrownResult(),
            8 => FailResult(),
            9 => StarResult(),
            _ => DistanceMarker(),
        };
        return mix.Finish(Peak);
    }

    /// <summary>"explosion.wav": the ball shattering where it fell; not one of the sound player's effects.</summary>
    public const string ExplosionFileName = SoundEffects.ExplosionName + ".wav";

    public static byte[] RenderExplosionWav() => WavWriter.Write(RenderExplosion(), 1, SampleRate);

    // A thump falling away under a burst of noise, with splinters of ice ringing over it.
    public static short[] RenderExplosion()
    {
        var mix = new EffectMix(1.0);
        mix.SoftTone(0, 40, 0.45, 0.7f, -12);
        mix.Whoosh(0, 0.55, 2500, -2.5, 0.8f, 21);
        mix.Bell(0.01, 96, 0.35, 0.18f, 0.9f);
        mix.Bell(0.05, 101, 0.3, 0.14f, 0.9f);
        mix.Bell(0.09, 93, 0.3, 0.12f, 0.9f);
        return mix.Finish(Peak);
    }

    // One chime per star, climbing a major triad; every level starts a tone higher and rings brighter.
    private static EffectMix Stars(int stars)
    {
        var mix = new EffectMix(0.9 + 0.15 * stars);
        int root = 79 + 2 * (stars - 1);
        int[] steps = [0, 4, 7];
        float brightness = 0.3f + 0.15f * stars;
        for (int i = 0; i < stars; i++) mix.Bell(0.09 * i, root + steps[i], 0.45, 0.5f, brightness);
        mix.Bell(0.09 * (stars - 1), root + 12, 0.3, 0.12f * stars, brightness);
        return mix;
    }

    // A brass chord under a bell chord, with one sparkle per crown running up above them.
    private static EffectMix Crowns(int crowns)
    {
        var mix = new EffectMix(1.45 + 0.15 * crowns);
        int root = 60 + 2 * (crowns - 1);
        float brightness = 0.55f + 0.15f * crowns;
        foreach (int step in new[] { -12, 0, 4, 7 }) mix.Brass(0, root + step, 0.7 + 0.1 * crowns, 0.14f, brightness);
        foreach (int step in new[] { 12, 16, 19, 24 }) mix.Bell(0.02, root + step, 0.6, 0.16f, brightness);
        int[] sparkle = [28, 31, 36];
        for (int i = 0; i < crowns; i++) mix.Bell(0.25 + 0.1 * i, root + sparkle[i], 0.35, 0.22f, brightness);
        return mix;
    }

    // Two quick, bright pings a fourth apart, over a short hiss of glitter.
    private static EffectMix Diamond()
    {
        var mix = new EffectMix(0.6);
        mix.Bell(0, 95, 0.22, 0.5f, 0.8f);
        mix.Bell(0.055, 100, 0.28, 0.55f, 0.8f);
        mix.Whoosh(0, 0.12, 6000, 1, 0.25f, 6);
        return mix;
    }

    // Three pickup notes, then the home chord held and ringing.
    private static EffectMix CrownResult()
    {
        var mix = new EffectMix(1.85);
        for (int i = 0; i < 3; i++) mix.Brass(0.13 * i, 67, 0.09, 0.5f, 0.7f);
        foreach (int note in new[] { 48, 60, 64, 67, 72 }) mix.Brass(0.42, note, 1.05, 0.13f, 0.8f);
        foreach (int note in new[] { 76, 79, 84 }) mix.Bell(0.42, note, 0.7, 0.12f, 0.6f);
        return mix;
    }

    // Three soft notes falling down a minor triad, the last sagging a semitone.
    private static EffectMix FailResult()
    {
        var mix = new EffectMix(1.5);
        mix.SoftTone(0, 76, 0.42, 0.45f, 0);
        mix.SoftTone(0.3, 72, 0.45, 0.45f, 0);
        mix.SoftTone(0.62, 69, 0.85, 0.5f, -1);
        return mix;
    }

    // A quick arpeggio up two octaves of a major triad, each note a bright pluck.
    private static EffectMix StarResult()
    {
        var mix = new EffectMix(1.3);
        int[] notes = [72, 76, 79, 84, 88, 91];
        for (int i = 0; i < notes.Length; i++) mix.Bell(0.07 * i, notes[i], 0.3 + 0.06 * i, 0.35f, 0.55f);
        return mix;
    }

    // Air rushing past, sweeping up, and a two-note chime as it passes.
    private static EffectMix DistanceMarker()
    {
        var mix = new EffectMix(1.1);
        mix.Whoosh(0, 0.42, 450, 3.3, 0.9f, 10);
        mix.Bell(0.3, 88, 0.4, 0.35f, 0.6f);
        mix.Bell(0.3, 95, 0.35, 0.25f, 0.6f);
        return mix;
    }
}
