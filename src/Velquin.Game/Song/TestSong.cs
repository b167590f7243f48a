using System.Text;
using Velquin.Engine;

namespace Velquin.Game.Song;

/// <summary>
/// A practice song made on the spot: a click on every beat and a beat map on its accents, laid
/// out like the real songs (event 0 at sample 0, the clip a whole number of bars plus the 0.2 s
/// end margin, room after the last event for the next play). Tests, benchmarks and headless runs
/// use it where no synthesised song is at hand.
/// </summary>
public static class TestSong
{
    public const int Rate = 44100;
    public const string AssetName = "VelquinPractice";

    /// <summary>
    /// Writes the song as built-in resources under <paramref name="resourceFolder"/> ("mt/" + asset
    /// name) and returns its catalogue row.
    /// </summary>
    public static SongDataModel Write(string resourceFolder, double seconds = 60, int bpm = 100, bool halfBeats = true, string assetName = AssetName)
    {
        var (song, files) = Make(seconds, bpm, halfBeats, assetName);
        foreach (var (name, bytes) in files)
        {
            string file = Path.Combine(resourceFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        return song;
    }

    /// <summary>
    /// The song's catalogue row and its files (the beat map and the clip, by their paths in a
    /// resource folder), made in memory: <see cref="ResourceFolder.InMemory"/> plays them unwritten.
    /// </summary>
    public static (SongDataModel song, IReadOnlyDictionary<string, byte[]> files) Make(double seconds = 60, int bpm = 100, bool halfBeats = true, string assetName = AssetName)
    {
        int beat = Rate * 60 / bpm;
        if (beat * bpm != Rate * 60) throw new ArgumentException("the tempo must give a whole number of samples per beat", nameof(bpm));
        int bar = beat * 4;
        int bars = Math.Max(4, (int)Math.Round(seconds * Rate / bar));
        int margin = Rate / 5;
        int length = bars * bar + margin;

        var events = new List<int>();
        int lastEvent = length - margin - 8 * beat;
        for (int b = 0; b * beat <= lastEvent; b++)
        {
            events.Add(b * beat);
            // Every other bar carries off-beat accents: the shorter steps of the track.
            bool accentBar = halfBeats && (b / 4) % 2 == 1 && b % 4 == 2;
            if (accentBar && b * beat + beat / 2 <= lastEvent) events.Add(b * beat + beat / 2);
        }

        var map = new BeatMap(assetName, Rate, new[] { new BeatTrack(assetName + "Track", events.ToArray()) }, assetName);
        var files = new Dictionary<string, byte[]>
        {
            ["mt/" + assetName + ResourceFolder.BeatMapExtension] = BeatMapWriter.Write(map),
            ["mt/" + assetName + ".wav"] = ClickTrack(length, beat),
        };
        var song = new SongDataModel("Practice", "", "mt/" + assetName, assetName, assetName + "Track", "",
            1f, 0, false, 0, 20000f, false, true, "", THEME.SNOW);
        return (song, files);
    }

    /// <summary>Mono 16-bit PCM: a short decaying tick on every beat.</summary>
    public static byte[] ClickTrack(int length, int beat)
    {
        var tick = new byte[Rate / 40 * 2];
        for (int i = 0; i < tick.Length / 2; i++)
        {
            double env = 1.0 - (double)i / (tick.Length / 2);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(tick.AsSpan(2 * i),
                (short)(8000 * env * env * Math.Sin(2 * Math.PI * 1760 * i / Rate)));
        }
        // The header, then the ticks written straight into the silence: a long song is megabytes of it.
        var bytes = new byte[44 + length * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + length * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(length * 2);
        for (int start = 0; start < length; start += beat)
            tick.AsSpan(0, 2 * Math.Min(tick.Length / 2, length - start)).CopyTo(bytes.AsSpan(44 + 2 * start));
        return bytes;
    }
}
