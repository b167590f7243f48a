namespace Velquin.Content.Mp3;

/// <summary>
/// Encodes a whole signal frame by frame: filterbank, block switching on attacks, transform,
/// stereo choice, the psychoacoustic model's allowed noise per band shaped by scalefactors, one
/// level for the frame found by a bisection on the coded size, then header, side information and
/// Huffman data, the main data reaching back into the bytes earlier frames left (the bit
/// reservoir). The stream opens with an info frame that tells decoders the delay and padding.
/// </summary>
internal sealed class FrameEncoder
{
    private const int Bands = PolyphaseAnalysis.Bands;
    private const int StepsPerGranule = 18;
    private const int HeaderBytes = 4;
    private const int MinimumFrames = 2;

    /// <summary>Zero samples ahead of the signal so that the first filterbank window is all defined.</summary>
    private const int LeadIn = PolyphaseAnalysis.WindowLength;

    /// <summary>Whole bytes of a 128 kbit/s frame at 44.1 kHz, and the remainder that padding spreads.</summary>
    private const int FrameBytes = 144 * Mp3Tables.Bitrate / Mp3Tables.SampleRate;
    private const int PaddingRemainder = 144 * Mp3Tables.Bitrate % Mp3Tables.SampleRate;

    private static readonly float InverseRoot2 = MathF.Sqrt(0.5f);

    private readonly int _channels;
    private readonly int _sideInfoBytes;
    private readonly float[][] _signal;
    private readonly float[][] _subbands;
    private readonly float[][][] _lines;
    private readonly GranuleCoder[][] _coders;
    private readonly PsychoModel[] _models;
    private readonly int[][] _baseGain;
    private readonly int[][] _minimumGain;
    private readonly int[] _blockTypes;
    private readonly float[][][] _allowed;
    private readonly float[] _scratch = new float[Mp3Tables.GranuleSize];
    private readonly BitWriter _writer = new();
    /// <summary>One frame's main data before it is laid into the slots: at most four granules of 4095 bits.</summary>
    private readonly byte[] _mainData = new byte[4 * 4095 / 8 + 8];
    /// <summary>Where each audio frame's main-data slot lies: its place in the run of all slots, its file offset, its length.</summary>
    private readonly List<(long Slot, int File, int Length)> _slots;
    private long _slotTotal;
    private long _dataEnd;
    private int _paddingLag;
    private int _lastOffset;
    /// <summary>The offset the coders last quantised at.</summary>
    private int _quantisedAt = int.MinValue;

    private FrameEncoder(int channels, int frames)
    {
        _channels = channels;
        _sideInfoBytes = channels == 1 ? 17 : 32;
        int length = LeadIn + frames * Mp3Tables.FrameSize;
        _signal = new float[channels][];
        _subbands = new float[channels][];
        _models = new PsychoModel[channels];
        for (int ch = 0; ch < channels; ch++)
        {
            _signal[ch] = new float[length];
            // The previous granule's 18 rows, then this frame's two granules.
            _subbands[ch] = new float[3 * StepsPerGranule * Bands];
            _models[ch] = new PsychoModel();
        }
        _lines = new float[2][][];
        _allowed = new float[2][][];
        _coders = new GranuleCoder[2][];
        _baseGain = new int[2][];
        _minimumGain = new int[2][];
        for (int gr = 0; gr < 2; gr++)
        {
            _lines[gr] = new float[channels][];
            _allowed[gr] = new float[channels][];
            _coders[gr] = new GranuleCoder[channels];
            _baseGain[gr] = new int[channels];
            _minimumGain[gr] = new int[channels];
            for (int ch = 0; ch < channels; ch++)
            {
                _lines[gr][ch] = new float[Mp3Tables.GranuleSize];
                _allowed[gr][ch] = new float[GranuleCoder.LongBands * 3];
                _coders[gr][ch] = new GranuleCoder();
            }
        }
        _blockTypes = new int[2 * frames];
        _slots = new List<(long, int, int)>(frames);
    }

