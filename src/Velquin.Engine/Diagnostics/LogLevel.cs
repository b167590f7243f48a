namespace Velquin.Engine.Diagnostics;

/// <summary>How serious a line of the debug log is.</summary>
public enum LogLevel
{
    Info,
    Warn,
    Error,
}
