using System.Numerics;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>Where a screen-space text stands: its centre as a share of the picture (0,0 top-left), and whether a panel sits behind it.</summary>
public readonly record struct TextLayout(Vector2 anchor, bool panel = false);
