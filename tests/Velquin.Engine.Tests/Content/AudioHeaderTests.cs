/*
 * Checks what `AudioClipReader` takes from the headers of WAV, QOA and MP3 files, and the message
 * it gives when it refuses one. Good files are built in memory with a known shape and compared
 * with the clip. Bad ones start as good files with a few bytes patched or cut off, so the offsets
 * here depend on the layouts that `TestMedia` and `Mp3Frames` write.
 */
using System.Buffers.Binary;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Content;

public class AudioHeaderTests
{
    /// <summary>
    /// The rows with an extra chunk put an odd-sized one before fmt, so the reader has to walk the
    /// chunks and their padding instead of relying on fixed offsets.
    /// </summary>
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
        // Compared without a tolerance: 123457 / 48000 has to be divided as doubles, since a float
        // result would differ.
        Assert.Equal((double)samples / rate, clip.lengthAsDouble);
        Assert.Equal(AudioEncoding.Wav, clip.encodedAudio!.format);
        // The clip holds the very array it was read from, not a copy, so changing that array later
        // changes the clip's data too.
        Assert.Same(bytes, clip.encodedAudio.bytes);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    /// <summary>
    /// The sizes sit on the format's edges: 20 samples fill one slice, 5120 fill one frame, and
    /// 5121 need a second frame holding a single sample.
    /// </summary>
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

        // In the plain 44-byte header the bits per sample stand at offset 34, the format tag at 20
        // and the data chunk's size at 40.
        var eightBit = TestMedia.Wav(100);
        BinaryPrimitives.WriteUInt16LittleEndian(eightBit.AsSpan(34), 8);
        data.Add("8-bit wav", eightBit, "8-bit samples are not supported");

        var floatWav = TestMedia.Wav(100);
        BinaryPrimitives.WriteUInt16LittleEndian(floatWav.AsSpan(20), 3);
        data.Add("float wav", floatWav, "audio format 3 is not PCM");

        // The whole file is 44 + 200 = 244 bytes; cut to 100, its header still states 200 data
        // bytes where 56 remain.
        var cut = TestMedia.Wav(100)[..100];
        data.Add("cut wav", cut, "the 'data' chunk runs past the end of the file");

        // A stereo frame takes 4 bytes, so 398 of the 400 bytes make 99.5 frames.
        var oddData = TestMedia.Wav(100, channels: 2);
        BinaryPrimitives.WriteInt32LittleEndian(oddData.AsSpan(40), 398);
        data.Add("partial frame wav", oddData, "does not hold whole sample frames");

        // Spoils the first letter of the fmt chunk's id, so the chunk can still be stepped over
        // but no longer counts as fmt.
        var noFmt = TestMedia.Wav(10);
        noFmt[12] = (byte)'x';
        data.Add("no fmt", noFmt, "the fmt chunk is missing");

        data.Add("cut qoa", TestMedia.Qoa(6000)[..^1], "the file is cut short");

        var streaming = TestMedia.Qoa(100);
        BinaryPrimitives.WriteUInt32BigEndian(streaming.AsSpan(4), 0);
        data.Add("streaming qoa", streaming, "does not state its length");

        // Bytes 14 and 15 are the frame size, after the 8-byte file header. The true size here is
        // 8 + 16 + 5 slices * 8 = 64.
        var wrongSize = TestMedia.Qoa(100);
        BinaryPrimitives.WriteUInt16BigEndian(wrongSize.AsSpan(14), 999);
        data.Add("qoa frame size", wrongSize, "the first frame's size 999 does not match");

        var noChannels = TestMedia.Qoa(100);
        noChannels[8] = 0;
        data.Add("qoa no channels", noChannels, "0 channels is not valid");

        // With 100000 samples stated, more frames would have to follow the first, so it should be
        // a full one of 5120.
        var lying = TestMedia.Qoa(100);
        BinaryPrimitives.WriteUInt32BigEndian(lying.AsSpan(4), 100000);
        data.Add("qoa length beyond its frames", lying, "the first frame holds 100 samples, expected 5120");

        data.Add("qoa header only", TestMedia.Qoa(100)[..8], "too short to hold a frame");

