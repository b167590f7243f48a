using Raylib_cs;
using Velquin.Content.Mp3;
using Xunit.Abstractions;

namespace Velquin.ContentTools.Tests.Mp3;

/// <summary>
/// The same streams through raylib's MP3 loader, where its native library loads on this machine;
/// loading a wave needs neither a window nor an audio device.
/// </summary>
public sealed class RaylibDecodeTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void Raylib_loads_the_stream_and_hears_the_song(int channels)
    {
        short[] source = Signals.SongExcerpt(channels, seconds: 4);
        byte[] mp3 = Mp3Encoder.Encode(source, Signals.SampleRate, channels);

        Wave wave;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            wave = Raylib.LoadWaveFromMemory(".mp3", mp3);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            NeedsDesktop.SkipNoNative($"raylib's native library is not usable here ({e.GetType().Name})");
            return;
        }

        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal(channels, (int)wave.Channels);
            Assert.Equal(Signals.SampleRate, (int)wave.SampleRate);
            Assert.Equal(FrameHeader.ReadAll(mp3).Count * 1152, (int)wave.SampleCount);

            using var folder = new TempFolder();
            string wav = folder.File("decoded.wav");
            Assert.True(Raylib.ExportWave(wave, wav));
            var decoded = ReadFloatWav(File.ReadAllBytes(wav), channels);
            // This raylib's loader does not read the info frame: it plays it as one frame of
            // silence, and the song comes a frame later than the codec delay.
            int expected = Mp3Encoder.EncoderDelaySamples + 1152;
            var (delay, snr) = decoded.BestAlignment(source, expected);
            output.WriteLine($"raylib, {channels} channel(s): best delay {delay}, SNR {snr:F2} dB (worst channel)");
            Assert.Equal(expected, delay);
            Assert.All(decoded.Samples.AsSpan(0, 1152 * channels).ToArray(), s => Assert.Equal(0f, s));
            // A song excerpt: its noisy highs come back as sound, not as waveform (see the NLayer test).
            Assert.True(snr >= (channels == 1 ? 15 : 8), $"SNR {snr:F2} dB");
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The samples of the 32-bit float WAV file raylib writes for decoded MP3.</summary>
    private static DecodedAudio ReadFloatWav(byte[] file, int channels)
    {
        int at = 12;
        while (at + 8 <= file.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int size = BitConverter.ToInt32(file, at + 4);
            if (id == "fmt ")
            {
                Assert.Equal(3, BitConverter.ToInt16(file, at + 8));
                Assert.Equal(32, BitConverter.ToInt16(file, at + 22));
            }
            if (id == "data")
            {
                var samples = new float[size / 4];
                Buffer.BlockCopy(file, at + 8, samples, 0, size);
                return new DecodedAudio(samples, channels, Signals.SampleRate);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
