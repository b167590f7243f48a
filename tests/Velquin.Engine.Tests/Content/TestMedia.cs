using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Content;

/// <summary>Builds small audio files, beat maps and bundles for the tests.</summary>
internal static class TestMedia
{
    /// <summary>A 16-bit PCM WAV of <paramref name="samples"/> frames: silence, or a 440 Hz tone.</summary>
    public static byte[] Wav(int samples, int channels = 1, int rate = 44100, bool tone = false, bool extraChunk = false)
    {
        int dataBytes = samples * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk before fmt, padded to even, as some editors write.
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < samples; i++)
        {
            short v = tone ? (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)) : (short)0;
            for (int c = 0; c < channels; c++) w.Write(v);
        }
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// A valid QOA stream of <paramref name="samples"/> frames: every frame with a zero predictor
    /// and zero slices (it decodes to near silence).
    /// </summary>
    public static byte[] Qoa(int samples, int channels = 1, int rate = 44100)
    {
        using var ms = new MemoryStream();
        Span<byte> b8 = stackalloc byte[8];
        ms.Write("qoaf"u8);
        BinaryPrimitives.WriteUInt32BigEndian(b8, (uint)samples);
        ms.Write(b8[..4]);
        for (int start = 0; start < samples; start += 5120)
        {
            int n = Math.Min(5120, samples - start);
            int slices = (n + 19) / 20;
            int size = 8 + 16 * channels + 8 * slices * channels;
            b8[0] = (byte)channels;
            b8[1] = (byte)(rate >> 16);
            b8[2] = (byte)(rate >> 8);
            b8[3] = (byte)rate;
            BinaryPrimitives.WriteUInt16BigEndian(b8[4..], (ushort)n);
            BinaryPrimitives.WriteUInt16BigEndian(b8[6..], (ushort)size);
            ms.Write(b8);
            ms.Write(new byte[size - 8]);
        }
        return ms.ToArray();
    }

    public static byte[] BeatMapJson(string name, string clip, int rate, string trackId, params int[] samples) =>
        BeatMapWriter.Write(new BeatMap(name, rate, new[] { new BeatTrack(trackId, samples) }, clip));

    public static string Index(params (string name, string type, string entry)[] assets)
    {
        var sb = new StringBuilder("{\"format\":\"velquin-bundle\",\"version\":1,\"assets\":[");
        for (int i = 0; i < assets.Length; i++)
        {
            if (i > 0) sb.Append(',');
            var (name, type, entry) = assets[i];
            sb.Append($"{{\"name\":\"{name}\",\"type\":\"{type}\",\"entry\":\"{entry}\"}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A zip archive of the given entries, deflated.</summary>
    public static byte[] Zip(params (string entry, byte[] data)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The usual bundle of one beat map "Faded" (track "FadedTrack" at 0, 22050, 44100) and its
    /// QOA clip "Faded.audio" of three seconds.
    /// </summary>
    public static byte[] FadedBundle() => Zip(
        ("index.json", Utf8(Index(("Faded", "beatmap", "Faded.beatmap.json"), ("Faded.audio", "audioclip", "Faded.qoa")))),
        ("Faded.beatmap.json", BeatMapJson("Faded", "Faded.audio", 44100, "FadedTrack", 0, 22050, 44100)),
        ("Faded.qoa", Qoa(3 * 44100)));

    /// <summary>
    /// Rewrites the uncompressed size that the local and central headers of
    /// <paramref name="entry"/> state, leaving the data as it is.
    /// </summary>
    public static byte[] WithStatedSize(byte[] zip, string entry, uint statedSize)
    {
        var b = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + 46 < b.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
            if (sig == 0x04034b50 && b.AsSpan(i + 30, name.Length).SequenceEqual(name)
                && BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 26)) == name.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 22), statedSize);
            if (sig == 0x02014b50 && b.AsSpan(i + 46, name.Length).SequenceEqual(name)
                && BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 28)) == name.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 24), statedSize);
        }
        return b;
    }
}
