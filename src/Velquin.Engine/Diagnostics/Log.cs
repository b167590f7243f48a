using System.Globalization;

namespace Velquin.Engine.Diagnostics;

/// <summary>
/// The debug log. Lines go to the sink in use for the current flow of execution
/// (<see cref="Use"/>, <see cref="Capture"/>), else to the process-wide sink the program set
/// (<see cref="SetDefault"/>), else to standard error. Logging never throws.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<ILogSink?> scoped = new();
    private static ILogSink? processDefault;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warn, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>The sink lines go to at this point of the program; null means standard error.</summary>
    public static ILogSink? Current => scoped.Value ?? Volatile.Read(ref processDefault);

    /// <summary>Sets the sink for the whole process (the program does this once at start).</summary>
    public static void SetDefault(ILogSink? sink) => Volatile.Write(ref processDefault, sink);

    /// <summary>Sends the lines of this flow of execution (and what it starts) to <paramref name="sink"/> until disposed.</summary>
    public static IDisposable Use(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var previous = scoped.Value;
        scoped.Value = sink;
        return new AmbientScope(() => scoped.Value = previous);
    }

    /// <summary>Records the lines of this flow of execution instead of writing them, until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        var previous = scoped.Value;
        scoped.Value = capture;
        capture.OnDispose = () => scoped.Value = previous;
        return capture;
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warn => "WARN",
        LogLevel.Error => "ERROR",
        _ => ((int)level).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The written form of one line: UTC time, level, message.</summary>
    public static string Format(DateTime utc, LogLevel level, string message) =>
        $"{utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} {LevelName(level),-5} {message}";

    private static void Write(LogLevel level, string message)
    {
        // One entry is one line: a message carrying line breaks (from an exception or a file)
        // must not be able to forge further lines.
        string text = message.AsSpan().IndexOfAny('\r', '\n') >= 0
            ? message.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ')
            : message;
        try
        {
            var now = DateTime.UtcNow;
            var sink = Current;
            if (sink != null) sink.Write(now, level, text);
            else Console.Error.WriteLine(Format(now, level, text));
        }
        catch (Exception)
        {
            // A broken sink must not take the program down with it.
        }
    }
}
