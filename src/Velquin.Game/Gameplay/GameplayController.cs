using System.Collections;
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Music;
using Velquin.Game.Song;

namespace Velquin.Game.Gameplay;

/// <summary>
/// Runs one song from the first touch to the fall: set-up of the scenery and the tile pool, the
/// run's states, the camera and scenery on every physics step, the score, pausing and the fall.
/// The same component builds the track and offers the continue after a fall.
/// </summary>
public sealed partial class GameplayController : Component, ITrackBuilder
{
    public Transform ball = null!;
    public Camera mainCamera = null!;
    public float deltaZBallVsCamera;
    public MusicGameController musicController = null!;
    public IRunMenu? menuController;
    public SongDataModel songInfo = null!;
    public STATE state = STATE.PAUSE;
    public int score;
    public Text? textScore;
    public Transform? startScreen;
    public Transform? pauseScreen;
    public Transform? iceExplParticle;
    public OneShotSoundPlayer? iceSoundSpawn;
    public GameObject? particle;
    public GameObject? snowObj;
    public GameObject? springObj;
    public GameObject? desertObj;
    public Transform[] snow = Array.Empty<Transform>();
    public Transform[] spring = Array.Empty<Transform>();
    public Transform[] desert = Array.Empty<Transform>();
    public Transform[] grass = Array.Empty<Transform>();

    /// <summary>Each theme's pieces that only a landscape window sees: shown while the screen is wider than 9:16.</summary>
    public List<GameObject> wideScenery = new(3);
    private bool wideShown = true;
    public Vector3[] grassOrginalPos = Array.Empty<Vector3>();
    public OrginalStateModel? orginalStateM;
    public float orginalZCameraPos;

    /// <summary>Length of the stretch of track the scenery pieces fill; set by the scene.</summary>
    public float sceneryLength;

    /// <summary>How far behind the camera that stretch begins; set by the scene.</summary>
    public float sceneryBehind;
    public Material? pressedMat;
    public Ball ballScript = null!;

    /// <summary>The ghost of the song's best run; set by the scene.</summary>
    public GhostBall? ghost;

    // The store whose writes this run holds back to one a second (see BeginRunSaves).
    private PreferenceStore? runStore;

    private readonly WaitForSeconds fallDelay = new(0.5f);
    private readonly WaitForSeconds explosionTime = new(1f);

    public void initSong(MusicGameController musicGame, SongDataModel song)
    {
        menuController = GetComponentInParent<IRunMenu>();
        musicController = musicGame;
        musicGame.setGamePlayController(this);
        songInfo = song;
        recalculateDistanceFactor();
        if (firstPlaneInfo == null)
        {
            var pc = firstPlane.GetComponent<PlaneController>();
            firstPlaneInfo = new PlaneInfo(firstPlane, pc?.whiteBorder, pc?.pSystem, 0f);
            firstPlaneInfo.doFirstTimeAnim();
        }
        switch (song.theme)
        {
            case THEME.SPRING: grass = spring; springObj?.SetActive(true); break;
            case THEME.SNOW: grass = snow; snowObj?.SetActive(true); break;
            default: grass = desert; desertObj?.SetActive(true); break;
        }
        deltaZBallVsCamera = ball.localPosition.Z - mainCamera.transform.localPosition.Z;
        grassOrginalPos = new Vector3[grass.Length];
        for (int i = 0; i < grass.Length; i++) grassOrginalPos[i] = grass[i].localPosition;
        if (stackPlanes == null)
        {
            stackPlanes = new Stack<PlaneInfo>();
            trackedPlanes = new List<PlaneInfo>();
            disableGravity();
            initStackPlane();
            idxPos = new List<int> { 0, 1, 2 };
            initOrginalPos();
        }
        ballScript = ball.GetComponent<Ball>()!;
        // The palette before the first tiles are placed and landed on (and again at the first landing).
        applyReducedMotion();
        applyPracticeStart();
        beginTrack();
        ballScript.recorder.MarkSetup(world!);
        setupBallColor();
    }

    /// <summary>The seed of this run's lanes: a replay's own, else drawn from the world's randomness.</summary>
    public int runSeed;

