using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velquin.Engine.Raylib;

/// <summary>
/// A clip on the audio device as a music stream. The library's stream is only ever running or
/// stopped: a pause, a seek or a resume stops it and starts it again from an exact frame, which
/// also drops the audio it had already queued from the old place.
/// </summary>
/// <remarks>
/// Timing follows the game clock as the virtual voice does: inside a fixed step the position
/// reads as at the step's time, and a start or seek made in a step counts from that time (the
/// stream is started that far in). A negative position is held on the stopwatch and the stream
/// starts when it reaches 0. A clip without data, or one the library cannot decode, keeps its
/// position on the stopwatch alone, silently.
/// </remarks>
internal sealed unsafe class RaylibAudioVoice : IAudioVoice
{
    private readonly RaylibAudio owner;
    private readonly double length;
    private readonly SmoothedPosition clock = new();
    // Where the game asked the song to be: the line from the last start or seek, at the pitch.
    private readonly SmoothedPosition schedule = new();
    private double lastResync = double.NegativeInfinity;
    private float lastReport = float.NaN;
    private Music music;
    private GCHandle pinned;
    private bool hasStream;
    private bool streamRunning;
    private bool playing;
    private double held;
    private float pitch = 1f;
    private float volume = 1f;
    private bool muted;
    private bool loop;
    private bool disposed;

