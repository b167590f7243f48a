namespace Velquin.Content.Previews;

/// <summary>
/// The sound of a song's preview: one or two bars of the build, then the first drop, in whole
/// bars up to <see cref="Seconds"/>; faded in over the build's bars (so the drop's first downbeat
/// plays at full level) and out over <see cref="FadeOutSeconds"/> up to the last bar line.
/// </summary>
public static class PreviewAudio
{
    public const double Seconds = 25;
    public const double FadeInSeconds = 0.5;
    public const double FadeOutSeconds = 1.0;

    /// <summary>
    /// How many samples of build come before the drop: two bars when a bar lasts 2 s or less, else
    /// one; never more bars than the song has before <paramref name="dropStart"/>.
    /// </summary>
    public static int LeadIn(int dropStart, int samplesPerBar, int sampleRate)
    {
        int bars = samplesPerBar <= 2 * sampleRate ? 2 : 1;
        return Math.Min(bars, dropStart / samplesPerBar) * samplesPerBar;
    }

    /// <summary>
    /// The preview of mono <paramref name="samples"/>: from <see cref="LeadIn"/> before
    /// <paramref name="dropStart"/>, the most whole bars that fit in <see cref="Seconds"/> (or
    /// that the song has left; what is left when not even a bar is). Both fades are linear in
    /// amplitude and reach zero on the first and the last sample, so the clip neither clicks in
    /// nor stops short; the fade-in ends before the drop.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The rate or the bar is not positive, or <paramref name="dropStart"/> is not a sample of the song.</exception>
    public static short[] Cut(ReadOnlySpan<short> samples, int sampleRate, int dropStart, int samplesPerBar)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(samplesPerBar);
        ArgumentOutOfRangeException.ThrowIfNegative(dropStart);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(dropStart, samples.Length);
        int leadIn = LeadIn(dropStart, samplesPerBar, sampleRate);
        int start = dropStart - leadIn;
        int left = samples.Length - start;
        int bars = Math.Min((int)(Seconds * sampleRate) / samplesPerBar, left / samplesPerBar);
        int length = bars > 0 ? bars * samplesPerBar : left;
        var preview = samples.Slice(start, length).ToArray();
        // A clip too short for both fades shares its length between them.
        int fadeIn = Math.Min((int)(FadeInSeconds * sampleRate), length / 3);
        if (leadIn > 0) fadeIn = Math.Min(fadeIn, leadIn / 2);
        int fadeOut = Math.Min((int)(FadeOutSeconds * sampleRate), length - fadeIn);
        for (int i = 0; i < fadeIn; i++) preview[i] = Scale(preview[i], i, fadeIn);
        for (int i = 0; i < fadeOut; i++) preview[length - 1 - i] = Scale(preview[length - 1 - i], i, fadeOut);
        return preview;
    }

    private static short Scale(short sample, int step, int steps) => (short)Math.Round((double)sample * step / steps);
}