    /// <summary>Where this run's track was laid from: the first tile's x and the time of the last tile before it.</summary>
    public float trackStartX;
    public double trackLastSecond;

    // The player's diamonds towards the next award while watched runs play on this gameplay.
    private int? ownDiamondsCarried;

    /// <summary>
    /// Lays the first tiles of a run. Each run seeds its lanes anew (its seed is kept in its
    /// replay); a replay to be watched takes over the ball here.
    /// </summary>
    private void beginTrack()
    {
        var menu = menuController;
        var playback = menu?.TakePendingPlayback();
        if (ballScript.playback is { } old && world != null) old.Detach(world);
        ballScript.playback = playback;
        watchedLabel?.SetActive(playback != null);
        // With the ghost on, a run is laid on its best run's lanes, so the ghost hops on the same tiles.
        var best = playback == null ? menu?.GhostRunFor(songInfo) : null;
        runSeed = playback?.replay.seed ?? best?.seed ?? world!.Random.Next();
        world!.Random = new Random(runSeed);
        // A restart lays its first tile elsewhere than a fresh gameplay and keeps the last tile's
        // time of the run before: a replay lays its track from where its run's was laid.
        if (playback != null)
        {
            defaultXPos = playback.replay.trackStartX;
            saveLastSecond = playback.replay.trackLastSecond;
            // The diamonds picked up towards the next award carry from run to run: a watched run
            // starts from its own run's count, and the player's count waits for their next run.
            ownDiamondsCarried ??= ballScript.countDiamond;
            ballScript.countDiamond = playback.replay.diamondsCarried;
        }
        else if (ownDiamondsCarried is { } own)
        {
            ballScript.countDiamond = own;
            ownDiamondsCarried = null;
        }
        trackStartX = defaultXPos;
        trackLastSecond = saveLastSecond;
        ghost?.Follow(best == null || menu == null ? null : menu.MakeGhost(best, songInfo));
        musicController.CheckSpawnNext();
    }

    private void initOrginalPos()
    {
        orginalStateM = new OrginalStateModel(ball.localPosition, ball.rotation, mainCamera.transform.localPosition, grassOrginalPos);
        orginalZCameraPos = orginalStateM.cameraPos.Z;
    }

    protected override void FixedUpdate()
    {
        if (state != STATE.PLAYING) return;
        var cam = mainCamera.transform;
        if (cam.localPosition.Z < -50f && particle != null && !particle.activeSelf && songInfo.theme != THEME.DESERT)
            showSnowParticle();

        // The step endless mode wraps on is recorded; a replay wraps on the recorded step, not by its own clock.
        if (musicController.checkLoopPlaytime(world != null ? ballScript.playback?.WrapsNow(world) : null))
            ballScript.recorder.Add(Replays.ReplayEventKind.Wrap);
        if (finishPracticeIfDone()) return;

        float target = ball.localPosition.Z - deltaZBallVsCamera;
        float z = Mathf.Lerp(cam.position.Z, target, Time.deltaTime * 50f);
        var local = cam.localPosition;
        cam.localPosition = new Vector3(local.X, local.Y, z);

        // Each placed marker sounds once: neither where the scene first puts it nor where it is parked.
        if (textStatus != null && textStatusAhead)
        {
            var marker = textStatus.transform.localPosition;
            if (marker.Z > ball.localPosition.Z)
            {
                textStatusAhead = false;
                textStatus.transform.localPosition = new Vector3(-100f, marker.Y, marker.Z - 1000f);
                menuController?.playSoundReachNewDistance();
            }
        }

        RecycleScenery(z);
    }

    /// <summary>
    /// Every frame, whatever the run's state: a change held back (a setting changed from the pause
    /// menu, a diamond) reaches the file within a second even while the run stands still.
    /// </summary>
    protected override void Update()
    {
        runStore?.FlushIfDue();
        ShowWideScenery(Screen.width * 16 > Screen.height * 9);
    }

    /// <summary>A portrait screen draws the scenery as it always did; a wider one sees the outer pieces too.</summary>
    private void ShowWideScenery(bool wide)
    {
        if (wide == wideShown) return;
        wideShown = wide;
        foreach (var w in wideScenery) w.SetActive(wide);
    }

