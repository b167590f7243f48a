using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Scene;

/// <summary>
/// Builds the gameplay template: ball, camera, tile root with the first tile, the tile template,
/// the ground, the three theme sceneries, overlays, score, status marker and effects, with their
/// references set and the tuning values of the track.
/// </summary>
public static class GameplayTemplate
{
    public const float BallRadius = 0.3f;
    public const float TileSize = 1.2f;
    public const float TileThickness = 0.2f;

    /// <summary>The tile root sits this far to the left, so tile x 3.45 (the middle lane) is in front of ball x 0.</summary>
    public const float LaneOffset = 3.45f;

    /// <summary>Height of the ball over the first tile while it waits for the first touch.</summary>
    public const float BallStartHeight = 3f;

    /// <summary>Top of the ground, well below the tiles: a ball that misses lands here.</summary>
    public const float GroundTop = -3f;

    /// <summary>Where the camera waits for the first touch.</summary>
    public static readonly Vector3 CameraStart = new(0f, 4.2f, 7.5f);

    public static GameObject Build(SceneMaterials mats)
    {
        var root = new GameObject("Gameplay");
        var gc = root.AddComponent<GameplayController>();

        var cameraObj = new GameObject("MainCamera", root.transform);
        cameraObj.transform.localPosition = CameraStart;
        cameraObj.transform.localRotation = Mathf.Euler(-24f, 0f, 0f);
        var camera = cameraObj.AddComponent(new Camera { fieldOfView = 55f, farClipPlane = 160f });
        gc.mainCamera = camera;

        gc.ball = BuildBall(root.transform, mats);
        gc.ghost = BuildGhost(root.transform, gc.ball);

        var planes = new GameObject("Planes", root.transform);
        planes.transform.localPosition = new Vector3(-LaneOffset, 0f, 0f);
        gc.rootPlanes = planes.transform;
        var first = BuildTile("FirstPlane", mats);
        first.transform.SetParent(planes.transform);
        first.transform.localPosition = new Vector3(LaneOffset, 0f, 0f);
        gc.firstPlane = first.transform;
        gc.planePrefab = BuildTile("Plane", mats);
        gc.planePrefab.transform.localPosition = new Vector3(-100f, 0f, 0f);
        gc.defaultMat = mats.tileDefault;
        gc.pressedMat = mats.tilePressed;
        gc.missedMat = mats.tileMissed;
        gc.matDiamondParticles = mats.diamonds;
        gc.colourBlindDiamonds = mats.diamondsColourBlind;
        gc.colourBlindPressedMat = mats.tilePressedColourBlind;

        var ground = new GameObject("Ground", root.transform) { tag = "Ground" };
        ground.transform.localPosition = new Vector3(0f, GroundTop - 0.5f, -50000f);
        ground.AddComponent(new BoxCollider { size = new Vector3(400f, 1f, 100100f) });

        BuildThemes(root.transform, gc, mats);
        BuildOverlays(root.transform, gc);
        BuildEffects(root.transform, gc, mats);
        return root;
    }

    /// <summary>The colour of the ghost of the best run: a pale blue ball the scene shows through.</summary>
    public static readonly Color GhostColor = new(0.45f, 0.7f, 1f, 0.5f);

    private static GhostBall BuildGhost(Transform parent, Transform ball)
    {
        var go = new GameObject("Ghost", parent);
        go.transform.localPosition = ball.localPosition;
        var look = go.AddComponent(new MeshRenderer { mesh = "sphere", sharedMaterial = new Material("Ghost", GhostColor) });
        look.enabled = false;
        return go.AddComponent(new GhostBall { ball = ball.GetComponent<Ball>(), look = look });
    }

    private static Transform BuildBall(Transform parent, SceneMaterials mats)
    {
        var ball = new GameObject("Ball", parent);
        ball.transform.localPosition = new Vector3(0f, BallStartHeight, 0f);
        ball.AddComponent(new MeshRenderer { mesh = "sphere", sharedMaterial = mats.balls[0] });
        ball.AddComponent(new SphereCollider { radius = BallRadius });
        ball.AddComponent<Rigidbody>();
        var tail = new GameObject("BallTail", ball.transform);
        tail.AddComponent(new ParticleSystem { startColor = Color.FromHex("#00BAFFFF"), emissionRate = 60f, startLifetime = 0.45f, startSize = 0.18f });
        var b = ball.AddComponent<Ball>();
        b.ballTail = tail.transform;
        return ball.transform;
    }

