using System.Security.Cryptography;
using Velquin.Engine;
using System.Text;
using Velquin.Game.Config;
using Velquin.Game.Song;

namespace Velquin.Game.Content;

/// <summary>
/// Encrypted song bundles: AES-256-CBC with PKCS #7 padding, key and vector derived from the
/// bundle password and salt on every call. The file is the bare ciphertext (no header).
/// Also a simpler file-to-file scheme (<see cref="EncryptFile"/>, <see cref="DecryptFile"/>)
/// that the game itself does not use.
/// </summary>
public static class Encryption
{
    public const int SaltSize = 13;
    private const int BlockSize = 16;

    // Only the password and salt of this copy are used; it is replaced whole, never changed,
    // so a call on another thread sees either the old pair or the new one.
    private static volatile VelquinSettings s_bundle = new();

    /// <summary>
    /// Sets the bundle password and salt used by <see cref="Decrypt(string)"/> and
    /// <see cref="Encrypt(string, string)"/>; until then they are the settings' defaults.
    /// </summary>
    /// <exception cref="InvalidDataException">The settings' salt or password is unusable; the previous pair stays.</exception>
    public static void Configure(VelquinSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        s_bundle = new VelquinSettings { bundlePassword = settings.bundlePassword, bundleSaltHex = settings.bundleSaltHex };
    }

    /// <summary>Plaintext of the encrypted bundle file <paramref name="input"/>, with the configured password.</summary>
    public static byte[] Decrypt(string input)
    {
        VelquinSettings bundle = s_bundle;
        return Decrypt(input, bundle.bundlePassword, bundle.BundleSalt);
    }

    /// <summary>Plaintext of <paramref name="input"/> under password <paramref name="skey"/> and the configured salt.</summary>
    public static byte[] Decrypt(string input, string skey) => Decrypt(input, skey, s_bundle.BundleSalt);

    /// <summary>The largest encrypted file decrypted: a song bundle's limit.</summary>
    public const long MaxFileBytes = SongBundle.MaxBytes;

    /// <summary>
    /// Reads the whole file and returns its plaintext; an empty file gives an empty array.
    /// </summary>
    /// <exception cref="IOException">The file is missing or unreadable, is not a plain file, or is larger than <see cref="MaxFileBytes"/>.</exception>
    /// <exception cref="CryptographicException">Not a whole number of blocks, or the padding does not check out (wrong password or salt, damaged file).</exception>
    public static byte[] Decrypt(string input, string skey, byte[] salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(input);
        using Aes aes = CreateBundleCipher(skey, salt);
        byte[] data;
        try
        {
            data = RegularFile.ReadAllBytesIfExists(input, MaxFileBytes)
                ?? throw new FileNotFoundException($"{input}: no such file", input);
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw new IOException($"{input}: refused, {e.Message}", e);
        }
        if (!CanPerformCryptography(data)) return data;
        if (data.Length % BlockSize != 0)
            throw new CryptographicException(
                $"{input}: not an encrypted bundle ({data.Length} bytes is not a whole number of {BlockSize}-byte blocks)");
        try
        {
            using ICryptoTransform decryptor = aes.CreateDecryptor();
            return PerformCryptography(decryptor, data);
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException($"{input}: cannot decrypt: wrong password or damaged file", e);
        }
    }

    /// <summary>Encrypts <paramref name="input"/> into <paramref name="output"/> with the configured password.</summary>
    public static void Encrypt(string input, string output)
    {
        VelquinSettings bundle = s_bundle;
        Encrypt(input, output, bundle.bundlePassword, bundle.BundleSalt);
    }

    /// <summary>Encrypts under password <paramref name="skey"/> and the configured salt.</summary>
    public static void Encrypt(string input, string output, string skey) => Encrypt(input, output, skey, s_bundle.BundleSalt);

