using System.Text;
using Velquin.Content.Packaging;

namespace Velquin.ContentTools.Tests.Import;

/// <summary>Made-up inputs for the importer: click tracks, noise, silence, as WAV or raw samples.</summary>
internal static class TestAudio
{
    public const int Rate = 44100;

    /// <summary>
    /// Clicks at <paramref name="bpm"/> from <paramref name="first"/> s: 4 ms bursts of a decaying
    /// 2 kHz tone, all alike as a metronome's, over quiet noise. Returns the samples and the click starts.
    /// </summary>
    public static (short[] Samples, List<int> Clicks) ClickTrack(double seconds, params (double Bpm, double Until)[] tempos)
    {
        int n = (int)(seconds * Rate);
        var x = new short[n];
        var rng = new Random(5);
        for (int i = 0; i < n; i++) x[i] = (short)rng.Next(-30, 31);
        var clicks = new List<int>();
        double t = 0.25;
        foreach (var (bpm, until) in tempos)
        {
            for (; t < Math.Min(until, seconds - 0.05); t += 60 / bpm)
            {
                int at = (int)Math.Round(t * Rate);
                clicks.Add(at);
                const double amp = 16000;
                for (int j = 0; j < 0.004 * Rate && at + j < n; j++)
                    x[at + j] = (short)Math.Clamp(x[at + j] + amp * Math.Exp(-j / 60.0) * Math.Sin(2 * Math.PI * 2000 * j / Rate), short.MinValue, short.MaxValue);
            }
        }
        return (x, clicks);
    }

    /// <summary>Clicks of the given loudness (of full scale) at the given times, over faint noise.</summary>
    public static (short[] Samples, List<int> Clicks) Clicks(double seconds, IEnumerable<(double At, double Loudness)> clicks)
    {
        int n = (int)(seconds * Rate);
        var x = new short[n];
        var rng = new Random(5);
        for (int i = 0; i < n; i++) x[i] = (short)rng.Next(-30, 31);
        var at = new List<int>();
        foreach (var (t, loudness) in clicks)
        {
            int start = (int)Math.Round(t * Rate);
            if (start >= n) break;
            at.Add(start);
            for (int j = 0; j < 0.004 * Rate && start + j < n; j++)
                x[start + j] = (short)Math.Clamp(x[start + j] + 32767 * loudness * Math.Exp(-j / 60.0) * Math.Sin(2 * Math.PI * 2000 * j / Rate), short.MinValue, short.MaxValue);
        }
        return (x, at);
    }

    public static byte[] Wav(short[] mono, int rate = Rate) => WavWriter.Write(mono, 1, rate);

    /// <summary>A WAV file with a LIST/INFO chunk naming the song.</summary>
    public static byte[] WavWithTitle(short[] mono, string title)
    {
        byte[] plain = Wav(mono);
        byte[] name = Encoding.UTF8.GetBytes(title + "\0");
        if (name.Length % 2 == 1) name = [.. name, 0];
        var list = new MemoryStream();
        list.Write("LIST"u8);
        list.Write(BitConverter.GetBytes(4 + 8 + name.Length));
        list.Write("INFO"u8);
        list.Write("INAM"u8);
        list.Write(BitConverter.GetBytes(name.Length));
        list.Write(name);
        byte[] chunk = list.ToArray();
        byte[] file = [.. plain, .. chunk];
        BitConverter.GetBytes(file.Length - 8).CopyTo(file, 4);
        return file;
    }

    /// <summary>An ID3v2.3 tag holding the title, to put before an MP3 stream.</summary>
    public static byte[] Id3Title(string title)
    {
        byte[] text = [0, .. Encoding.Latin1.GetBytes(title)];
        var frame = new List<byte>();
        frame.AddRange("TIT2"u8.ToArray());
        frame.AddRange([(byte)(text.Length >> 24), (byte)(text.Length >> 16), (byte)(text.Length >> 8), (byte)text.Length, 0, 0]);
        frame.AddRange(text);
        int size = frame.Count;
        byte[] header = [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, (byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F)];
        return [.. header, .. frame];
    }

    public static short[] Noise(double seconds, int amplitude)
    {
        var rng = new Random(11);
        var x = new short[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++) x[i] = (short)rng.Next(-amplitude, amplitude + 1);
        return x;
    }
}
