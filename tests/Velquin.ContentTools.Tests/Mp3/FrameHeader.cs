namespace Velquin.ContentTools.Tests.Mp3;

/// <summary>The fields of one MPEG audio frame header read from the raw bytes.</summary>
internal readonly record struct FrameHeader(
    int Sync, int Version, int Layer, bool NoCrc, int BitrateIndex, int SampleRateIndex,
    bool Padded, int Mode, int ModeExtension, int MainDataBegin)
{
    /// <summary>Bytes of a 128 kbit/s MPEG-1 Layer III frame at 44.1 kHz.</summary>
    public int Length => 417 + (Padded ? 1 : 0);

    public static FrameHeader Read(byte[] bytes, int at) => new(
        Sync: (bytes[at] << 3) | (bytes[at + 1] >> 5),
        Version: (bytes[at + 1] >> 3) & 3,
        Layer: (bytes[at + 1] >> 1) & 3,
        NoCrc: (bytes[at + 1] & 1) == 1,
        BitrateIndex: bytes[at + 2] >> 4,
        SampleRateIndex: (bytes[at + 2] >> 2) & 3,
        Padded: ((bytes[at + 2] >> 1) & 1) == 1,
        Mode: bytes[at + 3] >> 6,
        ModeExtension: (bytes[at + 3] >> 4) & 3,
        MainDataBegin: (bytes[at + 4] << 1) | (bytes[at + 5] >> 7));

    /// <summary>Every header of a stream, each where the previous frame's length says it starts.</summary>
    public static List<FrameHeader> ReadAll(byte[] bytes)
    {
        var headers = new List<FrameHeader>();
        int at = 0;
        while (at < bytes.Length)
        {
            Assert.True(at + 6 <= bytes.Length, $"a frame is cut short at byte {at}");
            var header = Read(bytes, at);
            headers.Add(header);
            at += header.Length;
        }
        Assert.Equal(bytes.Length, at);
        return headers;
    }
}
