namespace Velquin.Content.Mp3;

/// <summary>
/// Encodes a whole signal frame by frame: filterbank, transform, stereo choice, one global gain per
/// frame found by a bisection on the coded size, then header, side information and Huffman data.
/// Each frame carries its own main data (no bit reservoir), so every frame decodes on its own.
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
    private readonly float[] _scratch = new float[Mp3Tables.GranuleSize];
    private readonly BitWriter _writer = new();
    private int _paddingLag;

    private FrameEncoder(int channels, int frames)
    {
        _channels = channels;
        _sideInfoBytes = channels == 1 ? 17 : 32;
        int length = LeadIn + frames * Mp3Tables.FrameSize;
        _signal = new float[channels][];
        _subbands = new float[channels][];
        for (int ch = 0; ch < channels; ch++)
        {
            _signal[ch] = new float[length];
            // The previous granule's 18 rows, then this frame's two granules.
            _subbands[ch] = new float[3 * StepsPerGranule * Bands];
        }
        _lines = new float[2][][];
        _coders = new GranuleCoder[2][];
        for (int gr = 0; gr < 2; gr++)
        {
            _lines[gr] = new float[channels][];
            _coders[gr] = new GranuleCoder[channels];
            for (int ch = 0; ch < channels; ch++)
            {
                _lines[gr][ch] = new float[Mp3Tables.GranuleSize];
                _coders[gr][ch] = new GranuleCoder();
            }
        }
    }

    /// <summary>
    /// Frames needed so that every input sample comes out of a decoder after the codec delay; at
    /// least two, because some decoders only trust a sync word that a second header confirms.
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

        var sizes = new int[frames];
        long total = 0;
        for (int f = 0; f < frames; f++)
        {
            sizes[f] = encoder.NextFrameBytes();
            total += sizes[f];
        }
        var output = new byte[total];
        int position = 0;
        for (int f = 0; f < frames; f++)
        {
            encoder.EncodeFrame(f, output, position, sizes[f]);
            position += sizes[f];
        }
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
        bool midSide = _channels == 2 && PreferMidSide();
        if (midSide)
            ToMidSide();

        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
                _coders[gr][ch].Load(_lines[gr][ch]);

        int budget = (frameBytes - HeaderBytes - _sideInfoBytes) * 8;
        int gain = FindGain(budget);
        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
                _coders[gr][ch].Quantise(gain);

        WriteHeader(output, position, frameBytes > FrameBytes, midSide);
        WriteSideInfo(output, position + HeaderBytes);
        int mainStart = position + HeaderBytes + _sideInfoBytes;
        _writer.Start(output, mainStart);
        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
                _coders[gr][ch].Write(_writer);
        _writer.Flush();
        // The rest of the frame stays zero: ancillary bytes after the last granule.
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
                HybridTransform.Transform(subbands.Slice(gr * StepsPerGranule * Bands, 2 * StepsPerGranule * Bands), _lines[gr][ch], scratch);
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

    /// <summary>The finest global gain, shared by the frame's granules, whose coded lines fit the budget.</summary>
    private int FindGain(int budget)
    {
        int low = 0;
        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
                low = Math.Max(low, _coders[gr][ch].MinimumGain());
        int high = 255;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (Bits(middle) <= budget)
                high = middle;
            else
                low = middle + 1;
        }
        return high;
    }

    private int Bits(int gain)
    {
        int bits = 0;
        for (int gr = 0; gr < 2; gr++)
            for (int ch = 0; ch < _channels; ch++)
                bits += _coders[gr][ch].Quantise(gain);
        return bits;
    }

    private void WriteHeader(byte[] output, int position, bool padded, bool midSide)
    {
        int mode = _channels == 1 ? 3 : 1;
        int extension = midSide ? 2 : 0;
        output[position] = 0xFF;
        // MPEG-1, Layer III, no CRC.
        output[position + 1] = 0xFB;
        output[position + 2] = (byte)((Mp3Tables.BitrateIndex << 4) | (padded ? 2 : 0));
        // Not copyrighted, original, no emphasis.
        output[position + 3] = (byte)((mode << 6) | (extension << 4) | 0x04);
    }

    private void WriteSideInfo(byte[] output, int position)
    {
        BitWriter w = _writer;
        w.Start(output, position);
        w.Write(0, 9);
        w.Write(0, _channels == 1 ? 5 : 3);
        for (int ch = 0; ch < _channels; ch++)
            w.Write(0, 4);
        for (int gr = 0; gr < 2; gr++)
        {
            for (int ch = 0; ch < _channels; ch++)
            {
                ref readonly GranuleInfo g = ref _coders[gr][ch].Info;
                w.Write((uint)g.Part23Length, 12);
                w.Write((uint)g.BigValues, 9);
                w.Write((uint)g.GlobalGain, 8);
                w.Write(0, 4);
                w.Write(0, 1);
                w.Write((uint)g.Table0, 5);
                w.Write((uint)g.Table1, 5);
                w.Write((uint)g.Table2, 5);
                w.Write((uint)g.Region0Count, 4);
                w.Write((uint)g.Region1Count, 3);
                w.Write(0, 1);
                w.Write(0, 1);
                w.Write((uint)g.Count1Table, 1);
            }
        }
        w.Flush();
    }
}
