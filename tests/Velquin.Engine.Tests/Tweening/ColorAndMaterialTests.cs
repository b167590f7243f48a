/*
 * Checks colours as hex text and as blends, and the rule that changing a renderer's own material
 * leaves others alone. A renderer starts out on a shared material and gets a private copy once its
 * material is used, so the tests change one side and then look at the other.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Tweening;

public class ColorAndMaterialTests
{
    [Theory]
    [InlineData("#CD94E7FF", 0xCD, 0x94, 0xE7, 0xFF)]
    [InlineData("#00BAFFFF", 0x00, 0xBA, 0xFF, 0xFF)]
    [InlineData("#2FEE97", 0x2F, 0xEE, 0x97, 0xFF)]
    [InlineData("d448b980", 0xD4, 0x48, 0xB9, 0x80)]
    public void FromHex_reads_six_or_eight_digits(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
        // Padding with F supplies the opaque alpha that six digits leave out: 2FEE97 must come
        // back as 2FEE97FF.
        Assert.Equal(hex.TrimStart('#').ToUpperInvariant().PadRight(8, 'F'), c.ToHex().TrimStart('#'));
    }

    /// <summary>
    /// The last row has eight characters after the #, so its length is right; it must fail on the
    /// plus sign, which a lenient number parser would accept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GG0000")]
    [InlineData("#+1234567")]
    public void FromHex_rejects_what_is_not_a_colour(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.False(Color.TryFromHex(hex, out _));
    }

    [Fact]
    public void Lerp_is_clamped_and_reaches_both_ends()
    {
        var a = new Color(0, 0.5f, 1, 0);
        var b = new Color(1, 0.5f, 0, 1);
        Assert.Equal(a, Color.Lerp(a, b, -1));
        Assert.Equal(b, Color.Lerp(a, b, 2));
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.25f), Color.Lerp(a, b, 0.25f));
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_copies_of_the_object_get_their_own()
    {
        var world = new World();
        var shared = new Material("tile", Color.White);
        var go = world.CreateObject("tile");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        r.material.color = Color.Red;
        Assert.Equal(Color.White, shared.color);
        // Once the copy exists, sharedMaterial returns it too, so the original can no longer be
        // reached through this renderer.
        Assert.Same(r.material, r.sharedMaterial);

        var copy = world.Instantiate(go).GetComponent<MeshRenderer>()!;
        // Instantiating must not leave both renderers writing to one private copy, or this blue
        // would show on the first object.
        copy.material.color = Color.Blue;
        Assert.Equal(Color.Red, r.material.color);

        var copied = new Material(shared) { name = "other" };
        copied.color = Color.Black;
        Assert.Equal(("tile", Color.White), (shared.name, shared.color));
    }
}
