using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Music;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>The gameplay template and the parent it is made under; set by the scene.</summary>
    public GameObject? gamePrefab;
    public Transform? rootGameplay;

    public MusicGameController? musicGameController;
    public SongDataModel? selectedSong;
    public int selectedIndex;
    public GameObject? gameplayObj;
    public GameplayController? gameplayScript;

    /// <summary>Why the last song could not be prepared, for the error box; none while all is well.</summary>
    public string? loadFailure;

    protected override void Start()
    {
        musicGameController = GetComponent<MusicGameController>();
    }

    /// <summary>
    /// Prepares a chosen song and attaches the gameplay once its music is loaded. A song that is
    /// neither built in nor in the download cache cannot be played yet.
    /// </summary>
    public void play(SongDataModel model, int idx)
    {
        selectedSong = model;
        selectedIndex = idx;
        loadFailure = null;
        musicGameController ??= GetComponent<MusicGameController>();
        if (!model.isLocal && string.IsNullOrEmpty(model.localPath))
        {
            loadFailure = $"\"{model.name}\" has not been downloaded";
            return;
        }
        musicGameController!.Setup(model, () =>
        {
            if (gameplayObj == null) attachGameplayPrefab(model);
        }, reason => loadFailure = reason);
    }

    public void attachGameplayPrefab(SongDataModel songInfo)
    {
        gameplayObj = world!.Instantiate(gamePrefab!, rootGameplay);
        gameplayObj.transform.SetParent(rootGameplay);
        gameplayScript = gameplayObj.GetComponent<GameplayController>();
        gameplayScript!.initSong(musicGameController!, songInfo);
    }

    public void detachGameplayPrefab()
    {
        if (rootGameplay != null)
            while (rootGameplay.childCount > 0) rootGameplay.GetChild(0).SetParent(null);
        if (gameplayObj != null)
        {
            world!.Destroy(gameplayObj);
            gameplayObj = null;
            gameplayScript = null;
        }
    }
}
