using System.Numerics;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>The surroundings the scene is drawn in: the sky's gradient, the fog, the ground and the light.</summary>
public sealed class SceneLook
{
    public Color skyTop = Color.FromHex("#9FD3F5");
    public Color skyBottom = Color.FromHex("#F4FAFF");

    /// <summary>Distant things fade into this colour; best close to the sky's bottom, where the ground meets it.</summary>
    public Color fogColor = Color.FromHex("#E6F1FA");
    public float fogStart = 24f;
    public float fogEnd = 115f;

    /// <summary>Drawn as a wide plane at <see cref="groundHeight"/> that follows the camera; no ground when null.</summary>
    public Color? groundColor = Color.FromHex("#DCE8F2");
    public float groundHeight;

    /// <summary>Direction the light shines in (towards the ground).</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));

    /// <summary>Share of the colour kept on faces turned away from the light.</summary>
    public float ambient = 0.58f;
}
