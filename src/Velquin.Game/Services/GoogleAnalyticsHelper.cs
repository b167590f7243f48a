using System.Globalization;
using System.Text.Json;
using Velquin.Engine;

namespace Velquin.Game.Services;

/// <summary>
/// Screen views, kept on this machine: each is one JSON line appended to "analytics.jsonl" in the
/// data folder ({"time", "session", "screen"}). Nothing is sent anywhere; with
/// <see cref="enabledLogging"/> off nothing is written at all.
/// </summary>
public sealed class GoogleAnalyticsHelper : Component
{
    public const string FileName = "analytics.jsonl";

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
            using var f = new FileStream(sinkPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fire and forget: a view that cannot be written is dropped, once said in the log.
            Log.Warn($"The screen view could not be written to {sinkPath} ({e.Message}); analytics stop for this session");
            enabledLogging = false;
        }
    }
}
