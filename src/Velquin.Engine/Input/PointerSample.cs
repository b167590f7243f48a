using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>The pointer as one rendered frame saw it, in logical pixels from the bottom-left.</summary>
public struct PointerSample
{
    public Vector2 position;

    /// <summary>The button is held now.</summary>
    public bool down;

    /// <summary>The button went down since the previous frame (it may already be up again).</summary>
    public bool pressed;

    /// <summary>The button went up since the previous frame.</summary>
    public bool released;

    /// <summary>The window has the input focus.</summary>
    public bool focused;
}
