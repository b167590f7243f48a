/*
 * Checks how the music controller hands a song's beats to the track as tiles, and how it prepares
 * the next, faster play before the current one ends. A rig loads a generated beat map,
 * CheckSpawnNext fills free tiles for the current play, and checkLoopPlaytime places the following
 * play's tiles and switches over near the end. The stub track has a fixed pool, so placement stops
 * when it is empty and resumes only after Release. The steps within a test therefore build on each
 * other and cannot be reordered.
 */
using Velquin.Engine;

namespace Velquin.Game.Tests.Music;

public class MusicSchedulingTests
{
    /// <summary>
    /// Beat positions are sample numbers starting at 0. The default gap is half a second at 44100
    /// Hz, so Beats(3) gives 0, 22050 and 44100.
    /// </summary>
    private static int[] Beats(int count, int gap = 22050) => Enumerable.Range(0, count).Select(i => i * gap).ToArray();

    /// <summary>
    /// Event 0 is passed over without using a tile, so ten free tiles take events 1 to 10 and leave
    /// 11 pending. Five events give four tiles and end at 5. With no tile free not even event 0 is
    /// passed, and the index stays 0.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 10, 11)]
    [InlineData(5, 10, 4, 5)]
    [InlineData(30, 0, 0, 0)]
    public void Release_places_one_tile_per_free_slot_and_none_for_event_zero(int events, int free, int tiles, int pending)
    {
        using var rig = new MusicRig(free);
        rig.LoadOrFail(rig.Downloaded(Beats(events), 44100 * 20));
        rig.music.CheckSpawnNext();
        Assert.Equal(tiles, rig.track.placed.Count);
        Assert.Equal(pending, rig.music.pendingEventIdx);
        for (int i = 0; i < tiles; i++)
            Assert.Equal((i + 1) * 0.5f, rig.track.placed[i].second, 6);
    }

    [Fact]
    public void Markers_go_to_first_play_tiles_only()
    {
        using var rig = new MusicRig(40);
        rig.LoadOrFail(rig.Downloaded(Beats(20), 44100 * 12));
        rig.music.CheckSpawnNext();
        var texts = rig.track.placed.Select(p => p.statusText).ToArray();
        // 20 events half a second apart: event 8 is the first past 40 %, 14 the first past 70 %.
        Assert.Equal("40%", texts[8 - 1]);
        // Tile n holds event n + 1, hence the - 1. The shares are not taken of the 12 s clip: 40 %
        // of that is 4.8 s, which event 10 would be the first to pass.
        Assert.Equal("70%", texts[14 - 1]);
        Assert.Equal("EndlessMode", texts[19 - 1]);
        Assert.Equal(3, texts.Count(t => t.Length > 0));

        rig.music.numLoopTime = 2;
        Assert.Equal("", rig.music.getStatusText(8));
        Assert.Equal("", rig.music.getStatusText(19));
    }

    [Fact]
    public void An_event_at_two_seconds_is_released_at_two_seconds_then_sooner_at_the_next_pitch()
    {
        // With a single tile, each Release allows exactly one more placement, so the order of the
        // placed list is the order of scheduling.
        using var rig = new MusicRig(1);
        rig.LoadOrFail(rig.Downloaded(new[] { 0, 88200 }, 44100 * 4));
        rig.music.CheckSpawnNext();
        Assert.Equal(2.0f, rig.track.placed[0].second);

        rig.track.Release();
        rig.music.checkLoopPlaytime();
        // The next play: event 0 first, at the raised pitch, after the first play's length.
        Assert.Equal(1.1f, rig.music.savedPitch);
        // From the second play on, event 0 does get a tile. Its offset is the clip length less the
        // 0.2 s margin at which the play wraps.
        Assert.Equal(rig.music.audioLength - 0.2f, rig.track.placed[1].extraSecond);
        rig.track.Release();
        rig.music.checkLoopPlaytime();
        // The same sample now falls at 88200 / 48510, about 1.82 s, because the raised pitch
        // shortens the time to each beat.
        Assert.Equal(88200 / (1.1f * 44100.0), rig.track.placed[2].second);
    }

