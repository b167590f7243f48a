using Velquin.Engine;

namespace Velquin.Game.Song;

/// <summary>
/// The game's only way to its saved data: diamonds, one record per song with progress, the chosen
/// and bought ball skins, the version code of the last start and two flags. Every operation reads
/// or writes the current preference store (<see cref="Prefs.Current"/>) at once; nothing is cached
/// here, so the component holds no state of its own.
/// </summary>
public sealed class GameConfig : Component
{
    public const string PREF_TOTAL_DIAMONDS = "PREF_TOTAL_DIAMONDS";
    public const string PREF_DATA = "PREF_DATA_";
    public const string PREF_SELECTED_BALL = "PREF_SELECTED_BALL";
    public const string PREF_FLAG_BALL_UNLOCK = "PREF_FLAG_BALL_UNLOCK";
    public const string PREF_VERSION_CODE = "PREF_VERSION_CODE";
    public const string PREF_HIDE_PLAY_TRAILER = "PREF_HIDE_PLAY_TRAILER";
    public const string PREF_LOGIN_GAME_SERVICE = "PREF_LOGIN_GAME_SERVICE";

    public const int DefaultDiamonds = 30;

    private static PreferenceStore Store => Prefs.Current;

    public int GetTotalDiamonds() => Store.GetInt(PREF_TOTAL_DIAMONDS, DefaultDiamonds);

    /// <summary>
    /// Adds <paramref name="diamond"/> (negative to spend) to the stored total. The sum is taken
    /// in 64 bits and held between 0 and <see cref="int.MaxValue"/>, so a huge total stays huge
    /// instead of wrapping round to a debt, and no spending can leave the player owing diamonds.
    /// The file gets the change, not the total: diamonds another copy of the game earned
    /// meanwhile are kept.
    /// </summary>
    public void SetTotalDiamonds(int diamond) =>
        Store.AddInt(PREF_TOTAL_DIAMONDS, diamond, DefaultDiamonds, 0, int.MaxValue);

    /// <summary>The diamonds this program added to the total (spending counts against it), whatever other copies of the game added meanwhile.</summary>
    public long DiamondsAddedHere() => Store.AddedHere(PREF_TOTAL_DIAMONDS);

    public static void saveSongData(SongDataModel model) => Store.SetString(PREF_DATA + model.eventID, model.ToJsonString());

    /// <summary>
    /// The stored record of a song, or null when there is none. A record that cannot be read
    /// counts as none (the song keeps its catalogue values) and is reported in the log.
    /// </summary>
    public static SongDataModel? GetSongData(string eventID)
    {
        string key = PREF_DATA + eventID;
        string json = Store.GetString(key, "");
        if (json.Length == 0) return null;
        var record = SongDataModel.FromJson(json, out string? problem);
        if (record == null)
            Log.Warn($"Saved progress under {key} cannot be read ({problem}); the song keeps its catalogue values");
        return record;
    }

    public int getSelectedBallIndex() => Store.GetInt(PREF_SELECTED_BALL, 0);

    public void setSelectedBallIndex(int index) => Store.SetInt(PREF_SELECTED_BALL, index);

    public int getFlagBallUnlock() => Store.GetInt(PREF_FLAG_BALL_UNLOCK, 0);

    /// <summary>Adds the bits of <paramref name="flag"/> to the set of bought skins; bits are never removed.</summary>
    public void setFlagBallUnlock(int flag) => Store.OrInt(PREF_FLAG_BALL_UNLOCK, flag);

    public int getVersionCode() => Store.GetInt(PREF_VERSION_CODE, -1);

    public void setVersionCode(int versionCode) => Store.SetInt(PREF_VERSION_CODE, versionCode);

    /// <summary>Sets the flag (it never clears it, whatever the name says).</summary>
    public void toggleHidePlayTrailer() => Store.SetInt(PREF_HIDE_PLAY_TRAILER, 1);

    public bool isHidePlayTrailer() => Store.GetInt(PREF_HIDE_PLAY_TRAILER, 0) == 1;

    public void setLoginGameService(bool isLoginned) => Store.SetInt(PREF_LOGIN_GAME_SERVICE, isLoginned ? 1 : 0);

    public bool isLoginnedGameService() => Store.GetInt(PREF_LOGIN_GAME_SERVICE, 0) == 1;

    /// <summary>Forgets everything saved: progress, diamonds, skins, version code and flags.</summary>
    public void clearAllData() => Store.DeleteAll();
}
