using System.Buffers.Binary;
using System.Text;

namespace Velquin.Content.Mp3;

/// <summary>
/// The first frame of the stream: a frame of the same bitrate and mode whose side information is
/// zero (a decoder that does not know it plays 1152 samples of silence) and whose main data holds
/// an "Info" header (the constant-bitrate form of the Xing header: frame count, byte count, a seek
/// table) followed by the extension most decoders read for gapless playback: the encoder delay
/// and the padding at the end, in 12 bits each, and checksums of the audio and of the tag.
/// </summary>
internal static class InfoFrame
{
    /// <summary>Samples every Layer III decoder already drops or accounts for by itself (its own filterbank and overlap).</summary>
    public const int DecoderDelay = 529;

    /// <summary>The encoder's name in the tag's nine bytes.</summary>
    public const string EncoderName = "Velquin1 ";

    private const int Flags = 0x1 | 0x2 | 0x4 | 0x8;

    public static void WriteHeader(byte[] output, int position, bool padded, int channels, bool midSide)
    {
        int mode = channels == 1 ? 3 : 1;
        int extension = midSide ? 2 : 0;
        output[position] = 0xFF;
        // MPEG-1, Layer III, no CRC.
        output[position + 1] = 0xFB;
        output[position + 2] = (byte)((Mp3Tables.BitrateIndex << 4) | (padded ? 2 : 0));
        // Not copyrighted, original, no emphasis.
        output[position + 3] = (byte)((mode << 6) | (extension << 4) | 0x04);
    }

    /// <summary>
    /// Writes the info frame over the first <paramref name="frameBytes"/> bytes of
    /// <paramref name="stream"/>, whose audio frames follow. <paramref name="encoderDelay"/> and
    /// <paramref name="padding"/> are counted as the tag counts them, without the
    /// <see cref="DecoderDelay"/>: the frames hold encoderDelay samples, the input, then padding.
    /// </summary>
    public static void Write(byte[] stream, int frameBytes, int channels, int audioFrames, int encoderDelay, int padding)
    {
        Span<byte> frame = stream.AsSpan(0, frameBytes);
        frame.Clear();
        WriteHeader(stream, 0, frameBytes > 417, channels, midSide: false);
        int at = 4 + (channels == 1 ? 17 : 32);
        Span<byte> tag = frame[at..];
        "Info"u8.CopyTo(tag);
        BinaryPrimitives.WriteInt32BigEndian(tag[4..], Flags);
        BinaryPrimitives.WriteInt32BigEndian(tag[8..], audioFrames);
        BinaryPrimitives.WriteInt32BigEndian(tag[12..], stream.Length);
        // Seek table: at a constant bitrate the byte position grows with the time.
        for (int i = 0; i < 100; i++)
            tag[16 + i] = (byte)(i * 256 / 100);
        BinaryPrimitives.WriteInt32BigEndian(tag[116..], 0);

        Span<byte> extension = tag[120..];
        Encoding.ASCII.GetBytes(EncoderName, extension);
        // Tag revision 0, constant bitrate (method 1).
        extension[9] = 0x01;
        // No lowpass figure; no replay gain (8 bytes of zero); no flags.
        extension[20] = Mp3Tables.Bitrate / 1000;
        extension[21] = (byte)(encoderDelay >> 4);
        extension[22] = (byte)(((encoderDelay & 0xF) << 4) | (padding >> 8));
        extension[23] = (byte)padding;
        // Stereo mode (bits 2..4 of byte 24): 0 mono, 3 joint; source rate 44.1 kHz (01).
        extension[24] = (byte)(((channels == 1 ? 0 : 3) << 2) | 0x40);
        BinaryPrimitives.WriteInt32BigEndian(extension[28..], stream.Length);
        BinaryPrimitives.WriteUInt16BigEndian(extension[32..], Crc16(stream.AsSpan(frameBytes)));
        int tagEnd = at + 120 + 34;
        BinaryPrimitives.WriteUInt16BigEndian(frame[tagEnd..], Crc16(frame[..tagEnd]));
    }

    /// <summary>CRC-16 with the polynomial 0x8005, bits reflected, starting from zero.</summary>
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
        }
        return (ushort)crc;
    }
}
