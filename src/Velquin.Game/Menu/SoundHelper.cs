using System.Collections;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// The game's sound effects. Every effect plays on <see cref="audioSource"/> and cuts off the one
/// before; the sound of the achievement level reached plays on <see cref="secondAudioSource"/>
/// 0.4 s after it is asked for, so that it sounds over the result sound. Clips are indexed as the
/// effect table orders them: 0 to 5 the achievement levels, then diamond, success, fail, win and
/// the distance marker.
/// </summary>
public sealed class SoundHelper : Component
{
    public const int DIAMOND = 6;
    public const int SUCCESS = 7;
    public const int FAIL = 8;
    public const int WIN = 9;
    public const int REACH_NEW_DISTANCE = 10;
    public const int CLIP_COUNT = 11;

    /// <summary>How long the achievement sound waits after the result sound.</summary>
    public const float CROWN_DELAY = 0.4f;

    /// <summary>Plays every effect except the achievement sound; the source on this object unless the scene sets one.</summary>
    public AudioSource? audioSource;

    /// <summary>Plays the achievement sound; set by the scene.</summary>
    public AudioSource? secondAudioSource;

    public AudioClip?[] crownClips = new AudioClip?[CLIP_COUNT];

    /// <summary>How often each effect has started (by clip index), with or without a clip to sound; headless runs report it.</summary>
    public readonly int[] playCounts = new int[CLIP_COUNT];

    private readonly WaitForSeconds crownDelay = new(CROWN_DELAY);

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    /// <summary>Each source makes the voices of its effects now, so that none is made during a run.</summary>
    protected override void Start()
    {
        for (int i = 0; i < CLIP_COUNT; i++)
        {
            var clip = crownClips[i];
            var source = i <= (int)ARCHIVEMENT.THREE_CROWN ? secondAudioSource : audioSource;
            if (clip != null && source != null) source.Prepare(clip);
        }
    }

    public void playSoundDiamond() => PlayOn(audioSource, DIAMOND);

    public void playSoundSuccess() => PlayOn(audioSource, SUCCESS);

    public void playSoundFail() => PlayOn(audioSource, FAIL);

    public void playSoundWin() => PlayOn(audioSource, WIN);

    public void playSoundReachNewDistance() => PlayOn(audioSource, REACH_NEW_DISTANCE);

    /// <summary>
    /// The sound of <paramref name="archivement"/>, on the second source once 0.4 s have passed;
    /// returns at once. <see cref="ARCHIVEMENT.EMPTY"/> has no sound of its own and plays nothing.
    /// </summary>
    public void playCrownAudio(ARCHIVEMENT archivement)
    {
        int index = (int)archivement;
        if (index < (int)ARCHIVEMENT.ONE_STAR || index > (int)ARCHIVEMENT.THREE_CROWN) return;
        StartCoroutine(delayPlayCrown(index));
    }

    private IEnumerator delayPlayCrown(int clip)
    {
        yield return crownDelay;
        PlayOn(secondAudioSource, clip);
    }

    /// <summary>Stops both sources and takes their clips out; a source without a clip is left as it is.</summary>
    public void Stop()
    {
        StopAndClear(secondAudioSource);
        StopAndClear(audioSource);
    }

    private static void StopAndClear(AudioSource? source)
    {
        if (source == null || source.clip == null) return;
        source.Stop();
        source.clip = null;
    }

    /// <summary>Puts clip <paramref name="index"/> into <paramref name="source"/> and plays it from its beginning.</summary>
    private void PlayOn(AudioSource? source, int index)
    {
        playCounts[index]++;
        var clip = crownClips[index];
        if (source == null || clip == null) return;
        source.clip = clip;
        // The same clip again keeps its voice, so it is sent back to the start rather than left running.
        source.Stop();
        source.Play();
    }
}
