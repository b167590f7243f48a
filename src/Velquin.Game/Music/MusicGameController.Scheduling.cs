using Velquin.Engine;

namespace Velquin.Game.Music;

public sealed partial class MusicGameController
{
    public void CheckSpawnNext() => CheckSpawnNext(1.0f);

    /// <summary>Releases events of the current play for as long as the track has free tiles.</summary>
    public void CheckSpawnNext(float noteSpeed)
    {
        var track = gameplayController;
        if (track == null) return;
        while (pendingEventIdx < eventsCount && track.canCreateEvents())
        {
            var evt = events[pendingEventIdx];
            // The scene's fixed start tile stands for event 0.
            if (pendingEventIdx != 0) CalculateNotePos(evt, noteSpeed, getStatusText(pendingEventIdx));
            pendingEventIdx++;
        }
    }

    public void CalculateNotePos(BeatEvent evt, float noteLengh, string statusText)
    {
        double second = evt.startSample / ((double)savedPitch * SampleRate() / noteLengh);
        gameplayController?.setNextPlanePos(second, extraSecond, statusText);
    }

    public string getStatusText(int index)
    {
        if (numLoopTime >= 2) return "";
        if (index == indexAt40Percent) return "40%";
        if (index == indexAt70Percent) return "70%";
        if (index == eventsCount - 1) return "EndlessMode";
        return "";
    }

    /// <summary>
    /// Endless mode, once per physics step of a running play: releases the first tiles of the
    /// next play ahead of time, and wraps the audio to the next play at the end margin; or, given
    /// <paramref name="wrapNow"/> (a replay that recorded its wraps), on the steps it says. True
    /// on the step it wrapped.
    /// </summary>
    public bool checkLoopPlaytime(bool? wrapNow = null)
    {
        bool wrapped = false;
        var audio = Audio;
        var track = gameplayController;
        float t = audio.time;
        float end = audioLength - 0.2f;
        if (t < end && !isCheckLoop && pendingEventIdx == eventsCount)
        {
            if (track == null || !track.canCreateEvents()) return false;
            if (numLoopTime != saveLoopTimes)
            {
                double len = (double)end / savedPitch;
                extraSecond += len;
                saveLoopTimes = numLoopTime;
                track.setDistanceAlreadyMoved((float)len);
                savedPitch += 0.1f;
            }
            double rate = SampleRate();
            while (tempPendingIdx < eventsCount && track.canCreateEvents())
            {
                track.setNextPlanePos(events[tempPendingIdx].startSample / (savedPitch * rate), extraSecond, "");
                tempPendingIdx++;
            }
            if (tempPendingIdx >= 7) isCheckLoop = true;
        }
        else if (isCheckLoop && (wrapNow ?? t > end))
        {
            // The next play's tiles were timed for a wrap exactly at the end margin; the step
            // that sees it comes a little later, so the new play starts that much in.
            // Read and set in double: a float position this far into a song is off by microseconds.
            float playedPitch = audio.pitch;
            // A replay's recorded wrap may come a few steps before this clock reaches the margin.
            double overshoot = Math.Max(0, audio.timeAsDouble - end) / playedPitch;
            audio.pitch = savedPitch;
            audio.timeAsDouble = overshoot * savedPitch;
            pendingEventIdx = tempPendingIdx;
            isCheckLoop = false;
            tempPendingIdx = 0;
            numLoopTime++;
            minDeltaSecond = mMinSample / (savedPitch * SampleRate());
            wrapped = true;
        }
        lastestPlayTime = audio.time;
        return wrapped;
    }

    public float computePercentSongPlay() => lastestPlayTime / audioLength;

    public int getNumLoopTimes() => numLoopTime;

    public bool IsEnd() => !Audio.isPlaying && Audio.time == 0f;

    public float getAudioTime() => Audio.time;

    public float getPercentagePlaying()
    {
        var clip = Audio.clip;
        return clip == null ? 0f : Audio.time / clip.length;
    }

    public bool isGreaterThan10Second() => Audio.clip != null && Audio.time > 10f;

    /// <summary>Stars for a score; a track of ten events or fewer counts as if it had eleven.</summary>
    public int GetStarsReach(int currScore) => currScore * 3 / Math.Max(1, eventsCount - 10);

    public int DelayedSampleTime()
    {
        if (playingBeatMap == null || player == null) return 0;
        return player.GetLatestPlayedSample(playingBeatMap) - (int)(Audio.pitch * leadInTimeLeft * SampleRate());
    }
}
