using System.Buffers.Binary;
namespace Velquin.Content.Packaging;

/// <summary>
/// Encodes QOA as the samples come, a run of <see cref="QoaEncoder.FramesPerChunk"/> frames at a
/// time, into a seekable stream: the same bytes as <see cref="QoaEncoder.Encode(short[], int, int)"/>
/// gives for the whole clip, holding only one run (and the frame before it) of the samples. The
/// length in the file's header is written when the clip is finished.
/// </summary>
public sealed class QoaStreamWriter(Stream output)
{
    private int channels, rate;
    private short[] buffer = [];
    private int have; // samples of each channel in the run after the frame before it
    private bool previous;
    private long perChannel;
    private long start;
    private byte[] frameBytes = [];

    private int RunLength => QoaEncoder.FramesPerChunk * QoaTables.FrameLength;

    /// <summary>Writes the file's header; called once, before the first samples.</summary>
    public void Begin(int channels, int sampleRate)
    {
        if (channels < 1 || channels > QoaTables.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"QOA holds 1 to {QoaTables.MaxChannels} channels");
        if (sampleRate < 1 || sampleRate > 0xFFFFFF) throw new ArgumentOutOfRangeException(nameof(sampleRate), "QOA sample rates are 1 to 16777215");
        this.channels = channels;
        rate = sampleRate;
        buffer = new short[(QoaTables.FrameLength + RunLength) * channels];
        frameBytes = new byte[QoaTables.FrameSize(channels, QoaTables.FrameLength)];
        start = output.Position;
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x716f6166); // "qoaf"
        output.Write(header);
    }

    /// <summary>Interleaved samples, whole frames of every channel.</summary>
    public void Add(ReadOnlySpan<short> samples)
    {
        while (!samples.IsEmpty)
        {
            int room = (RunLength - have) * channels;
            int n = Math.Min(room, samples.Length);
            samples[..n].CopyTo(buffer.AsSpan((QoaTables.FrameLength + have) * channels));
            have += n / channels;
            samples = samples[n..];
            if (have == RunLength) Run();
        }
    }

    /// <summary>Encodes what is left and writes the clip's length into its header.</summary>
    public void Finish()
    {
        if (have > 0) Run();
        if (perChannel == 0) throw new InvalidOperationException("QOA cannot hold an empty clip (a length of 0 means a stream)");
        if (perChannel > uint.MaxValue) throw new InvalidOperationException("too many samples for one QOA file");
        long end = output.Position;
        output.Position = start + 4;
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)perChannel);
        output.Write(length);
        output.Position = end;
    }

    private void Run()
    {
        Span<QoaPredictor> lms = stackalloc QoaPredictor[channels];
        for (int c = 0; c < channels; c++) lms[c] = QoaPredictor.Initial;
        int frame = QoaTables.FrameLength * channels;
        // As the whole-clip encoder does: the frame before a run is encoded once more, into
        // scratch, so the run starts from a predictor that has learnt the music.
        if (previous) QoaEncoder.EncodeFrame(buffer.AsSpan(0, frame), channels, rate, lms, frameBytes);
        for (int f = 0; f * QoaTables.FrameLength < have; f++)
        {
            int length = Math.Min(QoaTables.FrameLength, have - f * QoaTables.FrameLength);
            var samples = buffer.AsSpan((QoaTables.FrameLength + f * QoaTables.FrameLength) * channels, length * channels);
            int size = QoaTables.FrameSize(channels, length);
            QoaEncoder.EncodeFrame(samples, channels, rate, lms, frameBytes);
            output.Write(frameBytes, 0, size);
        }
        perChannel += have;
        // The run's last frame is the next run's frame before.
        buffer.AsSpan(RunLength * channels, frame).CopyTo(buffer);
        previous = true;
        have = 0;
    }
}
