using Velquin.Engine;

namespace Velquin.Game.Autoplay;

/// <summary>The autoplay's keyboard: the keys it holds this frame, and a press of Space.</summary>
public sealed class AutoKeys : IUiInputSource
{
    public bool left;
    public bool right;

    /// <summary>Space goes down on the next frame.</summary>
    public bool pressSpace;

    private bool wasLeft, wasRight;

    public void Poll(double time, UiInput input)
    {
        input.SetKey(Key.Left, left, left && !wasLeft);
        input.SetKey(Key.Right, right, right && !wasRight);
        input.SetKey(Key.Space, pressSpace, pressSpace);
        wasLeft = left;
        wasRight = right;
        pressSpace = false;
    }
}
