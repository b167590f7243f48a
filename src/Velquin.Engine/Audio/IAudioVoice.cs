namespace Velquin.Engine.Audio;

/// <summary>
/// One clip playing (or ready to play) on an audio backend. An <see cref="AudioSource"/> owns one
/// voice per clip and drives it through these calls only.
/// </summary>
/// <remarks>
/// Positions are seconds of the clip. A negative position means "before the start": while
/// playing, it counts up at the pitch and the sound begins when it reaches 0. A voice that
/// reaches the end of its clip without looping stops by itself and goes back to position 0.
/// The position may be coarse (a device updates it in blocks); it must not run backwards while
/// playing, except when the clip loops.
/// </remarks>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts or continues playback from the current position.</summary>
    void Play();

    /// <summary>Holds playback at the current position.</summary>
    void Pause();

    /// <summary>Ends playback and goes back to position 0.</summary>
    void Stop();

    /// <summary>Moves to <paramref name="seconds"/>, which may be negative; playing goes on playing.</summary>
    void Seek(double seconds);

    double Position { get; }

    bool IsPlaying { get; }

    void SetPitch(float pitch);

    void SetVolume(float volume);

    void SetMute(bool mute);

    void SetLoop(bool loop);

    /// <summary>
    /// Mixes <paramref name="sound"/> (mono 16-bit samples at the clip's rate) into the clip's
    /// own sound at each of <paramref name="frames"/> (clip frames, ascending), to the sample,
    /// from the next block on; null takes them away. A backend that cannot does nothing.
    /// </summary>
    void SetMarks(int[]? frames, short[]? sound) { }
}
