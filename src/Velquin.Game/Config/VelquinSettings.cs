using System.Text.Json;
using Velquin.Engine;

namespace Velquin.Game.Config;

/// <summary>
/// The values the game is built with: content address, bundle password and salt, ad unit id.
/// They come from velquin.settings.json beside the program, then from the command line.
/// The password and salt are secrets: <see cref="ToString"/> never shows them.
/// </summary>
public sealed class VelquinSettings
{
    public const string FileName = "velquin.settings.json";

    /// <summary>Base address of the content server; empty means "start the embedded server".</summary>
    public string contentBaseUrl = "";

    /// <summary>Base address of the score server the game sends its runs to; empty sends none.</summary>
    public string scoreServerUrl = "";
    public string bundlePassword = "Vq7bN2xK";
    public string bundleSaltHex = "56656c7175696e2d73616c7421";
    public string rewardedVideoId = "velquin-rewarded-video";

    /// <summary>
    /// How the game's own video network answers: "fill", "no-fill", "slow-fill" or
    /// "close-before-reward", so every path of the video flows can be tried by hand.
    /// </summary>
    public string rewardedVideoFill = "fill";

    /// <summary>"on" appends the screen views to a file in the data folder; "off" writes none. Nothing is ever sent.</summary>
    public string analytics = "on";

    public bool AnalyticsOn => analytics == "on";

    public Services.VideoFill VideoFill => Services.VideoFills.TryParse(rewardedVideoFill, out var f) ? f : Services.VideoFill.Fill;

    /// <summary>The 13 salt bytes of the bundle scheme.</summary>
    public byte[] BundleSalt => Convert.FromHexString(bundleSaltHex);

    /// <summary>Settings from the file beside the program, or the built-in defaults when it is absent.</summary>
    public static VelquinSettings LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>The largest settings file read; the real one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads a settings file; keys it lacks keep their defaults. A missing file gives the defaults.</summary>
    /// <exception cref="InvalidDataException">
    /// The file cannot be read (no permission, not a plain file: a FIFO is never waited on), is
    /// not a settings object, or holds an unusable value; the one-line message names the file,
    /// the key and the problem, never a secret's value.
    /// </exception>
    public static VelquinSettings Load(string path)
    {
        var settings = new VelquinSettings();
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytesIfExists(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }
        if (bytes == null) return settings;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path}: expected a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: \"{member.Name}\" must be a string");
                string v = member.Value.GetString()!;
                switch (member.Name)
                {
                    case "contentBaseUrl": settings.contentBaseUrl = v; break;
                    case "scoreServerUrl": settings.scoreServerUrl = v; break;
                    case "bundlePassword": settings.bundlePassword = v; break;
                    case "bundleSaltHex": settings.bundleSaltHex = v; break;
                    case "rewardedVideoId": settings.rewardedVideoId = v; break;
                    case "rewardedVideoFill": settings.rewardedVideoFill = v; break;
                    case "analytics": settings.analytics = v; break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e);
        }
        try
        {
            settings.Validate();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        return settings;
    }

    /// <summary>Checks the salt's form; the message never contains the secret itself.</summary>
    public void Validate()
    {
        byte[] salt;
        try { salt = Convert.FromHexString(bundleSaltHex); }
        catch (FormatException) { throw new InvalidDataException("bundleSaltHex is not hexadecimal"); }
        if (salt.Length != 13) throw new InvalidDataException($"bundleSaltHex must give 13 bytes, not {salt.Length}");
        if (bundlePassword.Length == 0) throw new InvalidDataException("bundlePassword is empty");
        if (scoreServerUrl.Length > 0 && !(Uri.TryCreate(scoreServerUrl, UriKind.Absolute, out var score) && (score.Scheme == Uri.UriSchemeHttp || score.Scheme == Uri.UriSchemeHttps)))
            throw new InvalidDataException("scoreServerUrl must be an absolute http or https address");
        if (analytics is not ("on" or "off")) throw new InvalidDataException($"analytics must be on or off, not \"{analytics}\"");
        if (!Services.VideoFills.TryParse(rewardedVideoFill, out _))
            throw new InvalidDataException($"rewardedVideoFill must be one of {string.Join(", ", Services.VideoFills.Names)}, not \"{rewardedVideoFill}\"");
    }

    public override string ToString() =>
        $"contentBaseUrl={(contentBaseUrl.Length == 0 ? "(embedded)" : contentBaseUrl)} scoreServerUrl={(scoreServerUrl.Length == 0 ? "(none)" : scoreServerUrl)} rewardedVideoId={rewardedVideoId} rewardedVideoFill={rewardedVideoFill} analytics={analytics} bundlePassword=*** bundleSaltHex=***";
}
