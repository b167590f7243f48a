using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velquin.Engine.Raylib;

/// <summary>The two particle images, drawn once at start-up: a soft round dot and a four-pointed sparkle.</summary>
public sealed class ParticleTextures : IDisposable
{
    private const int Size = 32;

    public Texture2D Dot { get; }
    public Texture2D Sparkle { get; }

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
    }
}
