using Velquin.Engine;
using Velquin.Game.Services;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// The root component of the scene. At creation it builds the song catalogue (merging saved
/// progress), finds the preference store beside it and runs the version check.
/// </summary>
public sealed partial class MenuController : Component
{
    /// <summary>Base address of the content server the catalogue's addresses point at; set by the scene.</summary>
    public string contentBaseUrl = SongCatalogue.DefaultContentBaseUrl;

    /// <summary>The dialog that lists what is new in this version; set by the scene.</summary>
    public GameObject? dialogChangelog;

    /// <summary>Asks the song list to rebind its visible rows (new best scores, preview icons).</summary>
    public void refreshRow() => onRefreshRows?.Invoke();

    /// <summary>What <see cref="refreshRow"/> does; the scene points it at the recycling list.</summary>
    public Action? onRefreshRows;

    public List<SongDataModel> songs = new();
    public int totalLevels;
    public GameConfig? gameConfig;

    protected override void Awake()
    {
        songs = SongCatalogue.Build(contentBaseUrl);
        totalLevels = songs.Count;
        gameConfig = GetComponent<GameConfig>();
        initVersionCode();
    }

    /// <summary>
    /// A fresh install with the starting diamonds also sets the trailer flag; a start with a newer
    /// installed version than the stored one shows the changelog. Either way the installed code is stored.
    /// </summary>
    public void initVersionCode()
    {
        if (gameConfig == null)
        {
            Log.Warn("The menu finds no GameConfig on its object; the version check is skipped");
            return;
        }
        int stored = gameConfig.getVersionCode();
        if (stored == -1)
        {
            if (gameConfig.GetTotalDiamonds() == GameConfig.DefaultDiamonds) gameConfig.toggleHidePlayTrailer();
            gameConfig.setVersionCode(AndroidUtils.GetVersionCode());
            return;
        }
        int installed = AndroidUtils.GetVersionCode();
        if (stored < installed)
        {
            gameConfig.setVersionCode(installed);
            dialogChangelog?.SetActive(true);
        }
    }
}
