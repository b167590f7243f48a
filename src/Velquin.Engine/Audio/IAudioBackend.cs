namespace Velquin.Engine.Audio;

/// <summary>
/// Where sound goes: the virtual backend (no device, positions kept on the game clock) or a device
/// backend. One backend serves one world; see <see cref="AudioSettings"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Makes a stopped voice for <paramref name="clip"/> at position 0.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Plays <paramref name="clip"/> once from its start at <paramref name="volume"/>, fire and forget.</summary>
    void PlayOneShot(AudioClip clip, float volume);
}
