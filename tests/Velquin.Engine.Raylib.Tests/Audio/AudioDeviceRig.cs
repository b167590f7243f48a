using System.Diagnostics;
using Xunit.Abstractions;

namespace Velquin.Engine.Raylib.Tests.Audio;

/// <summary>
/// A world on the real audio device (PulseAudio's null sink in CI), run in real time at 60 Hz.
/// Without a device, <see cref="Open"/> reports the test skipped (never passed).
/// </summary>
internal sealed class AudioDeviceRig : IDisposable
{
    public readonly World world;
    public readonly RaylibAudio audio;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double last;
    private long frames;

    private AudioDeviceRig(World world, RaylibAudio audio)
    {
        this.world = world;
        this.audio = audio;
    }

    /// <param name="closeDevice">Stands in for closing the device.</param>
    /// <exception cref="SkipException">No audio device here: the test is reported skipped.</exception>
    public static AudioDeviceRig Open(ITestOutputHelper output, Action? closeDevice = null)
    {
        var world = new World();
        if (!RaylibAudio.TryStart(world, out var audio, null, closeDevice) || audio == null)
        {
            output.WriteLine("no audio device here: skipped");
            NeedsDesktop.SkipNoSound("raylib could not open an audio device");
        }
        // These checks time the device from its first pull, as a run chosen from the song list meets it.
        audio.AwaitDeviceStart();
        return new AudioDeviceRig(world, audio);
    }

    /// <summary>Runs frames on the wall clock for <paramref name="seconds"/>, calling <paramref name="each"/> after each.</summary>
    public void Run(double seconds, Action? each = null)
    {
        double end = wall.Elapsed.TotalSeconds + seconds;
        while (wall.Elapsed.TotalSeconds < end)
        {
            double due = ++frames / 60.0;
            while (wall.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            double now = wall.Elapsed.TotalSeconds;
            world.Frame(now - last);
            last = now;
            each?.Invoke();
        }
    }

    /// <summary>One frame of <paramref name="seconds"/> of game time, however long it really took; the frames after go on from now.</summary>
    public void Step(double seconds)
    {
        world.Frame(seconds);
        last = wall.Elapsed.TotalSeconds;
        frames = (long)(last * 60);
    }

    public AudioSource Source(AudioClip clip)
    {
        var src = world.CreateObject("source").AddComponent<AudioSource>();
        src.clip = clip;
        return src;
    }

    /// <summary>A mono 440 Hz tone of <paramref name="seconds"/> as WAV, or re-encoded as QOA by the library.</summary>
    public static AudioClip Tone(double seconds, AudioEncoding format, int rate = 44100)
    {
        int n = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16);
        w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(2000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        byte[] bytes = ms.ToArray();
        if (format == AudioEncoding.Qoa) bytes = ToQoa(bytes);
        return new AudioClip("tone", 1, rate, n, new EncodedAudio(bytes, format));
    }

    internal static byte[] ToQoa(byte[] wav)
    {
        string path = Path.Combine(Path.GetTempPath(), $"velquin-tone-{Guid.NewGuid():N}.qoa");
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", wav);
        try
        {
            if (!Raylib_cs.Raylib.ExportWave(wave, path)) throw new InvalidOperationException("the library could not write QOA");
            return File.ReadAllBytes(path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
            File.Delete(path);
        }
    }

    public void Dispose() => audio.Dispose();
}
