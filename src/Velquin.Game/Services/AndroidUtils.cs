using System.Globalization;
using System.Reflection;
using Velquin.Engine;

namespace Velquin.Game.Services;

/// <summary>Answers about the installed program; all operations are class-wide.</summary>
public static class AndroidUtils
{
    private const string VersionCodeKey = "VersionCode";

    /// <summary>The address of the feedback mail; empty in this build.</summary>
    public static string email = "";

    /// <summary>The program's package identifier, used in the store links.</summary>
    public static string packageName = "com.music.velquin";

    /// <summary>The web host of the program's store page, which the share link and the rating open on the desktop.</summary>
    public static string storeWebHost = "https://store.velquin.app";

    public const string ShareCopiedText = "Link copied to the clipboard";

    /// <summary>Says on screen what a share did; set by the scene.</summary>
    public static Action<string>? notify;

    /// <summary>The program's public store page.</summary>
    public static string StorePage => storeWebHost + "/store/apps/details?id=" + packageName;

    /// <summary>
    /// The installed version code: the build stamps it into every assembly as the metadata
    /// "VersionCode". A build without it reads as 0 (and says so in the log).
    /// </summary>
    public static int GetVersionCode()
    {
        foreach (var meta in typeof(AndroidUtils).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key != VersionCodeKey) continue;
            if (int.TryParse(meta.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)) return code;
            Log.Warn($"The build's version code \"{meta.Value}\" is not an integer; using 0");
            return 0;
        }
        Log.Warn("The build carries no version code; using 0");
        return 0;
    }

    /// <summary>The installed version's name, such as "0.1.0".</summary>
    public static string GetVersionName()
    {
        var assembly = typeof(AndroidUtils).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The build may append "+<source revision>"; the name players see stops before it.
            int plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>"mailto:" with the address, then the subject and the body escaped (<see cref="EscapeUri"/>).</summary>
    public static string MailTo(string toEmail, string emailSubject, string emailBody) =>
        "mailto:" + toEmail + "?subject=" + EscapeUri(emailSubject) + "&body=" + EscapeUri(emailBody);

    private const string UriReserved = ":/?#[]@!$&'()*+,;=";

    /// <summary>Every character outside the unreserved and reserved characters of an address, as %XX of its UTF-8 bytes (a space is %20).</summary>
    public static string EscapeUri(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' || UriReserved.Contains(c))
            {
                sb.Append(c);
                continue;
            }
            int len = char.IsHighSurrogate(c) && i + 1 < text.Length
                ? System.Text.Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), bytes)
                : System.Text.Encoding.UTF8.GetBytes(text.AsSpan(i, 1), bytes);
            for (int b = 0; b < len; b++) sb.Append('%').Append(bytes[b].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static void sendEmail(string toEmail, string emailSubject, string emailBody) =>
        UrlOpener.Open(MailTo(toEmail, emailSubject, emailBody));

    public static void sendFeedback() => sendEmail(email, "", "");

    /// <summary>
    /// The rating page. A desktop has no store app to take the "market:" address, so the store's
    /// web page of the configured package opens; the argument is not used.
    /// </summary>
    public static void rate(string? pkgName = null) => UrlOpener.Open(StorePage);

    public static void share() => share("", StorePage);

    /// <summary>The desktop's share: the text goes to the clipboard and the screen says so.</summary>
    public static void share(string subject, string body)
    {
        Clipboard.SetText(subject.Length > 0 ? subject + " " + body : body);
        Helpers.CallbackWithValue(notify, ShareCopiedText);
    }

    /// <summary>
    /// A colour from hexadecimal text "RRGGBB" or "RRGGBBAA"; "#" and "0x" anywhere are ignored,
    /// and an alpha is read only when exactly eight digits remain (otherwise opaque).
    /// </summary>
    /// <exception cref="FormatException">fewer than six digits remain, or a digit is not hexadecimal</exception>
    public static Color hexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string s = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (s.Length < 6) throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        byte r = HexByte(s, 0, hex), g = HexByte(s, 2, hex), b = HexByte(s, 4, hex);
        byte a = s.Length == 8 ? HexByte(s, 6, hex) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static byte HexByte(string s, int at, string original) =>
        byte.TryParse(s.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v)
            ? v
            : throw new FormatException($"'{original}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
}
