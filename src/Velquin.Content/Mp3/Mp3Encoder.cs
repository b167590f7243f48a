namespace Velquin.Content.Mp3;

/// <summary>
/// MPEG-1 Layer III encoder: 44.1 kHz, mono or joint stereo, constant 128 kbit/s, short blocks on
/// attacks, noise shaped to a masking model, a bit reservoir. The stream opens with an info frame
/// that holds the frame count, the delay and the padding; no ID3 tag.
/// </summary>
public static class Mp3Encoder
{
    /// <summary>
    /// Samples by which a decoder's output lags the input: the filterbank pair plus one granule of
    /// transform overlap. Output sample n + delay is input sample n, in a decoder that skips the
    /// info frame and does not trim (one that trims by the info frame plays the input exactly).
    /// </summary>
    public static int EncoderDelaySamples => 1057;

    /// <summary>
    /// Encodes interleaved 16-bit samples. Only 44100 Hz and one or two channels are accepted.
    /// The stream is long enough that every input sample is decoded after the delay.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (sampleRate != Mp3Tables.SampleRate)
            throw new ArgumentException($"Only {Mp3Tables.SampleRate} Hz is encoded, not {sampleRate} Hz.", nameof(sampleRate));
        if (channels is not (1 or 2))
            throw new ArgumentException($"One or two channels are encoded, not {channels}.", nameof(channels));
        if (samples.Length % channels != 0)
            throw new ArgumentException("The interleaved samples do not fill whole frames of every channel.", nameof(samples));
        return FrameEncoder.Encode(samples, channels);
    }
}
