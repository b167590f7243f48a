namespace Velquin.Engine.Raylib.Tests.Audio;

/// <summary>
/// The feed and the device's clock driven as the mixing thread drives them, on a made-up device
/// whose blocks come late by a random share of a few milliseconds and whose clock runs apart
/// from the stopwatch: the song is mixed on the game's line from the first block of every start,
/// and the position read back is where the device is.
/// </summary>
[Collection(nameof(AudioDeviceTests))]
public unsafe class StreamFeedTests
{
    private const int Rate = 44100;
    private const int Block = 3304;

    /// <summary>A mono clip whose every sample is its own frame number (mod 2^15), as stream bytes.</summary>
    private static byte[] Ramp(int frames)
    {
        var bytes = new byte[44 + frames * 2];
        BitConverter.TryWriteBytes(bytes.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(24), Rate);
        for (int i = 0; i < frames; i++) BitConverter.TryWriteBytes(bytes.AsSpan(44 + 2 * i), (short)(i & 0x7fff));
        return bytes;
    }

    [Theory]
    [InlineData(0.0, 1.0f)]
    [InlineData(150e-6, 1.0f)]
    [InlineData(-200e-6, 1.2f)]
    public void Every_start_is_mixed_on_the_line_from_its_first_block_and_read_back_where_the_device_is(double fast, float pitch)
    {
        var clip = Ramp(60 * Rate);
        fixed (byte* wav = clip)
        {
            var feed = new StreamFeed(wav, clip.Length);
            var random = new Random(7);
            DeviceClock.Reset(Rate);
            double start = DeviceClock.Now, deviceTime = 0;
            var block = new short[Block * 3];
            double asked = 0;
            var mixedOff = new List<double>();
            var readOff = new List<double>();
            double p = DeviceClock.EffectivePitch(pitch);
            (double s0, double t0) line = (0, 0);
            void Schedule(double position, double at)
            {
                line = (position, at);
                feed.Schedule(position, at, pitch);
            }
            double Line(double t) => line.s0 + pitch * (t - line.t0);

            for (int k = 0; k < 1200; k++)
            {
                // The device's own time of this block's first frame, on the stopwatch.
                double due = start + deviceTime / (1 + fast);
                double late = random.NextDouble() < 0.05 ? 0.02 * random.NextDouble() : 0.002 * random.NextDouble();
                double now = due + late;
                // Starts, a seek back and a lead-in come at moments that are no block's.
                if (k == 130) Schedule(2.0, now - 0.013);
                if (k == 400) Schedule(10.0, now - 0.041);
                if (k == 800) Schedule(-0.5, now - 0.002);
                bool playing = k >= 130;
                // At a pitch the library's converter asks for that many more clip frames a block.
                asked += Block * p;
                uint frames = (uint)Math.Floor(asked);
                asked -= frames;
                fixed (short* b = block)
                    if (playing) feed.Callback(b, frames);
                DeviceClock.Mixed(Block, now);
                deviceTime += (double)Block / Rate;
                if (!playing) continue;

                // The first sample of the block is the clip frame the line gives for the block's
                // time, from the first block of each start on; the device's latency (how late its
                // blocks come on average) is the same offset throughout.
                double wanted = Line(due);
                if (wanted < 0)
                {
                    Assert.Equal(0, block[0]);
                    continue;
                }
                long off = (block[0] - ((long)Math.Round(wanted * Rate) & 0x7fff)) & 0x7fff;
                if (off >= 0x4000) off -= 0x8000;
                mixedOff.Add((double)off / Rate);
                // Read between blocks, the position is where the device is, less that offset.
                double readAt = now + 0.03;
                Assert.True(feed.TryPosition(readAt, out double read));
                readOff.Add(read - (wanted + (double)off / Rate + p * (readAt - due)));
            }
            Assert.True(mixedOff.Count > 1000);
            // The device's latency is learnt from how late its blocks come: over the first minute
            // the estimate still settles by a few frames, never by a block.
            Assert.InRange(mixedOff.Max() - mixedOff.Min(), 0, 0.0005);
            Assert.InRange(readOff.Max() - readOff.Min(), 0, 0.0005);
            Assert.InRange(Math.Abs(mixedOff.Average()), 0, 0.003);
        }
    }

    [Fact]
    public void Marks_are_mixed_into_every_channel_on_their_clip_frames_across_blocks_clipped_to_16_bits_and_taken_away()
    {
        // A stereo clip of a steady level; marks inside a block, across two and at the clip's end.
        const int frames = 20000;
        var clip = new byte[44 + frames * 4];
        BitConverter.TryWriteBytes(clip.AsSpan(22), (short)2);
        BitConverter.TryWriteBytes(clip.AsSpan(24), Rate);
        for (int i = 0; i < frames * 2; i++) BitConverter.TryWriteBytes(clip.AsSpan(44 + 2 * i), (short)1000);
        short[] sound = [100, 200, 32000, -400];
        // All after the first blocks, where the feed may still slip a frame or two onto its line.
        int[] marks = [3 * Block + 10, 4 * Block - 2, 16000, frames - 2];
        fixed (byte* wav = clip)
        {
            var feed = new StreamFeed(wav, clip.Length);
            DeviceClock.Reset(Rate);
            feed.SetMarks(marks, sound);
            // A moment of lead-in: the clip starts after some silence, so its first frame is heard.
            feed.Schedule(-0.01, DeviceClock.Now, 1f);
            var mixed = new List<short>();
            var block = new short[Block * 2];
            double now = DeviceClock.Now;
            for (int k = 0; k * Block < frames + Block; k++)
            {
                // Blocks come on time by the stopwatch, as a device's do, so the feed keeps to its line without slipping.
                while (DeviceClock.Now < now) Thread.SpinWait(50);
                fixed (short* b = block) feed.Callback(b, Block);
                DeviceClock.Mixed(Block, now);
                now += (double)Block / Rate;
                mixed.AddRange(block);
            }
            // Every mark sounds at its own frame of the clip, the same on both channels, the sum
            // clipped: where the first is heard gives where the clip lies in the output.
            int clipStart = mixed.FindIndex(v => v != 0) / 2;
            int offset = marks[0] - mixed.FindIndex(2 * clipStart, v => v != 1000) / 2;
            Assert.InRange(offset, -clipStart - 4, -clipStart + 4);
            var heard = new List<int>();
            for (int f = -offset; f < frames - offset; f++)
            {
                Assert.Equal(mixed[2 * f], mixed[2 * f + 1]);
                if (mixed[2 * f] != 1000 && (f == -offset || mixed[2 * f - 2] == 1000)) heard.Add(f + offset);
            }
            Assert.Equal(marks, heard);
            foreach (int m in marks)
                for (int j = 0; j < sound.Length && m + j < frames; j++)
                    Assert.Equal((short)Math.Clamp(1000 + sound[j], short.MinValue, short.MaxValue), mixed[2 * (m - offset + j)]);
            Assert.Equal(32767, mixed[2 * (marks[1] - offset + 2)]);

            // Taken away: the clip as it is.
            feed.SetMarks(null, null);
            feed.Schedule((marks[2] - 1) / (double)Rate, now, 1f);
            fixed (short* b = block) feed.Callback(b, Block);
            Assert.All(block.Take(400), v => Assert.Equal(1000, v));
        }
    }
}
