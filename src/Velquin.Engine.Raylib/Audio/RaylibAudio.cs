using System.Diagnostics;
using RL = Raylib_cs.Raylib;
using Velquin.Engine.Raylib.Window;

namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// The audio device as a world's audio backend: songs play as music streams, sound effects on
/// sounds of their own. Every frame it refills the streams and takes their position reports,
/// which each voice smooths on a stopwatch (see <see cref="SmoothedPosition"/>).
/// </summary>
/// <remarks>
/// One device serves the process, so at most one of these is open at a time. It needs no window.
/// All calls come from the main thread.
/// </remarks>
public sealed class RaylibAudio : IAudioBackend, IStreamPreparer, IWorldSystem, IDisposable
{
    /// <summary>Frames in each of a stream's two buffers: about 93 ms at 44.1 kHz, so a slow frame does not starve it.</summary>
    internal const int StreamBufferFrames = 4096;

    private static RaylibAudio? open;

    private readonly World world;
    private readonly List<RaylibAudioVoice> voices = new();
    private readonly SoundEffectBank effects = new();
    private readonly long startTicks = Stopwatch.GetTimestamp();
    private readonly DeviceWatch watch = new();
    private readonly Action closeDevice;
    private double frameClock;
    private bool clockAttached;
    private bool disposed;

    private RaylibAudio(World world, Action? closeDevice)
    {
        this.world = world;
        this.closeDevice = closeDevice ?? RL.CloseAudioDevice;
        frameClock = Now;
    }

    /// <summary>A device is open (or was left behind closing).</summary>
    internal static bool DeviceOpen => Volatile.Read(ref open) != null;

    /// <summary>Longest wait for the device to close; a device that will not is left behind.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Longest wait for a lost device to close.</summary>
    internal static readonly TimeSpan LostCloseTimeout = TimeSpan.FromSeconds(0.25);

    /// <summary>The device stopped taking audio mid-run (its sound server went away); everything plays on silently.</summary>
    public bool DeviceLost => watch.Lost;

    /// <summary>
    /// Opens the default audio device and makes it <paramref name="world"/>'s backend. Without a
    /// device it logs one line, leaves the world on virtual audio and returns false.
    /// </summary>
    public static bool TryStart(World world, out RaylibAudio? audio) => TryStart(world, out audio, null);

    /// <param name="openDevice">Stands in for opening the device (tests make it fail); true when a device is ready.</param>
    /// <param name="closeDevice">Stands in for closing the device (tests make it hang).</param>
    internal static bool TryStart(World world, out RaylibAudio? audio, Func<bool>? openDevice, Action? closeDevice = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        audio = null;
        bool ready;
        if (openDevice != null) ready = openDevice();
        else
        {
            if (open != null)
            {
                Log.Warn("Audio: the audio device is already in use; this world keeps virtual audio");
                AudioSettings.GetBackend(world);
                return false;
            }
            RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            int deviceRate = RaylibLog.DeviceRateWhile(RL.InitAudioDevice);
            ready = RL.IsAudioDeviceReady();
            if (ready)
            {
                DeviceClock.Reset(deviceRate);
                DeviceClock.Attach();
            }
        }
        if (!ready)
        {
            Log.Warn("Audio: no audio device could be opened; playing on without sound (virtual audio)");
            AudioSettings.GetBackend(world);
            return false;
        }
        audio = new RaylibAudio(world, closeDevice);
        if (openDevice == null)
        {
            audio.startProbe = DeviceStartProbe.Begin();
            audio.clockAttached = true;
        }
        open = audio;
        AudioSettings.SetBackend(world, audio);
        return true;
    }

    /// <summary>Longest wait for a freshly opened device to start taking audio.</summary>
    private const double DeviceStartSeconds = 3;

    // The silent stream that shows when the device first takes audio; null once it has.
    private DeviceStartProbe? startProbe;

    /// <summary>
    /// Waits, if need be, until the device has first taken audio (or the wait timed out). A
    /// sound server may take a second or two before it first pulls audio from a new device, and
    /// a song or sound started in that time would begin late; the frames before the first one
    /// go on meanwhile, so the song list shows at once.
    /// </summary>
    internal void AwaitDeviceStart()
    {
        var probe = startProbe;
        if (probe == null) return;
        double began = Now;
        while (!probe.Poll()) Thread.Sleep(5);
        EndProbe();
        // No stream ran during the wait, and the game's clock does not count it: the frame's
        // moment moves past it, so what starts now starts from the frame's place in the game.
        frameClock += Now - began;
    }

