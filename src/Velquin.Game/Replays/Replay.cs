using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velquin.Game.Replays;

/// <summary>What one recorded moment of a run does (see docs/replay.md).</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The steering put the ball at <see cref="ReplayEvent.value"/> (in 1/8192 of a world unit) sideways.</summary>
    Steer = 0,

    /// <summary>The waiting ball was dropped (the run's first touch, or the touch after a continue).</summary>
    Drop = 1,

    /// <summary>The ball was frozen (a touch the system cancelled, the pause menu, the window losing focus).</summary>
    Freeze = 2,

    /// <summary>The frozen ball was thawed.</summary>
    Thaw = 3,

    /// <summary>A continue after a fall, paid with diamonds.</summary>
    ContinueDiamonds = 4,

    /// <summary>A continue after a fall, paid with a video.</summary>
    ContinueVideo = 5,

    /// <summary>The ball's song clock took a correction towards the heard song (<see cref="ReplayEvent.seconds"/>) when it planned a flight.</summary>
    Correction = 6,

    /// <summary>After a continue the song went on this many seconds (<see cref="ReplayEvent.seconds"/>) off the tile's time, as the audio stood when it paused.</summary>
    ResumeGap = 7,

    /// <summary>The continue offered after a fall was declined (its close control, or a video closed before its reward).</summary>
    Decline = 8,

    /// <summary>Endless mode wrapped to the song's next play on this step (as the recording game heard its song); a replay wraps there, not by its own clock.</summary>
    Wrap = 9,
}

/// <summary>
/// One recorded moment: the physics step it belongs to (counted from the run's first drop, step
/// 0) and whether it came inside that step's input handling or between the step before and it.
/// A freeze or thaw keeps in <see cref="seconds"/> how long after the start of its step it came.
/// </summary>
public readonly record struct ReplayEvent(int step, ReplayEventKind kind, bool between, int value = 0, double seconds = 0);

/// <summary>
/// A run kept as what drives it: the song's content hash, the seed of its lanes, its audio offset
/// and practice settings, and per physics step the player's steering and the moments of drops,
/// freezes and continues (with the clock corrections taken from the heard song). Played back on
/// the same song it gives the same run, landing for landing. The file format is docs/replay.md.
/// </summary>
public sealed class Replay
{
    /// <summary>The version written; version 1 (written before wraps were recorded) is still read, and wraps by the clock.</summary>
    public const int Version = 2;
    public const int OldestVersion = 1;
    public static ReadOnlySpan<byte> Magic => "VQRP"u8;

    /// <summary>Largest file read: a run of hours is far below it.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>Steering places are kept in these steps of a world unit (1/8192) (the ball's sideways place is snapped to them as it is steered).</summary>
    public const float SteerUnit = 1f / 8192f;

    /// <summary>The file's version: a replay read keeps its own, so it is written again as it was.</summary>
    public int version = Version;

    /// <summary>The replay holds the steps its song wrapped on in endless mode (version 2 on); an older one wraps by the clock.</summary>
    public bool WrapsRecorded => version >= 2;

    public string songId = "";
    public byte[] songHash = new byte[32];
    public int seed;

    /// <summary>
    /// Where the run's track was laid from: the x of its first tile after the start tile (3.45 on a
    /// fresh gameplay, 2.45 after a restart) and the time of the last tile of the run before (0 on
    /// a fresh gameplay), which decide its first steps as the seed decides the rest.
    /// </summary>
    public float trackStartX = 3.45f;
    public double trackLastSecond;

    /// <summary>
    /// Diamonds picked up towards the next award when the run began (0 or 1: every second one
    /// picked up is awarded, counting across the runs of one gameplay), so a run played again
    /// after one that picked up an odd number awards its diamonds as it did.
    /// </summary>
    public int diamondsCarried;
    public int stepsPerSecond = 120;
    public int audioOffsetMs;

    /// <summary>The practice's marker (40 or 70), 0 for a real run; its speed in percent (75 or 100).</summary>
    public int practiceMarker;
    public int practiceSpeedPercent = 100;

    /// <summary>Steps from the moment the run was set up (the ball waiting) to its first drop.</summary>
    public int leadSteps;

    /// <summary>The last step of the run, counted from the first drop.</summary>
    public int endStep;

    /// <summary>What the recorded run came to, as its player's game saw it.</summary>
    public int score;
    public int landings;
    public int plays;
    public string archivement = "EMPTY";

    public List<ReplayEvent> events = new();

    /// <summary>The continues taken, in order: true for one paid with diamonds, false for a video.</summary>
    public IEnumerable<bool> Continues => events.Where(e => e.kind is ReplayEventKind.ContinueDiamonds or ReplayEventKind.ContinueVideo)
        .Select(e => e.kind == ReplayEventKind.ContinueDiamonds);

