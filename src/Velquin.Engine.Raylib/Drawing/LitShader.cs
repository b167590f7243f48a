using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// Our one surface shader: a directional light with a soft ambient, an optional specular
/// highlight, and linear fog towards the sky; merged shapes take their parts' colours from the
/// vertices. It is built twice: with the surface effects (patterns, highlight, glow) and without,
/// for the many surfaces that have none. When the driver refuses it, surfaces are drawn in
/// their plain colours with raylib's default shader.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec3 objPosition;
        void main()
        {
            fragTint = vertexColor;
            objPosition = vertexPosition;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHead = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec3 objPosition;
        uniform int pattern;
        uniform vec3 color2;
        uniform float glow;
        uniform vec4 colDiffuse;
        uniform float merged;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float ambient;
        uniform float gloss;
        out vec4 finalColor;
        """;

    // A software renderer runs both sides of every branch, taken or not: the surface effects
    // (patterns, highlight, glow) live in a second build of the same source, used only by the
    // surfaces that have them, so plain surfaces pay for none of it.
    private const string FragmentBody = """
        void main()
        {
            // A merged shape's vertices carry each part's colour (alpha 1) or shade of the object's colour (alpha 0).
            // The object's own colour, painted with its pattern in the object's space.
        #ifdef SURFACE_EFFECTS
            vec3 own = pattern == 0 ? colDiffuse.rgb : patternColor(normalize(objPosition), colDiffuse.rgb, color2, pattern);
        #else
            vec3 own = colDiffuse.rgb;
        #endif
            vec4 base = vec4(own, colDiffuse.a);
            if (merged > 0.5)
                base = vec4(1.25 * fragTint.rgb * mix(own, vec3(1.0), fragTint.a), mix(colDiffuse.a, 1.0, fragTint.a));
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            // Faces looking up catch a little more of the sky than those looking down.
            float sky = 0.5 + 0.5 * n.y;
            vec3 color = base.rgb * (ambient * (0.85 + 0.15 * sky) + (1.0 - ambient) * 1.15 * diffuse);
        #ifdef SURFACE_EFFECTS
            if (gloss > 0.0)
            {
                vec3 toEye = normalize(viewPos - fragPosition);
                float highlight = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 40.0);
                color += vec3(gloss * highlight);
            }
            if (glow > 0.0)
            {
                // A glowing surface shines by itself, brightest at its rim.
                float rim = pow(1.0 - max(dot(n, normalize(viewPos - fragPosition)), 0.0), 2.0);
                color = mix(color, base.rgb * 1.2 + base.rgb * rim * 0.9, glow);
            }
        #endif
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    // The ground is flat and faces up: its light is the same at every point and is worked out once
    // a frame (<see cref="SetGround"/>), leaving only the fog to each pixel.
    private const string GroundFragmentSource = """
        #version 330
        in vec3 fragPosition;
        uniform vec3 litColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(litColor, fogColor, fog), colDiffuse.a);
        }
        """;

    private static string FragmentSource(bool effects) =>
        "#version 330\n" + (effects ? "#define SURFACE_EFFECTS\n" : "") + FragmentHead + "\n" + SurfacePatterns.Glsl + "\n" + FragmentBody;

    /// <summary>One build of the shader, with the places of its values and the last ones sent.</summary>
    private sealed class Program
    {
        public readonly Shader shader;
        public readonly int lightDirLoc, viewPosLoc, fogColorLoc, fogRangeLoc, ambientLoc, glossLoc, mergedLoc, patternLoc, color2Loc, glowLoc, litColorLoc;
        public int lastPattern = -1;
        public Vector3 lastColor2 = new(-1f);
        public float lastGlow = -1f, lastGloss = -1f, lastMerged = -1f;

        public Program(Shader shader)
        {
            this.shader = shader;
            lightDirLoc = Rl.GetShaderLocation(shader, "lightDir");
            viewPosLoc = Rl.GetShaderLocation(shader, "viewPos");
            fogColorLoc = Rl.GetShaderLocation(shader, "fogColor");
            fogRangeLoc = Rl.GetShaderLocation(shader, "fogRange");
            ambientLoc = Rl.GetShaderLocation(shader, "ambient");
            glossLoc = Rl.GetShaderLocation(shader, "gloss");
            mergedLoc = Rl.GetShaderLocation(shader, "merged");
            patternLoc = Rl.GetShaderLocation(shader, "pattern");
            color2Loc = Rl.GetShaderLocation(shader, "color2");
            glowLoc = Rl.GetShaderLocation(shader, "glow");
            litColorLoc = Rl.GetShaderLocation(shader, "litColor");
        }

        public void Set(int loc, float value)
        {
            if (loc >= 0) Rl.SetShaderValue(shader, loc, &value, ShaderUniformDataType.Float);
        }
    }

    private readonly Program? full, plain, ground;

    /// <summary>The shader with every surface effect.</summary>
    public Shader Shader { get; }

    /// <summary>The same light and fog without patterns, highlight or glow: for surfaces that have none (<see cref="IsPlain"/>).</summary>
    public Shader PlainShader { get; }

    /// <summary>The flat ground's shader: its light set once a frame by <see cref="SetGround"/>, the fog a pixel.</summary>
    public Shader GroundShader { get; }

    /// <summary>Whether the shader compiled; otherwise drawing is unlit.</summary>
    public bool IsLit { get; }

    /// <summary>Whether <see cref="PlainShader"/> and <see cref="GroundShader"/> are builds of their own (when not, both are <see cref="Shader"/>).</summary>
    public bool HasPlain => plain != null;

    public bool HasGround => ground != null;

    public LitShader()
    {
        var shader = Load(true);
        IsLit = Valid(shader);
        if (!IsLit)
        {
            Log.Warn("The lighting shader does not compile on this display; the scene is drawn unlit");
            Shader = PlainShader = GroundShader = shader;
            return;
        }
        Shader = shader;
        full = new Program(shader);
        var cheap = Load(false);
        if (Valid(cheap))
        {
            PlainShader = cheap;
            plain = new Program(cheap);
        }
        else
        {
            PlainShader = shader;
        }
        var flat = Rl.LoadShaderFromMemory(VertexSource, GroundFragmentSource);
        if (Valid(flat))
        {
            GroundShader = flat;
            ground = new Program(flat);
        }
        else
        {
            GroundShader = PlainShader;
        }
    }

    private static Shader Load(bool effects) => Rl.LoadShaderFromMemory(VertexSource, FragmentSource(effects));

    private static bool Valid(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() && Rl.IsShaderValid(s);

    /// <summary>Whether a surface with this highlight, pattern and glow looks the same under <see cref="PlainShader"/>.</summary>
    public static bool IsPlain(float gloss, SurfacePattern pattern, float glow) => gloss <= 0f && pattern == SurfacePattern.Plain && glow <= 0f;

    /// <summary>Sets what stays the same for the whole frame.</summary>
    public void BeginFrame(SceneLook look, Vector3 viewPosition)
    {
        if (full != null) BeginFrame(full, look, viewPosition);
        if (plain != null) BeginFrame(plain, look, viewPosition);
        if (ground != null) BeginFrame(ground, look, viewPosition);
    }

    /// <summary>
    /// The ground's colour under the light, as the surface shader works it out for a face looking
    /// straight up: the ambient share with all of the sky's, and the light from above.
    /// </summary>
    public static Vector3 LitFacingUp(Color color, SceneLook look)
    {
        float diffuse = MathF.Max(-Vector3.Normalize(look.lightDirection).Y, 0f);
        float light = look.ambient * (0.85f + 0.15f * 1f) + (1f - look.ambient) * 1.15f * diffuse;
        return new Vector3(color.r, color.g, color.b) * light;
    }

    /// <summary>The ground's colour for <see cref="GroundShader"/>: <see cref="LitFacingUp"/> of <paramref name="color"/>.</summary>
    public void SetGround(Color color, SceneLook look)
    {
        if (ground == null) return;
        // The colour as the material hands it to the shader: in bytes.
        var bytes = SceneRenderer.ToRl(color);
        var lit = LitFacingUp(new Color(bytes.R / 255f, bytes.G / 255f, bytes.B / 255f, 1f), look);
        Rl.SetShaderValue(ground.shader, ground.litColorLoc, &lit, ShaderUniformDataType.Vec3);
    }

    private static void BeginFrame(Program p, SceneLook look, Vector3 viewPosition)
    {
        var light = look.lightDirection;
        var fog = new Vector3(look.fogColor.r, look.fogColor.g, look.fogColor.b);
        var range = new Vector2(look.fogStart, look.fogEnd);
        Rl.SetShaderValue(p.shader, p.lightDirLoc, &light, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(p.shader, p.viewPosLoc, &viewPosition, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(p.shader, p.fogColorLoc, &fog, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(p.shader, p.fogRangeLoc, &range, ShaderUniformDataType.Vec2);
        p.Set(p.ambientLoc, look.ambient);
    }

    public void SetGloss(float gloss)
    {
        if (full == null || gloss == full.lastGloss) return;
        full.lastGloss = gloss;
        full.Set(full.glossLoc, gloss);
    }

    /// <summary>Whether the next draws are merged shapes (<see cref="MeshShape"/>), whose colours come from their vertices.</summary>
    public void SetMerged(bool merged)
    {
        float value = merged ? 1f : 0f;
        SetMerged(full, value);
        SetMerged(plain, value);
    }

    private static void SetMerged(Program? p, float value)
    {
        if (p == null || p.lastMerged == value) return;
        p.lastMerged = value;
        p.Set(p.mergedLoc, value);
    }

    /// <summary>The surface pattern, its second colour and the glow of what is drawn next; unchanged values are not sent again.</summary>
    public void SetSurface(SurfacePattern surfacePattern, Color second, float glowAmount)
    {
        var f = full;
        if (f == null) return;
        int p = (int)surfacePattern;
        if (p != f.lastPattern)
        {
            f.lastPattern = p;
            Rl.SetShaderValue(f.shader, f.patternLoc, &p, ShaderUniformDataType.Int);
        }
        var c = new Vector3(second.r, second.g, second.b);
        if (c != f.lastColor2)
        {
            f.lastColor2 = c;
            Rl.SetShaderValue(f.shader, f.color2Loc, &c, ShaderUniformDataType.Vec3);
        }
        if (glowAmount != f.lastGlow)
        {
            f.lastGlow = glowAmount;
            f.Set(f.glowLoc, glowAmount);
        }
    }

    public void Dispose()
    {
        if (!IsLit) return;
        Rl.UnloadShader(Shader);
        if (plain != null) Rl.UnloadShader(PlainShader);
        if (ground != null) Rl.UnloadShader(GroundShader);
    }
}
