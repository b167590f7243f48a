/*
 * Checks the built-in list of songs: its size, locks, prices, addresses and leaderboards, and how
 * saved progress is laid over it. Build creates the records from a base address, and each record
 * looks up its own saved progress in the store while it is made. Every test therefore opens a
 * TestStore before calling Build, and saved records must be in place by then. Indices in the code
 * count from 0, while the rows in test names count from 1.
 */
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Song;

public sealed class SongCatalogueTests
{
    /// <summary>
    /// Serves only as the prefix that expected addresses are compared with. It ends in a slash; a
    /// base without one has its own test.
    /// </summary>
    private const string Base = "http://127.0.0.1:9/";

    [Fact]
    public void With_an_empty_store_43_records_13_of_them_unlocked()
    {
        using var t = new TestStore();
        var songs = SongCatalogue.Build(Base);
        Assert.Equal(43, songs.Count);
        // Pairs each song with its position before filtering, so the check covers which songs are
        // unlocked, the first thirteen, and not just how many.
        Assert.Equal(Enumerable.Range(0, 13), songs.Select((s, i) => (s, i)).Where(x => !x.s.isLock).Select(x => x.i));
        Assert.All(songs, s =>
        {
            Assert.Equal(0, s.score);
            Assert.Equal(1.0f, s.pitch);
            Assert.Equal(ARCHIVEMENT.EMPTY, s.archivementReach);
            Assert.Equal("mt/" + s.assetName, s.editorUrl);
            Assert.Equal(Base + "asset_bundle/VelquinTrailer/" + s.assetName + "_trailer.mp3", s.trailerUrl);
            Assert.Null(s.localPath);
            Assert.Null(s.localTrailerPath);
        });
        Assert.Empty(t.Store.Keys);   // building writes nothing
    }

    [Fact]
    public void The_rows_carry_the_catalogue_values()
    {
        using var t = new TestStore();
        var songs = SongCatalogue.Build(Base);
        // Event IDs form the keys of saved progress, so two songs with the same one would share
        // score and lock.
        Assert.Equal(songs.Count, songs.Select(s => s.eventID).Distinct().Count());
        Assert.Equal(new[] { 0, 1, 5 }, songs.Select((s, i) => (s, i)).Where(x => x.s.isLocal).Select(x => x.i));
        Assert.Equal(new[] { 25 }, songs.Select((s, i) => (s, i)).Where(x => x.s.isDifficult).Select(x => x.i));
        // The songs from index 13 on are the locked ones, and their prices are limited to three
        // steps. The 100 checked next belongs to an unlocked song, outside that rule.
        Assert.All(songs.Skip(13), s => Assert.Contains(s.pointUnlock, new[] { 20, 30, 40 }));
        Assert.Equal(100, songs[1].pointUnlock);
        // Index 10 is left out because its event ID has an extra 1 before Track.
        Assert.All(songs.Where((s, i) => i != 10), s => Assert.Equal(s.assetName + "Track", s.eventID));

        var cute = songs[41];
        Assert.Equal(("Cute", "CuteTrack", 20, 20000f, THEME.SNOW), (cute.name, cute.eventID, cute.pointUnlock, cute.perfectSampleRate, cute.theme));
        var thebear = songs[36];
        Assert.Equal(("The Bear Went Over The Moutain", 13000f, THEME.SPRING), (thebear.name, thebear.perfectSampleRate, thebear.theme));
        Assert.Equal(("Despacito", 30, 10000f), (songs[42].name, songs[42].pointUnlock, songs[42].perfectSampleRate));
        Assert.Equal(THEME.DESERT, songs[2].theme);
    }

    [Fact]
    public void Bundle_addresses_follow_the_asset_name_and_row_6_shares_row_1s()
    {
        using var t = new TestStore();
        var songs = SongCatalogue.Build(Base);
        Assert.Equal(Base + "asset_bundle/Velquin/Faded_encrypted", songs[0].songUrl);
        // Indices 0 and 5 load the same bundle, so 43 songs give 42 distinct addresses. The asset
        // name of index 5 differs, which is why it is left out of the rule below.
        Assert.Equal(songs[0].songUrl, songs[5].songUrl);
        Assert.Equal(Base + "asset_bundle/Velquin/TropicalHouseFolk_encrypted", songs[10].songUrl);
        Assert.All(songs.Where((s, i) => i != 5), s => Assert.Equal(Base + "asset_bundle/Velquin/" + s.assetName + "_encrypted", s.songUrl));
        Assert.Equal(42, songs.Select(s => s.songUrl).Distinct().Count());
    }

    [Fact]
    public void A_base_without_a_closing_slash_still_gives_whole_addresses()
    {
        using var t = new TestStore();
        // The missing slash is added before the path. Without it the result would run together as
        // h:1asset_bundle.
        Assert.Equal("http://h:1/asset_bundle/Velquin/Faded_encrypted", SongCatalogue.Build("http://h:1")[0].songUrl);
    }

    [Fact]
    public void Rows_3_4_25_and_28_to_32_share_one_leaderboard_the_others_have_their_own()
    {
        using var t = new TestStore();
        var songs = SongCatalogue.Build(Base);
        // These are row numbers from 1, hence the n - 1 below and the i + 1 in the filter. Taking
        // the eight from 43 leaves the 35 that must be distinct.
        int[] shared = { 3, 4, 25, 28, 29, 30, 31, 32 };
        Assert.Single(shared.Select(n => songs[n - 1].leaderBoardId).Distinct());
        var others = songs.Where((s, i) => !shared.Contains(i + 1)).Select(s => s.leaderBoardId).ToList();
        Assert.Equal(35, others.Distinct().Count());
        Assert.DoesNotContain(songs[2].leaderBoardId, others);
        Assert.All(songs, s => Assert.Matches("^CgkI[A-Za-z0-9]+EAIQ[A-Za-z0-9]+$", s.leaderBoardId));
    }

    [Fact]
    public void Saved_progress_is_found_by_event_id_and_other_keys_are_ignored()
    {
        using var t = new TestStore();
        const string unlocked = "{\"score\":12,\"archivementReach\":2,\"isLock\":false}";
        t.Store.SetString("PREF_DATA_CuteTrack", unlocked);
        t.Store.SetString("PREF_DATA_TropicalHouseFolk1Track", "{\"score\":88,\"archivementReach\":5,\"isLock\":false}");
        // Near misses that must not match: this key and PREF_DATA_Cute use asset names instead of
        // event IDs, and NoSuchTrack belongs to no song.
        t.Store.SetString("PREF_DATA_TropicalHouseFolk", "{\"score\":1,\"archivementReach\":0,\"isLock\":false}");
        t.Store.SetString("PREF_DATA_NoSuchTrack", unlocked);
        t.Store.SetString("PREF_DATA_Cute", unlocked);
        var songs = SongCatalogue.Build(Base);

        Assert.False(songs[41].isLock);
        Assert.Equal(20, songs[41].pointUnlock);
        Assert.Equal(12, songs[41].score);
        Assert.Equal((88, ARCHIVEMENT.THREE_CROWN), (songs[10].score, songs[10].archivementReach));
        // Thirteen songs start unlocked and only Cute is added, since index 10 was among them
        // already.
        Assert.Equal(14, songs.Count(s => !s.isLock));
        // The scores are the 12 and the 88. A third would mean that one of the ignored keys had
        // been read.
        Assert.Equal(2, songs.Count(s => s.score != 0));
    }
}
