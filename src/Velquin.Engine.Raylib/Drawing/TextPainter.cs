using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// Draws text in one TrueType font (raylib's small bitmap font only when no font file is found).
/// Characters are handed to raylib from a reused UTF-8 buffer, so a score changing on every
/// beat draws without making strings.
/// </summary>
public sealed unsafe class TextPainter : IDisposable
{
    public const int AtlasSize = 128;
    private const int MaxBytes = 512;

    private readonly byte[] utf8 = new byte[MaxBytes + 1];

    /// <summary>
    /// The characters the font's atlas holds: ASCII, Latin-1 and Latin Extended-A (the accented
    /// letters of the player's own song titles and file names), dashes, quotes, the ellipsis and
    /// the euro sign. Others show as "?".
    /// </summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC])
        .ToArray();
    private readonly bool ownsFont;

    public Font Font { get; }

    /// <summary>The font file used; null when raylib's bitmap font stands in.</summary>
    public string? FontPath { get; }

    public TextPainter()
    {
        FontPath = FontLocator.FindBold();
        if (FontPath != null)
        {
            var font = Rl.LoadFontEx(FontPath, AtlasSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Font = font;
                ownsFont = true;
                return;
            }
            Log.Warn($"The font {FontPath} cannot be loaded; using the built-in bitmap font");
        }
        else
        {
            Log.Warn("No TrueType font found (install fonts-dejavu-core); using the built-in bitmap font");
        }
        FontPath = null;
        Font = Rl.GetFontDefault();
    }

    private int Encode(ReadOnlySpan<char> text)
    {
        // Cut on a character boundary so a long text never writes past the buffer.
        int chars = Math.Min(text.Length, MaxBytes / 3);
        int n = Encoding.UTF8.GetBytes(text[..chars], utf8.AsSpan(0, MaxBytes));
        utf8[n] = 0;
        return n;
    }

    private static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        Encode(text);
        fixed (byte* p = utf8) return Rl.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centre"/>, with a soft shadow under it.</summary>
    public void DrawCentred(ReadOnlySpan<char> text, Vector2 centre, float size, RColor color, RColor shadow)
    {
        if (text.IsEmpty || size < 1f) return;
        Encode(text);
        fixed (byte* p = utf8)
        {
            var extent = Rl.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
            var at = new Vector2(MathF.Round(centre.X - extent.X / 2f), MathF.Round(centre.Y - extent.Y / 2f));
            if (shadow.A > 0)
            {
                float off = MathF.Max(1f, size * 0.045f);
                Rl.DrawTextEx(Font, (sbyte*)p, at + new Vector2(off, off), size, Spacing(size), shadow);
            }
            Rl.DrawTextEx(Font, (sbyte*)p, at, size, Spacing(size), color);
        }
    }

    public void Dispose()
    {
        if (ownsFont) Rl.UnloadFont(Font);
    }
}