    /// <summary>
    /// Audio frames needed so that every input sample comes out of a decoder after the codec delay;
    /// at least two, because some decoders only trust a sync word that a second header confirms.
    /// </summary>
    public static int FramesFor(int samplesPerChannel) =>
        Math.Max(MinimumFrames, (samplesPerChannel + Mp3Encoder.EncoderDelaySamples + Mp3Tables.FrameSize - 1) / Mp3Tables.FrameSize);

    public static byte[] Encode(ReadOnlySpan<short> samples, int channels)
    {
        int perChannel = samples.Length / channels;
        int frames = FramesFor(perChannel);
        var encoder = new FrameEncoder(channels, frames);
        for (int ch = 0; ch < channels; ch++)
        {
            float[] signal = encoder._signal[ch];
            for (int i = 0; i < perChannel; i++)
                signal[LeadIn + i] = samples[i * channels + ch] / 32768f;
        }
        var needsShort = new bool[2 * frames];
        TransientDetector.Find(encoder._signal, LeadIn, frames * Mp3Tables.FrameSize, needsShort);
        BlockTypes.Assign(needsShort, encoder._blockTypes);

        // The info frame first, then the audio frames.
        var sizes = new int[frames + 1];
        long total = 0;
        for (int f = 0; f <= frames; f++)
        {
            sizes[f] = encoder.NextFrameBytes();
            total += sizes[f];
        }
        var output = new byte[total];
        int position = sizes[0];
        for (int f = 0; f < frames; f++)
        {
            encoder.EncodeFrame(f, output, position, sizes[f + 1]);
            position += sizes[f + 1];
        }
        // The tag counts both in the encoder's own terms: the decoder's 529 samples are not in them.
        int encoderDelay = Mp3Encoder.EncoderDelaySamples - InfoFrame.DecoderDelay;
        int padding = frames * Mp3Tables.FrameSize - encoderDelay - perChannel;
        InfoFrame.Write(output, sizes[0], channels, frames, encoderDelay, padding);
        return output;
    }

    /// <summary>The usual padding accumulator: one frame in about 1.04 gets the extra byte.</summary>
    private int NextFrameBytes()
    {
        _paddingLag -= PaddingRemainder;
        if (_paddingLag < 0)
        {
            _paddingLag += Mp3Tables.SampleRate;
            return FrameBytes + 1;
        }
        return FrameBytes;
    }

