namespace Velquin.ContentTools.Previews;

/// <summary>
/// The sound of a song's preview: <see cref="Seconds"/> taken from the start of its first drop,
/// faded in over <see cref="FadeInSeconds"/> and out over <see cref="FadeOutSeconds"/>.
/// </summary>
public static class PreviewAudio
{
    public const double Seconds = 25;
    public const double FadeInSeconds = 0.5;
    public const double FadeOutSeconds = 1.0;

    /// <summary>
    /// The preview of mono <paramref name="samples"/> from <paramref name="start"/>: <see cref="Seconds"/>
    /// long, or up to the end of the song when less is left. Both fades are linear in amplitude and
    /// reach zero on the first and the last sample, so the clip neither clicks in nor stops short.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The rate is not positive or <paramref name="start"/> is not a sample of the song.</exception>
    public static short[] Cut(ReadOnlySpan<short> samples, int sampleRate, int start)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(start, samples.Length);
        int length = Math.Min(samples.Length - start, (int)(Seconds * sampleRate));
        var preview = samples.Slice(start, length).ToArray();
        // A clip too short for both fades shares its length between them.
        int fadeIn = Math.Min((int)(FadeInSeconds * sampleRate), length / 3);
        int fadeOut = Math.Min((int)(FadeOutSeconds * sampleRate), length - fadeIn);
        for (int i = 0; i < fadeIn; i++) preview[i] = Scale(preview[i], i, fadeIn);
        for (int i = 0; i < fadeOut; i++) preview[length - 1 - i] = Scale(preview[length - 1 - i], i, fadeOut);
        return preview;
    }

    private static short Scale(short sample, int step, int steps) => (short)Math.Round((double)sample * step / steps);
}
