/*
 * Checks what loading a song leaves in the music controller: the figures worked out from its
 * beats, the state of the audio source, and the reason given when loading fails. Each test writes
 * its song files into the rig's temporary folder and loads them through Load or LoadOrFail, which
 * run frames until the set-up reports ready or failed. Rigs are disposed at the end of each test,
 * which deletes the folder.
 */
using Velquin.Engine;

namespace Velquin.Game.Tests.Music;

public class MusicLoadingTests
{
    /// <summary>
    /// The scale is P divided by the smallest gap: beats 0, 12000, 21000, 30000 have a smallest gap
    /// of 9000, and 18000 / 9000 = 2. A single beat has no gap, and 300000 stands in for it. With P
    /// at 18000, the rows for 12656 and 12657 pin the exact edge between difficult and not.
    /// </summary>
    [Theory]
    // samples, P, smallest gap, kFactor, difficult, 40% index, 70% index
    [InlineData(new[] { 0, 12000, 21000, 30000 }, 18000f, 9000f, 2.0f, true, 2, 3)]
    [InlineData(new[] { 0, 12656 }, 18000f, 12656f, 18000f / 12656f, true, 1, -1)]
    [InlineData(new[] { 0, 12657 }, 18000f, 12657f, 18000f / 12657f, false, 1, -1)]
    [InlineData(new[] { 0 }, 24000f, 300000f, 24000f / 300000f, false, -1, -1)]
    [InlineData(new[] { 0, 100, 500, 1000 }, 20000f, 100f, 200f, true, 2, 3)]
    [InlineData(new[] { 0, 100, 1000 }, 20000f, 100f, 200f, true, 2, -1)]
    [InlineData(new[] { 0, 400, 1000 }, 20000f, 400f, 50f, true, 2, -1)]
    public void Gap_analysis_gives_the_distance_scale_difficulty_and_markers(
        int[] samples, float perfect, float minGap, float kFactor, bool difficult, int at40, int at70)
    {
        using var rig = new MusicRig();
        rig.LoadOrFail(rig.Downloaded(samples, 44100 * 4, perfect));
        var m = rig.music;
        Assert.Equal(minGap, m.mMinSample);
        Assert.Equal(kFactor, m.kFactor, 5);
        Assert.Equal(difficult, m.songHasDifficultPart);
        // Markers are measured against the last beat and point to the first beat strictly beyond
        // the share. With a last beat of 30000 the limits are 12000 and 21000; beats lying exactly
        // on them are passed over, giving 2 and 3. One beat never serves as both markers, so 0,
        // 100, 1000 gives 2 and -1.
        Assert.Equal(at40, m.indexAt40Percent);
        Assert.Equal(at70, m.indexAt70Percent);
        Assert.Equal(samples.Length, m.eventsCount);
        Assert.Equal(4f, m.audioLength);
    }

    [Fact]
    public void After_the_warm_up_the_song_stands_paused_at_zero_unmuted_with_its_clip()
    {
        using var rig = new MusicRig();
        var song = rig.Downloaded(new[] { 0, 22050, 44100 }, 44100 * 3);
        double start = rig.host.World.Time.timeAsDouble;
        rig.LoadOrFail(song);
        // The warm-up takes about one second of virtual time, within the three seconds that Load
        // allows.
        Assert.InRange(rig.host.World.Time.timeAsDouble - start, 1.0, 1.1);
        Assert.False(rig.audio.isPlaying);
        Assert.False(rig.audio.mute);
        Assert.Equal(0f, rig.audio.time);
        Assert.Same(rig.music.GetSourceClip(), rig.audio.clip);
        Assert.Equal(44100, rig.music.SampleRate());
        Assert.Same(song, rig.music.cacheSongData);
    }

    [Fact]
    public void A_second_song_gets_its_own_markers_and_difficulty()
    {
        using var rig = new MusicRig();
        rig.LoadOrFail(rig.Downloaded(new[] { 0, 100, 500, 1000 }, 44100));
        Assert.True(rig.music.songHasDifficultPart);
        // Same rig on purpose: the first song set the 70% marker to 3 and the difficulty to true,
        // and neither may carry over.
        rig.LoadOrFail(rig.Downloaded(new[] { 0, 44100 }, 44100 * 2, asset: "Other"));
        Assert.False(rig.music.songHasDifficultPart);
        Assert.Equal(1, rig.music.indexAt40Percent);
        Assert.Equal(-1, rig.music.indexAt70Percent);
        Assert.Equal(2, rig.music.events.Count);
    }

