/*
 * Checks the music controller's playback of a loaded song: continuing after a fall, freezing,
 * resetting, fading, silencing and the progress queries. Loaded supplies a rig with a ready,
 * paused song; tests then set controller or audio fields directly to reach a state quickly, call
 * one operation and read the result from both. Time passes only through the rig's host, so
 * positions and volumes can be compared with narrow tolerances.
 */
namespace Velquin.Game.Tests.Music;

public class MusicPlaybackTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it. The four beats lie half a second
    /// apart, and the default 80 s clip leaves room for positions such as 73.4.
    /// </summary>
    private static MusicRig Loaded(int seconds = 80)
    {
        var rig = new MusicRig();
        rig.LoadOrFail(rig.Downloaded(new[] { 0, 22050, 44100, 66150 }, 44100 * seconds));
        return rig;
    }

    /// <summary>
    /// Tile times are in played seconds, so the song position is tile time × pitch: 10 × 1.1 = 11.
    /// The part heard again is converted back to played seconds: (12.1 - 11) / 1.1 = 1.
    /// </summary>
    [Theory]
    // pitch of the play, song position at the fall, the tile's time in its play, resumed position, song heard again
    [InlineData(1.0f, 73.4f, 71.0f, 71.0f, 2.4f)]
    [InlineData(1.1f, 12.1f, 10.0f, 11.0f, 1.0f)]
    public void A_continue_winds_the_song_back_to_the_tile(float pitch, float fallAt, float tileSecond, float resumeAt, float diff)
    {
        using var rig = Loaded();
        rig.music.savedPitch = pitch;
        rig.music.StartPlaying();
        rig.audio.time = fallAt;
        rig.music.Pause();
        Assert.False(rig.audio.isPlaying);
        Assert.Equal(fallAt, rig.music.timeAtPause);

        rig.music.setSongToSecond(tileSecond);
        rig.music.startPlayingAfterPause();
        Assert.Equal(resumeAt, rig.audio.time, 4);
        Assert.Equal(diff, rig.music.diffTimeAfterResume, 4);
        Assert.True(rig.audio.isPlaying);
    }

    [Fact]
    public void A_freeze_keeps_the_position_and_the_continue_figures()
    {
        using var rig = Loaded();
        rig.music.StartPlaying();
        rig.host.RunSeconds(2);
        // Planted value far from the real position of about 2 s, so ForcePause would be caught if
        // it recorded the position as Pause does.
        rig.music.timeAtPause = 5f;
        rig.music.diffTimeAfterResume = 0.5f;
        float at = rig.audio.time;
        rig.music.ForcePause();
        rig.host.RunSeconds(3);
        Assert.Equal(at, rig.audio.time);
        rig.music.Resume();
        Assert.True(rig.audio.isPlaying);
        Assert.Equal(5f, rig.music.timeAtPause);
        Assert.Equal(0.5f, rig.music.diffTimeAfterResume);
    }

    [Fact]
    public void Reset_in_the_third_play_goes_back_to_the_first_at_the_song_pitch()
    {
        using var rig = Loaded();
        var m = rig.music;
        m.StartPlaying();
        // Sets up the third play by hand instead of playing through two wraps; each value differs
        // from what the reset must restore.
        m.savedPitch = 1.2f;
        rig.audio.pitch = 1.2f;
        m.numLoopTime = 3;
        m.saveLoopTimes = 3;
        m.extraSecond = 150f;
        m.isCheckLoop = true;
        m.tempPendingIdx = 8;
        m.pendingEventIdx = 4;

        m.Pause();
        m.resetMusic();

        Assert.Equal(1.0f, m.savedPitch);
        Assert.Equal(1.0f, rig.audio.pitch);
        Assert.Equal(0f, rig.audio.time);
        Assert.Equal((1, 0, 0f, false, 0), (m.numLoopTime, m.saveLoopTimes, m.extraSecond, m.isCheckLoop, m.tempPendingIdx));
        m.CheckSpawnNext();
        // Spawning restarts at the second beat, 22050 / 44100 = 0.5 s, so four beats give three
        // tiles.
        Assert.Equal(0.5f, rig.track.placed[0].second);
        Assert.Equal(3, rig.track.placed.Count);
    }

    [Fact]
    public void Fade_out_lowers_the_volume_over_its_length_then_stops_and_restores()
    {
        using var rig = Loaded();
        int calls = 0;
        rig.music.StartPlaying();
        rig.music.fadeout(() => calls++);
        // A request during a running fade is ignored, callback included: had it been accepted, the
        // count would include 100.
        rig.music.fadeout(() => calls += 100);
        rig.host.RunSeconds(0.75);
        // Half the volume after 0.75 s means the fade lasts about 1.5 s; the next second takes it
        // past the end.
        Assert.InRange(rig.audio.volume, 0.45f, 0.55f);
        Assert.True(rig.audio.isPlaying);
        rig.host.RunSeconds(1.0);
        Assert.Equal(1, calls);
        Assert.False(rig.audio.isPlaying);
        Assert.Equal(0f, rig.audio.time);
        Assert.Equal(1f, rig.audio.volume);
        Assert.False(rig.music.isVolumeFadingOut);
    }

    [Fact]
    public void Fade_out_at_volume_zero_stops_at_once()
    {
        using var rig = Loaded();
        int calls = 0;
        rig.music.StartPlaying();
        rig.host.RunSeconds(1);
        rig.audio.volume = 0f;
        rig.music.fadeout(() => calls++);
        // Checked without running a frame, so at volume zero the callback must fire inside the
        // call itself.
        Assert.Equal(1, calls);
        Assert.False(rig.audio.isPlaying);
        Assert.Equal(0f, rig.audio.time);
    }

    /// <summary>
    /// Silencing needs both a playing song and a volume of exactly 1. A saved value of -1 means
    /// nothing was silenced.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, -1f, 0.5f)]
    [InlineData(true, 1.0f, 1.0f, 0f)]
    [InlineData(false, 1.0f, -1f, 1.0f)]
    public void Silencing_only_at_full_volume(bool playing, float volume, float saved, float after)
    {
        using var rig = Loaded();
        if (playing) rig.music.StartPlaying();
        rig.audio.volume = volume;
        rig.music.SetMinVolumeIfNeeded();
        Assert.Equal(saved, rig.music.currVolume);
        Assert.Equal(after, rig.audio.volume);
        // Stopping must bring back the starting volume in every row, including the one that was
        // silenced to 0.
        rig.music.stop();
        Assert.Equal(volume, rig.audio.volume);
    }

    [Fact]
    public void Restoring_before_any_silencing_does_nothing()
    {
        using var rig = Loaded();
        rig.audio.volume = 0.3f;
        // With nothing saved yet, currVolume is still -1, which must not be written to the source.
        rig.music.RestoreToCurrVolume();
        Assert.Equal(0.3f, rig.audio.volume);
    }

    [Fact]
    public void End_of_song_and_progress_queries()
    {
        using var rig = Loaded(20);
        var m = rig.music;
        // True before the first start but false after ForcePause below, so the query must tell a
        // frozen song from one that is not under way.
        Assert.True(m.IsEnd());
        Assert.False(m.isGreaterThan10Second());
        m.StartPlaying();
        Assert.False(m.IsEnd());
        rig.host.RunSeconds(11);
        Assert.True(m.isGreaterThan10Second());
        // 11 s of a 20 s clip is 0.55.
        Assert.InRange(m.getPercentagePlaying(), 0.55f, 0.56f);
        m.ForcePause();
        Assert.False(m.IsEnd());

        m.UnloadSoundFile();
        Assert.Null(rig.audio.clip);
        Assert.Equal(0f, m.getPercentagePlaying());
        // Unloading again with no clip left must be harmless.
        m.UnloadSoundFile();
    }
}
