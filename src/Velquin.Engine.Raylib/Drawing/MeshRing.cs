namespace Velquin.Engine.Raylib.Drawing;

/// <summary>A ring of four corners at height <c>y</c>, <c>halfX</c> by <c>halfZ</c> from the middle; see <see cref="MeshBuilder.Loft"/>.</summary>
public readonly record struct MeshRing(float y, float halfX, float halfZ);