    /// <summary>
    /// A tile: its transform's origin is where the ball's centre arrives, so the slab's top lies
    /// one ball radius below it and the ball touches exactly when its flight planned to arrive.
    /// </summary>
    private static GameObject BuildTile(string name, SceneMaterials mats)
    {
        var tile = new GameObject(name) { tag = "plane" };
        tile.AddComponent(new MeshRenderer { mesh = "tile", sharedMaterial = mats.tileDefault });
        tile.AddComponent(new BoxCollider
        {
            size = new Vector3(TileSize, TileThickness, TileSize),
            center = new Vector3(0f, -BallRadius - TileThickness / 2f, 0f),
        });
        var border = new GameObject("Border", tile.transform);
        border.transform.localPosition = new Vector3(0f, -BallRadius + 0.01f, 0f);
        border.transform.localRotation = Mathf.Euler(-90f, 0f, 0f);
        border.transform.localScale = new Vector3(TileSize * 1.04f, TileSize * 1.04f, 1f);
        var sprite = border.AddComponent(new SpriteRenderer { sprite = "tile-border", color = Color.White });
        var diamond = new GameObject("Diamond", tile.transform);
        diamond.transform.localPosition = new Vector3(0f, 0.25f - BallRadius, 0f);
        diamond.AddComponent(new ParticleSystem { emissionRate = 12f, startLifetime = 0.8f, startSize = 0.22f });
        diamond.AddComponent(new ParticleSystemRenderer { sharedMaterial = mats.diamonds[0] });
        diamond.SetActive(false);
        tile.AddComponent(new PlaneController { whiteBorder = sprite, pSystem = diamond });
        return tile;
    }

    /// <summary>Length of the stretch of track the scenery fills: from behind the camera to past the fog.</summary>
    public const float SceneryLength = 150f;

    /// <summary>How far behind the camera the scenery stretch begins.</summary>
    public const float SceneryBehind = 20f;

    /// <summary>Rows of small pieces per side of the track, evenly spread over the stretch.</summary>
    public const int SceneryRows = 7;

    /// <summary>Large pieces (mountains, hills, mesas) far off the track, evenly spread over the stretch.</summary>
    public const int SceneryFarPieces = 2;

    /// <summary>Rows of small pieces per side outside the first, seen only in a landscape window.</summary>
    public const int SceneryWideColumns = 2;

    /// <summary>How much further out each of those rows stands than the one inside it.</summary>
    public const float SceneryColumnStep = 9f;

    /// <summary>Large pieces beyond the outer rows, seen only in a landscape window.</summary>
    public const int SceneryWideFarPieces = 4;

    /// <summary>
    /// Half the width of the ground kept clear of scenery: the outermost lane's tile edge (tile x
    /// 4.6 or 2.3, half a tile wide) and a margin. Every line from the camera (over the middle of
    /// the track) to a tile runs inside it, so a piece outside it can hide no tile and no ball,
    /// however wide the view.
    /// </summary>
    public const float TrackCorridor = 1.15f + TileSize / 2f + 1.25f;

