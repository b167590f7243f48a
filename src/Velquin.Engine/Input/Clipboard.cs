namespace Velquin.Engine;

/// <summary>
/// The system clipboard as the game sees it: the desktop host connects the window's clipboard;
/// without one (a headless run, a test) the text is only kept here.
/// </summary>
public static class Clipboard
{
    /// <summary>Puts text on the system clipboard; set by the host.</summary>
    public static Action<string>? backend;

    /// <summary>The last text the game put on the clipboard.</summary>
    public static string? lastText { get; private set; }

    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lastText = text;
        backend?.Invoke(text);
    }
}
