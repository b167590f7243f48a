namespace Velquin.Content.Packaging;

/// <summary>
/// The QOA sign-sign LMS predictor of one channel: four past reconstructed samples and four
/// weights in .13 fixed point. Integer arithmetic wraps exactly as in any other decoder.
/// </summary>
internal struct QoaPredictor
{
    public int h0, h1, h2, h3;
    public int w0, w1, w2, w3;

    /// <summary>The state every stream starts from: weights {0, 0, -1, 2}, no history.</summary>
    public static QoaPredictor Initial => new() { w2 = -(1 << 13), w3 = 1 << 14 };

    public readonly int Predict() => unchecked(w0 * h0 + w1 * h1 + w2 * h2 + w3 * h3) >> 13;

    public void Update(int sample, int residual)
    {
        int delta = residual >> 4;
        w0 += h0 < 0 ? -delta : delta;
        w1 += h1 < 0 ? -delta : delta;
        w2 += h2 < 0 ? -delta : delta;
        w3 += h3 < 0 ? -delta : delta;
        h0 = h1;
        h1 = h2;
        h2 = h3;
        h3 = sample;
    }

    /// <summary>
    /// Keeps the weights within the 16 bits a frame header carries, so the encoder goes on from
    /// exactly the state a decoder reads.
    /// </summary>
    public void LimitToHeader()
    {
        w0 = Math.Clamp(w0, short.MinValue, short.MaxValue);
        w1 = Math.Clamp(w1, short.MinValue, short.MaxValue);
        w2 = Math.Clamp(w2, short.MinValue, short.MaxValue);
        w3 = Math.Clamp(w3, short.MinValue, short.MaxValue);
    }

    public static int ClampSample(int v) => v < short.MinValue ? short.MinValue : v > short.MaxValue ? short.MaxValue : v;
}
