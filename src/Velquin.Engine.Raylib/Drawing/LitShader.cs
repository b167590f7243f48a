using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib;

/// <summary>
/// Our one surface shader: a directional light with a soft ambient, an optional specular
/// highlight, and linear fog towards the sky; merged shapes take their parts' colours from the
/// vertices. When the driver refuses it, surfaces are drawn in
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

    private const string FragmentSource = """
        #version 330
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
        """ + SurfacePatterns.Glsl + """
        void main()
        {
            // A merged shape's vertices carry each part's colour (alpha 1) or shade of the object's colour (alpha 0).
            // The object's own colour, painted with its pattern in the object's space.
            vec3 own = pattern == 0 ? colDiffuse.rgb : patternColor(normalize(objPosition), colDiffuse.rgb, color2, pattern);
            vec4 base = vec4(own, colDiffuse.a);
            if (merged > 0.5)
                base = vec4(1.25 * fragTint.rgb * mix(own, vec3(1.0), fragTint.a), mix(colDiffuse.a, 1.0, fragTint.a));
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            // Faces looking up catch a little more of the sky than those looking down.
            float sky = 0.5 + 0.5 * n.y;
            vec3 color = base.rgb * (ambient * (0.85 + 0.15 * sky) + (1.0 - ambient) * 1.15 * diffuse);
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
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    private readonly int lightDirLoc, viewPosLoc, fogColorLoc, fogRangeLoc, ambientLoc, glossLoc, mergedLoc, patternLoc, color2Loc, glowLoc;
    private int lastPattern = -1;
    private Vector3 lastColor2 = new(-1f);
    private float lastGlow = -1f;

    public Shader Shader { get; }

    /// <summary>Whether the shader compiled; otherwise drawing is unlit.</summary>
    public bool IsLit { get; }

    public LitShader()
    {
        var shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && Rl.IsShaderValid(shader);
        if (!IsLit)
        {
            Log.Warn("The lighting shader does not compile on this display; the scene is drawn unlit");
            Shader = shader;
            lightDirLoc = viewPosLoc = fogColorLoc = fogRangeLoc = ambientLoc = glossLoc = mergedLoc = patternLoc = color2Loc = glowLoc = -1;
            return;
        }
        Shader = shader;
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
    }

    /// <summary>Sets what stays the same for the whole frame.</summary>
    public void BeginFrame(SceneLook look, Vector3 viewPosition)
    {
        if (!IsLit) return;
        var light = look.lightDirection;
        var fog = new Vector3(look.fogColor.r, look.fogColor.g, look.fogColor.b);
        var range = new Vector2(look.fogStart, look.fogEnd);
        float ambient = look.ambient;
        Rl.SetShaderValue(Shader, lightDirLoc, &light, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, viewPosLoc, &viewPosition, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, fogColorLoc, &fog, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, fogRangeLoc, &range, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(Shader, ambientLoc, &ambient, ShaderUniformDataType.Float);
    }

    public void SetGloss(float gloss)
    {
        if (!IsLit) return;
        Rl.SetShaderValue(Shader, glossLoc, &gloss, ShaderUniformDataType.Float);
    }

    /// <summary>Whether the next draws are merged shapes (<see cref="MeshShape"/>), whose colours come from their vertices.</summary>
    public void SetMerged(bool merged)
    {
        if (!IsLit) return;
        float value = merged ? 1f : 0f;
        Rl.SetShaderValue(Shader, mergedLoc, &value, ShaderUniformDataType.Float);
    }

    /// <summary>The surface pattern, its second colour and the glow of what is drawn next; unchanged values are not sent again.</summary>
    public void SetSurface(SurfacePattern surfacePattern, Color second, float glowAmount)
    {
        if (!IsLit) return;
        int p = (int)surfacePattern;
        if (p != lastPattern)
        {
            lastPattern = p;
            Rl.SetShaderValue(Shader, patternLoc, &p, ShaderUniformDataType.Int);
        }
        var c = new Vector3(second.r, second.g, second.b);
        if (c != lastColor2)
        {
            lastColor2 = c;
            Rl.SetShaderValue(Shader, color2Loc, &c, ShaderUniformDataType.Vec3);
        }
        if (glowAmount != lastGlow)
        {
            lastGlow = glowAmount;
            Rl.SetShaderValue(Shader, glowLoc, &glowAmount, ShaderUniformDataType.Float);
        }
    }

    public void Dispose()
    {
        if (IsLit) Rl.UnloadShader(Shader);
    }
}
