using System.Text;

namespace Velquin.Engine;

/// <summary>
/// Writes log lines to a console stream and appends them to a log file. The file is opened once,
/// on the first line; if it cannot be opened or written, the console still gets every line and
/// the failure is reported there once.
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

    public void Write(DateTime utc, LogLevel level, string message)
    {
        string line = Log.Format(utc, level, message);
        lock (gate)
        {
            try { console?.WriteLine(line); }
            catch (Exception) { /* a closed console must not stop the file */ }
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
                try { console?.WriteLine(Log.Format(utc, LogLevel.Warn, $"The log file {filePath} cannot be written ({e.Message}); logging to the console only")); }
                catch (Exception) { /* nothing left to report to */ }
            }
        }
    }

    private static StreamWriter Open(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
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
