using System.Security.Cryptography;
using System.Text.Json;
using Velquin.Engine;

namespace Velquin.Game.Services.Online;

/// <summary>
/// Who this installation is to a score server, without a password: an ECDSA P-256 key pair made
/// at the first start and a display name, kept in "player.json" beside the preferences (readable
/// by its owner alone). The private key never leaves the file: nothing logs, prints or sends it.
/// </summary>
public sealed class PlayerIdentity : IDisposable
{
    public const string FileName = "player.json";
    public const int FileVersion = 1;

    private readonly ECDsa key;
    private readonly string? path;

    public string Name { get; private set; }

    /// <summary>The public key's SHA-256 in hexadecimal, as the server names the player.</summary>
    public string KeyId { get; }

    /// <summary>The first 8 digits of <see cref="KeyId"/>: enough to tell two players of one name apart.</summary>
    public string ShortId => KeyId[..8];

    private PlayerIdentity(ECDsa key, string name, string? path)
    {
        this.key = key;
        this.path = path;
        Name = name;
        KeyId = ScoreSubmission.KeyId(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// The identity kept in <paramref name="folder"/>, made (and written) there when it has none.
    /// A damaged file is set aside as "player.json.damaged" and a new identity is made, as the
    /// old key cannot be used any more.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read or written.</exception>
    public static PlayerIdentity OpenOrCreate(string folder)
    {
        string file = Path.Combine(folder, FileName);
        byte[]? bytes = RegularFile.ReadAllBytesIfExists(file, 64 * 1024);
        if (bytes != null)
        {
            try
            {
                return Parse(bytes, file);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or CryptographicException)
            {
                string aside = LocalLeaderboards.AsideName(file + ".damaged");
                File.Move(file, aside, overwrite: false);
                Log.Warn($"The player identity in {file} is damaged ({e.Message}); kept as {aside}, a new one is made");
            }
        }
        Directory.CreateDirectory(folder);
        var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var identity = new PlayerIdentity(made, "", file);
        identity.Name = "Player-" + identity.KeyId[..6];
        identity.Save();
        Log.Info($"Made this installation's player key {identity.ShortId} ({file})");
        return identity;
    }

    private static PlayerIdentity Parse(byte[] bytes, string file)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.GetInt32() != FileVersion)
            throw new InvalidDataException($"not a player identity of version {FileVersion}");
        string name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("no name");
        if (ScoreSubmission.NameProblem(name) is { } problem) throw new InvalidDataException(problem);
        byte[] pkcs8 = Convert.FromBase64String(root.GetProperty("privateKey").GetString() ?? throw new InvalidDataException("no key"));
        var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(pkcs8, out _);
        if (key.KeySize != 256) throw new InvalidDataException("the key is not a P-256 key");
        return new PlayerIdentity(key, name, file);
    }

    /// <summary>Gives the player another display name and keeps it.</summary>
    /// <exception cref="ArgumentException">The name breaks the rules of <see cref="ScoreSubmission.NameProblem"/>.</exception>
    public void Rename(string name)
    {
        if (ScoreSubmission.NameProblem(name) is { } problem) throw new ArgumentException(problem);
        Name = name;
        Save();
    }

    /// <summary>Signs a submission as this player, under the current name.</summary>
    public void Sign(ScoreSubmission submission)
    {
        submission.name = Name;
        submission.Sign(key);
    }

    private void Save()
    {
        if (path == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FileVersion);
            w.WriteString("name", Name);
            w.WriteString("publicKey", Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
            w.WriteString("privateKey", Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
            w.WriteEndObject();
        }
        // Made readable by the owner alone before a byte is written, then put in place whole.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public override string ToString() => $"{Name} ({ShortId})";

    public void Dispose() => key.Dispose();
}
