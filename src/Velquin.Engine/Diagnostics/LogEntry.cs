namespace Velquin.Engine.Diagnostics;

/// <summary>One line of the debug log as it was written, without its time stamp.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"{Log.LevelName(Level)} {Message}";
}
