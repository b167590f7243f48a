namespace Velquin.Content.Previews;

/// <summary>
/// The sound of a song's preview: one or two bars of the build, then the first drop up to the end
/// of a four-bar phrase, the last that leaves room for the fade within <see cref="Seconds"/>; faded
/// in over the build's bars (so the drop's first downbeat plays at full level) and out over
/// <see cref="FadeOutSeconds"/> after the phrase has ended: the next phrase's first downbeat rings
/// out, the phrase itself always plays to its end at full level.
/// </summary>
public static class PreviewAudio
{
    public const double Seconds = 25;
    public const double FadeInSeconds = 0.5;
    public const double FadeOutSeconds = 1.0;

    /// <summary>The drop's phrases are four bars long, counted from its first downbeat.</summary>
    public const int PhraseBars = 4;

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
    /// Bars of the drop the preview plays at full level: the most whole phrases of
    /// <see cref="PhraseBars"/> that fit with the lead-in and the fade in <see cref="Seconds"/>, and
    /// that the drop (of <paramref name="dropBars"/> bars) and the song (<paramref name="songLength"/>
    /// samples) have. When not even one phrase fits, the most whole bars that do.
    /// </summary>
    public static int DropBars(int dropStart, int samplesPerBar, int sampleRate, int dropBars, int songLength)
    {
        int leadIn = LeadIn(dropStart, samplesPerBar, sampleRate);
        int fade = (int)(FadeOutSeconds * sampleRate);
        long room = (long)(Seconds * sampleRate) - leadIn - fade;
        int barsLeft = (songLength - dropStart) / samplesPerBar;
        int fitting = (int)Math.Max(0, Math.Min(room / samplesPerBar, Math.Min(dropBars, barsLeft)));
        int phrases = fitting / PhraseBars * PhraseBars;
        return phrases > 0 ? phrases : fitting;
    }

    /// <summary>
    /// The preview of mono <paramref name="samples"/>: from <see cref="LeadIn"/> before
    /// <paramref name="dropStart"/>, <see cref="DropBars"/> of the drop, then a fade over
    /// <see cref="FadeOutSeconds"/> (when the song ends with the phrase, over the phrase's last
    /// second). Both fades are linear in amplitude
    /// and reach zero on the first and the last sample, so the clip neither clicks in nor stops
    /// short; the fade-in ends before the drop. A song with not even a bar of drop left gives what
    /// is left, faded at both ends.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The rate or the bar is not positive, or <paramref name="dropStart"/> is not a sample of the song.</exception>
    public static short[] Cut(ReadOnlySpan<short> samples, int sampleRate, int dropStart, int samplesPerBar, int dropBars = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(samplesPerBar);
        ArgumentOutOfRangeException.ThrowIfNegative(dropStart);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(dropStart, samples.Length);
        int leadIn = LeadIn(dropStart, samplesPerBar, sampleRate);
        int start = dropStart - leadIn;
        int bars = DropBars(dropStart, samplesPerBar, sampleRate, dropBars, samples.Length);
        int full = leadIn + bars * samplesPerBar;
        int fadeOut = (int)(FadeOutSeconds * sampleRate);
        // Where the song ends at the phrase end, the fade takes the phrase's last second instead.
        int length = full + Math.Min(fadeOut, samples.Length - start - full);
        if (bars == 0)
        {
            // Not a bar of drop: what is left, faded out over its last second.
            length = Math.Min(samples.Length - start, (int)(Seconds * sampleRate));
            fadeOut = Math.Min((int)(FadeOutSeconds * sampleRate), length / 3);
        }
        var preview = samples.Slice(start, length).ToArray();
        // A clip too short for both fades shares its length between them.
        int fadeIn = Math.Min((int)(FadeInSeconds * sampleRate), length / 3);
        if (leadIn > 0) fadeIn = Math.Min(fadeIn, leadIn / 2);
        fadeOut = Math.Min(fadeOut, length - fadeIn);
        for (int i = 0; i < fadeIn; i++) preview[i] = Scale(preview[i], i, fadeIn);
        for (int i = 0; i < fadeOut; i++) preview[length - 1 - i] = Scale(preview[length - 1 - i], i, fadeOut);
        return preview;
    }

    private static short Scale(short sample, int step, int steps) => (short)Math.Round((double)sample * step / steps);
}