    public RaylibAudioVoice(RaylibAudio owner, AudioClip clip)
    {
        this.owner = owner;
        length = clip.lengthAsDouble;
        var bytes = owner.StreamBytesFor(clip);
        if (bytes == null) return;
        // The stream reads these bytes for as long as it lives, so they stay pinned until it is unloaded.
        pinned = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        fixed (byte* ext = ".wav\0"u8)
            music = RL.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)pinned.AddrOfPinnedObject(), bytes.Length);
        if (!RL.IsMusicValid(music))
        {
            pinned.Free();
            Log.Warn($"Audio: the clip \"{clip.name}\" could not be opened as a stream; it plays silently");
            return;
        }
        music.Looping = false;
        hasStream = true;
        ApplyVolume();
    }

    /// <summary>The pinned bytes, for a check that they are let go after unloading.</summary>
    internal object? PinnedBytes => pinned.IsAllocated ? pinned.Target : null;

    internal bool HasStream => hasStream;

    /// <summary>The stream is playing on the device (not paused, not in a lead-in, not ended).</summary>
    internal bool StreamRunning => streamRunning;

    /// <summary>The stream's position report changed at the last <see cref="Update"/> (or the stream was just started).</summary>
    internal bool ReportMoved { get; private set; }

    /// <summary>Least time between two skips to catch up with the game after a stall.</summary>
    private const double ResyncSeconds = 0.5;

    public bool IsPlaying => playing;

    public double Position
    {
        get
        {
            if (!playing) return held;
            return clock.At(owner.FrameClock, pitch) + pitch * owner.StepLead;
        }
    }

    public void Play()
    {
        if (disposed || playing) return;
        if (hasStream) owner.AwaitDeviceStart();
        playing = true;
        StartAt(held);
    }

    public void Pause()
    {
        if (!playing) return;
        held = Position;
        playing = false;
        StopStream();
    }

    public void Stop()
    {
        held = 0;
        playing = false;
        StopStream();
    }

    public void Seek(double seconds)
    {
        if (!playing)
        {
            held = seconds;
            return;
        }
        StartAt(seconds);
    }

    public void SetPitch(float value)
    {
        if (!(value > 0)) value = 0f;
        if (playing)
        {
            clock.Rebase(owner.Now, pitch);
            schedule.Rebase(owner.Now, pitch);
        }
        pitch = value;
        // The library ignores a pitch of 0; a stopped stream plays on at the last one it took.
        if (hasStream && value > 0) RL.SetMusicPitch(music, value);
    }

    public void SetVolume(float value)
    {
        volume = value;
        ApplyVolume();
    }

    public void SetMute(bool value)
    {
        muted = value;
        ApplyVolume();
    }

    public void SetLoop(bool value) => loop = value;

    /// <summary>
    /// The game's clock let <paramref name="seconds"/> of real time go by uncounted (a long frame
    /// it cut short): the song goes back by as much, so it stays on the game's beat.
    /// </summary>
    internal void Hold(double seconds, double now)
    {
        if (!playing) return;
        clock.Snap(clock.At(now, pitch) - pitch * seconds, now);
        schedule.Snap(schedule.At(now, pitch) - pitch * seconds, now);
        double p = schedule.At(now, pitch);
        if (streamRunning && p >= 0 && p < length) StartStream(p, now);
        else if (p < 0) StopStream();
    }

    /// <summary>Once a frame: refill the stream, take its report, and start or end what is due.</summary>
    internal void Update(double now)
    {
        ReportMoved = false;
        if (!playing) return;
        if (streamRunning)
        {
            RL.UpdateMusicStream(music);
            float raw = RL.GetMusicTimePlayed(music);
            bool moving = raw != lastReport;
            ReportMoved = moving;
            lastReport = raw;
            clock.Report(raw, now, pitch);
            double behind = schedule.At(now, pitch) - clock.At(now, pitch);
            if (moving && behind > SmoothedPosition.SnapSeconds && now - lastResync > ResyncSeconds)
            {
                // The device stalled (it was slow to start, or the stream ran dry): the song
                // skips to where the game is rather than lagging it for the rest of the play.
                lastResync = now;
                StartStream(schedule.At(now, pitch), now);
            }
        }
        double p = clock.At(now, pitch);
        if (p >= length)
        {
            if (loop && length > 0) StartAt(p % length, fromStep: false);
            else Stop();
        }
        else if (p >= 0 && !streamRunning && hasStream)
        {
            // The lead-in is over: the stream starts where the clock has got to.
            StartStream(p, now);
        }
    }

    /// <summary>
    /// Plays from <paramref name="position"/> as of the game's present moment: inside a step that
    /// is the step's time, so the stream starts as far in as the clock has moved since.
    /// </summary>
    private void StartAt(double position, bool fromStep = true)
    {
        double now = owner.Now;
        double since = fromStep ? now - owner.FrameClock - owner.StepLead : 0;
        double target = position + pitch * since;
        clock.Snap(target, now);
        schedule.Snap(target, now);
        if (target >= 0 && target < length && hasStream) StartStream(target, now);
        else StopStream();
    }

    private void StartStream(double position, double now)
    {
        // Play has waited for the device already; a stream whose lead-in ends in the first
        // frames waits here (the host then holds the songs back by the long frame).
        owner.AwaitDeviceStart();
        StopStream();
        RL.SeekMusicStream(music, (float)position);
        // Fill both buffers before the mixer first looks, so the first block is the new one.
        RL.UpdateMusicStream(music);
        RL.PlayMusicStream(music);
        streamRunning = true;
        lastReport = float.NaN;
        clock.Snap(position + pitch * (owner.Now - now), owner.Now);
    }

    private void StopStream()
    {
        if (!hasStream) return;
        RL.StopMusicStream(music);
        streamRunning = false;
    }

    private void ApplyVolume()
    {
        if (hasStream) RL.SetMusicVolume(music, muted ? 0f : volume);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        playing = false;
        Unload();
        owner.Remove(this);
    }

    /// <summary>Lets go of the stream and its bytes; the voice goes on as a silent clock.</summary>
    internal void Unload() => Release()?.Unload();

    /// <summary>
    /// Takes the stream away from the voice without a call into the library, which goes on as a
    /// silent clock on the line the game set it (a stream the device stopped taking held its clock
    /// back; the beat does not wait for it). The stream is unloaded by whoever takes it.
    /// </summary>
    internal ReleasedStream? Release()
    {
        if (!hasStream) return null;
        if (playing)
        {
            double now = owner.Now;
            clock.Snap(Math.Max(clock.At(now, pitch), schedule.At(now, pitch)), now);
        }
        var released = new ReleasedStream(music, pinned);
        music = default;
        pinned = default;
        hasStream = false;
        streamRunning = false;
        ReportMoved = false;
        return released;
    }

    /// <summary>A stream taken from its voice, with the bytes it reads.</summary>
    internal sealed class ReleasedStream(Music music, GCHandle pinned)
    {
        public void Unload()
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
            if (pinned.IsAllocated) pinned.Free();
        }
    }
}