    private void EndProbe()
    {
        startProbe?.Dispose();
        startProbe = null;
    }

    /// <summary>A short silent stream played until the device has taken some of it.</summary>
    private sealed unsafe class DeviceStartProbe : IDisposable
    {
        private readonly System.Runtime.InteropServices.GCHandle pinned;
        private readonly Raylib_cs.Music music;
        private readonly Stopwatch wait = Stopwatch.StartNew();
        private bool disposed;

        private DeviceStartProbe(System.Runtime.InteropServices.GCHandle pinned, Raylib_cs.Music music)
        {
            this.pinned = pinned;
            this.music = music;
        }

        public static DeviceStartProbe? Begin()
        {
            var silence = StreamBytes.Silence(44100, 1);
            // The stream reads the bytes for as long as it lives.
            var pinned = System.Runtime.InteropServices.GCHandle.Alloc(silence, System.Runtime.InteropServices.GCHandleType.Pinned);
            Raylib_cs.Music music;
            fixed (byte* ext = ".wav\0"u8)
                music = RL.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)pinned.AddrOfPinnedObject(), silence.Length);
            if (!RL.IsMusicValid(music))
            {
                pinned.Free();
                return null;
            }
            RL.PlayMusicStream(music);
            return new DeviceStartProbe(pinned, music);
        }

        /// <summary>True once the device has taken some of the silence, or the wait is over.</summary>
        public bool Poll()
        {
            RL.UpdateMusicStream(music);
            return RL.GetMusicTimePlayed(music) > 0.05f || wait.Elapsed.TotalSeconds >= DeviceStartSeconds;
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
            pinned.Free();
        }
    }

    /// <summary>Stopwatch seconds since the backend started.</summary>
    internal double Now => (Stopwatch.GetTimestamp() - startTicks) * TickSeconds;

    private static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;

    /// <summary><see cref="DeviceClock.Now"/> when the backend started: backend time plus this is device-clock time.</summary>
    internal double StopwatchBase => startTicks * TickSeconds;

    /// <summary>Stopwatch time of the current frame; voices report their positions as of it.</summary>
    internal double FrameClock => frameClock;

    /// <summary>How far the game clock now reads behind the frame's: inside a fixed step, step time − frame time; 0 elsewhere.</summary>
    internal double StepLead => world.Time.inFixedStep ? world.Time.fixedTimeAsDouble - frameGameTime : 0;

    private double frameGameTime;

    /// <summary>Frames a second the device mixes at; 0 while not known.</summary>
    public int DeviceRate => DeviceClock.Rate;

    /// <summary>How much faster the device's clock runs than the stopwatch, in parts a second (the songs keep to the stopwatch).</summary>
    public double DeviceClockFast => -DeviceClock.DriftPerSecond;

    /// <summary>Times the device's timing started over since it opened (it stalled, or caught up after a burst).</summary>
    public int DeviceTimingRestarts => DeviceClock.Resets;

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Sound-effect sounds and aliases loaded.</summary>
    internal int EffectCount => effects.LoadedCount;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new RaylibAudioVoice(this, clip);
        if (disposed || DeviceLost) v.Unload();
        voices.Add(v);
        return v;
    }

    // Stream bytes of the clips readied ahead (sound effects): a source that switches to one of
    // them mid-run reuses these instead of decoding the clip again.
    private readonly Dictionary<AudioClip, byte[]> preparedBytes = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Readies a sound effect before it is first played, as a one-shot (see
    /// <see cref="SoundEffectBank.Preload"/>) and as the clip of a source.
    /// </summary>
    public void Preload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || DeviceLost) return;
        effects.Preload(clip);
        if (!preparedBytes.ContainsKey(clip) && clip.encodedAudio != null && StreamBytes.Build(clip.encodedAudio) is { } bytes)
            preparedBytes[clip] = bytes;
    }

    // Stream bytes being made on a worker for a clip about to be played (a song being loaded);
    // taken by the first voice of the clip.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<AudioClip, Task<byte[]?>> preparing = new(ReferenceEqualityComparer.Instance);

    /// <summary>Decodes <paramref name="clip"/> into its stream bytes on a worker; its next voice takes them.</summary>
    public Task PrepareStream(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var encoded = clip.encodedAudio;
        // A QOA clip needs nothing ahead: its voice decodes each frame as it plays it.
        if (disposed || encoded == null || encoded.format == AudioEncoding.Qoa || preparedBytes.ContainsKey(clip)) return Task.CompletedTask;
        return preparing.GetOrAdd(clip, _ => Task.Run(() => StreamBytes.Build(encoded)));
    }

    /// <summary>The bytes a stream of <paramref name="clip"/> plays from: readied or prepared ones, else decoded now.</summary>
    internal byte[]? StreamBytesFor(AudioClip clip)
    {
        if (preparedBytes.TryGetValue(clip, out var bytes)) return bytes;
        if (preparing.TryRemove(clip, out var pending)) return pending.GetAwaiter().GetResult();
        return clip.encodedAudio == null ? null : StreamBytes.Build(clip.encodedAudio);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || DeviceLost || volume <= 0f || clip.samples == 0) return;
        AwaitDeviceStart();
        effects.Play(clip, volume);
    }

    internal void Remove(RaylibAudioVoice voice) => voices.Remove(voice);

    /// <summary>Real time the game's clock has let go by uncounted and the songs have not yet been held back for.</summary>
    private double uncounted;

    /// <summary>Least uncounted time the songs are held back for; less is the jitter of frame timing.</summary>
    internal const double HoldSeconds = 0.02;

    /// <summary>The device open in this process, if any.</summary>
    internal static RaylibAudio? Current => Volatile.Read(ref open);

    /// <summary>Seconds the last frame's look at the device took (refilling, reports, starts and ends).</summary>
    public double LastFrameSeconds { get; private set; }

    public void BeginFrame(World w)
    {
        double began = Now;
        try
        {
            Frame(w);
        }
        finally
        {
            LastFrameSeconds = Now - began;
        }
    }

    private void Frame(World w)
    {
        if (startProbe != null && startProbe.Poll()) EndProbe();
        double before = frameClock, beforeGame = frameGameTime;
        frameClock = Now;
        frameGameTime = w.Time.timeAsDouble;
        // A long frame is counted short by the host (the game goes on where it was instead of
        // racing), but the device plays in real time: the songs are held back by what the game
        // clock did not count, so the music never runs ahead of the play.
        uncounted = Math.Max(0, uncounted + (frameClock - before) - (frameGameTime - beforeGame));
        if (uncounted >= HoldSeconds)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
                if (i < voices.Count) voices[i].Hold(uncounted, frameClock);
            uncounted = 0;
        }
        // Voices without a stream (the device lost or closed) only keep time here: no library call.
        bool running = false, moved = false;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (i >= voices.Count) continue;
            var v = voices[i];
            v.Update(frameClock);
            running |= v.StreamRunning;
            moved |= v.ReportMoved;
        }
        Watch(frameClock, running, moved);
    }

    /// <summary>One frame's look at the device (see <see cref="DeviceWatch"/>); internal so tests can stand in for a dead device.</summary>
    internal void Watch(double now, bool anyRunning, bool anyMoved)
    {
        if (!watch.Frame(now, anyRunning, anyMoved)) return;
        Log.Warn("Audio: the sound device stopped taking audio (its sound server went away?); playing on without sound (virtual audio)");
        // The library is left alone from here: its device may hang any call that waits for it.
        foreach (var v in voices) lostStreams.Add(v.Release());
    }

    // Streams taken from their voices when the device was lost, unloaded when the backend closes.
    private readonly List<RaylibAudioVoice.ReleasedStream?> lostStreams = new();

    /// <summary>
    /// Unloads every stream and sound and closes the device; voices left go on as silent clocks.
    /// Never waits longer than <see cref="CloseTimeout"/>: a device that will not close (its
    /// sound server gone) is left behind with one log line (none when it was found lost, which
    /// was told already), and the program goes on without it.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EndProbe();
        preparing.Clear();
        var streams = new List<RaylibAudioVoice.ReleasedStream?>(lostStreams);
        foreach (var v in voices) streams.Add(v.Release());
        bool attached = clockAttached;
        var closing = new Thread(() =>
        {
            if (attached) DeviceClock.Detach();
            foreach (var s in streams) s?.Unload();
            effects.Dispose();
            closeDevice();
            Interlocked.CompareExchange(ref open, null, this);
        })
        {
            IsBackground = true,
            Name = "audio device close",
        };
        closing.Start();
        // A lost device was told of already and hardly ever closes: it gets a short try, quietly.
        if (DeviceLost) closing.Join(LostCloseTimeout);
        else if (!closing.Join(CloseTimeout))
            Log.Warn($"Audio: the sound device did not close within {CloseTimeout.TotalSeconds:0} s; it is left behind");
    }
}
