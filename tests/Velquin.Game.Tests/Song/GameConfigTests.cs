/*
 * Checks the player's saved settings, diamonds, unlocked balls and song records as they are read
 * from and written to the key-value store. Each test opens a TestStore first, because config is
 * never handed a store and works on the one then in place. Tests write raw keys and read through
 * config, or the other way round, which pins down the key names as well as the values. Renaming a
 * key would lose the progress of existing installs, and these tests would fail.
 */
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Song;

public sealed class GameConfigTests
{
    private readonly GameConfig config = new();

    [Theory]
    [InlineData(null, 1, 31)]     // a fresh install starts from 30
    [InlineData(30, -25, 5)]
    [InlineData(100, 0, 100)]
    [InlineData(2147483646, 3, 2147483647)]      // saturates instead of wrapping round
    [InlineData(2147483647, 2147483647, 2147483647)]
    [InlineData(2, -5, 0)]                       // never negative, whatever a caller spends
    [InlineData(0, -2147483648, 0)]
    [InlineData(-7, 2, 0)]                       // a negative total from an old file comes back to 0
    [InlineData(-2147483648, -1, 0)]
    public void SetTotalDiamonds_adds_to_the_stored_total_and_saturates(int? stored, int change, int expected)
    {
        using var t = new TestStore();
        // A null case leaves the key unwritten, which differs from a stored 0: only a missing key
        // starts from 30, so adding 1 gives 31.
        if (stored is int s) t.Store.SetInt("PREF_TOTAL_DIAMONDS", s);
        config.SetTotalDiamonds(change);
        // The fallback is a value no case expects, so a total that was never written cannot pass
        // for a correct one.
        Assert.Equal(expected, t.Store.GetInt("PREF_TOTAL_DIAMONDS", int.MinValue));
        Assert.Equal(expected, config.GetTotalDiamonds());
    }

    [Fact]
    public void A_fresh_store_reads_the_defaults()
    {
        using var t = new TestStore();
        Assert.Equal(30, config.GetTotalDiamonds());
        Assert.Equal(0, config.getSelectedBallIndex());
        Assert.Equal(0, config.getFlagBallUnlock());
        // A version code of -1 means none has been stored yet, so it stays distinct from a real 0.
        Assert.Equal(-1, config.getVersionCode());
        Assert.False(config.isHidePlayTrailer());
        Assert.False(config.isLoginnedGameService());
        Assert.Null(GameConfig.GetSongData("FadedTrack"));
    }

    /// <summary>
    /// The flag is combined bit by bit: 4 with 8 gives 12, setting 8 again leaves 12, and no call
    /// can clear a bit.
    /// </summary>
    [Theory]
    [InlineData(4, 8, 12)]
    [InlineData(12, 8, 12)]
    [InlineData(0, 2, 2)]
    public void setFlagBallUnlock_only_adds_bits(int stored, int flag, int expected)
    {
        using var t = new TestStore();
        t.Store.SetInt("PREF_FLAG_BALL_UNLOCK", stored);
        config.setFlagBallUnlock(flag);
        Assert.Equal(expected, config.getFlagBallUnlock());
    }

    /// <summary>
    /// Other non-zero values such as 2 and -1 count as false, so a flag must be written as exactly
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Flags_are_true_only_for_exactly_1(int stored, bool expected)
    {
        using var t = new TestStore();
        t.Store.SetInt("PREF_HIDE_PLAY_TRAILER", stored);
        t.Store.SetInt("PREF_LOGIN_GAME_SERVICE", stored);
        Assert.Equal(expected, config.isHidePlayTrailer());
        Assert.Equal(expected, config.isLoginnedGameService());
    }

    [Fact]
    public void The_setters_write_their_keys()
    {
        using var t = new TestStore();
        config.toggleHidePlayTrailer();
        config.toggleHidePlayTrailer();   // sets, never toggles back
        config.setLoginGameService(true);
        config.setSelectedBallIndex(3);
        config.setVersionCode(7);
        Assert.Equal(1, t.Store.GetInt("PREF_HIDE_PLAY_TRAILER"));
        Assert.Equal(1, t.Store.GetInt("PREF_LOGIN_GAME_SERVICE"));
        Assert.Equal(3, t.Store.GetInt("PREF_SELECTED_BALL"));
        Assert.Equal(7, t.Store.GetInt("PREF_VERSION_CODE"));
        config.setLoginGameService(false);
        // The fallback of -1 shows that switching off writes a 0 rather than removing the key.
        Assert.Equal(0, t.Store.GetInt("PREF_LOGIN_GAME_SERVICE", -1));
    }

    [Fact]
    public void clearAllData_returns_to_the_fresh_install_state()
    {
        using var t = new TestStore();
        // On a fresh store this makes the total 80, so reading 30 after the clear proves that the
        // default is back.
        config.SetTotalDiamonds(50);
        config.setFlagBallUnlock(6);
        config.setVersionCode(3);
        config.toggleHidePlayTrailer();
        // A song record is included because its key is built from an event ID, so a clear that
        // went through a fixed list of keys could miss it.
        t.Store.SetString("PREF_DATA_FadedTrack", "{}");
        config.clearAllData();
        Assert.Empty(t.Store.Keys);
        Assert.Equal(30, config.GetTotalDiamonds());
        Assert.Equal(-1, config.getVersionCode());
    }

    [Fact]
    public void saveSongData_stores_the_record_under_its_event_key()
    {
        using var t = new TestStore();
        // Record 10 is chosen because its event ID is not simply its asset name plus Track: the
        // asset is TropicalHouseFolk, the ID TropicalHouseFolk1Track. A key built from the asset
        // name would fail here.
        var song = SongCatalogue.Build("http://127.0.0.1:1/")[10];
        song.score = 77;
        GameConfig.saveSongData(song);
        Assert.Equal(song.ToJsonString(), t.Store.GetString("PREF_DATA_TropicalHouseFolk1Track"));
        Assert.Equal(77, GameConfig.GetSongData("TropicalHouseFolk1Track")!.score);
    }
}
