using System.Numerics;
using Velquin.Engine.Input;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Rendering;

/// <summary>
/// A perspective camera. It looks along its transform's −Z axis, with +X to the right of the
/// picture and +Y up, and covers the whole <see cref="Screen"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = Color.Black;

    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>
    /// The world point under pixel (x, y) at <c>z</c> units in front of the camera; pixels count
    /// from the bottom-left corner, as touches do.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float halfH = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f) * screen.Z;
        float halfW = halfH * aspect;
        float nx = screen.X / Screen.width * 2f - 1f;
        float ny = screen.Y / Screen.height * 2f - 1f;
        var local = new Vector3(nx * halfW, ny * halfH, -screen.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>Pixel position (from the bottom-left) of a world point, with its depth in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float depth = -local.Z;
        float halfH = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f) * depth;
        float halfW = halfH * aspect;
        float x = (local.X / halfW + 1f) / 2f * Screen.width;
        float y = (local.Y / halfH + 1f) / 2f * Screen.height;
        return new Vector3(x, y, depth);
    }
}
