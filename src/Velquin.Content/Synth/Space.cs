namespace Velquin.Content.Synth;

/// <summary>
/// The shared effects: a small stereo room (parallel damped combs and allpasses, the right
/// channel's a little longer than the left's so the two decorrelate) and a ping-pong echo a
/// dotted eighth apart. Both take their send through a band pass (250 Hz to 6 kHz for the room,
/// 300 Hz to 4.5 kHz for the echo), so the low end stays dry and in the middle.
/// </summary>
internal static class Space
{
    private const float RoomLevel = 0.42f, EchoLevel = 0.6f, EchoFeedback = 0.38f;
    private static readonly int[] Combs = [1116, 1188, 1277, 1356];
    private static readonly int[] Allpasses = [556, 441];
    private const int Spread = 23, PreDelay = 900;

    public static void Add(float[] room, float[] echo, float[] left, float[] right, int samplesPerBeat)
    {
        Parallel.Invoke(() => Band(room, 250, 6000), () => Band(echo, 300, 4500));
        // The two rooms each add into their own channel; the echo adds into both afterwards.
        Parallel.Invoke(
            () => Room(room, left, 0),
            () => Room(room, right, Spread));
        Echo(echo, left, right, samplesPerBeat * 3 / 4);
    }

    private static void Band(float[] x, double lo, double hi)
    {
        var high = new Svf(lo, 0.308f);
        var low = new Svf(hi, 0.308f);
        for (int i = 0; i < x.Length; i++)
        {
            high.Process(x[i]);
            x[i] = low.Process(high.high);
        }
    }

    private static void Room(float[] send, float[] output, int spread)
    {
        var combs = Combs.Select(n => new float[n + spread]).ToArray();
        var at = new int[combs.Length];
        var damp = new float[combs.Length];
        var passes = Allpasses.Select(n => new float[n + spread]).ToArray();
        var pat = new int[passes.Length];
        const float feedback = 0.8f, damping = 0.3f;
        for (int i = 0; i < send.Length; i++)
        {
            float input = i >= PreDelay ? send[i - PreDelay] * 0.25f : 0f;
            float sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var buffer = combs[c];
                float y = buffer[at[c]];
                damp[c] = y * (1 - damping) + damp[c] * damping;
                buffer[at[c]] = input + damp[c] * feedback;
                if (++at[c] == buffer.Length) at[c] = 0;
                sum += y;
            }
            for (int p = 0; p < passes.Length; p++)
            {
                var buffer = passes[p];
                float b = buffer[pat[p]];
                buffer[pat[p]] = sum + b * 0.5f;
                sum = b - sum;
                if (++pat[p] == buffer.Length) pat[p] = 0;
            }
            output[i] += RoomLevel * sum;
        }
    }

    /// <summary>The first repeat on the left, the next on the right, and so on, each softer.</summary>
    private static void Echo(float[] send, float[] left, float[] right, int delay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, 1);
        // The last 'delay' repeats of each side, as rings: slot i % delay holds those of i - delay.
        var l = new float[delay];
        var r = new float[delay];
        for (int i = delay, slot = 0; i < send.Length; i++)
        {
            float li = send[i - delay] + EchoFeedback * r[slot];
            float ri = l[slot];
            l[slot] = li;
            r[slot] = ri;
            if (++slot == delay) slot = 0;
            left[i] += EchoLevel * li;
            right[i] += EchoLevel * ri;
        }
    }
}