    private static void BuildThemes(Transform root, GameplayController gc, SceneMaterials mats)
    {
        gc.sceneryLength = SceneryLength;
        gc.sceneryBehind = SceneryBehind;
        // The stretch starts SceneryBehind behind the camera's start and runs SceneryLength ahead.
        float front = CameraStart.Z + SceneryBehind;
        const float rowStep = SceneryLength / SceneryRows;
        const float farStep = SceneryLength / SceneryFarPieces;

        // A piece's centre on its side, so its footprint's inner edge keeps `gap` outside the
        // corridor. The pieces on the left are turned round (their footprint mirrored), so each
        // shape's long side points away from the track on both sides.
        static float Beside(string mesh, int side, float gap) =>
            side * (TrackCorridor + gap - SceneryShapes.Of(mesh).xMin);

        (GameObject obj, Transform[] pieces) Theme(string name, string[] near, string far, Material mat)
        {
            var themeRoot = new GameObject(name, root);
            themeRoot.SetActive(false);
            var places = new List<(Vector3 at, string mesh)>();
            for (int r = 0; r < SceneryRows; r++)
            {
                // Left and right rows are staggered by half a row, and sit a little in and out.
                float z = front - rowStep * (r + 0.25f);
                string left = near[r % near.Length], right = near[(r + 1) % near.Length];
                places.Add((new Vector3(Beside(left, -1, r % 2 == 0 ? 0f : 1.5f), 0f, z), left));
                places.Add((new Vector3(Beside(right, 1, r % 2 == 0 ? 1.5f : 0f), 0f, z - rowStep / 2f), right));
            }
            for (int f = 0; f < SceneryFarPieces; f++)
                places.Add((new Vector3(Beside(far, f % 2 == 0 ? 1 : -1, 0.5f), 0f, front - farStep * (f + 0.6f)), far));
            int portrait = places.Count;
            // A landscape window sees far to both sides: more rows further out, each staggered
            // against the one inside it, and large pieces beyond them on both sides.
            for (int c = 1; c <= SceneryWideColumns; c++)
                for (int r = 0; r < SceneryRows; r++)
                {
                    float z = front - rowStep * (r + 0.25f + (c % 2 == 1 ? 0.5f : 0f));
                    string left = near[(r + c) % near.Length], right = near[(r + c + 1) % near.Length];
                    places.Add((new Vector3(Beside(left, -1, c * SceneryColumnStep + (r % 2) * 1.5f), 0f, z), left));
                    places.Add((new Vector3(Beside(right, 1, c * SceneryColumnStep + ((r + 1) % 2) * 1.5f), 0f, z - rowStep / 2f), right));
                }
            for (int f = 0; f < SceneryWideFarPieces; f++)
            {
                // Pairs along the stretch, one on each side, alternately nearer and further out.
                int side = f % 2 == 0 ? -1 : 1, pair = f / 2;
                float gap = SceneryWideColumns * SceneryColumnStep + 4f + ((pair + f) % 2) * 16f;
                places.Add((new Vector3(Beside(far, side, gap), 0f, front - SceneryLength * (pair + 0.35f) / (SceneryWideFarPieces / 2)), far));
            }
            var wide = new GameObject(name + "Wide", themeRoot.transform);
            var pieces = new Transform[places.Count];
            for (int i = 0; i < places.Count; i++)
            {
                var piece = new GameObject($"{name}Piece{i}", i < portrait ? themeRoot.transform : wide.transform);
                piece.transform.localPosition = places[i].at + new Vector3(0f, GroundTop, 0f);
                if (places[i].at.X < 0f) piece.transform.localRotation = Mathf.Euler(0f, 180f, 0f);
                piece.AddComponent(new MeshRenderer { mesh = places[i].mesh, sharedMaterial = mat });
                pieces[i] = piece.transform;
            }
            gc.wideScenery.Add(wide);
            return (themeRoot, pieces);
        }

        (gc.snowObj, gc.snow) = Theme("Snow", new[] { "pine", "pine", "pine" }, "mountain", mats.snowScenery);
        (gc.springObj, gc.spring) = Theme("Spring", new[] { "round-tree", "blossom-bush", "round-tree" }, "hill", mats.springScenery);
        (gc.desertObj, gc.desert) = Theme("Desert", new[] { "cactus", "dune", "cactus" }, "mesa", mats.desertScenery);
    }

    private static void BuildOverlays(Transform root, GameplayController gc)
    {
        var score = new GameObject("Score", root);
        var scoreText = score.AddComponent(new Text { text = "0", fontSize = 72 });
        gc.textScore = scoreText;

        var start = new GameObject("StartScreen", root);
        start.AddComponent(new Text { text = GameplayController.TapToStart, fontSize = 36 });
        gc.startScreen = start.transform;

        // Over a watched run: the player is watching a replay, not playing.
        var watched = new GameObject("WatchedRun", root);
        watched.AddComponent(new Text { text = GameplayController.WatchedRunLabel, fontSize = 30 });
        watched.SetActive(false);
        gc.watchedLabel = watched;

        var pause = new GameObject("PauseScreen", root);
        pause.AddComponent(new Text { text = "Paused - touch to go on", fontSize = 36 });
        pause.SetActive(false);
        gc.pauseScreen = pause.transform;

        var status = new GameObject("StatusText", root);
        status.transform.localPosition = new Vector3(-100f, 1.2f, 0f);
        gc.textStatus = status.AddComponent(new Text { worldSpace = true, fontSize = 64 });
    }

    private static void BuildEffects(Transform root, GameplayController gc, SceneMaterials mats)
    {
        var explosion = new GameObject("IceExplosion", root);
        explosion.AddComponent(new ParticleSystem { emissionRate = 300f, startLifetime = 0.6f, startSize = 0.2f, startColor = Color.FromHex("#D6F3FFFF") });
        explosion.SetActive(false);
        gc.iceExplParticle = explosion.transform;
        var sound = new GameObject("IceSound", root);
        gc.iceSoundSpawn = sound.AddComponent(new OneShotSoundPlayer { clip = mats.explosionSound });

        var ambient = new GameObject("Particle", gc.mainCamera.transform);
        ambient.transform.localPosition = new Vector3(0f, 2f, -8f);
        var flakes = new GameObject("Flakes", ambient.transform);
        flakes.AddComponent(new ParticleSystem { emissionRate = 40f, startLifetime = 4f, startSize = 0.08f });
        ambient.SetActive(false);
        gc.particle = ambient;
    }
}
