namespace Velquin.Engine;

/// <summary>How serious a line of the debug log is.</summary>
public enum LogLevel
{
    Info,
    Warn,
    Error,
}
