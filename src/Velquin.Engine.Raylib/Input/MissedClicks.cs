namespace Velquin.Engine.Raylib.Input;

/// <summary>
/// Finds the clicks the library missed: it sees a press only when the button's state differs
/// between two frames, so a click inside one frame is lost (the first click after a slow frame, a
/// quick tap). The X server's own count of presses (<see cref="X11ButtonPresses"/>) is paired with
/// the presses the library reports; one the library has still not reported a frame later was over
/// before it looked, and is given as a click then. Without the server's count nothing is found.
/// </summary>
public sealed class MissedClicks : IDisposable
{
    private readonly X11ButtonPresses? server = X11ButtonPresses.TryOpen();
    private ClickPairing pairing;

    /// <summary>Once a frame, after the library's input poll: true when a click it missed is due now.</summary>
    public bool Frame(bool libraryPressed) => server != null && pairing.Frame(server.Take(), libraryPressed);

    public void Dispose() => server?.Dispose();
}

/// <summary>
/// The pairing of <see cref="MissedClicks"/>: the server's presses in the order they came against
/// the library's. A press the server reports may reach the library's poll only in the next frame,
/// and the other way round, so each side waits one frame for the other.
/// </summary>
internal struct ClickPairing
{
    private int carried; // server presses of the last frame not yet matched
    private int owed;    // library presses of the last frame whose server report has not come

    /// <param name="fresh">Presses the server reported this frame.</param>
    /// <param name="libraryPressed">The library saw a press this frame.</param>
    /// <returns>A press of the last frame the library never saw: a click within one frame.</returns>
    public bool Frame(int fresh, bool libraryPressed)
    {
        int library = owed + (libraryPressed ? 1 : 0);
        int matched = Math.Min(library, carried);
        carried -= matched;
        library -= matched;
        matched = Math.Min(library, fresh);
        fresh -= matched;
        library -= matched;
        owed = libraryPressed && library > 0 ? 1 : 0;
        bool missed = carried > 0;
        carried = fresh;
        return missed;
    }
}
