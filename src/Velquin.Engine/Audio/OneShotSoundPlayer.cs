using Velquin.Engine.Scene;

namespace Velquin.Engine.Audio;

/// <summary>Plays one clip once on request, through the world's audio backend.</summary>
public sealed class OneShotSoundPlayer : Component
{
    public AudioClip? clip;
    public float volume = 1f;

    /// <summary>How often it was asked to play; lets headless runs see the sound happen.</summary>
    public int playCount { get; private set; }

    public void Play()
    {
        playCount++;
        if (clip != null && world != null) AudioSettings.GetBackend(world).PlayOneShot(clip, volume);
    }
}
