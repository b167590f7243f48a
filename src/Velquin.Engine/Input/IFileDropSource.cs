namespace Velquin.Engine.Input;

/// <summary>Files the player dropped onto the window: a window, or a script.</summary>
public interface IFileDropSource
{
    /// <summary>The paths dropped since the last call (none most frames); each is handed out once.</summary>
    IReadOnlyList<string> TakeDropped();
}