    /// <summary>
    /// Writes the ciphertext of the whole file <paramref name="input"/> to <paramref name="output"/>,
    /// replacing any file there only once the new one is complete. An empty input writes nothing.
    /// </summary>
    /// <exception cref="IOException">The input is missing or unreadable, or the output cannot be written.</exception>
    public static void Encrypt(string input, string output, string skey, byte[] salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(input);
        ArgumentException.ThrowIfNullOrEmpty(output);
        byte[] plaintext = RegularFile.ReadAllBytes(input, MaxFileBytes);
        using Aes aes = CreateBundleCipher(skey, salt);
        if (!CanPerformCryptography(plaintext)) return;
        byte[] ciphertext;
        using (ICryptoTransform encryptor = aes.CreateEncryptor())
            ciphertext = PerformCryptography(encryptor, plaintext);
        AtomicFile.WriteAllBytes(output, ciphertext);
    }

    /// <summary>Runs all of <paramref name="data"/> through the transform, finishes the last block and returns the output.</summary>
    public static byte[] PerformCryptography(ICryptoTransform cryptoTransform, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(cryptoTransform);
        ArgumentNullException.ThrowIfNull(data);
        using var memory = new MemoryStream();
        using (var crypto = new CryptoStream(memory, cryptoTransform, CryptoStreamMode.Write, leaveOpen: true))
        {
            crypto.Write(data, 0, data.Length);
            crypto.FlushFinalBlock();
        }
        return memory.ToArray();
    }

    public static bool CanPerformCryptography(byte[]? data) => data is { Length: > 0 };

    /// <summary>
    /// Second scheme: AES-128-CBC, PKCS #7, key and vector both the UTF-8 bytes of
    /// <paramref name="skey"/> (16 bytes). Failures end it silently; the output file is
    /// replaced only when the whole ciphertext has been written.
    /// </summary>
    public static void EncryptFile(string inputFile, string outputFile, string skey)
    {
        try
        {
            using Aes aes = CreateSimpleCipher(skey);
            using var input = RegularFile.OpenRead(inputFile, MaxFileBytes);
            using ICryptoTransform encryptor = aes.CreateEncryptor();
            AtomicFile.Write(outputFile, output =>
            {
                using var crypto = new CryptoStream(output, encryptor, CryptoStreamMode.Write, leaveOpen: true);
                input.CopyTo(crypto);
                crypto.FlushFinalBlock();
            });
        }
        catch (Exception e) when (IsOperationFailure(e))
        {
            // This scheme reports nothing by design; its callers check for the output file.
        }
    }

    /// <summary>
    /// Second scheme: the plaintext of <paramref name="inputFile"/>, or null on any failure.
    /// <paramref name="outputFile"/> is never written.
    /// </summary>
    public static byte[]? DecryptFile(string inputFile, string outputFile, string skey)
    {
        try
        {
            using Aes aes = CreateSimpleCipher(skey);
            using var input = RegularFile.OpenRead(inputFile, MaxFileBytes);
            using ICryptoTransform decryptor = aes.CreateDecryptor();
            using var crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read);
            using var plaintext = new MemoryStream();
            crypto.CopyTo(plaintext);
            return plaintext.ToArray();
        }
        catch (Exception e) when (IsOperationFailure(e))
        {
            return null;
        }
    }

    private static Aes CreateBundleCipher(string skey, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(skey);
        ArgumentNullException.ThrowIfNull(salt);
        // Neither message may carry the secret itself.
        if (skey.Length == 0) throw new ArgumentException("the bundle password is empty", nameof(skey));
        if (salt.Length != SaltSize) throw new ArgumentException($"the bundle salt must be {SaltSize} bytes, not {salt.Length}", nameof(salt));
        byte[] password = Encoding.UTF8.GetBytes(skey);
        byte[]? key = null, iv = null;
        try
        {
            BundleKeyStream.DeriveKeyAndIv(password, salt, out key, out iv);
            Aes aes = Aes.Create();
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            aes.Key = key;
            aes.IV = iv;
            return aes;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(password);
            if (key != null) CryptographicOperations.ZeroMemory(key);
            if (iv != null) CryptographicOperations.ZeroMemory(iv);
        }
    }

    private static Aes CreateSimpleCipher(string skey)
    {
        ArgumentNullException.ThrowIfNull(skey);
        byte[] key = Encoding.UTF8.GetBytes(skey);
        Aes aes = Aes.Create();
        try
        {
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            aes.Key = key;
            aes.IV = key;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static bool IsOperationFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException or NotSupportedException;
}
