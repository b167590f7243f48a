/*
 * Builds song files in memory and writes them encrypted to disk, so tests can load them without a
 * server. Wav and BeatMapJson produce the two payloads, Bundle zips them with an index, and
 * EncryptTo turns the result into the file a test reads. The asset name passed to BeatMapJson and
 * Bundle should be the same, since the index is built from it.
 */
using System.IO.Compression;
using System.Text;
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.Game.Tests.Music;

/// <summary>Writes small songs the way the content server ships them: a zip bundle, encrypted.</summary>
internal static class SongFiles
{
    /// <summary>
    /// The beat map is always written with this rate, so a Wav made at another rate no longer
    /// agrees with its beats.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>A mono 16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(int samples, int rate = Rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = samples * 2;
        // The RIFF size leaves out its own eight-byte header, so it is 36 plus the data. For 44100
        // samples that is 88200 data bytes, a size field of 88236 and a file of 88244 bytes.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // The casts to short matter: they select the two-byte overload, and an int here would
        // shift every later header field.
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data);
        w.Write(new byte[data]);
        return ms.ToArray();
    }

    public static byte[] BeatMapJson(string asset, string clip, params (string id, int[] samples)[] tracks) =>
        BeatMapWriter.Write(new BeatMap(asset, Rate, tracks.Select(t => new BeatTrack(t.id, t.samples)), clip));

    /// <summary>A bundle holding the beat map <paramref name="asset"/> and its clip.</summary>
    public static byte[] Bundle(string asset, byte[] beatMap, byte[] wav)
    {
        var ms = new MemoryStream();
        // The zip's directory is written on disposal, so the block has to end before the bytes are
        // taken.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The entry names must match those given to Put below. The asset name goes into the
            // JSON unescaped, so it must not hold quotes or backslashes.
            string index = "{\"format\":\"velquin-bundle\",\"version\":1,\"assets\":["
                + $"{{\"name\":\"{asset}\",\"type\":\"beatmap\",\"entry\":\"{asset}.beatmap.json\"}},"
                + $"{{\"name\":\"{asset}.audio\",\"type\":\"audioclip\",\"entry\":\"{asset}.wav\"}}]}}";
            Put(zip, "index.json", Encoding.UTF8.GetBytes(index));
            Put(zip, asset + ".beatmap.json", beatMap);
            Put(zip, asset + ".wav", wav);
        }
        return ms.ToArray();
    }

    /// <summary>Encrypts <paramref name="plain"/> with the configured bundle password into <paramref name="dir"/>.</summary>
    public static string EncryptTo(string dir, string fileName, byte[] plain)
    {
        // Encrypt works from file to file, so the plain bytes are on disk briefly and are deleted
        // once the encrypted file exists.
        string plainPath = Path.Combine(dir, fileName + ".plain");
        string path = Path.Combine(dir, fileName);
        File.WriteAllBytes(plainPath, plain);
        Encryption.Encrypt(plainPath, path);
        File.Delete(plainPath);
        return path;
    }

    private static void Put(ZipArchive zip, string name, byte[] bytes)
    {
        // The stream is closed on return, which a zip being created needs before its next entry
        // can be opened.
        using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        s.Write(bytes);
    }
}
