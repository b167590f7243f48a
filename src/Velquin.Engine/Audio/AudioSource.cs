using Velquin.Engine.Scene;

namespace Velquin.Engine.Audio;

/// <summary>
/// Plays one clip at a time on the world's audio backend, with a position that can be read,
/// set and paused. The position is in seconds of the clip; it may be set negative to wait before
/// the start, and it counts up through the negative part while playing.
/// </summary>
/// <remarks>
/// <see cref="Play"/> plays from the current position (where a pause, a seek or a stop left it).
/// A source that reaches the end of its clip without looping stops and goes back to position 0.
/// </remarks>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private IAudioVoice? voice;
    private double heldPosition;
    private float _pitch = 1f;
    private float _volume = 1f;
    private float _gain = 1f;
    private bool _mute;
    private bool _loop;
    private bool paused;

    /// <summary>
    /// Voices of short clips this source played before its clip changed, kept stopped so that a
    /// source switching between a few sound effects makes no new voice (and allocates nothing)
    /// when an effect comes back. Long clips (songs) are let go at once.
    /// </summary>
    private IAudioVoice?[] spareVoices = new IAudioVoice?[SpareVoiceCount];
    private AudioClip?[] spareClips = new AudioClip?[SpareVoiceCount];
    private int nextSpare;

    internal const int SpareVoiceCount = 6;

    /// <summary>Clips up to this long keep their voice when the source changes clip.</summary>
    internal const double SpareVoiceMaxSeconds = 10.0;

    /// <summary>Counts every jump of the position not made by playback (seek, stop, new clip).</summary>
    internal int seekVersion;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (voice != null) KeepOrDispose(voice, _clip!);
            voice = null;
            _clip = value;
            heldPosition = 0;
            paused = false;
            seekVersion++;
        }
    }

    public bool isPlaying => voice?.IsPlaying ?? false;

    /// <summary>Position in seconds; negative before the start. Without a clip it reads 0 and ignores writes.</summary>
    public float time
    {
        get => (float)timeAsDouble;
        set => timeAsDouble = value;
    }

    public double timeAsDouble
    {
        get => _clip == null ? 0 : voice?.Position ?? heldPosition;
        set
        {
            if (double.IsNaN(value) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "the position must be a finite number");
            if (_clip == null) return;
            double p = Math.Min(value, _clip.lengthAsDouble);
            heldPosition = p;
            voice?.Seek(p);
            seekVersion++;
        }
    }

    /// <summary>Position in sample frames of the clip, rounded down; negative before the start.</summary>
    public int timeSamples
    {
        get
        {
            if (_clip == null) return 0;
            double s = Math.Floor(timeAsDouble * _clip.frequency + 1e-9);
            return (int)Math.Clamp(s, int.MinValue, int.MaxValue);
        }
        set
        {
            if (_clip == null) return;
            timeAsDouble = (double)value / _clip.frequency;
        }
    }

    /// <summary>Playback speed factor: 1 plays at the clip's own rate, 2 twice as fast.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "the pitch must be a finite number of at least 0");
            _pitch = value;
            voice?.SetPitch(value);
        }
    }

    /// <summary>Loudness from 0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(_volume * _gain);
        }
    }

    /// <summary>
    /// The mixer's share, from 0 to 1, multiplied into <see cref="volume"/> (the player's volume
    /// settings); kept apart so the game's own fades and mutes are left alone.
    /// </summary>
    public float gain
    {
        get => _gain;
        set
        {
            _gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(_volume * _gain);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            voice?.SetMute(value);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            voice?.SetLoop(value);
        }
    }

    /// <summary>The backend voice now holding the clip, if one was made.</summary>
    internal IAudioVoice? Voice => voice;

    /// <summary>Plays from the current position; a playing source simply goes on.</summary>
    public void Play()
    {
        var v = EnsureVoice();
        if (v == null) return;
        paused = false;
        v.Play();
    }

    public void Pause()
    {
        if (voice == null) return;
        paused |= voice.IsPlaying;
        voice.Pause();
    }

    /// <summary>Continues after <see cref="Pause"/>; does nothing to a stopped source.</summary>
    public void UnPause()
    {
        if (!paused) return;
        Play();
    }

    /// <summary>Ends playback and goes back to position 0.</summary>
    public void Stop()
    {
        paused = false;
        heldPosition = 0;
        voice?.Stop();
        seekVersion++;
    }

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> once over whatever this source plays, at this source's
    /// volume times <paramref name="volumeScale"/>; a muted source plays it silently.
    /// </summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShotClip);
        var w = world;
        if (w == null) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        AudioSettings.GetBackend(w).PlayOneShot(oneShotClip, _mute ? 0f : _volume * _gain * scale);
    }

    /// <summary>
    /// Makes the voice of a short clip this source will switch to later, so the first switch
    /// to it makes none (nothing is allocated while a song plays). Long clips are left alone.
    /// </summary>
    public void Prepare(AudioClip upcoming)
    {
        ArgumentNullException.ThrowIfNull(upcoming);
        var w = world;
        if (w == null || upcoming.lengthAsDouble > SpareVoiceMaxSeconds) return;
        if (ReferenceEquals(upcoming, _clip) && voice != null) return;
        if (Array.IndexOf(spareClips, upcoming) >= 0) return;
        Keep(AudioSettings.GetBackend(w).CreateVoice(upcoming), upcoming);
    }

    private void KeepOrDispose(IAudioVoice old, AudioClip oldClip)
    {
        if (oldClip.lengthAsDouble > SpareVoiceMaxSeconds)
        {
            old.Dispose();
            return;
        }
        old.Stop();
        Keep(old, oldClip);
    }

    private void Keep(IAudioVoice old, AudioClip oldClip)
    {
        spareVoices[nextSpare]?.Dispose();
        spareVoices[nextSpare] = old;
        spareClips[nextSpare] = oldClip;
        nextSpare = (nextSpare + 1) % SpareVoiceCount;
    }

    private IAudioVoice? TakeSpare(AudioClip wanted)
    {
        for (int i = 0; i < SpareVoiceCount; i++)
        {
            if (!ReferenceEquals(spareClips[i], wanted)) continue;
            var v = spareVoices[i];
            spareVoices[i] = null;
            spareClips[i] = null;
            return v;
        }
        return null;
    }

    private void DisposeSpares()
    {
        for (int i = 0; i < SpareVoiceCount; i++)
        {
            spareVoices[i]?.Dispose();
            spareVoices[i] = null;
            spareClips[i] = null;
        }
    }

    private int[]? markFrames;
    private short[]? markSound;

    /// <summary>
    /// Sounds <paramref name="sound"/> (mono 16-bit samples at the clip's rate) mixed into the
    /// clip at each of <paramref name="frames"/> (clip frames, ascending), to the sample, where the
    /// backend can (the sound device's; the virtual one keeps silent); null takes them away. They
    /// stay with this source's voices until changed.
    /// </summary>
    public void SetMarks(int[]? frames, short[]? sound)
    {
        markFrames = frames;
        markSound = frames == null ? null : sound;
        voice?.SetMarks(markFrames, markSound);
    }

    /// <summary>The frames of the marks set, null for none.</summary>
    public int[]? marks => markFrames;

    private IAudioVoice? EnsureVoice()
    {
        if (voice != null) return voice;
        var w = world;
        if (_clip == null || w == null) return null;
        var v = TakeSpare(_clip) ?? AudioSettings.GetBackend(w).CreateVoice(_clip);
        v.SetPitch(_pitch);
        v.SetVolume(_volume * _gain);
        v.SetMute(_mute);
        v.SetLoop(_loop);
        if (heldPosition != 0) v.Seek(heldPosition);
        v.SetMarks(markFrames, markSound);
        voice = v;
        return v;
    }

    protected internal override void OnDisable()
    {
        if (voice != null && (voice.IsPlaying || paused)) Stop();
    }

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
        DisposeSpares();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The copy gets a voice of its own when it first plays.
        heldPosition = voice?.Position ?? heldPosition;
        voice = null;
        paused = false;
        // The spares belong to the original (a member-wise copy shares the arrays); the copy keeps its own.
        spareVoices = new IAudioVoice?[SpareVoiceCount];
        spareClips = new AudioClip?[SpareVoiceCount];
        nextSpare = 0;
    }
}