    public Gameplay.PracticeRun? Practice => practiceMarker == 0 ? null : new Gameplay.PracticeRun(practiceMarker, practiceSpeedPercent / 100f);

    public static string HashText(byte[] hash) => Convert.ToHexStringLower(hash);

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var raw = new MemoryStream();
            WriteEvents(raw);
            raw.Position = 0;
            raw.CopyTo(z);
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write((ushort)version);
        w.Write(songHash);
        var id = Encoding.UTF8.GetBytes(songId);
        if (id.Length > 255) throw new InvalidOperationException("the song's id is longer than 255 bytes");
        w.Write((byte)id.Length);
        w.Write(id);
        w.Write(seed);
        w.Write(trackStartX);
        w.Write(trackLastSecond);
        w.Write((byte)diamondsCarried);
        w.Write((ushort)stepsPerSecond);
        w.Write((short)audioOffsetMs);
        w.Write((byte)practiceMarker);
        w.Write((byte)practiceSpeedPercent);
        var continues = Continues.ToArray();
        w.Write((byte)Math.Min(255, continues.Length));
        foreach (bool diamonds in continues.Take(255)) w.Write((byte)(diamonds ? 0 : 1));
        w.Write(leadSteps);
        w.Write(endStep);
        w.Write(score);
        w.Write(landings);
        w.Write(plays);
        var a = Encoding.UTF8.GetBytes(archivement);
        w.Write((byte)a.Length);
        w.Write(a);
        w.Write(events.Count);
        w.Write((int)body.Length);
        w.Write(body.GetBuffer(), 0, (int)body.Length);
        w.Flush();
        return ms.ToArray();
    }

    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a replay file; a file that is not one, of another version or damaged gives one line in an <see cref="InvalidDataException"/>.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new InvalidDataException($"{path}: no such replay file");
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"{path}: {info.Length} bytes is too large for a replay (at most {MaxFileBytes})");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the replay cannot be read ({e.Message})");
        }
        try { return Parse(bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}"); }
    }

    /// <summary>Reads a replay from its bytes; anything wrong gives one line in an <see cref="InvalidDataException"/>.</summary>
    public static Replay Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new InvalidDataException($"{bytes.Length} bytes is too large for a replay (at most {MaxFileBytes})");
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a replay file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..6]);
        if (version is < OldestVersion or > Version) throw new InvalidDataException($"a replay of version {version}; this game reads versions {OldestVersion} and {Version}");
        try
        {
            var r = new BinaryReader(new MemoryStream(bytes[6..].ToArray()), Encoding.UTF8);
            var replay = new Replay { version = version };
            replay.songHash = ReadExactly(r, 32);
            replay.songId = Encoding.UTF8.GetString(ReadExactly(r, r.ReadByte()));
            replay.seed = r.ReadInt32();
            replay.trackStartX = r.ReadSingle();
            replay.trackLastSecond = r.ReadDouble();
            replay.diamondsCarried = r.ReadByte();
            replay.stepsPerSecond = r.ReadUInt16();
            replay.audioOffsetMs = r.ReadInt16();
            replay.practiceMarker = r.ReadByte();
            replay.practiceSpeedPercent = r.ReadByte();
            int continues = r.ReadByte();
            var kinds = ReadExactly(r, continues);
            replay.leadSteps = r.ReadInt32();
            replay.endStep = r.ReadInt32();
            replay.score = r.ReadInt32();
            replay.landings = r.ReadInt32();
            replay.plays = r.ReadInt32();
            replay.archivement = Encoding.UTF8.GetString(ReadExactly(r, r.ReadByte()));
            int count = r.ReadInt32();
            int bodyLength = r.ReadInt32();
            if (count < 0 || bodyLength < 0 || bodyLength > MaxFileBytes) throw new InvalidDataException("the replay's event list is damaged");
            var body = ReadExactly(r, bodyLength);
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("the replay has bytes after its end");
            if (replay.stepsPerSecond is < 30 or > 1000) throw new InvalidDataException($"a physics step of 1/{replay.stepsPerSecond} s is not one this game plays");
            if (replay.practiceMarker is not (0 or 40 or 70) || replay.practiceSpeedPercent is not (75 or 100))
                throw new InvalidDataException("the replay's practice settings are not ones this game offers");
            if (!(replay.trackStartX is > 0f and < 8f) || !double.IsFinite(replay.trackLastSecond) || replay.trackLastSecond is < 0 or > 1e6)
                throw new InvalidDataException("the replay's track start is damaged");
            if (replay.diamondsCarried > 1) throw new InvalidDataException("the replay's diamonds carried from the run before are damaged");
            if (replay.audioOffsetMs is < -500 or > 500) throw new InvalidDataException("the replay's audio offset is outside -500 to 500 ms");
            if (replay.leadSteps < 1 || replay.endStep < 0) throw new InvalidDataException("the replay's start or end step is damaged");
            replay.ReadEvents(body, count);
            var recorded = replay.Continues.Take(255).Select(d => (byte)(d ? 0 : 1)).ToArray();
            if (continues != Math.Min(255, replay.Continues.Count()) || !recorded.AsSpan().SequenceEqual(kinds.AsSpan()))
                throw new InvalidDataException("the replay's continues do not match its events");
            return replay;
        }
        catch (Exception e) when (e is IOException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("the replay is damaged (cut short or garbled)");
        }
    }

    /// <summary>Whether this replay was recorded on the song whose content hashes to <paramref name="hash"/>; else one line saying so.</summary>
    public string? RefusalFor(string songId, byte[] hash)
    {
        if (!hash.AsSpan().SequenceEqual(songHash))
            return $"the replay is of other song content ({HashText(songHash)[..12]}, not {HashText(hash)[..12]} of \"{songId}\")";
        return null;
    }

    private static byte[] ReadExactly(BinaryReader r, int n)
    {
        var b = r.ReadBytes(n);
        if (b.Length != n) throw new EndOfStreamException();
        return b;
    }

    // Each event: a varint token (steps since the previous event << 5 | between << 4 | kind), then
    // its value: a zigzag varint of the change of the steered place for Steer, 8 bytes (a double)
    // for Freeze, Thaw, Correction and ResumeGap, nothing for the others.
    private static bool HasSeconds(ReplayEventKind k) => k is ReplayEventKind.Correction or ReplayEventKind.ResumeGap or ReplayEventKind.Freeze or ReplayEventKind.Thaw;
    private void WriteEvents(Stream s)
    {
        int lastStep = 0, lastSteer = 0;
        Span<byte> b = stackalloc byte[8];
        foreach (var e in events)
        {
            int delta = e.step - lastStep;
            if (delta < 0) throw new InvalidOperationException("replay events out of order");
            WriteVarint(s, ((ulong)delta << 5) | (e.between ? 16u : 0u) | (byte)e.kind);
            lastStep = e.step;
            switch (e.kind)
            {
                case ReplayEventKind.Steer:
                    long d = (long)e.value - lastSteer;
                    WriteVarint(s, (ulong)((d << 1) ^ (d >> 63)));
                    lastSteer = e.value;
                    break;
                case var k when HasSeconds(k):
                    BinaryPrimitives.WriteDoubleLittleEndian(b, e.seconds);
                    s.Write(b);
                    break;
            }
        }
    }

    private void ReadEvents(byte[] compressed, int count)
    {
        var raw = new MemoryStream();
        using (var z = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            var buf = new byte[8192];
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
            {
                raw.Write(buf, 0, n);
                if (raw.Length > 64L << 20) throw new InvalidDataException("the replay's events unpack to too much");
            }
        }
        raw.Position = 0;
        events = new List<ReplayEvent>(Math.Min(count, 1 << 20));
        int step = 0, steer = 0;
        Span<byte> b = stackalloc byte[8];
        for (int i = 0; i < count; i++)
        {
            ulong token = ReadVarint(raw);
            ulong delta = token >> 5;
            if (delta > int.MaxValue || step + (long)delta > int.MaxValue) throw new InvalidDataException("the replay's steps are damaged");
            step += (int)delta;
            var kind = (ReplayEventKind)(token & 15);
            bool between = (token & 16) != 0;
            if (kind > (version >= 2 ? ReplayEventKind.Wrap : ReplayEventKind.Decline)) throw new InvalidDataException($"the replay has an event of unknown kind {(int)kind}");
            switch (kind)
            {
                case ReplayEventKind.Steer:
                    ulong z = ReadVarint(raw);
                    long d = (long)(z >> 1) ^ -(long)(z & 1);
                    long next = steer + d;
                    if (next is < -1 << 24 or > 1 << 24) throw new InvalidDataException("the replay steers the ball too far");
                    steer = (int)next;
                    events.Add(new ReplayEvent(step, kind, between, steer));
                    break;
                case var k when HasSeconds(k):
                    if (raw.Read(b) != 8) throw new EndOfStreamException();
                    double sec = BinaryPrimitives.ReadDoubleLittleEndian(b);
                    if (!double.IsFinite(sec) || Math.Abs(sec) > 10) throw new InvalidDataException("the replay's clock corrections are damaged");
                    events.Add(new ReplayEvent(step, kind, between, 0, sec));
                    break;
                default:
                    events.Add(new ReplayEvent(step, kind, between));
                    break;
            }
        }
        if (raw.Position != raw.Length) throw new InvalidDataException("the replay has more events than it says");
        if (events.Count > 0 && events[^1].step > endStep + 1) throw new InvalidDataException("the replay has events after its end");
    }

    private static void WriteVarint(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    private static ulong ReadVarint(Stream s)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = s.ReadByte();
            if (b < 0) throw new EndOfStreamException();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("the replay's events are damaged");
    }
}
