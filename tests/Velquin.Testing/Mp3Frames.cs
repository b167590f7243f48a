namespace Velquin.Testing;

/// <summary>
/// Builds MP3 files of silent frames (valid headers, all-zero side information and data), which
/// decoders play as silence. Shared by the test projects.
/// </summary>
public static class Mp3Frames
{
    /// <summary>MPEG-1 layer III at 44.1 kHz, 128 kbit/s: 1152 samples per frame, 417 or 418 bytes.</summary>
    public const int SamplesPerFrame = 1152;

    /// <summary><paramref name="frames"/> frames; padding on every third, as encoders spread it.</summary>
    public static byte[] Mpeg1(int frames, bool mono = true, byte[]? id3v2Body = null, bool id3v1 = false, bool infoFrame = false)
    {
        using var ms = new MemoryStream();
        if (id3v2Body != null)
        {
            int n = id3v2Body.Length;
            ms.Write("ID3"u8);
            ms.Write([4, 0, 0, (byte)((n >> 21) & 0x7F), (byte)((n >> 14) & 0x7F), (byte)((n >> 7) & 0x7F), (byte)(n & 0x7F)]);
            ms.Write(id3v2Body);
        }
        for (int i = 0; i < frames + (infoFrame ? 1 : 0); i++)
        {
            bool pad = i % 3 == 2;
            var frame = new byte[417 + (pad ? 1 : 0)];
            frame[0] = 0xFF;
            frame[1] = 0xFB;                              // MPEG-1, layer III, no CRC
            frame[2] = (byte)(0x90 | (pad ? 0x02 : 0));   // 128 kbit/s, 44.1 kHz
            frame[3] = mono ? (byte)0xC0 : (byte)0x40;    // mono or joint stereo
            if (infoFrame && i == 0) "Info"u8.CopyTo(frame.AsSpan(4 + (mono ? 17 : 32)));
            ms.Write(frame);
        }
        if (id3v1)
        {
            var tag = new byte[128];
            "TAG"u8.CopyTo(tag);
            ms.Write(tag);
        }
        return ms.ToArray();
    }

    /// <summary>One MPEG-2 layer III frame header at 22.05 kHz, 64 kbit/s, mono: 576 samples in 208 bytes.</summary>
    public static byte[] Mpeg2(int frames)
    {
        var bytes = new byte[208 * frames];
        for (int i = 0; i < frames; i++)
        {
            bytes[i * 208] = 0xFF;
            bytes[i * 208 + 1] = 0xF3;   // MPEG-2, layer III, no CRC
            bytes[i * 208 + 2] = 0x80;   // 64 kbit/s, 22.05 kHz
            bytes[i * 208 + 3] = 0xC0;
        }
        return bytes;
    }
}
