using System.Buffers.Binary;
using System.Text;

namespace Velquin.Content.Import;

/// <summary>
/// What an MP3 file says before its audio: an ID3v2 tag (versions 2.2 to 2.4) at the start and an
/// ID3v1 tag in the last 128 bytes. Only the title is read; a damaged tag just gives no title.
/// </summary>
internal static class Id3Tags
{
    /// <summary>Titles are cut to this many characters.</summary>
    public const int MaxTitleLength = 80;

    /// <summary>True when the bytes start with an ID3v2 tag or, after it, with MPEG audio frame headers.</summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> file)
    {
        int start = TagLength(file);
        if (start > 0) return true;
        // Without a tag: two frame headers in a row, so that a stray 0xFF byte is not taken for audio.
        if (!FrameLength(file, 0, out int length)) return false;
        return length < file.Length && FrameLength(file, length, out _) || length >= file.Length;
    }

    /// <summary>The title from the ID3v2 tag, else from the ID3v1 tag; null when neither has one.</summary>
    public static string? Title(ReadOnlySpan<byte> file) => Title(file, file);

    /// <summary>The title from the ID3v2 tag at the start of <paramref name="head"/>, else from an ID3v1 tag that ends <paramref name="tail"/>.</summary>
    public static string? Title(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail)
    {
        try
        {
            return V2Title(head) ?? V1Title(tail);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>A title fit to show: control characters removed, spaces trimmed, at most <see cref="MaxTitleLength"/> characters; null when nothing is left.</summary>
    public static string? Clean(string? text)
    {
        if (text == null) return null;
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == '\0') break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        string t = sb.ToString().Trim();
        if (t.Length > MaxTitleLength) t = t[..MaxTitleLength].TrimEnd();
        return t.Length == 0 ? null : t;
    }

    /// <summary>Bytes of the ID3v2 tag at the start (header, body and footer), 0 when there is none.</summary>
    public static int TagLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 10 || !b[..3].SequenceEqual("ID3"u8) || b[3] is < 2 or > 4) return 0;
        if (((b[6] | b[7] | b[8] | b[9]) & 0x80) != 0) return 0;
        int size = Syncsafe(b[6..10]);
        int footer = (b[5] & 0x10) != 0 ? 10 : 0;
        return 10 + size + footer;
    }

    /// <summary>
    /// The samples (per channel) of the first audio frame when it is a Xing or Info frame (the
    /// header of a stream's lengths that an encoder writes as a frame of silence); 0 otherwise.
    /// </summary>
    public static int InfoFrameSamples(ReadOnlySpan<byte> b)
    {
        int at = TagLength(b);
        if (!FrameLength(b, at, out int length)) return 0;
        var frame = b.Slice(at, Math.Min(length, Math.Min(64, b.Length - at)));
        if (frame.IndexOf("Xing"u8) < 0 && frame.IndexOf("Info"u8) < 0) return 0;
        return SamplesPerFrame(b[at..]);
    }

    /// <summary>The samples (per channel) of the MPEG audio layer III frame whose header starts <paramref name="b"/>.</summary>
    public static int SamplesPerFrame(ReadOnlySpan<byte> b) => ((b[1] >> 3) & 3) == 3 ? 1152 : 576;

    /// <summary>The length in bytes of the MPEG audio layer III frame whose header is at <paramref name="at"/>; false where none is.</summary>
    public static bool FrameLength(ReadOnlySpan<byte> b, int at, out int length)
    {
        length = 0;
        if (at + 4 > b.Length || b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0) return false;
        int version = (b[at + 1] >> 3) & 3; // 0 = 2.5, 2 = 2, 3 = 1
        int layer = (b[at + 1] >> 1) & 3;   // 1 = III
        int bitrateIndex = b[at + 2] >> 4;
        int rateIndex = (b[at + 2] >> 2) & 3;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        ReadOnlySpan<int> v1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        ReadOnlySpan<int> v2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        ReadOnlySpan<int> rates = [44100, 48000, 32000];
        int bitrate = (version == 3 ? v1 : v2)[bitrateIndex] * 1000;
        int rate = rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        int padding = (b[at + 2] >> 1) & 1;
        length = (version == 3 ? 144 : 72) * bitrate / rate + padding;
        return length > 4;
    }

    private static string? V2Title(ReadOnlySpan<byte> b)
    {
        int tag = TagLength(b);
        if (tag == 0) return null;
        int major = b[3];
        int end = Math.Min(b.Length, 10 + Syncsafe(b[6..10]));
        int pos = 10;
        if ((b[5] & 0x40) != 0 && major >= 3 && pos + 4 <= end)
        {
            // Extended header: v2.3 counts its size without itself, v2.4 with.
            int ext = major == 4 ? Syncsafe(b.Slice(pos, 4)) : 4 + BinaryPrimitives.ReadInt32BigEndian(b.Slice(pos, 4));
            if (ext < 0) return null;
            pos += ext;
        }
        int headerSize = major == 2 ? 6 : 10;
        while (pos + headerSize <= end)
        {
            var id = b.Slice(pos, major == 2 ? 3 : 4);
            if (id[0] == 0) break;
            int size = major switch
            {
                2 => (b[pos + 3] << 16) | (b[pos + 4] << 8) | b[pos + 5],
                3 => BinaryPrimitives.ReadInt32BigEndian(b.Slice(pos + 4, 4)),
                _ => Syncsafe(b.Slice(pos + 4, 4)),
            };
            if (size < 0 || pos + headerSize + size > end) break;
            if (id.SequenceEqual(major == 2 ? "TT2"u8 : "TIT2"u8) && size > 1)
                return Clean(TextFrame(b.Slice(pos + headerSize, size)));
            pos += headerSize + size;
        }
        return null;
    }

    private static string TextFrame(ReadOnlySpan<byte> frame)
    {
        var text = frame[1..];
        switch (frame[0])
        {
            case 0: return Encoding.Latin1.GetString(text);
            case 1:
                var body = StripBom(text, out bool bigEndian);
                return (bigEndian ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(body);
            case 2: return Encoding.BigEndianUnicode.GetString(text[..(text.Length & ~1)]);
            default: return Encoding.UTF8.GetString(text);
        }
    }

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> text, out bool bigEndian)
    {
        bigEndian = text.Length >= 2 && text[0] == 0xFE && text[1] == 0xFF;
        bool bom = bigEndian || text.Length >= 2 && text[0] == 0xFF && text[1] == 0xFE;
        var body = bom ? text[2..] : text;
        return body[..(body.Length & ~1)];
    }

    private static string? V1Title(ReadOnlySpan<byte> b)
    {
        if (b.Length < 128) return null;
        var tag = b[^128..];
        if (!tag[..3].SequenceEqual("TAG"u8)) return null;
        return Clean(Encoding.Latin1.GetString(tag.Slice(3, 30)));
    }

    private static int Syncsafe(ReadOnlySpan<byte> s) => (s[0] & 0x7F) << 21 | (s[1] & 0x7F) << 14 | (s[2] & 0x7F) << 7 | (s[3] & 0x7F);
}
