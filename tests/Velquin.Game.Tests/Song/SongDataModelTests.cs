/*
 * Checks the record of a single song: its exact JSON form, reading it back, and which saved values
 * override the catalogue. The constructor itself looks in the store under the song's event ID, so
 * a test must open its TestStore, and write any saved record, before it creates the song. Only
 * score, achievement and lock are taken from a saved record. A record that cannot be read is
 * rejected as a whole and logged, and the song keeps its catalogue values.
 */
using System.Text.Json;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Song;

public sealed class SongDataModelTests
{
    /// <summary>
    /// Builds a locked song with a price of 20 and a score of 0, so saved progress that unlocks it
    /// or adds a score shows up clearly. Creating it reads PREF_DATA_CuteTrack.
    /// </summary>
    private static SongDataModel Cute() => new("Cute", "http://h/asset_bundle/Velquin/Cute_encrypted", "mt/Cute", "Cute",
        "CuteTrack", "CgkIabcEAIQAQ", 1.0f, 0, true, 20, 20000f, false, false,
        "http://h/asset_bundle/VelquinTrailer/Cute_trailer.mp3", THEME.SNOW);

    [Fact]
    public void The_stored_form_has_every_field_in_declaration_order_and_no_white_space()
    {
        using var t = new TestStore();
        // Unset paths are null in the object but written as empty strings, enums are written as
        // numbers, and the pitch of 1.0 appears as 1.
        Assert.Equal(
            "{\"name\":\"Cute\",\"localPath\":\"\",\"pitch\":1,\"isLocal\":false," +
            "\"songUrl\":\"http://h/asset_bundle/Velquin/Cute_encrypted\",\"editorUrl\":\"mt/Cute\",\"assetName\":\"Cute\"," +
            "\"eventID\":\"CuteTrack\",\"score\":0,\"theme\":0," +
            "\"trailerUrl\":\"http://h/asset_bundle/VelquinTrailer/Cute_trailer.mp3\",\"localTrailerPath\":\"\"," +
            "\"isDifficult\":false,\"perfectSampleRate\":20000,\"archivementReach\":6,\"isLock\":true," +
            "\"pointUnlock\":20,\"leaderBoardId\":\"CgkIabcEAIQAQ\"}",
            Cute().ToJsonString());
    }

    [Fact]
    public void The_member_order_is_the_declaration_order_of_the_fields()
    {
        using var t = new TestStore();
        // The names come from the type itself, so a public field added or moved without the same
        // change in the JSON writer fails here.
        var fields = typeof(SongDataModel).GetFields().Select(f => f.Name);
        using var doc = JsonDocument.Parse(Cute().ToJsonString());
        Assert.Equal(fields, doc.RootElement.EnumerateObject().Select(m => m.Name));
    }

    [Fact]
    public void A_standard_reader_reads_every_value_back()
    {
        using var t = new TestStore();
        var song = Cute();
        song.pitch = 1.1f;
        // Neither this value nor 1.1 is exact in binary, so the text must carry enough digits to
        // give back the very same float.
        song.perfectSampleRate = 12345.678f;
        // Quotes must be escaped and a non-ASCII letter must survive, or the path read back would
        // differ.
        song.localPath = "/data/Cute \"quoted\" é";
        song.score = -3;
        song.theme = THEME.DESERT;
        song.archivementReach = ARCHIVEMENT.TWO_CROWN;
        var e = JsonDocument.Parse(song.ToJsonString()).RootElement;
        Assert.Equal(1.1f, e.GetProperty("pitch").GetSingle());
        Assert.Equal(12345.678f, e.GetProperty("perfectSampleRate").GetSingle());
        Assert.Equal(song.localPath, e.GetProperty("localPath").GetString());
        Assert.Equal(-3, e.GetProperty("score").GetInt32());
        Assert.Equal(2, e.GetProperty("theme").GetInt32());
        Assert.Equal(4, e.GetProperty("archivementReach").GetInt32());

        var back = SongDataModel.FromJson(song.ToJsonString(), out var problem)!;
        Assert.Null(problem);
        // Comparing the two texts covers all written fields at once, including any added later.
        Assert.Equal(song.ToJsonString(), back.ToJsonString());
    }