    private void EncodeFrame(int frame, byte[] output, int position, int frameBytes)
    {
        Analyse(frame);
        // The model hears left and right, as the listener does.
        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
                _models[ch].Allowed(_lines[gr][ch], _blockTypes[2 * frame + gr], _allowed[gr][ch]);
        bool midSide = _channels == 2 && PreferMidSide();
        if (midSide)
        {
            ToMidSide();
            // Mid and side noise both reach each ear, half of each: held to the smaller of the
            // two channels' allowances, together they stay within it.
            for (int gr = 0; gr < 2; gr++)
            {
                float[] left = _allowed[gr][0], right = _allowed[gr][1];
                for (int b = 0; b < left.Length; b++)
                    left[b] = right[b] = MathF.Min(left[b], right[b]);
            }
        }

        for (int gr = 0; gr < 2; gr++)
        {
            int blockType = _blockTypes[2 * frame + gr];
            for (int ch = 0; ch < _channels; ch++)
            {
                GranuleCoder coder = _coders[gr][ch];
                coder.Load(_lines[gr][ch], blockType);
                _baseGain[gr][ch] = coder.ShapeNoise(_allowed[gr][ch]);
                _minimumGain[gr][ch] = coder.MinimumGain();
            }
        }

        // The bit reservoir: bytes the frames before left unused, up to what main_data_begin
        // reaches. A frame with short blocks may spend all of it; a long one puts a little of its
        // own slot by until the reservoir holds enough for the next attack.
        int slotBytes = frameBytes - HeaderBytes - _sideInfoBytes;
        long slotStart = _slotTotal;
        int reservoir = (int)Math.Min(MaxReservoir, slotStart - _dataEnd);
        bool switched = false;
        for (int gr = 0; gr < 2; gr++)
            switched |= _blockTypes[2 * frame + gr] != BlockTypes.Normal;
        int budgetBytes = switched
            ? slotBytes + reservoir
            : Math.Min(slotBytes + reservoir, slotBytes * 15 / 16 + Math.Max(0, reservoir - ReservoirKept));
        int offset = FindOffset(budgetBytes * 8);
        if (offset != _quantisedAt)
            Bits(offset);

        _writer.Start(_mainData, 0);
        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
                _coders[gr][ch].Write(_writer);
        _writer.Flush();
        int used = (_writer.BitsWritten + 7) / 8;

        WriteHeader(output, position, frameBytes > FrameBytes, midSide);
        WriteSideInfo(output, position + HeaderBytes, reservoir);
        _slots.Add((slotStart, position + HeaderBytes + _sideInfoBytes, slotBytes));
        _slotTotal += slotBytes;
        long dataStart = slotStart - reservoir;
        CopyToSlots(output, dataStart, _mainData.AsSpan(0, used));
        _dataEnd = dataStart + used;
        // Slot bytes no frame's data takes stay zero.
    }

    /// <summary>The reservoir's reach: main_data_begin has 9 bits.</summary>
    private const int MaxReservoir = 511;

    /// <summary>Long frames save towards this many bytes for the next attack, and spend beyond it.</summary>
    private const int ReservoirKept = 400;

    /// <summary>Lays <paramref name="data"/> into the run of slots from place <paramref name="at"/> on.</summary>
    private void CopyToSlots(byte[] output, long at, ReadOnlySpan<byte> data)
    {
        int i = _slots.Count - 1;
        while (i > 0 && _slots[i].Slot > at)
            i--;
        while (data.Length > 0)
        {
            var (slot, file, length) = _slots[i];
            int within = (int)(at - slot);
            int take = Math.Min(length - within, data.Length);
            data[..take].CopyTo(output.AsSpan(file + within, take));
            data = data[take..];
            at += take;
            i++;
        }
    }

    private void Analyse(int frame)
    {
        Span<float> scratch = _scratch;
        for (int ch = 0; ch < _channels; ch++)
        {
            float[] signal = _signal[ch];
            Span<float> subbands = _subbands[ch];
            int firstStep = frame * 2 * StepsPerGranule;
            for (int t = 0; t < 2 * StepsPerGranule; t++)
            {
                int newest = LeadIn + (firstStep + t) * Bands + Bands - 1;
                PolyphaseAnalysis.Step(signal, newest, subbands.Slice((StepsPerGranule + t) * Bands, Bands), scratch);
            }
            for (int gr = 0; gr < 2; gr++)
                HybridTransform.Transform(subbands.Slice(gr * StepsPerGranule * Bands, 2 * StepsPerGranule * Bands), _lines[gr][ch], scratch, _blockTypes[2 * frame + gr]);
            subbands.Slice(2 * StepsPerGranule * Bands, StepsPerGranule * Bands).CopyTo(subbands);
        }
    }

    /// <summary>
    /// Mid/side pays when it makes the spectrum sparser; the sum of square roots of the magnitudes
    /// stands in for the coded size.
    /// </summary>
    private bool PreferMidSide()
    {
        double leftRight = 0;
        double midSide = 0;
        for (int gr = 0; gr < 2; gr++)
        {
            float[] left = _lines[gr][0];
            float[] right = _lines[gr][1];
            for (int i = 0; i < left.Length; i++)
            {
                float l = left[i];
                float r = right[i];
                leftRight += MathF.Sqrt(MathF.Abs(l)) + MathF.Sqrt(MathF.Abs(r));
                midSide += MathF.Sqrt(MathF.Abs(l + r)) + MathF.Sqrt(MathF.Abs(l - r));
            }
        }
        // The mid and side lines are scaled by 1/sqrt(2): their square roots by 2^(-1/4).
        return midSide * 0.8408964 < leftRight;
    }

