using Velquin.Engine;

namespace Velquin.ContentServer;

/// <summary>
/// The log of the flow that started the server. Requests run on the server's own threads,
/// outside that flow, so its sink is kept and put in use for each line.
/// </summary>
internal sealed class ServerLog(ILogSink? sink)
{
    public void Info(string message)
    {
        using (Use()) Log.Info(message);
    }

    public void Error(string message)
    {
        using (Use()) Log.Error(message);
    }

    private IDisposable? Use() => sink == null ? null : Log.Use(sink);
}
