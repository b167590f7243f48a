using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Music;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>
/// A gameplay object as far as the track and the physics step need it, set up for a snow song on a
/// headless world: the tile root shifted by −3.45, a tile template with border, diamond and mesh,
/// the start tile, the status marker, the materials, the ball (no body, so it never moves by
/// itself), the camera, four scenery pieces and the ambient particle. The music controller sits
/// on its own object with an audio source but no song; tests set its public values to stand for
/// the state of the music.
/// </summary>
internal sealed class TrackRig
{
    public readonly HeadlessHost host;
    public readonly World world;
    public readonly MusicGameController music;
    public readonly GameplayController gc;
    public readonly GameObject tilePrefab;
    public readonly Transform firstPlane;
    public readonly Text marker;
    public readonly Material defaultMat = new("rest");
    public readonly Material pressedMat = new("pressed");
    public readonly Material[] diamonds = { new("d0"), new("d1"), new("d2"), new("d3") };
    public readonly SongDataModel song;

    public static readonly Vector3 TemplatePosition = new(0f, 0f, 7f);
    public static readonly Vector3 BorderScale = new(1.2f, 1.2f, 1f);
    public static readonly Color BorderColor = new(0.9f, 0.8f, 0.7f, 1f);
    public static readonly Vector3 MarkerStart = new(0f, 1.5f, 4f);
    public static readonly Vector3 CameraStart = new(0f, 3f, 6f);

    /// <summary>Where the scenery pieces start: each at its own x and y, so a move along z shows.</summary>
    public static readonly Vector3[] SceneryStart = { new(-4f, 0.5f, 0f), new(5f, 0.6f, 30f), new(-6f, 0.7f, -40f), new(7f, 0.8f, -90f) };

    public readonly Transform[] scenery = new Transform[4];

    /// <summary>The scenery fills 150 units of track, from 40 behind the camera to 110 ahead.</summary>
    public const float SceneryLength = 150f;
    public const float SceneryBehind = 40f;
    public readonly GameObject particle;

    // Beat times of the events placed by Next, far enough apart never to count as tight.
    private float clock;

    public TrackRig(bool isDifficult = false, float kFactor = 2f, int seed = 7, float fixedDelta = 1f / 120f)
    {
        host = new HeadlessHost(null, 1.0 / 60, fixedDelta);
        world = host.World;
        world.Random = new Random(seed);

        var menu = world.CreateObject("menu");
        menu.AddComponent<AudioSource>();
        music = menu.AddComponent<MusicGameController>();
        music.kFactor = kFactor;

        var root = world.CreateObject("gameplay");
        var rootPlanes = world.CreateObject("planes", root.transform).transform;
        rootPlanes.localPosition = new Vector3(-3.45f, 0f, 0f);
        var ball = world.CreateObject("ball", root.transform);
        ball.AddComponent<Ball>();
        var camera = world.CreateObject("camera", root.transform);
        camera.transform.localPosition = CameraStart;
        var snow = world.CreateObject("snow", root.transform);
        for (int i = 0; i < scenery.Length; i++)
        {
            scenery[i] = world.CreateObject($"piece{i}", snow.transform).transform;
            scenery[i].localPosition = SceneryStart[i];
        }
        particle = world.CreateObject("particle", root.transform);
        world.CreateObject("flakes", particle.transform).AddComponent<ParticleSystem>();
        particle.SetActive(false);
        marker = world.CreateObject("status", root.transform).AddComponent<Text>();
        marker.worldSpace = true;
        marker.transform.localPosition = MarkerStart;

        tilePrefab = Tile();
        firstPlane = world.Instantiate(tilePrefab, rootPlanes).transform;
        firstPlane.localPosition = new Vector3(3.45f, 0f, 0f);

        gc = root.AddComponent<GameplayController>();
        gc.planePrefab = tilePrefab;
        gc.rootPlanes = rootPlanes;
        gc.firstPlane = firstPlane;
        gc.ball = ball.transform;
        gc.snowObj = snow;
        gc.snow = scenery;
        gc.sceneryLength = SceneryLength;
        gc.sceneryBehind = SceneryBehind;
        gc.particle = particle;
        gc.mainCamera = camera.AddComponent<Camera>();
        gc.textStatus = marker;
        gc.matDiamondParticles = diamonds;
        gc.defaultMat = defaultMat;
        gc.pressedMat = pressedMat;

        song = new SongDataModel("Tune", "http://127.0.0.1/Tune", "mt/Tune", "Tune", "TuneTrack", "lb", 1f, 0, false, 20,
            18000f, isDifficult, true, "", THEME.SNOW);
        host.RunFrame();
        gc.initSong(music, song);
    }

    /// <summary>The tile template: mesh, border sprite child and a hidden diamond child.</summary>
    private GameObject Tile()
    {
        var tile = new GameObject("tile");
        tile.transform.localPosition = TemplatePosition;
        tile.AddComponent<MeshRenderer>().sharedMaterial = defaultMat;
        var border = new GameObject("border", tile.transform);
        border.transform.localScale = BorderScale;
        var sprite = border.AddComponent<SpriteRenderer>();
        sprite.color = BorderColor;
        var diamond = new GameObject("diamond", tile.transform);
        diamond.AddComponent<ParticleSystem>();
        diamond.AddComponent<ParticleSystemRenderer>();
        diamond.SetActive(false);
        var pc = tile.AddComponent<PlaneController>();
        pc.whiteBorder = sprite;
        pc.pSystem = diamond;
        return tile;
    }

    /// <summary>Places one tile; the record placed, or null when the pool was empty.</summary>
    public PlaneInfo? Place(float second, float extraSecond = 0f, string statusText = "")
    {
        int before = gc.trackedPlanes.Count;
        gc.setNextPlanePos(second, extraSecond, statusText);
        return gc.trackedPlanes.Count > before ? gc.trackedPlanes[^1] : null;
    }

    /// <summary>
    /// Places the next tile of a steady song, returning the oldest tile first when none is free,
    /// as the ball's flight does.
    /// </summary>
    public PlaneInfo Next(string statusText = "")
    {
        if (!gc.canCreateEvents()) gc.clearOldPlane();
        clock += 0.5f;
        return Place(clock, 0f, statusText)!;
    }

    /// <summary>The gameplay's own restart; the beat times of <see cref="Next"/> begin again.</summary>
    public void Restart()
    {
        gc.Reset();
        clock = 0f;
    }

    /// <summary>Runs exactly one physics step (and the frames around it).</summary>
    public void Step()
    {
        var time = world.Time;
        long before = time.fixedStepCount;
        while (time.fixedStepCount == before) world.Frame(time.fixedDeltaTimeAsDouble / 4);
    }

    public void RunSeconds(double seconds) => host.RunSeconds(seconds);
}
