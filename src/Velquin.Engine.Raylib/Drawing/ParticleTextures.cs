using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// The particle images, drawn once at start-up: a soft round dot and a four-pointed sparkle, and
/// the shapes a material may name for its particles (square, triangle, ring, cross), so effects
/// that differ in colour can differ in shape too.
/// </summary>
public sealed class ParticleTextures : IDisposable
{
    private const int Size = 32;

    public Texture2D Dot { get; }
    public Texture2D Sparkle { get; }
    public Texture2D Square { get; }
    public Texture2D Triangle { get; }
    public Texture2D Ring { get; }
    public Texture2D Cross { get; }

    /// <summary>The image of a shape by name; null for a name that is no shape.</summary>
    public Texture2D? Shape(string? name) => name switch
    {
        "square" => Square,
        "triangle" => Triangle,
        "ring" => Ring,
        "cross" => Cross,
        _ => null,
    };

    public ParticleTextures()
    {
        Dot = Make(static (dx, dy) =>
        {
            float r = MathF.Sqrt(dx * dx + dy * dy);
            return Math.Clamp(1.25f - 1.25f * r, 0f, 1f);
        });
        Sparkle = Make(static (dx, dy) =>
        {
            float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
            float diamond = Math.Clamp(1f - (ax + ay) * 1.6f, 0f, 1f);
            float glint = Math.Clamp(1f - ax * 9f, 0f, 1f) * Math.Clamp(1f - ay, 0f, 1f)
                + Math.Clamp(1f - ay * 9f, 0f, 1f) * Math.Clamp(1f - ax, 0f, 1f);
            return Math.Clamp(diamond + 0.8f * glint, 0f, 1f);
        });
        // Solid shapes with a soft edge of about a tenth of their size.
        Square = Make(static (dx, dy) => Math.Clamp((0.72f - MathF.Max(MathF.Abs(dx), MathF.Abs(dy))) * 10f, 0f, 1f));
        Triangle = Make(static (dx, dy) =>
        {
            // Point up (image rows grow downwards): inside the base and both slanted sides.
            float baseEdge = 0.7f - dy;
            float side = (0.75f + dy * 0.5f - MathF.Abs(dx)) * 0.9f;
            return Math.Clamp(MathF.Min(baseEdge, side) * 10f, 0f, 1f);
        });
        Ring = Make(static (dx, dy) =>
        {
            float r = MathF.Sqrt(dx * dx + dy * dy);
            return Math.Clamp((0.2f - MathF.Abs(r - 0.58f)) * 10f, 0f, 1f);
        });
        Cross = Make(static (dx, dy) =>
        {
            float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
            float bar = MathF.Max(MathF.Min(0.24f - ax, 0.8f - ay), MathF.Min(0.24f - ay, 0.8f - ax));
            return Math.Clamp(bar * 10f, 0f, 1f);
        });
    }

    private static Texture2D Make(Func<float, float, float> alphaAt)
    {
        var image = Rl.GenImageColor(Size, Size, new RColor(255, 255, 255, 0));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                byte a = (byte)Math.Clamp((int)MathF.Round(alphaAt(dx, dy) * 255f), 0, 255);
                Rl.ImageDrawPixel(ref image, x, y, new RColor((byte)255, (byte)255, (byte)255, a));
            }
        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        Rl.UnloadTexture(Dot);
        Rl.UnloadTexture(Sparkle);
        Rl.UnloadTexture(Square);
        Rl.UnloadTexture(Triangle);
        Rl.UnloadTexture(Ring);
        Rl.UnloadTexture(Cross);
    }
}
