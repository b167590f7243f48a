/*
 * Holds the fixed table of songs and turns it into live records. Build first puts the base address
 * into a form that ends in a slash, then calls Add once per song, and Add uses SongUrl and
 * TrailerUrl to form the two download addresses. The SongDataModel constructor reads the saved
 * record under the song's eventID at that moment, so the preference store must be ready before
 * Build is called. The class keeps no list of its own: a second call to Build makes new, separate
 * records, and a score or unlock set on the first set of objects does not show in the second.
 */
using Velquin.Engine;

namespace Velquin.Game.Song;

/// <summary>
/// The game's built-in songs, in the order of the song list. Every row becomes one
/// <see cref="SongDataModel"/>, whose constructor merges the player's saved progress.
/// </summary>
public static class SongCatalogue
{
    /// <summary>The content server the game uses when none is configured.</summary>
    public const string DefaultContentBaseUrl = "http://127.0.0.1:8642/";

    /// <summary>
    /// Both folders come from ContentTreePaths, so a change there moves the addresses built here as
    /// well. They are constants, whose values the compiler copies into the code that uses them, so
    /// an assembly that refers to them must be rebuilt after a change.
    /// </summary>
    public const string BundlePath = ContentTreePaths.BundleFolder;
    public const string TrailerPath = ContentTreePaths.TrailerFolder;

