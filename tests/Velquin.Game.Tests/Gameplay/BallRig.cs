using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Music;
using Velquin.Game.Song;
using Velquin.Game.Tests.Song;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>
/// A small gameplay scene for the ball, one frame per physics step of 1/120 s: the menu's root
/// (store, menu, sounds, music controller), a gameplay root with the controller, an unrotated
/// camera, the ball with its trail and a probe, the first tile, tiles made on request (their
/// records go straight into the tracked list) and the ground. Gravity starts off, as after set-up.
/// </summary>
internal sealed class BallRig : IDisposable
{
    public const float Step = 1f / 120f;
    public const float Radius = 0.3f;
    public const float LaneOffset = 3.45f;
    public const float StartHeight = 1f;

    /// <summary>Forward distance per second of song in the tracks the tests build.</summary>
    public const float Speed = 10f;

    public readonly HeadlessHost host;
    public readonly World world;
    public readonly TestStore store = new();
    public readonly ScriptedTouchSource touches = new();
    public readonly GameplayController gc;
    public readonly Ball ball;
    public readonly Rigidbody body;
    public readonly BallProbe probe;
    public readonly ParticleSystem trail;
    public readonly Camera camera;
    public readonly MusicGameController music;
    public readonly MenuController menu;
    public readonly SoundHelper sounds;
    public readonly Transform planes;
    public readonly Transform pauseScreen;
    public readonly Transform startScreen;
    public readonly Material pressedMat = new("pressed");
    public readonly Material defaultMat = new("default");
    public readonly Material skin = new("skin");
    public readonly List<PlaneInfo> tiles = new();
    public readonly GameObject ground;

    public BallRig(float groundTop = -3f)
    {
        host = new HeadlessHost(null, Step, Step);
        world = host.World;
        world.Input.Source = touches;

        var menuRoot = new GameObject("Menu");
        menuRoot.AddComponent<GameConfig>();
        menuRoot.AddComponent<AudioSource>();
        menuRoot.AddComponent<MusicPlayer>();
        var menuComp = menuRoot.AddComponent<MenuController>();
        menuComp.contentBaseUrl = "http://127.0.0.1:9/";
        var soundComp = menuRoot.AddComponent<SoundHelper>();
        menuComp.soundHelper = soundComp;
        var musicComp = menuRoot.AddComponent<MusicGameController>();

        var root = new GameObject("Gameplay", menuRoot.transform);
        var gcComp = root.AddComponent<GameplayController>();

        var camObj = new GameObject("Camera", root.transform);
        camObj.transform.localPosition = new Vector3(0f, 3f, 8f);
        var cam = camObj.AddComponent<Camera>();

        var ballObj = new GameObject("Ball", root.transform);
        ballObj.transform.localPosition = new Vector3(0f, StartHeight, 0f);
        ballObj.AddComponent<MeshRenderer>();
        ballObj.AddComponent(new SphereCollider { radius = Radius });
        var rb = ballObj.AddComponent<Rigidbody>();
        var tailObj = new GameObject("BallTail", ballObj.transform);
        var tail = tailObj.AddComponent<ParticleSystem>();
        var b = ballObj.AddComponent<Ball>();
        b.ballTail = tailObj.transform;
        var p = ballObj.AddComponent<BallProbe>();

        var planesObj = new GameObject("Planes", root.transform);
        planesObj.transform.localPosition = new Vector3(-LaneOffset, 0f, 0f);
        var first = MakeTile("FirstPlane", planesObj.transform, 0f, 0f, false);

        ground = new GameObject("Ground", root.transform) { tag = "Ground" };
        ground.transform.localPosition = new Vector3(0f, groundTop - 0.5f, -500f);
        ground.AddComponent(new BoxCollider { size = new Vector3(400f, 1f, 1200f) });

        var pause = new GameObject("PauseScreen", root.transform);
        pause.SetActive(false);
        var start = new GameObject("StartScreen", root.transform);

        gcComp.ball = ballObj.transform;
        gcComp.mainCamera = cam;
        gcComp.musicController = musicComp;
        gcComp.menuController = menuComp;
        gcComp.ballScript = b;
        gcComp.pressedMat = pressedMat;
        gcComp.defaultMat = defaultMat;
        gcComp.pauseScreen = pause.transform;
        gcComp.startScreen = start.transform;
        gcComp.rootPlanes = planesObj.transform;
        gcComp.firstPlane = first.transform;
        gcComp.stackPlanes = new Stack<PlaneInfo>();
        gcComp.songInfo = new SongDataModel("Tune", "http://127.0.0.1/Tune", "mt/Tune", "Tune", "TuneTrack", "lb", 1f, 0,
            false, 20, 18000f, false, true, "", THEME.DESERT);

        world.Spawn(menuRoot);
        world.Physics.gravity = Vector3.Zero;
        gcComp.firstPlaneInfo = Record(first, 0f);

        gc = gcComp;
        ball = b;
        body = rb;
        probe = p;
        trail = tail;
        camera = cam;
        music = musicComp;
        menu = menuComp;
        sounds = soundComp;
        planes = planesObj.transform;
        pauseScreen = pause.transform;
        startScreen = start.transform;

        host.RunFrame();
    }

