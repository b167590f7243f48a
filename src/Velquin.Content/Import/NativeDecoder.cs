using Raylib_cs;

namespace Velquin.Content.Import;

/// <summary>
/// raylib's own decoders (dr_mp3, stb_vorbis), which need no window or sound device:
/// three to six times as fast as the managed ones on a stereo MP3, and stb_vorbis keeps every
/// frame of an OGG file whose pages NVorbis loses audio across. Where raylib's native library
/// cannot be loaded the managed decoders are used.
/// </summary>
public static class NativeDecoder
{
    private static readonly Lazy<bool> Usable = new(() =>
    {
        try
        {
            // A call with no side effect loads the library (the log level is the program's own).
            return !Raylib.IsWaveValid(default);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    });

    public static bool Available => Usable.Value;

    /// <summary>
    /// For a program without a window (velquin-content): raylib prints nothing of its own, so a
    /// command's output stays its one line. The game's window sets its own level.
    /// </summary>
    public static void Quiet()
    {
        if (Available) Raylib.SetTraceLogLevel(TraceLogLevel.None);
    }

    /// <summary>
    /// The file decoded whole to 16-bit samples, or null when the decoder finds no audio in it.
    /// <paramref name="extension"/> (".mp3", ".ogg") chooses the decoder; the first
    /// <paramref name="skip"/> frames are left out.
    /// </summary>
    internal static unsafe (short[] Samples, int Channels, int Rate)? Decode(byte[] file, string extension, long maxSamples, int skip)
    {
        var wave = Raylib.LoadWaveFromMemory(extension, file);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0) return null;
            int channels = (int)wave.Channels;
            long total = (long)wave.SampleCount * channels;
            if (total > maxSamples || total > Array.MaxLength) throw AudioFileDecoder.TooLong();
            int from = skip * channels < total ? skip * channels : 0;
            var samples = new short[total - from];
            if (wave.SampleSize != 16 && wave.SampleSize != 32) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, channels);
            if (wave.SampleSize == 16)
                new ReadOnlySpan<short>(wave.Data, (int)total)[from..].CopyTo(samples);
            else
                AudioFileDecoder.ToShorts(new ReadOnlySpan<float>(wave.Data, (int)total)[from..], samples);
            return (samples, channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