        // A sound MP3, refused only because this list is read without `allowMp3`.
        data.Add("mp3 for a song", Mp3Frames.Mpeg1(3), "an MP3 file, which is not sample-exact; use WAV or QOA");
        return data;
    }

    /// <summary>
    /// The expected length is frames times samples per frame, 1152 for MPEG-1 and 576 for MPEG-2.
    /// Tags and the Info frame add nothing: seven frames between two tags give 7 * 1152 = 8064.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int> Mp3Files() => new()
    {
        { "one frame", Mp3Frames.Mpeg1(1), 1, 44100, 1152 },
        { "stereo", Mp3Frames.Mpeg1(100, mono: false), 2, 44100, 115200 },
        { "ID3v2 and ID3v1 tags", Mp3Frames.Mpeg1(7, id3v2Body: new byte[300], id3v1: true), 1, 44100, 7 * 1152 },
        { "an Info frame is not audio", Mp3Frames.Mpeg1(5, infoFrame: true), 1, 44100, 5 * 1152 },
        { "MPEG-2 halves the frame", Mp3Frames.Mpeg2(4), 1, 22050, 4 * 576 },
    };

    [Theory]
    [MemberData(nameof(Mp3Files))]
    public void Mp3_clips_take_their_length_from_the_frame_headers(string what, byte[] bytes, int channels, int rate, int samples)
    {
        var clip = AudioClipReader.Read(what, bytes, allowMp3: true);
        Assert.Equal(AudioEncoding.Mp3, clip.encodedAudio!.format);
        Assert.Equal((channels, rate, samples), (clip.channels, clip.frequency, clip.samples));
    }

    public static TheoryData<string, byte[], string> BadMp3Files()
    {
        var data = new TheoryData<string, byte[], string>();
        data.Add("random", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, "neither a WAV, a QOA nor an MP3 file");
        data.Add("cut mp3", Mp3Frames.Mpeg1(10)[..^5], "the file is cut short: the frame at byte");
        var junk = Mp3Frames.Mpeg1(10);
        // Frames are 417 bytes long here, so this overwrites the first header byte of the third
        // frame, at 834.
        junk[417 * 2] = 0x12;
        data.Add("junk between mp3 frames", junk, "no frame header at byte 834");
        data.Add("mp3 tag only", Mp3Frames.Mpeg1(0, id3v2Body: new byte[20]), "no audio frame after the tag");
        // The tag is a 10-byte header and a 20-byte body, so cutting at 25 ends the file inside
        // it.
        data.Add("mp3 tag past the end", Mp3Frames.Mpeg1(1, id3v2Body: new byte[20])[..25], "the ID3 tag runs past the end");
        var layerII = Mp3Frames.Mpeg1(3);
        // The layer bits of the second header byte now say layer II.
        layerII[1] = 0xFD;
        data.Add("mpeg layer II", layerII, "no MPEG layer III frame header at byte 0");
        var freeFormat = Mp3Frames.Mpeg1(3);
        freeFormat[2] = 0x00;
        data.Add("free-format mp3", freeFormat, "no MPEG layer III frame header");
        var rateChange = Mp3Frames.Mpeg1(3);
        // Sets the rate bits of the second frame only, from 44100 to 48000, so each header is
        // valid alone but the two disagree.
        rateChange[417 + 2] |= 0x04;
        data.Add("mp3 rate change", rateChange, "changes the MPEG version or sample rate");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadMp3Files))]
    public void Unusable_mp3_files_are_refused_with_a_clear_message(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipReader.Read(what, bytes, allowMp3: true));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unusable_files_are_refused_with_a_clear_message(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipReader.Read(what, bytes));
        // Only a fragment is compared, so the reader may put other details, such as the clip's
        // name, around it.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Unloading_audio_data_keeps_the_shape_of_the_clip()
    {
        var clip = AudioClipReader.Read("q", TestMedia.Qoa(44100));
        clip.UnloadAudioData();
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        // Only the encoded bytes go: the sample count and length must not be worked out from them
        // on demand.
        Assert.Null(clip.encodedAudio);
        Assert.Equal(44100, clip.samples);
        Assert.Equal(1f, clip.length);
    }
}