    [Fact]
    public void A_built_in_song_loads_from_the_resources_even_when_a_cached_file_exists()
    {
        using var rig = new MusicRig();
        var song = MusicRig.Record("Local", isLocal: true);
        Directory.CreateDirectory(Path.Combine(rig.dir, "mt"));
        File.WriteAllBytes(Path.Combine(rig.dir, "mt", "Local.beatmap.json"),
            SongFiles.BeatMapJson("Local", "Local", (song.eventID, new[] { 0, 30000 })));
        File.WriteAllBytes(Path.Combine(rig.dir, "mt", "Local.wav"), SongFiles.Wav(44100));
        // The local path leads to a file that is no valid bundle; a smallest gap of 30000 can only
        // come from the beat map in the resource folder.
        song.localPath = Path.Combine(rig.dir, "garbage");
        File.WriteAllBytes(song.localPath, new byte[64]);

        rig.LoadOrFail(song);
        Assert.Equal(30000f, rig.music.mMinSample);
    }

    public enum Broken { NoTrack, EmptyTrack, Descending, SameSample, NotEncrypted, NotAZip, NoAsset, NotDownloaded, MissingFile }

    [Theory]
    [InlineData(Broken.NoTrack, "no track named")]
    [InlineData(Broken.EmptyTrack, "has no events")]
    [InlineData(Broken.Descending, "not in ascending order")]
    [InlineData(Broken.SameSample, "not in ascending order")]
    [InlineData(Broken.NotEncrypted, "does not decrypt")]
    [InlineData(Broken.NotAZip, "damaged")]
    [InlineData(Broken.NoAsset, "no beat map named")]
    [InlineData(Broken.NotDownloaded, "not been downloaded")]
    [InlineData(Broken.MissingFile, "does not decrypt")]
    public void A_song_that_cannot_be_played_fails_with_a_reason_instead_of_hanging(Broken kind, string reason)
    {
        using var rig = new MusicRig();
        var song = MusicRig.Record();
        byte[] wav = SongFiles.Wav(44100);
        // Uses the record's own eventID as track name, so these cases fail on their samples and
        // not on a missing track.
        byte[] Map(params int[] s) => SongFiles.BeatMapJson("Tune", "Tune.audio", (song.eventID, s));
        // Null means there is no bundle to encrypt. Two of those kinds get a path below;
        // NotDownloaded keeps the record's path as it was created.
        byte[]? plain = kind switch
        {
            Broken.NoTrack => SongFiles.Bundle("Tune", SongFiles.BeatMapJson("Tune", "Tune.audio", ("OtherTrack", new[] { 0, 10 })), wav),
            Broken.EmptyTrack => SongFiles.Bundle("Tune", Map(), wav),
            Broken.Descending => SongFiles.Bundle("Tune", Map(0, 500, 400), wav),
            Broken.SameSample => SongFiles.Bundle("Tune", Map(0, 500, 500), wav),
            Broken.NotAZip => new byte[100],
            Broken.NoAsset => SongFiles.Bundle("Else", Map(0, 10), wav),
            _ => null,
        };
        if (plain != null) song.localPath = SongFiles.EncryptTo(rig.dir, "song", plain);
        // Written without EncryptTo, so it fails at decryption, whereas NotAZip is encrypted
        // properly and fails one stage later.
        if (kind == Broken.NotEncrypted) File.WriteAllBytes(song.localPath = Path.Combine(rig.dir, "raw"), new byte[48]);
        if (kind == Broken.MissingFile) song.localPath = Path.Combine(rig.dir, "nothing-here");

        // Opened before the load, because the reason must reach the log as well as the failure
        // callback.
        using var log = Log.Capture();
        var failure = rig.Load(song);

        Assert.NotNull(failure);
        Assert.Contains(reason, failure);
        // A failed load must leave no half-loaded song behind for playback to pick up.
        Assert.Null(rig.music.playingBeatMap);
        Assert.Empty(rig.music.events);
        Assert.Contains(log.Entries, e => e.Message.Contains(reason));
    }
}
