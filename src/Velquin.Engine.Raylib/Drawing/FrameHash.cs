using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// A running hash of what a frame's picture is made of (places, colours, texts, the objects
/// drawn), so a frame whose picture would be the last one's again can be left undrawn.
/// </summary>
internal struct FrameHash
{
    private ulong h;

    public static FrameHash Start() => new() { h = 14695981039346656037UL };

    public readonly ulong Value => h;

    public void Add(ulong bits) => h = (h ^ bits) * 1099511628211UL + (h >> 29);

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(Color c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    public void Add(Rect r)
    {
        Add(r.x);
        Add(r.y);
        Add(r.width);
        Add(r.height);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13);
        Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33);
        Add(m.M41); Add(m.M42); Add(m.M43);
    }

    /// <summary>Which object (not its contents).</summary>
    public void AddRef(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(ReadOnlySpan<char> chars)
    {
        Add(chars.Length);
        Add(string.GetHashCode(chars));
    }
}
