/*
 * Checks where `Log` sends its entries and what `LogWriter` makes of them. `Log.Capture` collects
 * entries in memory and `Log.Use` routes them to a writer, each until it is disposed. The writer
 * puts stamped lines on a console, here a `StringWriter`, and in a file; the later tests make that
 * file unusable or the console quiet and check that no entry is lost.
 */
using System.Text.RegularExpressions;
using Velquin.Engine.Tests.Storage;

namespace Velquin.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    [Fact]
    public async Task A_capture_sees_only_its_own_flow_and_each_entry_is_one_line()
    {
        using var outer = Log.Capture();
        using (var inner = Log.Capture())
        {
            Log.Info("one");
            Log.Error("two\nfake line\r\nthree");
            // The capture opened inside the task takes "elsewhere" and must not replace the one in
            // force here once the task is awaited.
            await Task.Run(() => { using var other = Log.Capture(); Log.Warn("elsewhere"); });
            // Each line break becomes one space, with `\r\n` counting as one break, so a message
            // cannot forge a second log line.
            Assert.Equal(new[] { new LogEntry(LogLevel.Info, "one"), new LogEntry(LogLevel.Error, "two fake line three") }, inner.Entries);
        }
        Log.Warn("after");
        // While the inner capture was open it took the entries alone; the outer one resumes when
        // it is disposed.
        Assert.Equal(new[] { new LogEntry(LogLevel.Warn, "after") }, outer.Entries);
    }

    [Fact]
    public void The_writer_appends_time_stamped_lines_to_the_console_and_the_file()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "logs", "app.log");
        File.WriteAllText(dir.File("ignored"), "");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "earlier line\n");
        var console = new StringWriter();
        // Disposal runs in reverse: the log stops using the writer before the writer closes, and
        // the file is read only after both.
        using (var writer = new LogWriter(console, path))
        using (Log.Use(writer))
        {
            Log.Info("started");
            Log.Warn("careful");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("earlier line", lines[0]);
        // Level names are padded to five characters, hence two spaces after INFO and WARN but one
        // after ERROR.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  started$"), lines[1]);
        Assert.EndsWith("WARN  careful", lines[2]);
        Assert.Equal(lines[1..], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_never_stops_the_program()
    {
        using var dir = new TempFolder();
        // A folder where the file should be: opening it fails for any user.
        string path = dir.File("app.log");
        Directory.CreateDirectory(path);
        var console = new StringWriter();
        using (var writer = new LogWriter(console, path))
        using (Log.Use(writer))
        {
            Log.Info("a");
            Log.Info("b");
        }
        string text = console.ToString();
        Assert.Contains("INFO  a", text);
        Assert.Contains("INFO  b", text);
        // Two entries were logged, but the failure is reported once and not for each line.
        Assert.Single(Regex.Matches(text, "cannot be written"));
    }

    [SkippableFact]
    public async Task A_fifo_at_the_log_path_is_refused_without_waiting_for_a_reader()
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs are a Unix file kind");
        using var dir = new TempFolder();
        string path = dir.File("app.log");
        // The FIFO must exist before the writer opens the path, otherwise an ordinary file could
        // be created there and the test would prove nothing.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])!) mk.WaitForExit();
        var console = new StringWriter();
        using var writer = new LogWriter(console, path);
        // A writer that waited on the FIFO would never return: it is given 5 s.
        await Task.Run(() => writer.Write(DateTime.UtcNow, LogLevel.Info, "started")).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains("INFO  started", console.ToString());
        Assert.Contains("cannot be written", console.ToString());
    }

    [Fact]
    public void A_quiet_console_shows_warnings_and_errors_while_the_file_keeps_every_line()
    {
        using var dir = new TempFolder();
        string path = dir.File("app.log");
        var console = new StringWriter();
        using (var writer = new LogWriter(console, path) { consoleLevel = LogLevel.Warn })
        using (Log.Use(writer))
        {
            Log.Info("Unload sound file");
            Log.Warn("careful");
            Log.Error("broken");
        }
        var shown = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, shown.Length);
        Assert.EndsWith("WARN  careful", shown[0]);
        Assert.EndsWith("ERROR broken", shown[1]);
        // The level filters the console alone, so the file also has the Info line.
        Assert.Equal(3, File.ReadAllLines(path).Length);

        // With nowhere else to go (no file, or one that cannot be written) every line reaches the console.
        Directory.CreateDirectory(dir.File("folder.log"));
        // The entry is below the console's level and the first one logged, so the writer has to
        // know that the file failed before it decides to hide the line.
        foreach (var file in new[] { null, dir.File("folder.log") })
        {
            var only = new StringWriter();
            using (var writer = new LogWriter(only, file) { consoleLevel = LogLevel.Warn })
            using (Log.Use(writer))
                Log.Info("kept");
            Assert.Contains("INFO  kept", only.ToString());
        }
    }
}
