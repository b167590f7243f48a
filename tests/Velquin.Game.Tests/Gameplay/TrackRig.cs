using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Music;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>
/// A gameplay object as far as the track needs it, set up for a song on a headless world: the
/// tile root shifted by −3.45, a tile template with border, diamond and mesh, the start tile, the
/// status marker and the materials. The music controller sits on its own object; tests set its
/// public values to stand for the state of the music.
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

    // Beat times of the events placed by Next, far enough apart never to count as tight.
    private float clock;

    public TrackRig(bool isDifficult = false, float kFactor = 2f, int seed = 7)
    {
        host = new HeadlessHost();
        world = host.World;
        world.Random = new Random(seed);

        music = world.CreateObject("menu").AddComponent<MusicGameController>();
        music.kFactor = kFactor;

        var root = world.CreateObject("gameplay");
        var rootPlanes = world.CreateObject("planes", root.transform).transform;
        rootPlanes.localPosition = new Vector3(-3.45f, 0f, 0f);
        var ball = world.CreateObject("ball", root.transform).transform;
        var camera = world.CreateObject("camera", root.transform);
        camera.transform.localPosition = new Vector3(0f, 3f, 6f);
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
        gc.ball = ball;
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

    /// <summary>What a restart does to the track (the rest of the run is not in this rig).</summary>
    public void Restart()
    {
        gc.clearAllPlane();
        gc.defaultXPos = 2.45f;
        gc.savedLastIdxPos = -1;
        gc.countTimesSetPlane = 1;
        gc.distanceAlreadyMoved = 0f;
        gc.numberPlaneShouldShowDiamond = 15;
        clock = 0f;
    }

    public void RunSeconds(double seconds) => host.RunSeconds(seconds);
}
