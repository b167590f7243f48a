using Velquin.Content.Packaging;
using Velquin.Engine;

namespace Velquin.Content.Import;

/// <summary>
/// Lays a song's beat on from a tempo and a first beat the player tapped, fitted to the song's
/// onsets (the import's onset curve). A tapped tempo is a few tenths of a percent off at best;
/// fitted, the beats stay on a steady song to its end where the tapped grid alone drifts off.
/// </summary>
public sealed class BeatFollower
{
    /// <summary>How far the first beat may move from the tapped one, as a share of the beat.</summary>
    public const double Reach = 0.1;

    /// <summary>A grid is taken only where its onsets stand out this much over the curve's mean.</summary>
    public const double MinContrast = 1.3;

    private readonly float[] o;
    private readonly double fps;
    private readonly double mean;

    public BeatFollower(float[] mono, int sampleRate) : this(Curve(mono, sampleRate)) { }

    private BeatFollower(OnsetCurve curve)
    {
        o = curve.Strength;
        fps = curve.FramesPerSecond;
        double sum = 0;
        foreach (float v in o) sum += v;
        mean = o.Length == 0 ? 0 : sum / o.Length;
    }

    private static OnsetCurve Curve(float[] mono, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(mono);
        return OnsetCurve.Compute(mono, sampleRate);
    }

    /// <summary>A follower of a clip's audio (a QOA clip, as own songs keep it).</summary>
    /// <exception cref="InvalidDataException">The clip is not QOA.</exception>
    public static BeatFollower Of(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var data = clip.encodedAudio;
        if (data == null || data.format != AudioEncoding.Qoa) throw new InvalidDataException("the song's audio is not QOA");
        var (samples, channels, rate) = QoaDecoder.Decode(data.bytes);
        // Mixed to mono a block at a time into the curve: no whole mono copy beside the samples.
        var builder = new OnsetCurve.Builder(rate);
        var block = new float[1 << 16];
        int frames = samples.Length / channels;
        float scale = 1f / (32768f * channels);
        for (int at = 0, k = 0; at < frames; at += block.Length)
        {
            int n = Math.Min(block.Length, frames - at);
            for (int i = 0; i < n; i++)
            {
                int s = 0;
                for (int c = 0; c < channels; c++) s += samples[k++];
                block[i] = s * scale;
            }
            builder.Add(block.AsSpan(0, n));
        }
        return new BeatFollower(builder.Finish());
    }

    /// <summary>How far the steady tempo may be from the tapped one.</summary>
    public const double TempoReach = 0.006;

    /// <summary>
    /// The beats from <paramref name="first"/> on to the song's end at the one steady tempo and
    /// phase, near the tapped ones, that meet the song's onsets best: every tempo within 0.6 % of
    /// the tapped one (in steps of 0.01 %) and every phase within a tenth of a beat (or 30 ms) of
    /// the first tap (in quarter frames), scored by the mean onset strength at the grid's points;
    /// then the line through the onsets' tops near the points sets the phase and tempo within a
    /// frame. Where the onsets do not stand out (a quiet song) the tapped grid stays.
    /// </summary>
    public double[] Follow(double first, double period)
    {
        if (!(period > 0) || !double.IsFinite(first)) throw new ArgumentOutOfRangeException(nameof(period));
        double at = first * fps, p = period * fps;
        double end = o.Length - 1;
        int n = (int)Math.Floor((end - at) / p) + 1;
        if (n < 2) return Grid(at, p, end);
        double reach = Math.Max(Reach * p, 0.03 * fps);
        double bestScore = -1, bestAt = at, bestP = p;
        for (double s = -TempoReach; s <= TempoReach + 1e-12; s += 0.0001)
        {
            double q = p * (1 + s);
            for (double shift = -reach; shift <= reach; shift += 0.25)
            {
                double score = 0;
                int count = 0;
                for (double x = at + shift; x <= end; x += q)
                {
                    score += Peak(x);
                    count++;
                }
                if (count == 0) continue;
                score /= count;
                if (score > bestScore) { bestScore = score; bestAt = at + shift; bestP = q; }
            }
        }
        if (bestScore < MinContrast * mean) return Grid(at, p, end);
        var (shiftFine, stretch) = SubFrame(bestAt, bestP, (int)Math.Floor((end - bestAt) / bestP) + 1);
        return Grid(bestAt + shiftFine, bestP + stretch, end);
    }

    private double[] Grid(double at, double p, double end)
    {
        var beats = new List<double>();
        for (int k = 0; at + k * p <= end; k++) beats.Add((at + k * p) / fps);
        return [.. beats];
    }

    /// <summary>
    /// How far, within a frame, the onsets of the grid's beats lie from it: the line,
    /// weighted by their strength, through the tops of the onsets peaking within a frame of each
    /// point (a parabola through each peak and its neighbours) less the points; its value at the
    /// beat moves the grid, its slope changes the beat's length. The whole grid moves, never one
    /// beat to its own onset (a strum or a hat would pull it off).
    /// </summary>
    private (double Shift, double Stretch) SubFrame(double at, double q, int count)
    {
        double sw = 0, sk = 0, sr = 0, skk = 0, skr = 0;
        for (int k = 0; k < count; k++)
        {
            double t = at + k * q;
            int centre = (int)Math.Round(t);
            int best = -1;
            for (int i = Math.Max(1, centre - 1); i <= Math.Min(o.Length - 2, centre + 1); i++)
                if (o[i] > 0 && o[i] >= o[i - 1] && o[i] > o[i + 1] && (best < 0 || o[i] > o[best])) best = i;
            if (best < 0) continue;
            double a = o[best - 1], b = o[best], c = o[best + 1];
            double denominator = a - 2 * b + c;
            double top = best + (denominator < 0 ? Math.Clamp(0.5 * (a - c) / denominator, -0.5, 0.5) : 0);
            double r = top - t;
            sw += b; sk += b * k; sr += b * r; skk += b * k * k; skr += b * k * r;
        }
        if (sw <= 0) return (0, 0);
        // The line through the residuals, weighted: its value at this beat moves it, its slope the beat's length.
        double det = sw * skk - sk * sk;
        double slope = det > 1e-9 ? (sw * skr - sk * sr) / det : 0;
        double shift = (sr - slope * sk) / sw;
        return (Math.Clamp(shift, -1, 1), Math.Clamp(slope, -0.0005 * q, 0.0005 * q));
    }

    /// <summary>The onset strength at frame <paramref name="x"/> (between frames: the nearer one's, weighted).</summary>
    private double Peak(double x)
    {
        if (x < 0) return 0;
        int i = (int)x;
        if (i + 1 >= o.Length) return i < o.Length ? o[i] : 0;
        double f = x - i;
        return o[i] * (1 - f) + o[i + 1] * f;
    }
}
