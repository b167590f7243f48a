using System.Buffers;
using System.Collections.Concurrent;
using Velquin.Game.Song;

namespace Velquin.Content.Synth;

/// <summary>
/// Renders a score into two float buffers, left and right. The notes are split by start into
/// blocks that render in parallel, each note whole on one thread and placed in the stereo field by
/// its instrument (<see cref="Stage"/>); each block is summed into the song as soon as it and those
/// before it are done, always in block order, so the result does not depend on the number of
/// threads and only the blocks under way hold buffers of their own. Some instruments also send to a stereo room and a
/// ping-pong echo (<see cref="Space"/>), which run from start to end after the sum.
/// </summary>
internal static class Renderer
{
    private const int BlockLength = 1 << 16;
    private const int MixChunk = 1 << 16;
    private const float DuckDepth = 0.55f;

    private sealed class Block
    {
        public int Start;
        public int First, End; // note indices
        public float[] DryL = [], DryR = [], DuckedL = [], DuckedR = [], Room = [], Echo = [];

        public void Release() => DryL = DryR = DuckedL = DuckedR = Room = Echo = [];
    }

    /// <summary>Adds a rendered block into the song's buffers, up to the song's end.</summary>
    private static void AddInto(Block b, int length, float[] left, float[] right, float[] room, float[] echo, float[] duckedL, float[] duckedR)
    {
        int hi = Math.Min(length, b.Start + b.DryL.Length);
        for (int i = b.Start; i < hi; i++)
        {
            int j = i - b.Start;
            left[i] += b.DryL[j];
            right[i] += b.DryR[j];
            room[i] += b.Room[j];
            echo[i] += b.Echo[j];
            duckedL[i] += b.DuckedL[j];
            duckedR[i] += b.DuckedR[j];
        }
    }

    public static (float[] Left, float[] Right) Render(SongPlan plan)
    {
        var notes = plan.Notes;
        int length = plan.LengthSamples;
        var blocks = new List<Block>();
        for (int i = 0, start = 0; start < length; start += BlockLength)
        {
            int first = i;
            while (i < notes.Length && notes[i].Start < start + BlockLength) i++;
            if (start + BlockLength >= length) i = notes.Length; // notes at or past the end belong to the last block
            blocks.Add(new Block { Start = start, First = first, End = i });
        }

        var left = new float[length];
        var right = new float[length];
        var room = new float[length];
        var echo = new float[length];
        var duckedL = new float[length];
        var duckedR = new float[length];
        // Each block is added into the song as soon as it and every block before it are done, so
        // only the blocks under way hold their own buffers, not all of them until the end. The
        // blocks are taken in order, one at a time, and added in order: each sample gets the same
        // sums in the same order whatever the number of threads.
        var done = new bool[blocks.Count];
        int added = 0;
        Parallel.ForEach(Partitioner.Create(Enumerable.Range(0, blocks.Count), EnumerablePartitionerOptions.NoBuffering), k =>
        {
            RenderBlock(blocks[k], notes, plan.Sounds);
            lock (done)
            {
                done[k] = true;
                for (; added < blocks.Count && done[added]; added++)
                {
                    AddInto(blocks[added], length, left, right, room, echo, duckedL, duckedR);
                    blocks[added].Release();
                }
            }
        });

        int[] kicks = notes.Where(n => n.Voice == Voice.Kick).Select(n => n.Start).ToArray();
        float[] duckShape = DuckShape(plan.SamplesPerBeat);
        int chunks = (length + MixChunk - 1) / MixChunk;
        Parallel.For(0, chunks, c =>
        {
            int from = c * MixChunk;
            int to = Math.Min(length, from + MixChunk);
            int k = Array.BinarySearch(kicks, from);
            k = k >= 0 ? k : ~k - 1; // the last kick at or before 'from'
            for (int i = from; i < to; i++)
            {
                while (k + 1 < kicks.Length && kicks[k + 1] <= i) k++;
                float duck = 1f;
                if (k >= 0)
                {
                    int since = i - kicks[k];
                    if (since < duckShape.Length) duck = duckShape[since];
                }
                left[i] += duck * duckedL[i];
                right[i] += duck * duckedR[i];
            }
        });
        Space.Add(room, echo, left, right, plan.SamplesPerBeat);
        return (left, right);
    }

    private static void RenderBlock(Block block, Note[] notes, Palette sounds)
    {
        int end = block.Start;
        for (int i = block.First; i < block.End; i++) end = Math.Max(end, notes[i].End);
        int size = end - block.Start;
        block.DryL = new float[size];
        block.DryR = new float[size];
        block.DuckedL = new float[size];
        block.DuckedR = new float[size];
        block.Room = new float[size];
        block.Echo = new float[size];
        float[] scratch = ArrayPool<float>.Shared.Rent(Math.Max(1, size));
        try
        {
            for (int i = block.First; i < block.End; i++)
            {
                ref readonly Note n = ref notes[i];
                var dst = scratch.AsSpan(0, n.Length);
                dst.Clear();
                THEME theme = sounds.For(n.Voice);
                switch (n.Voice)
                {
                    case Voice.Kick: Drums.Kick(n, theme, dst); break;
                    case Voice.Snare: Drums.Snare(n, theme, dst); break;
                    case Voice.Hat: Drums.Hat(n, theme, false, dst); break;
                    case Voice.OpenHat: Drums.Hat(n, theme, true, dst); break;
                    case Voice.Crash: Drums.Crash(n, theme, dst); break;
                    case Voice.Riser: Drums.Riser(n, dst); break;
                    case Voice.Rim: Drums.Rim(n, theme, dst); break;
                    case Voice.Bass: Tonal.Bass(n, theme, dst); break;
                    case Voice.Pad: Tonal.Pad(n, theme, dst); break;
                    case Voice.Stab: Tonal.Stab(n, theme, dst); break;
                    case Voice.Lead: Tonal.Lead(n, theme, dst); break;
                }
                var place = Stage.Of(n);
                int at = n.Start - block.Start;
                var l = (n.Ducked ? block.DuckedL : block.DryL).AsSpan(at, n.Length);
                var r = (n.Ducked ? block.DuckedR : block.DryR).AsSpan(at, n.Length);
                var room = block.Room.AsSpan(at, n.Length);
                var echo = block.Echo.AsSpan(at, n.Length);
                for (int t = 0; t < dst.Length; t++)
                {
                    float v = dst[t];
                    l[t] += place.Left * v;
                    r[t] += place.Right * v;
                    room[t] += place.Room * v;
                    echo[t] += place.Echo * v;
                }
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(scratch);
        }
    }
    /// <summary>Gain of the ducked voices after a kick: down fast, back up over most of a beat.</summary>
    private static float[] DuckShape(int samplesPerBeat)
    {
        int length = samplesPerBeat;
        int attack = (int)(0.004 * DspMath.SampleRate);
        float k = DspMath.DecayPerSample(0.09);
        var shape = new float[length];
        float env = 1f;
        for (int i = 0; i < length; i++)
        {
            float depth = i < attack ? (float)i / attack : env;
            if (i >= attack) env *= k;
            shape[i] = 1f - DuckDepth * depth;
        }
        return shape;
    }
}
