using System.Globalization;
using System.Text.Json;
using Velquin.Engine;

namespace Velquin.Game.Services;

/// <summary>
/// Screen views, kept on this machine: each is one JSON line appended to "analytics.jsonl" in the
/// data folder ({"time", "session", "screen"}). Nothing is sent anywhere; with
/// <see cref="enabledLogging"/> off nothing is written at all.
/// <para>
/// The file is opened without waiting and only when it is a plain file: a FIFO, a device or a
/// socket at its name stops the views for the session (said once in the log) and never holds up
/// the game. A view that would take the file past <see cref="MaxFileBytes"/> first renames it to
/// "analytics.jsonl.1" (replacing the one before), so the views of a long life take at most twice
/// that.
/// </para>
/// </summary>
public sealed class GoogleAnalyticsHelper : Component
{
    public const string FileName = "analytics.jsonl";

    /// <summary>1 MiB: the size past which the file is set aside as the old one and a new one begun.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The name the full file is renamed to: <c>analytics.jsonl.1</c>, one old file kept.</summary>
    public static string OldFile(string sinkPath) => sinkPath + ".1";

    /// <summary>The file the views go to; none keeps only <see cref="lastScreen"/>.</summary>
    public string? sinkPath;
    public bool enabledLogging = true;

    /// <summary>The player's own switch on the settings screen, asked at every view; none allows.</summary>
    public Func<bool>? playerAllows;

    public string session = "";
    public string? lastScreen;

    protected override void Start()
    {
        if (session.Length == 0) startSession();
        logMenuScreen();
    }

    public void startSession() => session = Guid.NewGuid().ToString("N")[..12];

    public void logMenuScreen() => logScreen("Menu");

    public void logSongTitle(string title) => logScreen("GamePlay -- title " + title);

    public void logScreen(string name)
    {
        lastScreen = name;
        // A view logged before the first activation (a song chosen at once) opens the session itself.
        if (session.Length == 0) startSession();
        if (!enabledLogging || string.IsNullOrEmpty(sinkPath) || playerAllows?.Invoke() == false) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("session", session);
            w.WriteString("screen", name);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            var f = RegularFile.OpenAppend(sinkPath);
            try
            {
                if (f.Length > 0 && f.Length + buffer.Length > MaxFileBytes)
                {
                    f.Dispose();
                    File.Move(sinkPath, OldFile(sinkPath), overwrite: true);
                    f = RegularFile.OpenAppend(sinkPath);
                }
                buffer.WriteTo(f);
            }
            finally
            {
                f.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fire and forget: a view that cannot be written is dropped, once said in the log.
            Log.Warn($"The screen view could not be written to {sinkPath} ({e.Message}); analytics stop for this session");
            enabledLogging = false;
        }
    }
}
