namespace Velquin.Engine.Diagnostics;

/// <summary>
/// The lines logged inside a <see cref="Log.Capture"/> scope, for tests. Each test's capture
/// sees only its own flow of execution, so tests may run in parallel.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();

    internal Action? OnDispose;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public void Write(DateTime utc, LogLevel level, string message)
    {
        lock (entries) entries.Add(new LogEntry(level, message));
    }

    public void Dispose()
    {
        OnDispose?.Invoke();
        OnDispose = null;
    }
}
