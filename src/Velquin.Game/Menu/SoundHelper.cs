using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>
/// The game's sound effects, played on one audio source: each new effect cuts off the one before.
/// Clips are indexed as the effect table orders them.
/// </summary>
public sealed class SoundHelper : Component
{
    public const int DIAMOND = 6;
    public const int REACH_NEW_DISTANCE = 10;

    public AudioSource? audioSource;
    public AudioClip?[] clips = new AudioClip?[11];

    /// <summary>How often each effect was asked for; headless runs report it.</summary>
    public readonly int[] playCounts = new int[11];

    public void playSoundDiamond() => PlayEffect(DIAMOND);

    public void playSoundReachNewDistance() => PlayEffect(REACH_NEW_DISTANCE);

    private void PlayEffect(int index)
    {
        playCounts[index]++;
        var clip = clips[index];
        if (audioSource == null || clip == null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }
}
