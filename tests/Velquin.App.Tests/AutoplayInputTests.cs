using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.App.Tests;

/// <summary>The autoplay through a player's mouse, keys and gamepad, and the audio offset's effect on the landings.</summary>
public sealed class AutoplayInputTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private (RunResult result, List<double> landings) Play(AutoInput input, int? offsetMs = null)
    {
        string songDir = Path.Combine(dir.Path, "song-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(songDir);
        var song = TestSong.Write(songDir, 20);
        LandingRecorder? recorder = null;
        var run = new HeadlessRun
        {
            input = input,
            audioOffsetMs = offsetMs,
            stopAtPlay = 2,
            resources = new Engine.Content.ResourceFolder(songDir),
            dataFolder = Path.Combine(dir.Path, "data"),
            onAttached = scene => recorder = scene.Menu.gameplayScript!.ball.GetComponent<LandingRecorder>(),
        };
        using var prefs = Engine.Storage.Prefs.Use(new Engine.Storage.PreferenceStore());
        var result = run.Play(_ => song);
        return (result, recorder!.landingTimes.ToList());
    }

    [Theory]
    [InlineData(AutoInput.Touch)]
    [InlineData(AutoInput.Mouse)]
    [InlineData(AutoInput.Keys)]
    [InlineData(AutoInput.Gamepad)]
    public void Each_input_path_plays_the_song_to_its_end_on_the_beat(AutoInput input)
    {
        var (r, _) = Play(input);
        Assert.False(r.fell, $"{input}: fell after {r.landings} landings");
        Assert.Equal(2, r.plays);
        Assert.True(r.landings > 20);
        Assert.True(r.MaxAbsErrorMs < 1.0, $"{input}: a landing missed its beat by {r.MaxAbsErrorMs} ms");
    }

    [Theory]
    [InlineData(80)]
    [InlineData(-40)]
    public void The_offset_moves_every_landing_by_exactly_the_offset_and_keeps_it_on_the_heard_beat(int offsetMs)
    {
        var (plain, early) = Play(AutoInput.Touch, 0);
        var (shifted, late) = Play(AutoInput.Touch, offsetMs);
        // The run ends when the second play begins, so the later run may miss the last landing.
        Assert.InRange(late.Count, early.Count - 1, early.Count);
        for (int i = 0; i < late.Count; i++)
            Assert.Equal(offsetMs / 1000.0, late[i] - early[i], 5);
        // Against the heard song (what the device reports, less the offset) both land on the beat.
        Assert.True(plain.MaxAbsAudioErrorMs < 1.0);
        Assert.True(shifted.MaxAbsAudioErrorMs < 1.0);
    }
}
