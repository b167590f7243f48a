using Velquin.App.CommandLine;
using Velquin.Game.Config;

namespace Velquin.App.Commands;

/// <summary>The options every command that starts the game takes, and what they mean.</summary>
public static class CommonOptions
{
    public const string DataDir = "data-dir";
    public const string ConfigDir = "config-dir";
    public const string ContentUrl = "content-url";
    public const string Verbose = "verbose";
    public const string ScoreServer = "score-server";

    public static void Declare(OptionParser parser) => parser
        .Flag(Verbose, "show every log line in the terminal, not only warnings and errors (the log file has them all)")
        .Value(DataDir, "DIR", "keep the download cache and the log in DIR (and the preferences, unless --config-dir)")
        .Value(ConfigDir, "DIR", "keep the preference file in DIR")
        .Value(ContentUrl, "URL", "base address of the content server")
        .Value(ScoreServer, "URL", "base address of the score server that keeps the global tables (the setting scoreServerUrl)");

    /// <summary>The score server's base address: the command line's, else the settings file's, else null (no runs are sent).</summary>
    /// <exception cref="UsageException">The address given is not an http or https address.</exception>
    /// <exception cref="InvalidDataException">The settings file is damaged.</exception>
    public static string? ScoreServerUrl(ParsedOptions options, Func<VelquinSettings>? loadSettings = null)
    {
        string? given = options.Get(ScoreServer);
        if (given != null)
        {
            if (!IsWebAddress(given)) throw new UsageException($"--{ScoreServer} must be an absolute http or https address");
            return given;
        }
        var settings = (loadSettings ?? VelquinSettings.LoadDefault)();
        return settings.scoreServerUrl.Length == 0 ? null : settings.scoreServerUrl;
    }

    /// <summary>
    /// The content server's base address: the command line's, else the settings file's, else
    /// null, which means the run serves its content itself (<see cref="EmbeddedContent"/>).
    /// </summary>
    /// <exception cref="UsageException">The address given is not an http or https address.</exception>
    /// <exception cref="InvalidDataException">The settings file is damaged.</exception>
    public static string? ContentBaseUrl(ParsedOptions options, Func<VelquinSettings>? loadSettings = null)
    {
        string? given = options.Get(ContentUrl);
        if (given != null)
        {
            if (!IsWebAddress(given)) throw new UsageException($"--{ContentUrl} must be an absolute http or https address");
            return given;
        }
        var settings = (loadSettings ?? VelquinSettings.LoadDefault)();
        if (settings.contentBaseUrl.Length == 0) return null;
        if (!IsWebAddress(settings.contentBaseUrl))
            throw new InvalidDataException($"{VelquinSettings.FileName}: contentBaseUrl must be an absolute http or https address");
        return settings.contentBaseUrl;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
