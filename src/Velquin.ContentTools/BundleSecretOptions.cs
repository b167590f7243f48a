using Velquin.Game.Config;
using Velquin.Game.Content;

namespace Velquin.ContentTools;

/// <summary>
/// --password and --salt-hex, each defaulting to the settings file beside the program.
/// Messages name the option, never its value.
/// </summary>
internal static class BundleSecretOptions
{
    public const string Password = "--password";
    public const string SaltHex = "--salt-hex";
    public const string Usage = $"[{Password} P] [{SaltHex} HEX]";

    public static readonly string[] Names = [Password, SaltHex];

    /// <summary>Another settings file than the one beside the program, for the calls of one flow (tests).</summary>
    internal static readonly AsyncLocal<string?> SettingsFile = new();

    public static (string Password, byte[] Salt) Resolve(CommandArguments args)
    {
        string? password = args.Value(Password);
        string? saltHex = args.Value(SaltHex);
        // The settings file is read only when something is left to it, so a damaged one can be bypassed.
        if (password == null || saltHex == null)
        {
            VelquinSettings settings;
            try
            {
                string? file = SettingsFile.Value;
                settings = file == null ? VelquinSettings.LoadDefault() : VelquinSettings.Load(file);
            }
            catch (InvalidDataException e)
            {
                throw new CommandFailedException($"{e.Message}; fix the file, or give both {Password} and {SaltHex}");
            }
            password ??= settings.bundlePassword;
            saltHex ??= settings.bundleSaltHex;
        }
        if (password.Length == 0) throw new CommandFailedException("the bundle password is empty");
        byte[] salt;
        try { salt = Convert.FromHexString(saltHex); }
        catch (FormatException) { throw new CommandFailedException("the bundle salt is not hexadecimal"); }
        if (salt.Length != Encryption.SaltSize)
            throw new CommandFailedException($"the bundle salt must be {Encryption.SaltSize} bytes, not {salt.Length}");
        return (password, salt);
    }
}
