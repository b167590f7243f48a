using System.Text;
using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Storage;

/// <summary>
/// Writes log lines to a console stream and appends them to a log file. The file gets every
/// line; the console only those at <see cref="consoleLevel"/> and above (warnings and errors,
/// unless asked for all). The file is opened once, on the first line; if there is none, or it
/// cannot be opened or written, the console gets every line from then on and the failure is
/// reported there once.
/// </summary>
public sealed class LogWriter : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? console;
    private readonly string? filePath;
    private StreamWriter? file;
    private bool fileFailed;
    private bool disposed;

    /// <param name="console">Where every line is echoed (usually standard error); null for none.</param>
    /// <param name="filePath">The log file, appended to; its folder is created. Null for none.</param>
    public LogWriter(TextWriter? console, string? filePath)
    {
        this.console = console;
        this.filePath = filePath;
    }

    public string? FilePath => filePath;

    /// <summary>The least level the console shows while the file takes the lines; every level when Info.</summary>
    public LogLevel consoleLevel = LogLevel.Info;

    public void Write(DateTime utc, LogLevel level, string message)
    {
        string line = Log.Format(utc, level, message);
        lock (gate)
        {
            bool toFile = !disposed && filePath != null && !fileFailed;
            if (level >= consoleLevel || !toFile)
            {
                try { console?.WriteLine(line); }
                catch (Exception) { /* a closed console must not stop the file */ }
            }
            if (disposed || filePath == null || fileFailed) return;
            try
            {
                file ??= Open(filePath);
                file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
            {
                fileFailed = true;
                try { file?.Dispose(); } catch (Exception) { /* already failing */ }
                file = null;
                if (level < consoleLevel)
                {
                    try { console?.WriteLine(line); }
                    catch (Exception) { /* nothing left to report to */ }
                }
                try { console?.WriteLine(Log.Format(utc, LogLevel.Warn, $"The log file {filePath} cannot be written ({e.Message}); logging to the console only")); }
                catch (Exception) { /* nothing left to report to */ }
            }
        }
    }

    private static StreamWriter Open(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A FIFO or a device at the log's path is refused at once instead of waiting for a reader.
        var stream = RegularFile.OpenAppend(path);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            try { file?.Dispose(); } catch (Exception) { /* closing is best effort */ }
            file = null;
        }
    }
}