    [Fact]
    public void Preparing_the_next_plays_of_a_two_minute_song_adds_each_play_at_its_pitch()
    {
        using var rig = new MusicRig(10);
        rig.LoadOrFail(rig.Downloaded(Beats(10, 44100), 44100 * 120));
        var m = rig.music;
        m.CheckSpawnNext();
        Assert.Equal(9, rig.track.placed.Count);
        rig.audio.Play();

        // Nine of the ten tiles are in use, so this step can place only event 0 of the next play.
        // That is too few to allow the wrap, and isCheckLoop stays false.
        m.checkLoopPlaytime();
        Assert.Equal(119.8f, m.extraSecond, 4);
        Assert.Equal(new[] { 119.8f }, rig.track.distances);
        Assert.Equal(1, m.saveLoopTimes);
        Assert.Equal(1, rig.track.placed.Count - 9);
        Assert.False(m.isCheckLoop);

        // A step without a free tile neither prepares nor refreshes the played time.
        rig.host.RunSeconds(1);
        float seen = m.lastestPlayTime;
        m.checkLoopPlaytime();
        Assert.Equal(seen, m.lastestPlayTime);

        // Six freed tiles plus the one placed earlier bring the next play to seven events, which
        // arms the wrap. The distance is reported once per prepared play, not again here.
        for (int i = 0; i < 6; i++) rig.track.Release();
        m.checkLoopPlaytime();
        Assert.Equal(7, m.tempPendingIdx);
        Assert.True(m.isCheckLoop);
        Assert.Equal(new[] { 119.8f }, rig.track.distances);

        // Exactly at the margin nothing wraps; just past it the next play begins.
        rig.audio.Pause();
        // The audio is paused, so the time stays exactly where the test puts it, on either side of
        // the margin.
        rig.audio.time = m.audioLength - 0.2f;
        m.checkLoopPlaytime();
        Assert.Equal(1, m.numLoopTime);
        rig.audio.time = m.audioLength - 0.19f;
        m.checkLoopPlaytime();
        Assert.Equal(2, m.numLoopTime);
        // The wrap takes over the count of tiles already prepared, so events 0 to 6 are not placed
        // a second time.
        Assert.Equal(7, m.pendingEventIdx);
        Assert.Equal(1.1f, rig.audio.pitch);
        Assert.Equal(m.mMinSample / (1.1f * 44100), m.minDeltaSecond);

        rig.audio.time = 0;
        // Ten free tiles cover the remaining events 7, 8 and 9 and leave room to start preparing
        // the third play.
        for (int i = 0; i < 10; i++) rig.track.Release();
        m.CheckSpawnNext();
        Assert.Equal(10, m.pendingEventIdx);
        m.checkLoopPlaytime();
        // Offsets add up with each play at its own pitch: 119.8 s for the first and 119.8 / 1.1 =
        // 108.91 s for the second, 228.71 s together.
        Assert.Equal(119.8f + 119.8f / 1.1f, m.extraSecond, 3);
        Assert.Equal(228.71f, m.extraSecond, 1);
        Assert.Equal(1.2f, m.savedPitch, 5);
    }

    [Fact]
    public void A_track_of_fewer_than_seven_events_never_wraps()
    {
        using var rig = new MusicRig(10);
        rig.LoadOrFail(rig.Downloaded(Beats(4), 44100 * 3));
        rig.music.CheckSpawnNext();
        for (int i = 0; i < 3; i++) rig.track.Release();
        rig.music.checkLoopPlaytime();
        rig.music.checkLoopPlaytime();
        // All four events of the next play are placed, yet the count stops short of the seven that
        // arm the wrap, and a repeated call changes nothing.
        Assert.Equal(4, rig.music.tempPendingIdx);
        Assert.False(rig.music.isCheckLoop);
    }

    [Theory]
    [InlineData(50, 60, 3)]
    [InlineData(50, 70, 2)]
    [InlineData(0, 60, 0)]
    [InlineData(7, 10, 21)]
    [InlineData(7, 3, 21)]
    public void Stars_reached_for_a_score(int score, int events, int stars)
    {
        using var rig = new MusicRig();
        // The count is set directly, so no song has to be loaded. The same score earns less on a
        // longer track: 50 gives 3 for 60 events but 2 for 70.
        rig.music.eventsCount = events;
        Assert.Equal(stars, rig.music.GetStarsReach(score));
    }
}
