using System.Globalization;
using System.Reflection;
using Velquin.Engine;

namespace Velquin.Game.Services;

/// <summary>Answers about the installed program; all operations are class-wide.</summary>
public static class AndroidUtils
{
    private const string VersionCodeKey = "VersionCode";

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
