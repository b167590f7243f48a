using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// Draws a world into the current render target: the sky, the lit meshes under fog, flat
/// sprites, particles, and text in the world and on the screen. Bodies and the camera are drawn
/// between their last two physics states, so the picture moves smoothly whatever the ratio of
/// frames to steps. Everything it keeps from frame to frame is reused: steady drawing allocates
/// nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IWorldSystem, IDisposable
{
    private struct MeshItem
    {
        public MeshShape shape;
        public Matrix4x4 world;
        public Color color;
        public Material? material;

        /// <summary>Its colour lets the scene show through (a ghost): drawn after the rest, the farthest first, leaving the depth alone.</summary>
        public bool translucent;

        /// <summary>Distance ahead of the eye, for drawing the nearest first.</summary>
        public float depth;
    }

    private struct SpriteItem
    {
        public Matrix4x4 world;
        public Color color;
    }

    private struct TextItem
    {
        public Text text;
        public Vector3 position;
        public float scale;
    }

    private struct ParticleItem
    {
        public ParticlePool pool;

        /// <summary>The image its material names (a shape), or null for the style's own.</summary>
        public string? shape;
    }

    private int width;
    private int height;
    private readonly MeshLibrary meshes;
    private readonly LitShader shader;
    private readonly TextPainter text;
    private readonly ParticleTextures particleTextures;
    private RMaterial material;

    private readonly List<MeshItem> meshItems = new(256);
    private readonly List<SpriteItem> spriteItems = new(64);
    private readonly List<TextItem> worldTexts = new(16);
    private readonly List<TextItem> screenTexts = new(16);
    private readonly List<ParticleItem> particleItems = new(64);
    private readonly Dictionary<ParticleSystem, ParticlePool> pools = new(64, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ParticleSystem, long> poolSeen = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> found = new(64);
    private readonly List<ParticleSystem> sweep = new(64);
    private readonly Random random = new(7);
    private static readonly Comparison<MeshItem> NearestFirst = (a, b) => a.depth.CompareTo(b.depth);

    // The view of the frame being drawn, for leaving out meshes it cannot see.
    private Matrix4x4 viewMatrix;
    private float tanHalfX, tanHalfY, nearPlane, farPlane;

    // The camera's place at the end of the last two steps, for drawing between them.
    private Camera? trackedCamera;
    private Vector3 cameraPrevious, cameraCurrent;
    private long cameraSteps;

    private Camera? camera;
    private Matrix4x4 cameraWorld;
    private Camera3D view;
    private float alpha;
    private long frame;

    /// <summary>The sky, fog, ground and light.</summary>
    public SceneLook Look { get; set; } = new();

    /// <summary>Particle behaviour by the name of the effect's object; <see cref="ParticleStyle.Trail"/> for others.</summary>
    public Dictionary<string, ParticleStyle> ParticleStyles { get; } = new(StringComparer.Ordinal);

    /// <summary>Screen-space text placement by the name of the text's object; centred for others.</summary>
    public Dictionary<string, TextLayout> TextLayouts { get; } = new(StringComparer.Ordinal);

    /// <summary>Height in world units of a world-space text per point of its font size.</summary>
    public float worldTextUnitsPerPoint = 1f / 48f;

    /// <summary>Whether surfaces are lit (the shader compiled).</summary>
    public bool IsLit => shader.IsLit;

    public string? FontPath => text.FontPath;

    /// <summary>Objects drawn in the last frame, by kind, for tests and the benchmark (meshes out of view not counted).</summary>
    public int MeshesDrawn => meshItems.Count;
    public int SpritesDrawn => spriteItems.Count;
    public int TextsDrawn => worldTexts.Count + screenTexts.Count;

    /// <summary>The font painter, shared with the widgets drawn over the scene.</summary>
    public TextPainter TextPainter => text;
    public int ParticlesDrawn { get; private set; }

    /// <summary>Parts of the scene left out of the picture, for measuring what each costs; none in play.</summary>
    public ScenePart Hidden { get; set; }

    /// <summary>Draw calls the last frame handed to the GL: one a mesh, one a run of batched quads and triangles sharing a texture.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame (the batched quads not counted).</summary>
    public int MeshTriangles { get; private set; }

    private bool Shows(ScenePart part) => (Hidden & part) == 0;

    /// <summary>The camera view of the last frame.</summary>
    public Camera3D View => view;

    /// <summary>Needs an open window (a GL context).</summary>
    public SceneRenderer(int logicalWidth, int logicalHeight)
    {
        width = logicalWidth;
        height = logicalHeight;
        meshes = new MeshLibrary();
        shader = new LitShader();
        text = new TextPainter();
        particleTextures = new ParticleTextures();
        material = Rl.LoadMaterialDefault();
        if (shader.IsLit) material.Shader = shader.Shader;
        Additive(true);
        Additive(false);
    }

    /// <summary>Draws into a picture of this size from the next frame (a window of another shape).</summary>
    public void Resize(int pictureWidth, int pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0) throw new ArgumentOutOfRangeException(nameof(pictureWidth), "the picture size must be positive");
        width = pictureWidth;
        height = pictureHeight;
    }

    public void FixedStep(World world)
    {
        var cam = trackedCamera;
        if (cam == null || cam.gameObject.destroyed) return;
        cameraPrevious = cameraSteps == 0 ? cam.transform.position : cameraCurrent;
        cameraCurrent = cam.transform.position;
        cameraSteps++;
    }

    /// <summary>Where between the last two physics states the picture is drawn (0..1).</summary>
    public static float InterpolationAlpha(GameTime time)
    {
        double step = time.fixedDeltaTimeAsDouble;
        double a = (time.timeAsDouble - time.physicsTimeAsDouble) / step;
        return (float)Math.Clamp(a, 0.0, 1.0);
    }

    /// <summary>Draws the world as it stands after the frame; call between BeginTextureMode and EndTextureMode.</summary>
    public void Draw(World world)
    {
        Gather(world);
        Render();
    }

    /// <summary>
    /// A hash of what the picture gathered last is made of: the same value again means the
    /// same picture, unless <see cref="Moving"/> (particles in the air).
    /// </summary>
    public ulong Signature { get; private set; }

    /// <summary>The picture gathered last changes by itself from frame to frame (particles are alive).</summary>
    public bool Moving { get; private set; }

    /// <summary>
    /// Walks the world as it stands after the frame (particles move on here) and works out the
    /// picture's <see cref="Signature"/>; <see cref="Render"/> then draws it. Needs no GL calls,
    /// except to build the shapes the world's catalogue gained since the last frame.
    /// </summary>
    public void Gather(World world)
    {
        meshes.Sync(world.Shapes);
        frame++;
        DrawCalls = 0;
        MeshTriangles = 0;
        alpha = InterpolationAlpha(world.Time);
        float dt = (float)world.Time.deltaTime;
        Collect(world, dt);
        SweepPools();
        var hash = FrameHash.Start();
        hash.Add((int)Hidden);
        var look = Look;
        hash.AddRef(look);
        hash.Add(look.skyTop);
        hash.Add(look.skyBottom);
        hash.Add(look.fogColor);
        hash.Add(look.fogStart);
        hash.Add(look.fogEnd);
        hash.Add(look.groundColor ?? Color.Clear);
        hash.Add(look.groundHeight);
        hash.Add(look.lightDirection);
        hash.Add(look.ambient);
        hash.AddRef(camera);
        if (camera != null)
        {
            hash.Add(cameraWorld);
            hash.Add(camera.fieldOfView);
            hash.Add(camera.nearClipPlane);
            hash.Add(camera.farClipPlane);
        }
        foreach (var m in meshItems)
        {
            hash.AddRef(m.shape);
            hash.Add(m.world);
            hash.Add(m.color);
            hash.AddRef(m.material);
        }
        foreach (var sp in spriteItems)
        {
            hash.Add(sp.world);
            hash.Add(sp.color);
        }
        AddTexts(ref hash, worldTexts);
        AddTexts(ref hash, screenTexts);
        bool moving = false;
        foreach (var p in particleItems) moving |= p.pool.Count > 0;
        Moving = moving;
        Signature = hash.Value;
    }

    private static void AddTexts(ref FrameHash hash, List<TextItem> texts)
    {
        foreach (var t in texts)
        {
            hash.Add(t.text.chars);
            hash.Add(t.text.color);
            hash.Add(t.text.fontSize);
            hash.Add(t.position);
            hash.Add(t.scale);
        }
    }

    /// <summary>Draws what <see cref="Gather"/> found; call between BeginTextureMode and EndTextureMode.</summary>
    public void Render()
    {
        var look = Look;
        if (camera == null)
        {
            DrawSky(look, height * 0.45f);
            DrawScreenTexts();
            return;
        }

        var eye = cameraWorld.Translation;
        var rot = Quaternion.CreateFromRotationMatrix(NoScale(cameraWorld));
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        view = new Camera3D(eye, eye + forward, up, camera.fieldOfView, CameraProjection.Perspective);
        nearPlane = Math.Max(camera.nearClipPlane, 0.01f);
        farPlane = Math.Max(camera.farClipPlane, 1f);
        Rlgl.SetClipPlanes(nearPlane, farPlane);
        viewMatrix = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        tanHalfY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        tanHalfX = tanHalfY * width / height;
        DrawSky(look, HorizonY(eye, forward));

        Rl.BeginMode3D(view);
        shader.BeginFrame(look, eye);
        // The ground last: the depth test then spares the shading of all it hides.
        DrawMeshes();
        DrawGround(eye, look);
        Rlgl.DrawRenderBatchActive();
        DrawTranslucentMeshes();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSprites();
        DrawParticles(eye, look);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();

        DrawWorldTexts(eye, forward, look);
        DrawScreenTexts();
    }

    private void Collect(World world, float dt)
    {
        meshItems.Clear();
        spriteItems.Clear();
        worldTexts.Clear();
        screenTexts.Clear();
        particleItems.Clear();
        camera = null;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity, Vector3.Zero, dt);
        if (camera != null && !ReferenceEquals(camera, trackedCamera))
        {
            trackedCamera = camera;
            cameraSteps = 0;
        }
        if (camera != null && cameraSteps > 0)
        {
            // The camera moves only on steps: draw it where it was between the last two.
            var at = camera.transform.position;
            if (at == cameraCurrent) cameraWorld.Translation = Vector3.Lerp(cameraPrevious, cameraCurrent, alpha);
        }
    }

    private void Visit(GameObject go, Matrix4x4 parentWorld, Vector3 offset, float dt)
    {
        if (!go.activeSelf || go.destroyed) return;
        var t = go.transform;
        var components = go.Components;
        // Screen widgets are drawn by the UI painter after the scene.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Rigidbody { enabled: true } body)
            {
                // Drawn between the body's last two states; a body that code has moved since is drawn where it is.
                var now = t.position;
                if (now == body.currentPosition)
                    offset += Vector3.Lerp(body.previousPosition, body.currentPosition, alpha) - now;
            }
        }
        var world = LocalMatrix(t) * parentWorld;
        var drawn = world;
        drawn.Translation += offset;

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled) continue;
            switch (c)
            {
                case MeshRenderer mr when mr.mesh != null:
                    var shape = meshes.Get(mr.mesh);
                    if (Shows(shape.Kind))
                    {
                        var colour = mr.sharedMaterial?.color ?? Color.White;
                        meshItems.Add(new MeshItem { shape = shape, world = drawn, color = colour, material = mr.sharedMaterial, translucent = colour.a < 0.999f });
                    }
                    break;
                case SpriteRenderer sr when sr.sprite != null:
                    var tint = sr.color;
                    if (sr.sharedMaterial != null) tint *= sr.sharedMaterial.color;
                    if (tint.a > 0.004f && Shows(ScenePart.Sprites)) spriteItems.Add(new SpriteItem { world = drawn, color = tint });
                    break;
                case ParticleSystem ps:
                    UpdateParticles(ps, go, drawn.Translation, dt);
                    break;
                case Text tx when tx.chars.Length > 0:
                    var item = new TextItem { text = tx, position = drawn.Translation, scale = t.localScale.X };
                    if (!Shows(ScenePart.Texts)) break;
                    if (tx.worldSpace) worldTexts.Add(item);
                    else screenTexts.Add(item);
                    break;
                case Camera cam when camera == null:
                    camera = cam;
                    cameraWorld = drawn;
                    break;
            }
        }

        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i).gameObject, world, offset, dt);
    }

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    private static Matrix4x4 NoScale(Matrix4x4 m)
    {
        var x = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var y = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        var z = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
    }

    /// <summary>
    /// Makes the particle storage of every effect in the world now, hidden ones included, so
    /// effects shown for the first time later in play (a tile's diamond) allocate nothing then.
    /// </summary>
    public void Prepare(World world)
    {
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            found.Clear();
            roots[i].GetComponentsInChildren(found, includeInactive: true);
            for (int k = 0; k < found.Count; k++) PoolFor(found[k]);
        }
    }

    private ParticlePool PoolFor(ParticleSystem ps)
    {
        if (!pools.TryGetValue(ps, out var pool))
        {
            var style = ParticleStyles.TryGetValue(ps.gameObject.name, out var s) ? s : ParticleStyle.Trail;
            pool = new ParticlePool(style, ps.emissionRate, ps.startLifetime);
            pools[ps] = pool;
            poolSeen[ps] = frame;
        }
        return pool;
    }

    private void UpdateParticles(ParticleSystem ps, GameObject go, Vector3 origin, float dt)
    {
        var pool = PoolFor(ps);
        // An effect hidden for a while starts afresh when it shows again.
        if (poolSeen.TryGetValue(ps, out long seen) && seen != frame - 1) pool.Clear();
        poolSeen[ps] = frame;
        var color = ps.startColor;
        var r = go.GetComponent<ParticleSystemRenderer>();
        if (r?.sharedMaterial != null) color = r.sharedMaterial.color;
        pool.Update(dt, ps.isPlaying, origin, ps, color, random);
        if (pool.Count > 0 && Shows(ScenePart.Particles)) particleItems.Add(new ParticleItem { pool = pool, shape = r?.sharedMaterial?.texture });
    }

    /// <summary>Forgets the effects of destroyed objects (a gameplay object left behind); hidden ones keep their storage.</summary>
    private void SweepPools()
    {
        if (frame % 600 != 0) return;
        sweep.Clear();
        foreach (var kv in poolSeen)
            if (kv.Key.gameObject.destroyed) sweep.Add(kv.Key);
        for (int i = 0; i < sweep.Count; i++)
        {
            pools.Remove(sweep[i]);
            poolSeen.Remove(sweep[i]);
        }
    }

    /// <summary>Picture row of the horizon: where a point far ahead at eye height appears.</summary>
    private float HorizonY(Vector3 eye, Vector3 forward)
    {
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f) return forward.Y < 0 ? 0f : height;
        var far = eye + Vector3.Normalize(level) * 10000f;
        return Math.Clamp(Rl.GetWorldToScreenEx(far, view, width, height).Y, 0f, height);
    }

    /// <summary>The sky's gradient down to the horizon, ending in the fog's colour so the far ground melts into it.</summary>
    private void DrawSky(SceneLook look, float horizon)
    {
        Rl.ClearBackground(ToRl(look.fogColor));
        if (!Shows(ScenePart.Sky)) return;
        DrawCalls++;
        int h = (int)MathF.Ceiling(horizon);
        int split = (int)(h * 0.65f);
        if (split > 0) Rl.DrawRectangleGradientV(0, 0, width, split, ToRl(look.skyTop), ToRl(look.skyBottom));
        if (h - split > 0) Rl.DrawRectangleGradientV(0, split, width, h - split, ToRl(look.skyBottom), ToRl(look.fogColor));
    }

    private void DrawGround(Vector3 eye, SceneLook look)
    {
        if (look.groundColor is not { } ground || !Shows(ScenePart.Ground)) return;
        CountMesh(meshes.Ground);
        SetColor(ground);
        shader.SetMerged(false);
        if (shader.HasGround)
        {
            material.Shader = shader.GroundShader;
            shader.SetGround(ground, look);
        }
        else if (shader.IsLit)
        {
            material.Shader = shader.Shader;
            shader.SetGloss(0f);
            shader.SetSurface(SurfacePattern.Plain, Color.White, 0f);
        }
        // A wide plane under the camera; the fog hides its far edge.
        var m = Matrix4x4.CreateScale(700f, 1f, 700f) * Matrix4x4.CreateTranslation(eye.X, look.groundHeight, eye.Z - 250f);
        Rl.DrawMesh(meshes.Ground, material, Matrix4x4.Transpose(m));
    }

    /// <summary>
    /// Leaves out the meshes the camera cannot see (scenery behind it or beside the picture) and
    /// puts the rest nearest first: every mesh is opaque, so the depth test then rejects the
    /// hidden pixels of those behind before they are shaded.
    /// </summary>
    private void CullAndSort()
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(meshItems);
        float sideX = MathF.Sqrt(1f + tanHalfX * tanHalfX), sideY = MathF.Sqrt(1f + tanHalfY * tanHalfY);
        int kept = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            var w = item.world;
            var centre = Vector3.Transform(item.shape.BoundsCentre, w);
            float scale = MathF.Sqrt(MathF.Max(MathF.Max(
                w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
                w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23),
                w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
            float r = item.shape.BoundsRadius * scale;
            var v = Vector3.Transform(centre, viewMatrix);
            float d = -v.Z;
            bool visible = d + r >= nearPlane && d - r <= farPlane
                && (MathF.Abs(v.X) - d * tanHalfX) <= r * sideX
                && (MathF.Abs(v.Y) - d * tanHalfY) <= r * sideY;
            if (!visible) continue;
            item.depth = d;
            items[kept++] = item;
        }
        meshItems.RemoveRange(kept, meshItems.Count - kept);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(meshItems).Sort(NearestFirst);
    }

    private void DrawMeshes()
    {
        CullAndSort();
        translucentCount = 0;
        for (int i = 0; i < meshItems.Count; i++)
            if (meshItems[i].translucent) translucentCount++;
        DrawMeshItems(translucent: false);
    }

    private int translucentCount;

    /// <summary>What the scene shows through, over everything else: the farthest first, blended, writing no depth.</summary>
    private void DrawTranslucentMeshes()
    {
        if (translucentCount == 0) return;
        Rlgl.DisableDepthMask();
        DrawMeshItems(translucent: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawMeshItems(bool translucent)
    {
        int n = meshItems.Count;
        if (shader.IsLit)
        {
            // One draw a shape: its parts are merged, their colours in the vertices.
            shader.SetMerged(true);
            for (int k = 0; k < n; k++)
            {
                // The opaque nearest first (the depth test spares what they hide), the translucent farthest first.
                int i = translucent ? n - 1 - k : k;
                var item = meshItems[i];
                if (item.translucent != translucent) continue;
                SetColor(item.color);
                var surface = item.material;
                var pattern = surface?.pattern ?? SurfacePattern.Plain;
                float glow = surface?.glow ?? 0f;
                if (shader.HasPlain && LitShader.IsPlain(item.shape.Gloss, pattern, glow))
                {
                    material.Shader = shader.PlainShader;
                }
                else
                {
                    material.Shader = shader.Shader;
                    shader.SetGloss(item.shape.Gloss);
                    shader.SetSurface(pattern, surface?.patternColor ?? Color.White, glow);
                }
                CountMesh(item.shape.Merged);
                Rl.DrawMesh(item.shape.Merged, material, Matrix4x4.Transpose(item.world));
            }
            shader.SetMerged(false);
            return;
        }
        // Raylib's plain shader knows nothing of the merged colours: a draw a part.
        for (int k = 0; k < n; k++)
        {
            int i = translucent ? n - 1 - k : k;
            var item = meshItems[i];
            if (item.translucent != translucent) continue;
            var parts = item.shape.Parts;
            var surface = item.material;
            if (surface != null) shader.SetSurface(surface.pattern, surface.patternColor, surface.glow);
            else shader.SetSurface(SurfacePattern.Plain, Color.White, 0f);
            for (int p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                var c = part.color ?? item.color;
                SetColor(new Color(c.r * part.shade, c.g * part.shade, c.b * part.shade, c.a));
                shader.SetGloss(part.gloss);
                CountMesh(part.mesh);
                Rl.DrawMesh(part.mesh, material, Matrix4x4.Transpose(part.local * item.world));
            }
        }
    }

    private void CountMesh(Mesh mesh)
    {
        DrawCalls++;
        MeshTriangles += mesh.TriangleCount;
    }

    private void SetColor(Color c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);

    private void DrawSprites()
    {
        const float half = 0.5f, inner = 0.5f - 0.055f;
        if (spriteItems.Count > 0) DrawCalls++;
        Span<Vector3> o = stackalloc Vector3[4];
        Span<Vector3> n = stackalloc Vector3[4];
        for (int i = 0; i < spriteItems.Count; i++)
        {
            var s = spriteItems[i];
            var col = ToRl(s.color);
            // A thin square outline in the sprite's plane: four bars between the outer and inner squares.
            o[0] = Vector3.Transform(new Vector3(-half, -half, 0f), s.world);
            o[1] = Vector3.Transform(new Vector3(half, -half, 0f), s.world);
            o[2] = Vector3.Transform(new Vector3(half, half, 0f), s.world);
            o[3] = Vector3.Transform(new Vector3(-half, half, 0f), s.world);
            n[0] = Vector3.Transform(new Vector3(-inner, -inner, 0f), s.world);
            n[1] = Vector3.Transform(new Vector3(inner, -inner, 0f), s.world);
            n[2] = Vector3.Transform(new Vector3(inner, inner, 0f), s.world);
            n[3] = Vector3.Transform(new Vector3(-inner, inner, 0f), s.world);
            for (int k = 0; k < 4; k++)
            {
                int j = (k + 1) % 4;
                Rl.DrawTriangle3D(o[k], o[j], n[j], col);
                Rl.DrawTriangle3D(o[k], n[j], n[k], col);
            }
        }
    }

    private void DrawParticles(Vector3 eye, SceneLook look)
    {
        int drawn = 0;
        for (int i = 0; i < particleItems.Count; i++)
        {
            var pool = particleItems[i].pool;
            bool sparkle = pool.Style == ParticleStyle.Sparkle;
            var texture = particleTextures.Shape(particleItems[i].shape) ?? (sparkle ? particleTextures.Sparkle : particleTextures.Dot);
            if (sparkle) Additive(true);
            DrawCalls++;
            var live = pool.Live;
            for (int k = 0; k < live.Length; k++)
            {
                ref readonly var p = ref live[k];
                float t = p.Progress;
                float a = pool.Style switch
                {
                    ParticleStyle.Sparkle => (0.55f + 0.45f * MathF.Sin(p.phase + p.age * 14f)) * (1f - t * t),
                    ParticleStyle.Fall => MathF.Min(1f, MathF.Min(t * 6f, (1f - t) * 4f)),
                    _ => 1f - t,
                };
                float size = pool.Style == ParticleStyle.Trail ? p.size * (1f - 0.6f * t) : p.size;
                var c = Fogged(p.color, p.position, eye, look);
                Rl.DrawBillboard(view, texture, p.position, size, ToRl(c.WithAlpha(c.a * a)));
                drawn++;
            }
            if (sparkle) Additive(false);
        }
        ParticlesDrawn = drawn;
    }

    /// <summary>Switches the additive blend of sparkles on or off; called once at start so its first use in play allocates nothing.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Additive(bool on)
    {
        if (on) Rl.BeginBlendMode(BlendMode.Additive);
        else Rl.EndBlendMode();
    }

    private static Color Fogged(Color c, Vector3 at, Vector3 eye, SceneLook look)
    {
        float d = Vector3.Distance(at, eye);
        float f = Math.Clamp((d - look.fogStart) / MathF.Max(look.fogEnd - look.fogStart, 0.001f), 0f, 1f);
        var fogged = Color.LerpUnclamped(c, look.fogColor, f);
        fogged.a = c.a;
        return fogged;
    }

    private void DrawWorldTexts(Vector3 eye, Vector3 forward, SceneLook look)
    {
        float tanHalf = MathF.Tan(view.FovY * MathF.PI / 360f);
        for (int i = 0; i < worldTexts.Count; i++)
        {
            var item = worldTexts[i];
            float depth = Vector3.Dot(item.position - eye, forward);
            if (depth < 0.5f || depth > look.fogEnd) continue;
            var at = Rl.GetWorldToScreenEx(item.position, view, width, height);
            float worldHeight = item.text.fontSize * worldTextUnitsPerPoint * item.scale;
            float size = worldHeight / (2f * tanHalf * depth) * height;
            var c = Fogged(item.text.color, item.position, eye, look);
            float shadowAlpha = 0.35f * c.a * (1f - Math.Clamp((depth - look.fogStart) / MathF.Max(look.fogEnd - look.fogStart, 0.001f), 0f, 1f));
            text.DrawCentred(item.text.chars, at, size, ToRl(c), ToRl(new Color(0f, 0f, 0f, shadowAlpha)));
            DrawCalls++;
        }
    }

    private void DrawScreenTexts()
    {
        for (int i = 0; i < screenTexts.Count; i++)
        {
            var item = screenTexts[i];
            var layout = TextLayouts.TryGetValue(item.text.gameObject.name, out var l) ? l : new TextLayout(new Vector2(0.5f, 0.5f));
            // Across a portrait column in the middle: a wide picture keeps them where the track is.
            float column = MathF.Min(width, height * 9f / 16f);
            var centre = new Vector2(width / 2f + (layout.anchor.X - 0.5f) * column, layout.anchor.Y * height);
            float size = item.text.fontSize * item.scale;
            if (layout.panel)
            {
                var extent = text.Measure(item.text.chars, size);
                var rect = new Rectangle(centre.X - extent.X / 2f - size * 0.6f, centre.Y - extent.Y / 2f - size * 0.4f,
                    extent.X + size * 1.2f, extent.Y + size * 0.8f);
                Rl.DrawRectangleRounded(rect, 0.45f, 8, new RColor(20, 28, 40, 150));
            }
            text.DrawCentred(item.text.chars, centre, size, ToRl(item.text.color), new RColor(0, 0, 0, 90));
            DrawCalls++;
        }
    }

    public static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        // The default material's shader is raylib's own; only our maps go.
        if (shader.IsLit) material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        shader.Dispose();
        text.Dispose();
        particleTextures.Dispose();
        meshes.Dispose();
    }
}
