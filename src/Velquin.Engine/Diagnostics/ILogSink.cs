namespace Velquin.Engine.Diagnostics;

/// <summary>Where the lines of the debug log go. A sink never throws.</summary>
public interface ILogSink
{
    void Write(DateTime utc, LogLevel level, string message);
}
