using System.Buffers.Binary;
using System.Security.Cryptography;
using Velquin.Game.Music;
using Velquin.Game.Song;

namespace Velquin.Game.Replays;

/// <summary>
/// The hash of what fixes a run on a song: its beat events (sample by sample), the sample rate,
/// the song's speed, its length, the distance its tiles are laid at and whether it is a
/// difficult song. The same song content gives the same hash on every machine; a beat moved by
/// one sample gives another.
/// </summary>
public static class SongContentHash
{
    public static byte[] Of(MusicGameController music, SongDataModel song)
    {
        var events = music.events;
        var bytes = new byte[4 * events.Count + 32];
        var span = bytes.AsSpan();
        int o = 0;
        foreach (var e in events) { BinaryPrimitives.WriteInt32LittleEndian(span[o..], e.startSample); o += 4; }
        BinaryPrimitives.WriteInt32LittleEndian(span[o..], music.SampleRate()); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(span[o..], song.pitch); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(span[o..], music.audioLength); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(span[o..], song.perfectSampleRate); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[o..], song.isDifficult ? 1 : 0); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[o..], events.Count); o += 4;
        return SHA256.HashData(span[..o]);
    }
}
