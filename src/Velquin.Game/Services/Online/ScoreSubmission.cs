using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velquin.Game.Services.Online;

/// <summary>
/// One run sent to a score server: who (a public key and a display name), which song, the score
/// the player claims, when the run ended, the run's replay, and the player's signature over all of
/// it. The server trusts none of it but the signature: it plays the replay itself and keeps the
/// score only when the replay reproduces it (docs/online-scores.md).
/// </summary>
public sealed class ScoreSubmission
{
    public const int Version = 1;

    /// <summary>The longest display name, in characters.</summary>
    public const int MaxNameLength = 20;

    /// <summary>The largest replay a server takes; a 3-minute run's replay is a few kilobytes.</summary>
    public const int MaxReplayBytes = 256 * 1024;

    /// <summary>The largest body a server reads: the replay in base64 and the fields around it.</summary>
    public const int MaxBodyBytes = (MaxReplayBytes + 2) / 3 * 4 + 8 * 1024;

    /// <summary>The player's public key: P-256, its SubjectPublicKeyInfo (DER), in base64.</summary>
    public string publicKey = "";
    public string name = "";

    /// <summary>The song's asset name (a catalogue row's <c>assetName</c>).</summary>
    public string song = "";
    public int score;

    /// <summary>When the run ended, UTC, to the second.</summary>
    public DateTime endedAt;
    public byte[] replay = [];

    /// <summary>ECDSA P-256 over SHA-256 of <see cref="SignedBytes"/>, r and s of 32 bytes each, in base64.</summary>
    public string signature = "";

    public static string FormatTime(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static DateTime ParseTime(string text) =>
        DateTime.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>The bytes the signature covers: every field, one a line, the replay by its SHA-256.</summary>
    public byte[] SignedBytes()
    {
        var text = new StringBuilder();
        text.Append("velquin-run ").Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("key ").Append(publicKey).Append('\n');
        text.Append("name ").Append(name).Append('\n');
        text.Append("song ").Append(song).Append('\n');
        text.Append("score ").Append(score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("ended ").Append(FormatTime(endedAt)).Append('\n');
        text.Append("replay ").Append(ReplayHash(replay)).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The replay's SHA-256 in lowercase hexadecimal: a replay's identity on the server.</summary>
    public static string ReplayHash(byte[] replay) => Convert.ToHexStringLower(SHA256.HashData(replay));

    /// <summary>A player's identity on the server: the SHA-256 of the public key's bytes, in hexadecimal.</summary>
    public static string KeyId(byte[] publicKeyDer) => Convert.ToHexStringLower(SHA256.HashData(publicKeyDer));

    /// <summary>Signs with <paramref name="key"/> and sets <see cref="publicKey"/> and <see cref="signature"/>.</summary>
    public void Sign(ECDsa key)
    {
        publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        signature = Convert.ToBase64String(key.SignData(SignedBytes(), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>Whether <see cref="signature"/> is the holder of <see cref="publicKey"/>'s over these fields.</summary>
    /// <exception cref="InvalidDataException">The key or signature is not in the form above.</exception>
    public bool SignatureHolds(out byte[] keyDer)
    {
        try
        {
            keyDer = Convert.FromBase64String(publicKey);
            byte[] sig = Convert.FromBase64String(signature);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(keyDer, out int read);
            if (read != keyDer.Length || key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new InvalidDataException("the public key is not a P-256 key");
            if (sig.Length != 64) throw new InvalidDataException("the signature is not 64 bytes");
            return key.VerifyData(SignedBytes(), sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("the public key or the signature is not base64");
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"the public key cannot be read ({e.Message})");
        }
    }

    /// <summary>Why a display name cannot be used, or null when it can: 1 to 20 letters, digits, blanks, '-', '_' or '.', not starting or ending with a blank.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "the name is empty";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        if (name[0] == ' ' || name[^1] == ' ') return "the name starts or ends with a blank";
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.'))
                return $"the name holds '{c}' (letters, digits, blanks, '-', '_' and '.' only)";
        return null;
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteString("publicKey", publicKey);
            w.WriteString("name", name);
            w.WriteString("song", song);
            w.WriteNumber("score", score);
            w.WriteString("endedAt", FormatTime(endedAt));
            w.WriteString("replay", Convert.ToBase64String(replay));
            w.WriteString("signature", signature);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a submission's JSON.</summary>
    /// <exception cref="InvalidDataException">Not a submission of this version; the message is one line.</exception>
    public static ScoreSubmission FromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a submission is a JSON object");
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != Version)
                throw new InvalidDataException($"the submission is not of version {Version}");
            var s = new ScoreSubmission
            {
                publicKey = Text(root, "publicKey"),
                name = Text(root, "name"),
                song = Text(root, "song"),
                signature = Text(root, "signature"),
            };
            if (!root.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt32(out s.score))
                throw new InvalidDataException("\"score\" must be a whole number");
            try { s.endedAt = ParseTime(Text(root, "endedAt")); }
            catch (FormatException) { throw new InvalidDataException("\"endedAt\" must be a UTC time such as 2027-01-01T12:00:00Z"); }
            try { s.replay = Convert.FromBase64String(Text(root, "replay")); }
            catch (FormatException) { throw new InvalidDataException("\"replay\" is not base64"); }
            return s;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the submission is not valid JSON ({e.Message})");
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"\"{name}\" must be a string");
}
