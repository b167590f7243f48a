using Velquin.ContentTools.Tests.Synth;

namespace Velquin.ContentTools.Tests.Mp3;

/// <summary>The test signals at 44.1 kHz, as interleaved 16-bit samples.</summary>
internal static class Signals
{
    public const int SampleRate = 44100;

    public static short[] Tone(double frequency, double seconds, int channels)
    {
        int frames = (int)(seconds * SampleRate);
        var samples = new short[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            short value = (short)Math.Round(16000 * Math.Sin(2 * Math.PI * frequency * i / SampleRate));
            for (int ch = 0; ch < channels; ch++)
                samples[i * channels + ch] = value;
        }
        return samples;
    }

    /// <summary>
    /// Ten seconds of a rendered song from its drop; in stereo panned left of centre, so that the
    /// two channels differ in level.
    /// </summary>
    public static short[] SongExcerpt(int channels, double seconds = 10)
    {
        var song = Songs.Song(3);
        int frames = (int)(seconds * SampleRate);
        ReadOnlySpan<short> mono = song.MonoSum().AsSpan(song.DropStartSample, frames);
        if (channels == 1)
            return mono.ToArray();
        var samples = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = (short)(mono[i] * 0.9);
            samples[2 * i + 1] = (short)(mono[i] * 0.5);
        }
        return samples;
    }
}
