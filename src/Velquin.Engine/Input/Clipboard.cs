namespace Velquin.Engine.Input;

/// <summary>
/// The system clipboard as the game sees it: the desktop host connects the window's clipboard;
/// without one (a headless run, a test) the text is only kept here.
/// </summary>
public static class Clipboard
{
    /// <summary>Puts text on the system clipboard; set by the host.</summary>
    public static Action<string>? backend;

    /// <summary>Reads the system clipboard; set by the host. Without one, the last text the game put there.</summary>
    public static Func<string?>? reader;

    /// <summary>The text on the clipboard (a path to paste); null when there is none.</summary>
    public static string? GetText() => reader != null ? reader() : lastText;

    /// <summary>The last text the game put on the clipboard.</summary>
    public static string? lastText { get; private set; }

    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lastText = text;
        backend?.Invoke(text);
    }
}
