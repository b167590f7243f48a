using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a request to close the window: the frame loop sees it on its
/// next frame and ends as it does when the window is closed, saving what a close saves. A second
/// signal while the first is still unanswered ends the process at once.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    public CloseSignals()
    {
        registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
            .Select(s => PosixSignalRegistration.Create(s, OnSignal))
            .ToArray();
    }

    /// <summary>A close signal has arrived.</summary>
    public bool Requested => requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (requested) return; // the default action: the process ends
        requested = true;
        context.Cancel = true;
        Log.Info($"Window: {context.Signal} received; closing");
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