    /// <summary>
    /// From the first landing to the end of the run, changes to the preferences (a diamond picked
    /// up, a new best) are written at most once a second rather than on every change; a pause, the
    /// fall, a restart and the end of the gameplay write what waits.
    /// </summary>
    private void BeginRunSaves()
    {
        if (runStore != null) return;
        runStore = Prefs.Current;
        runStore.BeginCoalescing();
    }

    private void EndRunSaves()
    {
        var store = runStore;
        runStore = null;
        store?.EndCoalescing();
    }

    protected override void OnDestroy()
    {
        EndRunSaves();
        // A replay being watched stops driving the world with its gameplay gone.
        if (ballScript?.playback is { } playback && world != null) playback.Detach(world);
    }

    /// <summary>
    /// Keeps the theme's pieces in a stretch of <see cref="sceneryLength"/> around the camera, from
    /// <see cref="sceneryBehind"/> behind it to the rest ahead: a piece that falls out at the back
    /// jumps forward by whole stretches (so the pieces of a row keep their spacing), and one left
    /// too far ahead by a camera set back (a continue) jumps back the same way.
    /// </summary>
    private void RecycleScenery(float cameraZ)
    {
        float length = sceneryLength;
        if (!(length > 0f)) return;
        float back = cameraZ + sceneryBehind;
        for (int i = 0; i < grass.Length; i++)
        {
            var piece = grass[i];
            var p = piece.localPosition;
            float stretches = MathF.Floor((back - p.Z) / length);
            if (stretches == 0f) continue;
            p.Z += stretches * length;
            piece.localPosition = p;
            grassOrginalPos[i] = p;
        }
    }

    public void startGame()
    {
        applyReducedMotion();
        BeginRunSaves();
        if (practiceStartIndex >= 0) startPracticeMusic();
        else musicController.StartPlaying();
        state = STATE.PLAYING;
    }

    public void startGameAfterPause()
    {
        BeginRunSaves();
        setTimeTrackToCurrentSecond();
        musicController.startPlayingAfterPause();
        state = STATE.PLAYING;
    }

    public void setTimeTrackToCurrentSecond()
    {
        if (ballScript.info != null) musicController.setSongToSecond(ballScript.info.currentSecondTrack);
    }

    public void hideStartScreen() => startScreen?.gameObject.SetActive(false);

    public void increaseScore()
    {
        score++;
        if (textScore == null) return;
        textScore.SetNumber(score);
        var t = textScore.transform;
        world!.Tweens.Sequence()
            .Append(t.DOScale(1.2f, 0.1f))
            .Append(t.DOScale(1f, 0.3f));
    }

    public void swapMat(GameObject obj)
    {
        var r = obj.GetComponent<MeshRenderer>();
        if (r != null) r.sharedMaterial = pressedMat;
    }

    public void gameover()
    {
        state = STATE.GAMEOVER;
        EndRunSaves();
        musicController.Pause();
        StartCoroutine(ieEffectBallCollideGround());
    }

    private IEnumerator ieEffectBallCollideGround()
    {
        ballScript.setTimeAtPause();
        yield return fallDelay;
        if (iceExplParticle != null) iceExplParticle.localPosition = ball.localPosition;
        ball.gameObject.SetActive(false);
        iceExplParticle?.gameObject.SetActive(true);
        iceSoundSpawn?.Play();
        yield return explosionTime;
        iceExplParticle?.gameObject.SetActive(false);
        showResumeScreen();
    }

    public void doPause()
    {
        disableGravity();
        musicController.ForcePause();
        pauseScreen?.gameObject.SetActive(true);
        stopParticle();
        state = STATE.PAUSE;
        runStore?.Flush();
    }

    public void resume()
    {
        musicController.Resume();
        pauseScreen?.gameObject.SetActive(false);
        playParticle();
        state = STATE.PLAYING;
    }

    /// <summary>
    /// The gravity of a flight of <paramref name="s"/> seconds: 2 / s × −9.81. Stronger for short
    /// flights, so the arc's height (g·s²/8 = 9.81·s/4) grows with the flight's time as its length
    /// does, and every hop keeps one shape, whatever the gap between beats; the planned launch
    /// (<see cref="Ball.bounceSpeed"/>) lands on the beat under any gravity.
    /// </summary>
    public void computeGravity(float s) => world!.Physics.gravity = new Vector3(0f, 2f / s * -9.81f, 0f);

