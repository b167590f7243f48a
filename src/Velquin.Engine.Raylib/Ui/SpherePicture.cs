/*
 * Paints a lit ball on one flat square: the fragment shader works out shape, pattern, light and
 * glow for each pixel, so no mesh is involved. The constructor needs a live graphics context,
 * since it compiles the shader there and, when that succeeds, makes the texture and looks up the
 * uniform locations. Draw then sets every uniform afresh on each call, or falls back to a flat
 * circle when the shader is not usable. Dispose releases the shader and texture on the same
 * condition.
 */
using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Raylib.Drawing;

namespace Velquin.Engine.Raylib.Ui;

/// <summary>
/// Draws the <see cref="Image.Sphere"/> sprite: a lit sphere in a rectangle, painted with a
/// material's colours, pattern and glow, turned about its upright axis. Without the shader it is
/// a plain disc in the material's colour.
/// </summary>
internal sealed unsafe class SpherePicture : IDisposable
{
    /// <summary>
    /// The attribute names and mvp are the ones raylib binds by default; under other names the quad
    /// would arrive without its position, texture coordinates or matrix.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The spliced-in pattern code must supply patternColor. The normal comes from the unit sphere:
    /// at uv (0.6, 0) its z is 0.8. Only the pattern's lookup point p is tipped and spun, while the
    /// light uses the unturned n, so highlights stay put as the surface turns. A glow of 1 replaces
    /// the lit colour entirely.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 color1;
        uniform vec3 color2;
        uniform int pattern;
        uniform float glow;
        uniform float spin;
        out vec4 finalColor;
        """ + SurfacePatterns.Glsl + """
        void main()
        {
            vec2 uv = fragTexCoord * 2.0 - 1.0;
            uv.y = -uv.y;
            float r2 = dot(uv, uv);
            float edge = 1.0 - smoothstep(0.96, 1.0, r2);
            if (edge <= 0.0) discard;
            vec3 n = vec3(uv, sqrt(max(1.0 - r2, 0.0)));
            // Tipped towards the viewer a little, then turned about the upright axis.
            float t = 0.45;
            vec3 q = vec3(n.x, n.y * cos(t) - n.z * sin(t), n.y * sin(t) + n.z * cos(t));
            vec3 p = vec3(q.x * cos(spin) + q.z * sin(spin), q.y, -q.x * sin(spin) + q.z * cos(spin));
            vec3 albedo = patternColor(p, color1, color2, pattern);
            vec3 toLight = normalize(vec3(-0.45, 0.65, 0.62));
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 color = albedo * (0.42 + 0.7 * diffuse);
            color += vec3(0.5 * pow(max(dot(n, normalize(toLight + vec3(0.0, 0.0, 1.0))), 0.0), 40.0));
            float rim = pow(1.0 - n.z, 2.0);
            color = mix(color, albedo * 1.2 + albedo * rim * 0.9, glow);
            finalColor = vec4(color, fragColor.a * edge);
        }
        """;

    private readonly Shader shader;
    private readonly bool usable;
    private readonly int color1Loc, color2Loc, patternLoc, glowLoc, spinLoc;

    // Drawn as this one white texel stretched over the square, so the shader sees texture
    // coordinates 0..1 across it (the shapes' own texture may be a corner of the font atlas).
    private readonly Texture2D texel;

    public SpherePicture()
    {
        shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        // A non-zero id alone proves nothing, because raylib hands back its default shader when
        // compiling fails.
        usable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && Rl.IsShaderValid(shader);
        if (!usable)
        {
            Log.Warn("The sphere picture shader does not compile on this display; sphere sprites show as plain discs");
            return;
        }
        // The image lives in ordinary memory and can go as soon as its pixels are uploaded as a
        // texture.
        var white = Rl.GenImageColor(1, 1, new Raylib_cs.Color(255, 255, 255, 255));
        texel = Rl.LoadTextureFromImage(white);
        Rl.UnloadImage(white);
        color1Loc = Rl.GetShaderLocation(shader, "color1");
        color2Loc = Rl.GetShaderLocation(shader, "color2");
        patternLoc = Rl.GetShaderLocation(shader, "pattern");
        glowLoc = Rl.GetShaderLocation(shader, "glow");
        spinLoc = Rl.GetShaderLocation(shader, "spin");
    }

    /// <summary>
    /// A null material gives a plain white ball without glow.
    /// </summary>
    public void Draw(Rect r, Material? material, float alpha, float spinDegrees)
    {
        var a = material?.color ?? Color.White;
        float size = MathF.Min(r.width, r.height);
        // The largest centred square keeps the ball round: a 100 by 60 rectangle gives a side of
        // 60, inset 20 at the left and right.
        var square = new Rectangle(r.center.X - size / 2f, r.center.Y - size / 2f, size, size);
        if (!usable)
        {
            Rl.DrawCircleV(r.center, size / 2f, SceneRenderer.ToRl(a.WithAlpha(a.a * alpha)));
            return;
        }
        // Sends out the shapes already queued before the shader and its uniforms change.
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(shader);
        var c1 = new Vector3(a.r, a.g, a.b);
        var b = material?.patternColor ?? Color.White;
        var c2 = new Vector3(b.r, b.g, b.b);
        int pattern = (int)(material?.pattern ?? SurfacePattern.Plain);
        float glow = material?.glow ?? 0f;
        float spin = spinDegrees * MathF.PI / 180f;
        Rl.SetShaderValue(shader, color1Loc, &c1, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, color2Loc, &c2, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, patternLoc, &pattern, ShaderUniformDataType.Int);
        Rl.SetShaderValue(shader, glowLoc, &glow, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, spinLoc, &spin, ShaderUniformDataType.Float);
        // The tint reaches the shader as fragColor, of which only the alpha is read. The clamp
        // keeps the byte in 0..255; an alpha of 0.5 becomes 127.
        Rl.DrawTexturePro(texel, new Rectangle(0f, 0f, 1f, 1f), square, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, (int)(255 * Math.Clamp(alpha, 0f, 1f))));
        // Going back to the default shader makes raylib draw the queued quad now, while the
        // uniforms still hold this sphere's values; the next sphere can then set its own.
        Rl.EndShaderMode();
    }

    public void Dispose()
    {
        if (!usable) return;
        Rl.UnloadShader(shader);
        Rl.UnloadTexture(texel);
    }
}
