using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Music;

/// <summary>
/// The music side of the game: loads a song's beat map and clip, hands its beat events to the
/// track as tiles come free, runs endless mode and controls playback. It lives on the menu's root
/// object for the whole scene, next to the audio source and the music player.
/// </summary>
public sealed partial class MusicGameController : Component
{
    // Loading
    public AudioSource? audioCom;
    public MusicPlayer? player;
    public float leadInTime;
    public float leadInTimeLeft;
    public string? eventID;
    public BeatMap? playingBeatMap;
    public readonly List<BeatEvent> events = new();
    public int eventsCount;
    public SongDataModel? cacheSongData;
    public float defaultPitch = 1f;
    public float savedPitch = 1f;
    public float mMinSample;
    public float minDeltaSecond;
    public float compareMinDeltaSecond = 0.287f;
    public bool songHasDifficultPart;
    public float kFactor;
    public int indexAt40Percent = -1;
    public int indexAt70Percent = -1;
    public float audioLength;
    public ITrackBuilder? gameplayController;

    /// <summary>Where downloaded bundles are opened; every open one is unloaded at the next set-up.</summary>
    public ContentLibrary bundles = ContentLibrary.Default;

    /// <summary>The app's built-in resources; none means the program's own resource folder.</summary>
    public ResourceFolder? resources;

    // Scheduling and endless mode
    public int pendingEventIdx;
    public int numLoopTime = 1;
    public int saveLoopTimes;
    /// <summary>Seconds of all finished plays of the run; kept in double so a tile's beat is as exact after hours as at the start.</summary>
    public double extraSecond;
    public int tempPendingIdx;
    public bool isCheckLoop;
    public float lastestPlayTime;

    // Playback
    public float timeAtPause;
    public float diffTimeAfterResume;
    public const float TIME_FADEOUT_ANIMATION = 1.5f;
    public bool isVolumeFadingOut;
    public float currVolume = -1f;

    protected override void Start() => FindParts();

    private void FindParts()
    {
        audioCom = GetComponent<AudioSource>() ?? audioCom;
        player = GetComponent<MusicPlayer>() ?? player;
    }

    public void setGamePlayController(ITrackBuilder g) => gameplayController = g;

    public AudioClip? GetSourceClip() => playingBeatMap?.sourceClip;

    public int SampleRate() => playingBeatMap?.sampleRate ?? 0;

    private AudioSource Audio => audioCom ?? throw new InvalidOperationException("MusicGameController has no audio source");
}
