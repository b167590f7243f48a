using System.Buffers.Binary;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// The bytes a music stream plays from: the clip decoded once and written as 16-bit PCM WAV,
/// followed by a short run of silence. An MP3 whose info frame gives its encoder delay and padding
/// is cut to the clip itself, so it starts on its first sample and loops without a gap.
/// </summary>
/// <remarks>
/// Decoding up front makes every seek sample-exact (the library seeks a QOA stream only to the
/// start of a 5120-sample frame). The silence is there because the library stops a stream that
/// does not loop as soon as its last frames are queued, cutting off what was still buffered; the
/// voice ends the clip itself at its true length, inside the silence.
/// </remarks>
internal static unsafe class StreamBytes
{
    private const int HeaderSize = 44;

    /// <summary>Seconds of silence after the clip: more than the stream's two buffers.</summary>
    public const double TailSeconds = 0.5;

    /// <summary>The clip's samples as 16-bit PCM WAV with the silent tail; null if the library cannot decode them.</summary>
    public static byte[]? Build(EncodedAudio audio)
    {
        var wave = LoadWave(audio);
        if (wave.Data == null || wave.SampleRate == 0 || wave.Channels == 0)
        {
            if (wave.Data != null) Raylib_cs.Raylib.UnloadWave(wave);
            return null;
        }
        try
        {
            if (wave.SampleSize != 16) Raylib_cs.Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
            int channels = (int)wave.Channels;
            int rate = (int)wave.SampleRate;
            long frames = wave.SampleCount;
            long first = 0;
            if (audio.trim is { } trim)
            {
                // Gapless: the encoder's and decoder's delay off the front, the padding off the end.
                // The library plays the info frame as a frame of silence; the count tells.
                long extra = Math.Clamp(frames - trim.decodedSamples, 0, 1152);
                first = Math.Min(frames, extra + trim.skip);
                frames = Math.Min(trim.length, frames - first);
            }
            long tail = (long)Math.Ceiling(TailSeconds * rate);
            long dataBytes = (frames + tail) * channels * 2;
            if (HeaderSize + dataBytes > Array.MaxLength) return null;
            var bytes = new byte[HeaderSize + dataBytes];
            WriteHeader(bytes, channels, rate, (int)dataBytes);
            new ReadOnlySpan<byte>((byte*)wave.Data + first * channels * 2, checked((int)(frames * channels * 2))).CopyTo(bytes.AsSpan(HeaderSize));
            return bytes;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The clip decoded by the library into a wave of its own memory; Data is null on failure.</summary>
    public static Wave LoadWave(EncodedAudio audio)
    {
        var bytes = audio.bytes;
        if (bytes.Length == 0) return default;
        ReadOnlySpan<byte> ext = audio.format switch
        {
            AudioEncoding.Qoa => ".qoa\0"u8,
            AudioEncoding.Mp3 => ".mp3\0"u8,
            _ => ".wav\0"u8,
        };
        fixed (byte* e = ext)
        fixed (byte* data = bytes)
            // The wave is a copy: the bytes need only stay put during the call.
            return Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)e, data, bytes.Length);
    }

    /// <summary>A WAV of <paramref name="seconds"/> of mono silence.</summary>
    public static byte[] Silence(int rate, double seconds)
    {
        int dataBytes = (int)(rate * seconds) * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        WriteHeader(bytes, 1, rate, dataBytes);
        return bytes;
    }

    private static void WriteHeader(Span<byte> b, int channels, int rate, int dataBytes)
    {
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
    }
}
