namespace Velquin.Engine.Raylib.Window;

/// <summary>No window can be opened here (no display, or one without OpenGL).</summary>
public sealed class WindowUnavailableException : InvalidOperationException
{
    public WindowUnavailableException(string reason) : base($"no window can be opened: {reason}") => Reason = reason;

    /// <summary>What is missing, e.g. "there is no display (DISPLAY is not set)".</summary>
    public string Reason { get; }
}