    public GameConfig config => menu.gameConfig!;

    public int diamondSounds => sounds.playCounts[SoundHelper.DIAMOND];

    /// <summary>
    /// A tile whose beat is <paramref name="second"/> on the ball's song clock, at the forward
    /// distance of that time (or at <paramref name="z"/>), appended to the tracked list.
    /// </summary>
    public PlaneInfo AddTile(float second, float? z = null, float y = 0f, bool diamond = false, float x = LaneOffset)
    {
        var go = MakeTile("Plane" + tiles.Count, null, z ?? -Speed * second, y, diamond, x);
        world.Spawn(go, planes);
        var info = Record(go, second);
        tiles.Add(info);
        gc.trackedPlanes.Add(info);
        return info;
    }

    private static GameObject MakeTile(string name, Transform? parent, float z, float y, bool diamond, float x = LaneOffset)
    {
        var tile = new GameObject(name, parent) { tag = "plane" };
        tile.transform.localPosition = new Vector3(x, y, z);
        // The slab's top lies one ball radius below the tile's origin: the ball's centre arrives on the origin.
        tile.AddComponent(new BoxCollider { size = new Vector3(1f, 0.2f, 1f), center = new Vector3(0f, -Radius - 0.1f, 0f) });
        tile.AddComponent<MeshRenderer>();
        var gem = new GameObject("Diamond", tile.transform);
        gem.SetActive(diamond);
        return tile;
    }

    private static PlaneInfo Record(GameObject tile, float second) =>
        new(tile.transform, null, tile.transform.GetChild(0).gameObject, second);

    public void RunSteps(int n) => host.RunFrames(n);

    public void RunStep() => host.RunFrame();

    /// <summary>Start time of the next physics step.</summary>
    public double nextStepTime => world.Time.fixedStepCount * world.Time.fixedDeltaTimeAsDouble;

    /// <summary>Runs steps until <paramref name="done"/> holds after one; fails after <paramref name="maxSteps"/>.</summary>
    public void RunUntil(Func<bool> done, int maxSteps = 2000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            RunStep();
            if (done()) return;
        }
        throw new TimeoutException("the condition did not come true");
    }

    /// <summary>The screen pixel under which the camera sees world x = camera x + <paramref name="dx"/> at depth 1.</summary>
    public Vector2 Pixel(float dx)
    {
        var c = camera.transform.position;
        var s = camera.WorldToScreenPoint(new Vector3(c.X + dx, c.Y, c.Z - 1f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The first touch drops the ball; runs until it lands on the first tile and the run starts.</summary>
    public void DropOntoFirstTile()
    {
        touches.Press(Pixel(0f));
        RunStep();
        touches.Release();
        RunUntil(() => gc.state == STATE.PLAYING, 240);
    }

    /// <summary>Runs until the ball's next landing on a tile; returns that contact.</summary>
    public BallProbe.Contact RunToNextLanding(int maxSteps = 2000)
    {
        int before = probe.landings.Count;
        RunUntil(() => probe.landings.Count > before, maxSteps);
        return probe.landings[before];
    }

    /// <summary>A run already going, with the ball held still at (<paramref name="x"/>, <paramref name="y"/>) and no gravity.</summary>
    public void HoverPlaying(float x, float y)
    {
        ball.firstTimeRun = false;
        gc.state = STATE.PLAYING;
        world.Physics.gravity = Vector3.Zero;
        Place(x, y);
    }

    public void Place(float x, float y, Vector3 velocity = default)
    {
        ball.transform.localPosition = new Vector3(x, y, 0f);
        body.velocity = velocity;
    }

    public void Dispose() => store.Dispose();
}