    /// <summary>Builds all 43 records in order, with addresses under <paramref name="contentBaseUrl"/>.</summary>
    public static List<SongDataModel> Build(string contentBaseUrl)
    {
        // Null is refused here, before the length is read and before any record looks up saved
        // progress. An empty string is accepted.
        ArgumentNullException.ThrowIfNull(contentBaseUrl);
        // The address helpers join their parts without adding a separator, so the slash is settled
        // once here: "host/game" becomes "host/game/", and "host/game/" stays as it is. An empty
        // base stays empty, because a lone "/" would turn relative addresses into rooted ones.
        string b = contentBaseUrl.Length == 0 || contentBaseUrl.EndsWith('/') ? contentBaseUrl : contentBaseUrl + "/";
        // 43 is only the starting capacity. A further row would still be stored, after the list
        // has grown, but the count in the summary above has to be kept in step by hand.
        var songs = new List<SongDataModel>(43);
        // name, assetName, eventID, bundle file (row 6 shares row 1's), isLock, pointUnlock,
        // perfectSampleRate, isDifficult, theme, isLocal, leaderBoardId
        Add(songs, b, "Faded",                          "Faded",                     "FadedTrack",                     "Faded",                     false, 200, 24000f, false, THEME.SNOW,   true,  "CgkIq7Rz2mK9dWEAIQAQ");
        // A row with isLocal true still gets its songUrl and trailerUrl like the others; the flag
        // is only passed on to the record.
        Add(songs, b, "Sunny Day",                      "SunnyDay",                  "SunnyDayTrack",                  "SunnyDay",                  false, 100, 15000f, false, THEME.SNOW,   true,  "CgkIq7Rz2mK9dWEAIQAg");
        // This leaderBoardId also stands on Freedom, Spectre, Lost Control, N64, Run, Unity and
        // Sky High, so it cannot serve as a key for a song. The eventID differs in every row and
        // can.
        Add(songs, b, "Lily",                           "Lily",                      "LilyTrack",                      "Lily",                      false, 200, 20000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQAw");
        Add(songs, b, "Freedom",                        "Freedom",                   "FreedomTrack",                   "Freedom",                   false, 200, 30000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQAw");
        // The display name takes no part in the addresses or the save key. This song is shown as
        // "Happy Upbeat", while its bundle, trailer and editor path are built from "EdmMusic6", so
        // the shown text can change without touching them.
        Add(songs, b, "Happy Upbeat",                   "EdmMusic6",                 "EdmMusic6Track",                 "EdmMusic6",                 false, 200, 18000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQBA");
        // The songUrl is the same as that of "Faded", but the trailer and editor path use
        // "WildCard", and progress is saved under "WildCardTrack". The two songs therefore share
        // one bundle address and keep separate scores and locks.
        Add(songs, b, "Wild Card",                      "WildCard",                  "WildCardTrack",                  "Faded",                     false, 200, 24000f, false, THEME.DESERT, true,  "CgkIq7Rz2mK9dWEAIQBQ");
        Add(songs, b, "Feel Good Days",                 "FeelGoodDays",              "FeelGoodDaysTrack",              "FeelGoodDays",              false, 200, 15000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQBg");
        Add(songs, b, "Happy Everyday",                 "HappyEveryday",             "HappyEverydayTrack",             "HappyEveryday",             false, 200, 15000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQBw");
        Add(songs, b, "Strike Of King Theme",           "EdmMusic3",                 "EdmMusic3Track",                 "EdmMusic3",                 false, 200, 20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQCA");
        Add(songs, b, "New Year",                       "NewYear",                   "NewYearTrack",                   "NewYear",                   false, 200, 20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQCQ");
        // The one eventID that is not simply assetName plus "Track": it has a "1" before "Track".
        // Working the id out from the asset name would look for saved progress under a different
        // key and find none of this song's.
        Add(songs, b, "Tropical House Remix",           "TropicalHouseFolk",         "TropicalHouseFolk1Track",        "TropicalHouseFolk",         false, 200, 30000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQCg");
        Add(songs, b, "Lemon Tree",                     "LemonTree",                 "LemonTreeTrack",                 "LemonTree",                 false, 200, 25000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQCw");
        Add(songs, b, "Windows",                        "Windows",                   "WindowsTrack",                   "Windows",                   false, 200, 20000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQDA");
        // From this row to the end, songs start locked; the 13 before it start open. The value
        // counts only until a record is saved, since the saved isLock then replaces it. The
        // pointUnlock given here stays in force either way.
        Add(songs, b, "Cloud 9",                        "Cloud9",                    "Cloud9Track",                    "Cloud9",                    true,  30,  18000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQDQ");
        Add(songs, b, "Hope",                           "Hope",                      "HopeTrack",                      "Hope",                      true,  40,  20000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQDg");
        Add(songs, b, "Back In Time",                   "BackInTime",                "BackInTimeTrack",                "BackInTime",                true,  40,  20000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQDw");
        Add(songs, b, "Fantastic",                      "Fantastic",                 "FantasticTrack",                 "Fantastic",                 true,  20,  20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQEA");
        Add(songs, b, "Chinese Folk 1",                 "EdmMusic5",                 "EdmMusic5Track",                 "EdmMusic5",                 true,  20,  15000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQEQ");
        Add(songs, b, "Solstice",                       "Solstice",                  "SolsticeTrack",                  "Solstice",                  true,  20,  18000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQEg");
        Add(songs, b, "Electro House 2012",             "ElectroHouse2012",          "ElectroHouse2012Track",          "ElectroHouse2012",          true,  20,  20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQEw");
        Add(songs, b, "Tyvedans",                       "Tyvedans2016",              "Tyvedans2016Track",              "Tyvedans2016",              true,  40,  20000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQFA");
        Add(songs, b, "New Energy",                     "NewEnergy",                 "NewEnergyTrack",                 "NewEnergy",                 true,  40,  16000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQFQ");
        Add(songs, b, "Alone",                          "Alone",                     "AloneTrack",                     "Alone",                     true,  20,  20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQFg");
        Add(songs, b, "Dolmey Unity",                   "DolmeyUnity",               "DolmeyUnityTrack",               "DolmeyUnity",               true,  20,  20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQFw");
        Add(songs, b, "Spectre",                        "Spectre",                   "SpectreTrack",                   "Spectre",                   true,  20,  20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQAw");
        // The only row with isDifficult set.
        Add(songs, b, "Strawberry Cupcakes",            "StrawberryCupcakes",        "StrawberryCupcakesTrack",        "StrawberryCupcakes",        true,  40,  20000f, true,  THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQGA");
        Add(songs, b, "Tropical House Tressom Style",   "TropicalHouseTressom",      "TropicalHouseTressomTrack",      "TropicalHouseTressom",      true,  40,  30000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQGQ");
        Add(songs, b, "Lost Control",                   "LostControlEdm",            "LostControlEdmTrack",            "LostControlEdm",            true,  20,  20000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQAw");
        Add(songs, b, "N64",                            "N64",                       "N64Track",                       "N64",                       true,  20,  25000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQAw");
        Add(songs, b, "Run",                            "Run",                       "RunTrack",                       "Run",                       true,  20,  20000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQAw");
        Add(songs, b, "Unity",                          "Unity",                     "UnityTrack",                     "Unity",                     true,  20,  20000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQAw");
        Add(songs, b, "Sky High",                       "Pardel",                    "PardelTrack",                    "Pardel",                    true,  20,  20000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQAw");
        Add(songs, b, "Ignite",                         "Ignite",                    "IgniteTrack",                    "Ignite",                    true,  20,  20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQGg");
        Add(songs, b, "Wind Fall",                      "Windfall",                  "WindfallTrack",                  "Windfall",                  true,  30,  20000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQGw");
        Add(songs, b, "Force",                          "Force",                     "ForceTrack",                     "Force",                     true,  20,  20000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQHA");
        Add(songs, b, "Midnight Club",                  "MidnightClub",              "MidnightClubTrack",              "MidnightClub",              true,  30,  30000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQHQ");
        Add(songs, b, "The Bear Went Over The Moutain", "TheBearWentOverTheMoutain", "TheBearWentOverTheMoutainTrack", "TheBearWentOverTheMoutain", true,  20,  13000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQHg");
        Add(songs, b, "Noi Nay Co Anh",                 "NoiNayCoAnh",               "NoiNayCoAnhTrack",               "NoiNayCoAnh",               true,  20,  17000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQHw");
        Add(songs, b, "Nang Am Xa Dan",                 "NangAmXaDan",               "NangAmXaDanTrack",               "NangAmXaDan",               true,  30,  25000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQIA");
        Add(songs, b, "Attention",                      "Attention",                 "AttentionTrack",                 "Attention",                 true,  20,  40000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQIQ");
        Add(songs, b, "The Positive",                   "ThePositive",               "ThePositiveTrack",               "ThePositive",               true,  20,  10000f, false, THEME.DESERT, false, "CgkIq7Rz2mK9dWEAIQIg");
        Add(songs, b, "Cute",                           "Cute",                      "CuteTrack",                      "Cute",                      true,  20,  20000f, false, THEME.SNOW,   false, "CgkIq7Rz2mK9dWEAIQIw");
        Add(songs, b, "Despacito",                      "Despacito",                 "DespacitoTrack",                 "Despacito",                 true,  30,  10000f, false, THEME.SPRING, false, "CgkIq7Rz2mK9dWEAIQJA");
        // The list order is the order of the calls above, so a row inserted in the middle shifts
        // the index of every later song. Saved progress is not affected, as it is found by eventID
        // and not by position.
        return songs;
    }

    /// <summary>
    /// Plain joining, with no escaping and no check of the base. Build passes a base that is empty
    /// or ends in a slash, and any other caller must do the same: with "host", the folder name
    /// would run straight on from it.
    /// </summary>
    public static string SongUrl(string contentBaseUrl, string bundleAsset) => contentBaseUrl + BundlePath + bundleAsset + ContentTreePaths.BundleSuffix;

    /// <summary>
    /// Takes the asset name where SongUrl takes the bundle name. The two differ only for a song
    /// that borrows another's bundle, which still has a trailer address of its own.
    /// </summary>
    public static string TrailerUrl(string contentBaseUrl, string assetName) => contentBaseUrl + TrailerPath + assetName + ContentTreePaths.TrailerSuffix;

    /// <summary>
    /// Makes one record and appends it, with no check for a repeated eventID. Two rows with the
    /// same id would load, and later overwrite, the same saved progress.
    /// </summary>
    private static void Add(List<SongDataModel> songs, string b, string name, string assetName, string eventID,
        string bundleAsset, bool isLock, int pointUnlock, float perfectSampleRate, bool isDifficult, THEME theme,
        bool isLocal, string leaderBoardId)
    {
        // The constructor takes its arguments in another order than Add: leaderBoardId follows
        // eventID, and theme comes last. Many neighbours share a type, so the compiler would not
        // notice two swapped strings or flags. Pitch 1.0 and score 0 are the same for every song;
        // a saved record replaces the score, but the pitch stays.
        songs.Add(new SongDataModel(name, SongUrl(b, bundleAsset), "mt/" + assetName, assetName, eventID,
            leaderBoardId, 1.0f, 0, isLock, pointUnlock, perfectSampleRate, isDifficult, isLocal,
            TrailerUrl(b, assetName), theme));
    }
}