    private void ToMidSide()
    {
        for (int gr = 0; gr < 2; gr++)
        {
            float[] left = _lines[gr][0];
            float[] right = _lines[gr][1];
            for (int i = 0; i < left.Length; i++)
            {
                float l = left[i];
                float r = right[i];
                left[i] = (l + r) * InverseRoot2;
                right[i] = (l - r) * InverseRoot2;
            }
        }
    }

    /// <summary>
    /// The lowest offset to every granule's gain for noise at its model's allowance (the finest
    /// noise for all bands alike, relative to what each may carry) whose coded size fits the budget.
    /// </summary>
    private int FindOffset(int budget)
    {
        // Neighbouring frames want much the same offset: bracket the last one first.
        int low = Math.Max(-255, _lastOffset - 8);
        int high = Math.Min(255, _lastOffset + 8);
        if (Bits(low) <= budget)
            low = -255;
        else if (Bits(high) > budget)
            high = 255;
        while (low < high)
        {
            int middle = (low + high) >> 1;
            if (Bits(middle) <= budget)
                high = middle;
            else
                low = middle + 1;
        }
        _lastOffset = high;
        return high;
    }

    private int Bits(int offset)
    {
        _quantisedAt = offset;
        int bits = 0;
        bool tooLong = false;
        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
            {
                int gain = Math.Clamp(_baseGain[gr][ch] + offset, _minimumGain[gr][ch], 255);
                int granule = _coders[gr][ch].Quantise(gain);
                // part2_3_length has 12 bits.
                tooLong |= granule > 4095;
                bits += granule;
            }
        return tooLong ? int.MaxValue : bits;
    }

    private void WriteHeader(byte[] output, int position, bool padded, bool midSide) =>
        InfoFrame.WriteHeader(output, position, padded, _channels, midSide);

    private void WriteSideInfo(byte[] output, int position, int mainDataBegin)
    {
        BitWriter w = _writer;
        w.Start(output, position);
        w.Write((uint)mainDataBegin, 9);
        w.Write(0, _channels == 1 ? 5 : 3);
        for (int ch = 0; ch < _channels; ch++)
            w.Write(0, 4);
        for (int gr = 0; gr < 2; gr++)
        {
            for (int ch = 0; ch < _channels; ch++)
            {
                GranuleCoder coder = _coders[gr][ch];
                ref readonly GranuleInfo g = ref coder.Info;
                w.Write((uint)g.Part23Length, 12);
                w.Write((uint)g.BigValues, 9);
                w.Write((uint)g.GlobalGain, 8);
                w.Write((uint)g.ScalefacCompress, 4);
                if (g.BlockType == BlockTypes.Normal)
                {
                    w.Write(0, 1);
                    w.Write((uint)g.Table0, 5);
                    w.Write((uint)g.Table1, 5);
                    w.Write((uint)g.Table2, 5);
                    w.Write((uint)g.Region0Count, 4);
                    w.Write((uint)g.Region1Count, 3);
                }
                else
                {
                    w.Write(1, 1);
                    w.Write((uint)g.BlockType, 2);
                    w.Write(0, 1);
                    w.Write((uint)g.Table0, 5);
                    w.Write((uint)g.Table1, 5);
                    for (int s = 0; s < 3; s++)
                        w.Write((uint)coder.SubblockGain[s], 3);
                }
                w.Write(0, 1);
                w.Write((uint)g.ScalefacScale, 1);
                w.Write((uint)g.Count1Table, 1);
            }
        }
        w.Flush();
    }
}
