using Velquin.Game.Content;

namespace Velquin.Content.Packaging;

/// <summary>
/// Encrypts a plain bundle in the game's bundle scheme. The game's <see cref="Encryption"/> works
/// on files, so the plain bundle passes through a private temporary folder that is removed again.
/// </summary>
internal static class BundleCrypto
{
    public static byte[] Encrypt(byte[] plain, string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(plain);
        if (plain.Length == 0) throw new ArgumentException("an empty bundle cannot be encrypted", nameof(plain));
        string dir = Path.Combine(Path.GetTempPath(), "velquin-pack-" + Guid.NewGuid().ToString("N"));
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            string input = Path.Combine(dir, "bundle");
            string output = Path.Combine(dir, "bundle.enc");
            File.WriteAllBytes(input, plain);
            Encryption.Encrypt(input, output, password, salt);
            return File.ReadAllBytes(output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