    [Fact]
    public void Saved_progress_wins_over_the_catalogue_but_nothing_else_is_taken()
    {
        using var t = new TestStore();
        // The unknown array must be skipped without spoiling the rest. The address, pitch, price,
        // name and path all differ from the catalogue, so taking any of them over would show
        // below.
        t.Store.SetString("PREF_DATA_CuteTrack",
            "{\"unknown\":[1,2],\"isLock\":false,\"score\":41,\"archivementReach\":3," +
            "\"songUrl\":\"http://elsewhere/\",\"pitch\":2.5,\"pointUnlock\":999,\"name\":\"Other\",\"localPath\":\"/old\"}");
        var song = Cute();
        Assert.False(song.isLock);
        Assert.Equal(41, song.score);
        Assert.Equal(ARCHIVEMENT.ONE_CROWN, song.archivementReach);
        Assert.Equal("http://h/asset_bundle/Velquin/Cute_encrypted", song.songUrl);
        Assert.Equal(1.0f, song.pitch);
        Assert.Equal(20, song.pointUnlock);
        Assert.Equal("Cute", song.name);
        Assert.Null(song.localPath);
    }

    [Fact]
    public void A_saved_lock_stays_even_when_the_catalogue_unlocks_the_song()
    {
        using var t = new TestStore();
        // The first song is unlocked in the catalogue, but the saved lock decides. The stored 6 is
        // the number of EMPTY.
        t.Store.SetString("PREF_DATA_FadedTrack", "{\"score\":5,\"archivementReach\":6,\"isLock\":true}");
        var faded = SongCatalogue.Build("http://h/")[0];
        Assert.True(faded.isLock);
        Assert.Equal(ARCHIVEMENT.EMPTY, faded.archivementReach);
    }

    /// <summary>
    /// The cases are a cut-off text, text that is not JSON, an array instead of an object, wrong
    /// types for score and lock, a fractional score, and a missing score. The bad pitch counts too,
    /// although a saved pitch is never used.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":5,\"archivementReach\":1,\"isLock\":fal")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"score\":\"5\",\"archivementReach\":1,\"isLock\":false}")]
    [InlineData("{\"score\":5,\"archivementReach\":1,\"isLock\":0}")]
    [InlineData("{\"score\":5.5,\"archivementReach\":1,\"isLock\":false}")]
    [InlineData("{\"score\":5,\"archivementReach\":1,\"isLock\":false,\"pitch\":\"fast\"}")]
    [InlineData("{\"archivementReach\":1,\"isLock\":false}")]
    public void An_unreadable_record_leaves_the_catalogue_values_with_one_log_line_naming_the_key(string stored)
    {
        using var t = new TestStore();
        t.Store.SetString("PREF_DATA_CuteTrack", stored);
        using var log = Log.Capture();
        var song = Cute();
        Assert.True(song.isLock);
        Assert.Equal(0, song.score);
        // Most of these records hold a readable achievement of 1, so EMPTY shows that nothing is
        // applied in part.
        Assert.Equal(ARCHIVEMENT.EMPTY, song.archivementReach);
        var line = Assert.Single(log.Entries);
        Assert.Contains("PREF_DATA_CuteTrack", line.Message);
        // The unreadable text stays in the store: loading a song neither deletes nor overwrites
        // it.
        Assert.Equal(stored, t.Store.GetString("PREF_DATA_CuteTrack"));
    }

    [Fact]
    public void Stored_values_are_not_validated()
    {
        using var t = new TestStore();
        // Only the JSON types are checked, not the ranges. A negative score is kept, and 42 is
        // cast to the enum as it stands, so code using these values must cope with both.
        t.Store.SetString("PREF_DATA_CuteTrack", "{\"score\":-9,\"archivementReach\":42,\"isLock\":false}");
        var song = Cute();
        Assert.Equal(-9, song.score);
        Assert.Equal((ARCHIVEMENT)42, song.archivementReach);
    }
}
