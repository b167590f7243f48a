using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// A clip on the audio device as an audio stream fed on the library's mixing thread (see
/// <see cref="StreamFeed"/>). The game sets the line the song is to follow (a start, a seek, a
/// pitch, a hold); the feed puts the device on it at the first block the device mixes after,
/// and the position read back is the device's own, from the frames it has mixed since.
/// </summary>
/// <remarks>
/// Timing follows the game clock as the virtual voice does: inside a fixed step the position
/// reads as at the step's time, and a start or seek made in a step counts from that time (the
/// stream starts that far in). A negative position is a lead-in of silence counted on the
/// device. A clip without data, or one the library cannot decode, keeps its position on the
/// stopwatch alone, silently.
/// </remarks>
internal sealed unsafe class RaylibAudioVoice : IAudioVoice
{
    private readonly RaylibAudio owner;
    private readonly double length;
    // Where the game asked the song to be: the line from the last start or seek, at the pitch.
    private double lineAt, lineFrom;
    private double lastResync = double.NegativeInfinity;
    private long lastBlocks;

    private AudioStream stream;
    private StreamFeed? feed;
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
        var f = OpenFeed(clip);
        if (f == null) return;
        if (f.SampleRate > 0 && f.Channels > 0) stream = Rl.LoadAudioStream((uint)f.SampleRate, 16, (uint)f.Channels);
        if (f.SampleRate <= 0 || f.Channels <= 0 || !Rl.IsAudioStreamValid(stream))
        {
            pinned.Free();
            Log.Warn($"Audio: the clip \"{clip.name}\" could not be opened as a stream; it plays silently");
            return;
        }
        Rl.SetAudioStreamCallback(stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)f.CallbackPointer);
        feed = f;
        hasStream = true;
        ApplyVolume();
    }

    // The feed reads its bytes for as long as the stream lives, so they stay pinned until it is
    // unloaded. A QOA clip plays from its own bytes, each frame decoded as it is reached; any other
    // clip is decoded whole first.
    private StreamFeed? OpenFeed(AudioClip clip)
    {
        if (clip.encodedAudio is { format: AudioEncoding.Qoa } encoded)
        {
            pinned = GCHandle.Alloc(encoded.bytes, GCHandleType.Pinned);
            var frames = QoaFrames.TryOpen((byte*)pinned.AddrOfPinnedObject(), encoded.bytes.Length);
            if (frames != null) return new StreamFeed(frames);
            pinned.Free();
        }
        var bytes = owner.StreamBytesFor(clip);
        if (bytes == null) return null;
        pinned = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        return new StreamFeed((byte*)pinned.AddrOfPinnedObject(), bytes.Length);
    }

    public void SetMarks(int[]? frames, short[]? sound) => feed?.SetMarks(frames, sound);

    /// <summary>The pinned bytes, for a check that they are let go after unloading.</summary>
    internal object? PinnedBytes => pinned.IsAllocated ? pinned.Target : null;

    internal bool HasStream => hasStream;

    /// <summary>The stream is playing on the device (not paused, not ended).</summary>
    internal bool StreamRunning => streamRunning;

    /// <summary>The device mixed a block of the stream since the last <see cref="Update"/>.</summary>
    internal bool ReportMoved { get; private set; }

    /// <summary>Least time between two skips to catch up with the game after the device stalled.</summary>
    private const double ResyncSeconds = 0.5;

    /// <summary>The device this far (seconds of the clip) off the game's line has stalled or skipped: the song goes back onto the line.</summary>
    internal const double SnapSeconds = 0.05;

    public bool IsPlaying => playing;

    public double Position
    {
        get
        {
            if (!playing) return held;
            return PositionAt(owner.FrameClock) + pitch * owner.StepLead;
        }
    }

    /// <summary>The game's line at backend time <paramref name="now"/>.</summary>
    private double LineAt(double now) => lineFrom + pitch * (now - lineAt);

    /// <summary>Where the device is at backend time <paramref name="now"/>: from its blocks once it has mixed one on the present line, else the line.</summary>
    private double PositionAt(double now)
    {
        if (streamRunning && feed != null && feed.TryPosition(now + owner.StopwatchBase, out double p)) return p;
        return LineAt(now);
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
        double now = owner.Now;
        double at = playing ? LineAt(now) : 0;
        pitch = value;
        if (playing) SetLine(at, now);
        // The library ignores a pitch of 0; a stopped stream plays on at the last one it took.
        if (hasStream && value > 0) Rl.SetAudioStreamPitch(stream, value);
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
        SetLine(LineAt(now) - pitch * seconds, now);
    }

    /// <summary>Once a frame: see whether the device took audio, and end or loop what is due.</summary>
    internal void Update(double now)
    {
        ReportMoved = false;
        if (!playing) return;
        if (streamRunning && feed != null)
        {
            long blocks = feed.Blocks;
            ReportMoved = blocks != lastBlocks;
            lastBlocks = blocks;
            if (feed.TryPosition(now + owner.StopwatchBase, out double device)
                && Math.Abs(LineAt(now) - device) > SnapSeconds && now - lastResync > ResyncSeconds)
            {
                // The device stalled (or ran ahead): the song goes back to where the game is
                // rather than lagging it for the rest of the play.
                lastResync = now;
                SetLine(LineAt(now), now);
            }
        }
        double p = PositionAt(now);
        if (p >= length)
        {
            if (loop && length > 0) StartAt(p % length, fromStep: false);
            else Stop();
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
        SetLine(position + pitch * since, now);
        if (hasStream && !streamRunning) StartStream();
    }

    /// <summary>The song is to be at <paramref name="position"/> at backend time <paramref name="now"/>, moving on at the pitch.</summary>
    private void SetLine(double position, double now)
    {
        lineFrom = position;
        lineAt = now;
        feed?.Schedule(position, now + owner.StopwatchBase, pitch);
    }

    private void StartStream()
    {
        // Play has waited for the device already; this wait is for a stream started otherwise.
        owner.AwaitDeviceStart();
        Rl.PlayAudioStream(stream);
        streamRunning = true;
    }

    private void StopStream()
    {
        if (!hasStream) return;
        Rl.StopAudioStream(stream);
        streamRunning = false;
    }

    private void ApplyVolume()
    {
        if (hasStream) Rl.SetAudioStreamVolume(stream, muted ? 0f : volume);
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
            // The line goes on from where the device had got to, or the game's line if that is further.
            double now = owner.Now;
            SetLine(Math.Max(PositionAt(now), LineAt(now)), now);
        }
        var released = new ReleasedStream(stream, pinned, feed!);
        stream = default;
        pinned = default;
        feed = null;
        hasStream = false;
        streamRunning = false;
        ReportMoved = false;
        return released;
    }

    /// <summary>A stream taken from its voice, with the bytes and the feed it reads.</summary>
    internal sealed class ReleasedStream(AudioStream stream, GCHandle pinned, StreamFeed feed)
    {
        // The library may call the feed until the stream is unloaded.
        private readonly StreamFeed keptAlive = feed;

        public void Unload()
        {
            Rl.StopAudioStream(stream);
            Rl.UnloadAudioStream(stream);
            if (pinned.IsAllocated) pinned.Free();
            GC.KeepAlive(keptAlive);
        }
    }
}
