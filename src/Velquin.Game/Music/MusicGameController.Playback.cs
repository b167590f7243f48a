/*
 * Controls the loaded song's playback: starting, pausing, moving, fading and resetting it for a
 * new run. Positions in the clip are in clip seconds while tiles use run seconds, so the methods
 * convert between the two by the pitch. savedPitch is the speed for the next start, whereas the
 * source's own pitch is the speed being heard.
 */
using System.Collections;
using Velquin.Engine;

namespace Velquin.Game.Music;

public sealed partial class MusicGameController
{
    public void StartPlaying()
    {
        Audio.pitch = savedPitch;
        Audio.Play();
    }

    /// <summary>Plays from <paramref name="second"/> of the run (a practice's marker), at the saved pitch.</summary>
    public void StartPlayingAt(double second)
    {
        Audio.pitch = savedPitch;
        // Run seconds times pitch give the clip position: second 8 at pitch 1.25 is 10 s into the
        // clip.
        Audio.timeAsDouble = savedPitch * second;
        Audio.Play();
    }

    public void startPlayingAfterPause() => Audio.Play();

    /// <summary>The fall: remembers where the song stood, then pauses it.</summary>
    public void Pause()
    {
        captureTimeAtPause();
        if (Audio.isPlaying) Audio.Pause();
    }

    public void captureTimeAtPause() => timeAtPause = Audio.time;

    public void ForcePause() => Audio.Pause();

    public void Resume()
    {
        if (!Audio.isPlaying) Audio.Play();
    }

    /// <summary>Moves the song to a tile's time after a continue.</summary>
    public void setSongToSecond(float second)
    {
        // The source's pitch is used because endless mode raises savedPitch before the audio
        // wraps.
        float q = Audio.pitch;
        Audio.time = q * second;
        computeDiffTimeAfterResume(q * second);
    }

    public void computeDiffTimeAfterResume(float second)
    {
        float q = Audio.pitch;
        // Gives run seconds, positive when the song moved back: paused at 30, moved to 25, at
        // pitch 1.25, gives 4.
        diffTimeAfterResume = (timeAtPause - second) / q;
    }

    /// <summary>Puts the song back to the start of a new run; the audio is not stopped here.</summary>
    public void resetMusic()
    {
        if (playingBeatMap != null) player?.ResetTiming(playingBeatMap);
        Audio.time = 0f;
        ResetToOrginalSpeed();
        pendingEventIdx = 0;
        extraSecond = 0;
        numLoopTime = 1;
        // Being different from numLoopTime, this lets checkLoopPlaytime add the first play's
        // length once.
        saveLoopTimes = 0;
        isCheckLoop = false;
        tempPendingIdx = 0;
    }

    public void ResetToOrginalSpeed()
    {
        savedPitch = defaultPitch;
        Audio.pitch = defaultPitch;
    }

    public void UnloadSoundFile()
    {
        var clip = Audio.clip;
        if (clip == null) return;
        clip.UnloadAudioData();
        Audio.clip = null;
        Log.Info("Unload sound file");
    }

    public void fadeout(Action? callback)
    {
        // A call during a fade is dropped, and its callback with it.
        if (isVolumeFadingOut) return;
        isVolumeFadingOut = true;
        StartCoroutine(FadeOutRoutine(Audio, TIME_FADEOUT_ANIMATION, callback));
    }

    private IEnumerator FadeOutRoutine(AudioSource audio, float length, Action? callback)
    {
        float start = audio.volume;
        while (!audio.gameObject.destroyed && audio.volume > 0f)
        {
            audio.volume -= start * Time.deltaTime / length;
            yield return null;
        }
        audio.Stop();
        audio.time = 0f;
        // The volume returns only after the stop, so the restored level is not heard.
        audio.volume = start;
        isVolumeFadingOut = false;
        Helpers.Callback(callback);
    }

    public void stop()
    {
        Audio.Stop();
        RestoreToCurrVolume();
    }

    public void SetMinVolumeIfNeeded()
    {
        if (Audio.isPlaying && (int)Audio.volume != 0)
        {
            currVolume = Audio.volume;
            Audio.volume = 0f;
        }
    }

    public void RestoreToCurrVolume()
    {
        // A currVolume of -1 means that no volume has been saved yet.
        if (Audio.volume != currVolume && currVolume != -1f) Audio.volume = currVolume;
    }

    public void Mute() => Audio.mute = true;

    public void Unmute() => Audio.mute = false;

    /// <summary>
    /// Only the remembered pitches change; the source takes them at the next start.
    /// </summary>
    public void setPitch(float pitchRatio) => defaultPitch = savedPitch = pitchRatio;

    public void testAudio() => Audio.time = audioLength - 10f;
}
