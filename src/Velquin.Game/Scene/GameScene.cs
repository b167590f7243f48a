using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Music;
using Velquin.Game.Services;
using Velquin.Game.Song;

namespace Velquin.Game.Scene;

/// <summary>
/// The game's one scene: the menu's root object with the preference store, the music (audio
/// source, music player, music controller) and the sound player, the parent for gameplay objects,
/// and the gameplay template it makes them from.
/// </summary>
public sealed class GameScene
{
    public World World { get; }
    public GameObject Root { get; }
    public MenuController Menu { get; }
    public MusicGameController Music { get; }
    public GameConfig Config { get; }
    public SceneMaterials Materials { get; }

    /// <summary>How the game's video network answers when the caller does not say; the program sets it from its settings file.</summary>
    public static VideoFill DefaultVideoFill = VideoFill.Fill;

    /// <summary>The rewarded-video unit the menu asks for; the program sets it from its settings file.</summary>
    public static string DefaultRewardedVideoId = AdsHelper.DefaultRewardedVideoId;

    /// <summary>Whether screen views are written to the data folder; the program sets it from its settings file.</summary>
    public static bool DefaultAnalytics = true;

    private GameScene(World world, GameObject root, SceneMaterials materials)
    {
        World = world;
        Root = root;
        Materials = materials;
        Menu = root.GetComponent<MenuController>()!;
        Music = root.GetComponent<MusicGameController>()!;
        Config = root.GetComponent<GameConfig>()!;
    }

    /// <summary>
    /// Builds the scene into <paramref name="world"/>; the catalogue points at <paramref name="contentBaseUrl"/>.
    /// Without <paramref name="materials"/> the sound effects come from <paramref name="resources"/> (or the app's own).
    /// Downloads are kept in <paramref name="dataFolder"/>; without one only built-in songs can be prepared.
    /// </summary>
    public static GameScene Create(World world, string contentBaseUrl, SceneMaterials? materials = null,
        ContentLibrary? bundles = null, ResourceFolder? resources = null, string? dataFolder = null, VideoFill? videoFill = null)
    {
        GameShapes.AddTo(world.Shapes);
        var mats = materials ?? new SceneMaterials
        {
            effects = SoundEffects.Load(resources ?? Resources.Folder),
            explosionSound = SoundEffects.LoadExplosion(resources ?? Resources.Folder),
        };
        var root = new GameObject("Menu");
        root.AddComponent<GameConfig>();
        root.AddComponent<AudioSource>();
        root.AddComponent<MusicPlayer>();
        var music = root.AddComponent(new MusicGameController { leadInTime = 0f });
        if (bundles != null) music.bundles = bundles;
        music.resources = resources;

        var sfx = new GameObject("Sound", root.transform);
        sfx.AddComponent<AudioSource>();
        // The achievement sound has a source of its own, so it can sound over the result sound.
        var crownSource = new GameObject("CrownSound", sfx.transform).AddComponent<AudioSource>();
        var sound = sfx.AddComponent(new SoundHelper { secondAudioSource = crownSource });
        for (int i = 0; i < sound.crownClips.Length && i < mats.effects.Length; i++) sound.crownClips[i] = mats.effects[i];

        if (!string.IsNullOrEmpty(dataFolder))
        {
            try { Directory.CreateDirectory(dataFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The data folder {dataFolder} cannot be made ({e.Message}); songs cannot be downloaded");
            }
        }
        var downloads = root.AddComponent(new DownloadHelper { persistentDataPath = dataFolder ?? "" });
        var trailerObj = new GameObject("Trailer", root.transform);
        var trailer = trailerObj.AddComponent(new SongTrailerController
        {
            downloadHelper = downloads,
            audioSource = trailerObj.AddComponent<AudioSource>(),
        });

        var services = root.AddComponent<GameServices>();
        var analytics = root.AddComponent(new GoogleAnalyticsHelper
        {
            enabledLogging = DefaultAnalytics,
            sinkPath = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, GoogleAnalyticsHelper.FileName),
        });
        root.AddComponent<ScreenResolutionUtils>();
        var videos = root.AddComponent(new LocalVideoNetwork { fill = videoFill ?? DefaultVideoFill });
        var gameplayRoot = new GameObject("GameplayRoot", root.transform);
        var menu = root.AddComponent(new MenuController
        {
            contentBaseUrl = contentBaseUrl,
            dataDirectory = dataFolder ?? "",
            ballMats = mats.balls,
            soundHelper = sound,
            gamePrefab = GameplayTemplate.Build(mats),
            rootGameplay = gameplayRoot.transform,
            downloadHelper = downloads,
            songTrailerController = trailer,
            videoNetwork = videos,
            gameServices = services,
            googleAnalytics = analytics,
            rewardedVideoId = DefaultRewardedVideoId,
        });
        trailer.menuController = menu;
        analytics.playerAllows = () => menu.Settings.Analytics;
        MenuScreens.Build(menu);
        root.AddComponent<SongClockFollower>();
        world.Spawn(root);
        return new GameScene(world, root, mats);
    }

    /// <summary>
    /// The song list's row by its title, asset name or number (1-based), then the player's
    /// library songs (<paramref name="library"/>, numbered on after the catalogue); none when
    /// nothing matches.
    /// </summary>
    public SongDataModel? FindSong(string nameOrNumber, IReadOnlyList<SongDataModel>? library = null)
    {
        var songs = Menu.songs;
        library ??= [];
        if (int.TryParse(nameOrNumber, out int n))
        {
            if (n >= 1 && n <= songs.Count) return songs[n - 1];
            n -= songs.Count;
            return n >= 1 && n <= library.Count ? library[n - 1] : null;
        }
        foreach (var list in new[] { songs, library })
            foreach (var s in list)
                if (string.Equals(s.name, nameOrNumber, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(s.assetName, nameOrNumber, StringComparison.OrdinalIgnoreCase))
                    return s;
        return null;
    }
}
