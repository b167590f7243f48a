using Velquin.Engine;
using Velquin.Game.Music;

namespace Velquin.Game.Tests.Music;

public class MusicEndlessRunTests
{
    /// <summary>
    /// Stands in for the ball and the gameplay's physics step: the song starts on the first step,
    /// a tile is given back once its beat has passed, and every step runs endless mode and asks
    /// for more tiles.
    /// </summary>
    private sealed class Runner : Component
    {
        public MusicGameController music = null!;
        public StubTrack track = null!;
        public double start = double.NaN;
        public readonly List<double> wrapsAt = new();
        public double worstAudioError;
        public readonly List<float> playStarts = new() { 0f };

        protected override void FixedUpdate()
        {
            double now = Time.timeAsDouble;
            if (double.IsNaN(start))
            {
                start = now;
                music.StartPlaying();
            }
            int loop = music.numLoopTime;
            float playedPitch = music.audioCom!.pitch;
            music.checkLoopPlaytime();
            if (music.numLoopTime != loop)
            {
                wrapsAt.Add(now - start);
                playStarts.Add(playStarts[^1] + (music.audioLength - 0.2f) / playedPitch);
            }
            while (track.onTrack.Count > 0 && track.onTrack.Peek() is var next && next.second + next.extraSecond <= now - start)
                track.Release();
            music.CheckSpawnNext();
        }

        protected override void Update()
        {
            if (double.IsNaN(start)) return;
            // The heard song against the tiles' schedule: the play began at its start on the run's clock.
            double expected = (Time.timeAsDouble - start - playStarts[^1]) * music.audioCom!.pitch;
            worstAudioError = Math.Max(worstAudioError, Math.Abs(music.audioCom!.time - expected));
        }
    }

    [Theory]
    [InlineData(1.0 / 60, 1f / 50)]
    [InlineData(1.0 / 60, 1f / 120)]
    [InlineData(1.0 / 144, 1f / 60)]
    public void Two_wraps_of_endless_mode_from_an_encrypted_bundle_on_disk(double frame, float step)
    {
        using var rig = new MusicRig(10, frame, step);
        // Sixteen beats half a second apart in a clip of 8.2 s: the loop point is 8.0 s.
        int[] beats = Enumerable.Range(0, 16).Select(i => i * 22050).ToArray();
        var song = rig.Downloaded(beats, (int)(8.2 * 44100), perfect: 20000f);
        rig.LoadOrFail(song);
        Assert.True(File.Exists(song.localPath));
        var m = rig.music;
        m.CheckSpawnNext();
        Assert.Equal(10, rig.track.placed.Count);
        Assert.Equal(11, m.pendingEventIdx);

        var runner = rig.host.World.CreateObject("runner").AddComponent(new Runner { music = m, track = rig.track });
        Assert.True(rig.host.RunUntil(() => m.numLoopTime == 3, 30));

        float end = m.audioLength - 0.2f;
        float pitch2 = 1f + 0.1f, pitch3 = pitch2 + 0.1f;
        double extra = end / 1.0;
        extra += (double)end / pitch2;
        Assert.Equal(pitch3, m.savedPitch);
        Assert.Equal(extra, m.extraSecond);
        Assert.Equal(2, m.saveLoopTimes);
        Assert.Equal(new[] { end, end / pitch2 }, rig.track.distances);
        Assert.Equal(pitch3, rig.audio.pitch);
        // Play on into the third play, until its tiles are all out and the fourth is prepared.
        Assert.True(rig.host.RunUntil(() => m.saveLoopTimes == 3, 30));

        // Each wrap came on the first step past the loop point of its play.
        Assert.Equal(2, runner.wrapsAt.Count);
        Assert.InRange(runner.wrapsAt[0] - end, 0, step + frame);
        Assert.InRange(runner.wrapsAt[1] - (end + end / pitch2), 0, step + frame);

        // Every tile carries its beat at the pitch of its own play, after the plays before it.
        var times = rig.track.placed.Select(p => p.second + p.extraSecond).ToArray();
        for (int i = 1; i < times.Length; i++) Assert.True(times[i] > times[i - 1], $"tile {i} comes before tile {i - 1}");
        var play2 = rig.track.placed.Where(p => p.extraSecond == end).ToArray();
        Assert.Equal(16, play2.Length);
        for (int k = 0; k < 16; k++) Assert.Equal(beats[k] / (pitch2 * 44100.0), play2[k].second, 12);

        // The song heard stays on the tiles' schedule across the wraps.
        Assert.InRange(runner.worstAudioError, 0, 1e-3);
    }
}
