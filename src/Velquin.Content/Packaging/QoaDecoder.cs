/*
 * Turns a complete QOA byte span into samples in one pass, trusting no length field before
 * checking it against the bytes present. Decode reads the file header, then walks the frames,
 * reloading every channel's predictor from each frame header, so state never carries over from one
 * frame to the next. Within a frame the channels take turns slice by slice, and each decoded
 * sample feeds the predictor for the following one. Malformed input ends in the
 * InvalidDataException that Fail builds.
 */
using System.Buffers.Binary;

namespace Velquin.Content.Packaging;

/// <summary>Decodes a QOA file of known length back to interleaved 16-bit PCM.</summary>
public static class QoaDecoder
{
    /// <exception cref="InvalidDataException">The bytes are not a whole QOA file.</exception>
    public static (short[] Samples, int Channels, int SampleRate) Decode(ReadOnlySpan<byte> bytes)
    {
        // Sixteen bytes cover the file header and the first frame's header, so the reads up to
        // byte 11 below stay in range.
        if (bytes.Length < 16 || !bytes[..4].SequenceEqual("qoaf"u8)) throw Fail("not a QOA file");
        uint total = BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]);
        if (total == 0) throw Fail("the file does not state its length");
        int channels = bytes[8];
        int rate = bytes[9] << 16 | bytes[10] << 8 | bytes[11];
        if (channels < 1 || channels > QoaTables.MaxChannels || rate == 0) throw Fail("the first frame header is not valid");
        // Widened to long because the product can overflow 32 bits, and the result must fit an
        // array length.
        if ((long)total * channels > int.MaxValue) throw Fail("the file is too long");

        var output = new short[total * channels];
        Span<QoaPredictor> lms = stackalloc QoaPredictor[channels];
        var dequantise = QoaTables.Dequantise;
        int p = 8;
        long done = 0;
        while (done < total)
        {
            if (p + 8 + 16 * channels > bytes.Length) throw Fail($"the file ends inside the frame at byte {p}");
            ulong header = BinaryPrimitives.ReadUInt64BigEndian(bytes[p..]);
            int frameChannels = (int)(header >> 56);
            int frameRate = (int)(header >> 32 & 0xFFFFFF);
            int length = (int)(header >> 16 & 0xFFFF);
            int size = (int)(header & 0xFFFF);
            if (frameChannels != channels || frameRate != rate) throw Fail($"the frame at byte {p} changes channels or rate");
            // The bound by total - done keeps every write below inside the output.
            if (length == 0 || length > QoaTables.FrameLength || length > total - done) throw Fail($"the frame at byte {p} holds {length} samples");
            // The slice loop has no length check of its own, so the size is settled here.
            if (size != QoaTables.FrameSize(channels, length) || p + size > bytes.Length) throw Fail($"the frame at byte {p} has a wrong size or is cut short");
            int q = p + 8;
            for (int c = 0; c < channels; c++)
            {
                ulong history = BinaryPrimitives.ReadUInt64BigEndian(bytes[q..]);
                ulong weights = BinaryPrimitives.ReadUInt64BigEndian(bytes[(q + 8)..]);
                // Each cast to short keeps the low 16 bits and restores the sign; h0 is the oldest
                // sample, h3 the newest.
                lms[c] = new QoaPredictor
                {
                    h0 = (short)(history >> 48), h1 = (short)(history >> 32), h2 = (short)(history >> 16), h3 = (short)history,
                    w0 = (short)(weights >> 48), w1 = (short)(weights >> 32), w2 = (short)(weights >> 16), w3 = (short)weights,
                };
                q += 16;
            }
            for (int index = 0; index < length; index += QoaTables.SliceLength)
            {
                int sliceLength = Math.Min(QoaTables.SliceLength, length - index);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(bytes[q..]);
                    q += 8;
                    int scale = (int)(slice >> 60);
                    // With the 4-bit scale gone, the next 3-bit code is at the top. A short last
                    // slice still fills eight bytes, its unused low bits unread.
                    slice <<= 4;
                    for (int i = 0; i < sliceLength; i++)
                    {
                        int predicted = lms[c].Predict();
                        // Eight entries per scale: scale 2 with code 5 reads entry 21.
                        int dequantised = dequantise[scale * 8 + (int)(slice >> 61)];
                        int reconstructed = QoaPredictor.ClampSample(predicted + dequantised);
                        output[(done + index + i) * channels + c] = (short)reconstructed;
                        slice <<= 3;
                        // Takes the clamped sample, as the encoder does; otherwise the predictions
                        // would drift apart until the next frame header.
                        lms[c].Update(reconstructed, dequantised);
                    }
                }
            }
            // Bytes after the frame that completes the total are ignored.
            done += length;
            p += size;
        }
        return (output, channels, rate);
    }

    private static InvalidDataException Fail(string message) => new("QOA audio: " + message + ".");
}
