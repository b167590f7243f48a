using System.Buffers.Binary;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Content;

public class AudioHeaderTests
{
    [Theory]
    [InlineData(0, 1, 44100, false)]
    [InlineData(1, 1, 44100, false)]
    [InlineData(44100, 2, 44100, true)]
    [InlineData(123457, 2, 48000, false)]
    [InlineData(22050, 1, 22050, true)]
    public void Wav_clips_have_the_exact_shape_of_their_file(int samples, int channels, int rate, bool extraChunk)
    {
        var bytes = TestMedia.Wav(samples, channels, rate, tone: true, extraChunk: extraChunk);
        var clip = AudioClipReader.Read("w", bytes);
        Assert.Equal(samples, clip.samples);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal((double)samples / rate, clip.lengthAsDouble);
        Assert.Equal(AudioEncoding.Wav, clip.encodedAudio!.format);
        Assert.Same(bytes, clip.encodedAudio.bytes);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    [Theory]
    [InlineData(1, 1, 44100)]
    [InlineData(20, 1, 44100)]
    [InlineData(5120, 2, 44100)]
    [InlineData(5121, 2, 48000)]
    [InlineData(3 * 44100 + 7, 1, 44100)]
    [InlineData(10000, 8, 8000)]
    public void Qoa_clips_have_the_exact_shape_of_their_file(int samples, int channels, int rate)
    {
        var clip = AudioClipReader.Read("q", TestMedia.Qoa(samples, channels, rate));
        Assert.Equal(samples, clip.samples);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(AudioEncoding.Qoa, clip.encodedAudio!.format);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var data = new TheoryData<string, byte[], string>();
        data.Add("random", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, "neither a WAV nor a QOA file");
        data.Add("empty", Array.Empty<byte>(), "neither a WAV nor a QOA file");

        var eightBit = TestMedia.Wav(100);
        BinaryPrimitives.WriteUInt16LittleEndian(eightBit.AsSpan(34), 8);
        data.Add("8-bit wav", eightBit, "8-bit samples are not supported");

        var floatWav = TestMedia.Wav(100);
        BinaryPrimitives.WriteUInt16LittleEndian(floatWav.AsSpan(20), 3);
        data.Add("float wav", floatWav, "audio format 3 is not PCM");

        var cut = TestMedia.Wav(100)[..100];
        data.Add("cut wav", cut, "the 'data' chunk runs past the end of the file");

        var oddData = TestMedia.Wav(100, channels: 2);
        BinaryPrimitives.WriteInt32LittleEndian(oddData.AsSpan(40), 398);
        data.Add("partial frame wav", oddData, "does not hold whole sample frames");

        var noFmt = TestMedia.Wav(10);
        noFmt[12] = (byte)'x';
        data.Add("no fmt", noFmt, "the fmt chunk is missing");

        data.Add("cut qoa", TestMedia.Qoa(6000)[..^1], "the file is cut short");

        var streaming = TestMedia.Qoa(100);
        BinaryPrimitives.WriteUInt32BigEndian(streaming.AsSpan(4), 0);
        data.Add("streaming qoa", streaming, "does not state its length");

        var wrongSize = TestMedia.Qoa(100);
        BinaryPrimitives.WriteUInt16BigEndian(wrongSize.AsSpan(14), 999);
        data.Add("qoa frame size", wrongSize, "the first frame's size 999 does not match");

        var noChannels = TestMedia.Qoa(100);
        noChannels[8] = 0;
        data.Add("qoa no channels", noChannels, "0 channels is not valid");

        var lying = TestMedia.Qoa(100);
        BinaryPrimitives.WriteUInt32BigEndian(lying.AsSpan(4), 100000);
        data.Add("qoa length beyond its frames", lying, "the first frame holds 100 samples, expected 5120");

        data.Add("qoa header only", TestMedia.Qoa(100)[..8], "too short to hold a frame");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unusable_files_are_refused_with_a_clear_message(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipReader.Read(what, bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Unloading_audio_data_keeps_the_shape_of_the_clip()
    {
        var clip = AudioClipReader.Read("q", TestMedia.Qoa(44100));
        clip.UnloadAudioData();
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.Null(clip.encodedAudio);
        Assert.Equal(44100, clip.samples);
        Assert.Equal(1f, clip.length);
    }
}