    public void disableGravity() => world!.Physics.gravity = Vector3.Zero;

    public ARCHIVEMENT calculateArchivement()
    {
        int loop = musicController.getNumLoopTimes();
        if (loop == 2) return ARCHIVEMENT.THREE_STAR;
        if (loop == 3) return ARCHIVEMENT.ONE_CROWN;
        if (loop == 4) return ARCHIVEMENT.TWO_CROWN;
        if (loop >= 5) return ARCHIVEMENT.THREE_CROWN;
        double p = musicController.computePercentSongPlay();
        if (p >= 0.6) return ARCHIVEMENT.TWO_STAR;
        if (p >= 0.3) return ARCHIVEMENT.ONE_STAR;
        return ARCHIVEMENT.EMPTY;
    }

    public void setupBallColor()
    {
        var mat = menuController?.getSelectedBallsMaterial();
        if (mat != null) ballScript.setupBallColor(mat);
    }

    public void playParticle() => particle?.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Play();

    public void stopParticle() => particle?.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Stop();

    public void showSnowParticle()
    {
        if (particle != null && !particle.activeSelf) particle.SetActive(true);
    }

    public void hideCamParticle()
    {
        if (particle != null && particle.activeSelf) particle.SetActive(false);
    }

    /// <summary>Puts everything back to the start of a run.</summary>
    public void Reset()
    {
        EndRunSaves();
        musicController.resetMusic();
        countNumberResume = 0;
        continuesTaken = 0;
        diamondsSpent = 0;
        defaultXPos = 2.45f;

        var saved = orginalStateM!;
        ball.localPosition = saved.ballTf;
        ball.rotation = saved.ballRotation;
        ball.gameObject.SetActive(true);

        firstPlaneInfo?.resetBorder();
        setDefaultMat(firstPlane.gameObject);

        orginalZCameraPos = saved.cameraPos.Z;
        for (int i = 0; i < grass.Length && i < saved.grassPos.Length; i++)
        {
            grass[i].localPosition = saved.grassPos[i];
            grassOrginalPos[i] = saved.grassPos[i];
        }
        mainCamera.transform.localPosition = saved.cameraPos;

        ballScript.reset();
        disableGravity();
        playParticle();
        state = STATE.PAUSE;

        clearAllPlane();
        score = 0;
        textScore?.SetNumber(0);
        savedLastIdxPos = -1;
        countTimesSetPlane = 1;
        distanceAlreadyMoved = 0f;
        numberPlaneShouldShowDiamond = 15;

        showStartScreen(TapToStart);
        hideCamParticle();
    }

    public const string TapToStart = "Tap to start";

    /// <summary>The hint while the ball waits after a continue.</summary>
    public const string TapToGoOn = "Tap to go on";

    /// <summary>The label over a watched run.</summary>
    public const string WatchedRunLabel = "Replay - watching a recorded run";

    /// <summary>Shown over a watched run; set by the scene.</summary>
    public GameObject? watchedLabel;

    /// <summary>The hint over the waiting ball, until the touch that drops it; none on a watched run, whose replay drops it.</summary>
    public void showStartScreen(string hint)
    {
        if (startScreen == null) return;
        if (ballScript.playback != null)
        {
            startScreen.gameObject.SetActive(false);
            return;
        }
        var label = startScreen.GetComponent<Text>();
        if (label != null) label.text = hint;
        startScreen.gameObject.SetActive(true);
    }

    public void reload()
    {
        ball.GetComponent<LandingRecorder>()?.StartOver();
        Reset();
        applyReducedMotion();
        applyPracticeStart();
        beginTrack();
    }

    public bool isGameOver() => state == STATE.GAMEOVER;

    public bool isPlaying() => state == STATE.PLAYING;

    public bool isMusicPlaying() => !musicController.IsEnd();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && state == STATE.PLAYING && menuController?.watching != true) ballScript.pause();
    }

    /// <summary>The fall's end in practice (a beat out of reach) shows the result without a continue.</summary>
    private bool practiceSkipsContinue() => isPractice;
}
