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
        void main()
        {
            fragTint = vertexColor;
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
        uniform vec4 colDiffuse;
        uniform float merged;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float ambient;
        uniform float gloss;
        out vec4 finalColor;
        void main()
        {
            // A merged shape's vertices carry each part's colour (alpha 1) or shade of the object's colour (alpha 0).
            vec4 base = colDiffuse;
            if (merged > 0.5)
                base = vec4(1.25 * fragTint.rgb * mix(colDiffuse.rgb, vec3(1.0), fragTint.a), mix(colDiffuse.a, 1.0, fragTint.a));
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
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    private readonly int lightDirLoc, viewPosLoc, fogColorLoc, fogRangeLoc, ambientLoc, glossLoc, mergedLoc;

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
            lightDirLoc = viewPosLoc = fogColorLoc = fogRangeLoc = ambientLoc = glossLoc = mergedLoc = -1;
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

    public void Dispose()
    {
        if (IsLit) Rl.UnloadShader(Shader);
    }
}
