/*
 * Takes a song from its stored form to a run that stands ready and paused. Setup clears the
 * previous song, and LoadSong starts a coroutine that fetches and checks the beat map, waits for
 * its audio stream, gives it to the player and fills the shared event list. Spacing figures are
 * then worked out from those events, and a muted warm-up ends in the ready callback. A map or
 * track that fails its checks reaches onFailed before the player is given anything.
 */
using System.Collections;
using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Song;

namespace Velquin.Game.Music;

public sealed partial class MusicGameController
{
    /// <summary>
    /// Loads a song whose content is available. <paramref name="callback"/> runs when the song
    /// stands ready, paused at its start; <paramref name="onFailed"/> gets a one-line reason when
    /// the content cannot be played.
    /// </summary>
    public void Setup(SongDataModel songInfo, Action? callback, Action<string>? onFailed = null)
    {
        if (audioCom == null || player == null) FindParts();
        songHasDifficultPart = false;
        // -1 means "not found yet". findMinSampleRateBetweenEvents fills a marker only while it is
        // -1, so a value left over would keep the previous song's tile.
        indexAt40Percent = -1;
        indexAt70Percent = -1;
        defaultPitch = savedPitch = songInfo.pitch;
        // Must come before UnloadOldBeatMap: Restart does nothing once playingBeatMap is null, and
        // the old audio would not be stopped here.
        Restart();
        UnloadOldBeatMap();
        LoadSong(songInfo, callback, onFailed);
    }

    /// <summary>
    /// Rewinds the loaded map without starting it. The audio is placed before zero by the lead-in,
    /// so a lead-in of 2 s gives time -2, and events still delayed in the player are dropped.
    /// </summary>
    public void Restart()
    {
        if (playingBeatMap == null) return;
        var audio = Audio;
        audio.Stop();
        audio.pitch = 1f;
        audio.time = -leadInTime;
        pendingEventIdx = 0;
        player!.DiscardDelayedEvents(playingBeatMap);
        player.ResetTiming(playingBeatMap);
    }

    /// <summary>
    /// The player lets go of the map before its bundle is unloaded. LoadRoutine appends to events,
    /// so they must be emptied here before another load.
    /// </summary>
    public void UnloadOldBeatMap()
    {
        if (playingBeatMap != null) player?.UnloadBeatMap(playingBeatMap);
        bundles.UnloadAll(true);
        playingBeatMap = null;
        events.Clear();
        eventsCount = 0;
    }

    /// <summary>
    /// Returns at once while the loading goes on in a coroutine. It unloads nothing itself; Setup
    /// does that first.
    /// </summary>
    public void LoadSong(SongDataModel songInfo, Action? callback, Action<string>? onFailed = null)
    {
        eventID = songInfo.eventID;
        StartCoroutine(LoadRoutine(songInfo, callback, onFailed));
    }

    private IEnumerator LoadRoutine(SongDataModel songInfo, Action? callback, Action<string>? onFailed)
    {
        yield return null;

        var beatMap = FetchBeatMap(songInfo, out string? failure);
        var track = beatMap == null ? null : CheckTrack(beatMap, songInfo, ref failure);
        if (beatMap == null || track == null)
        {
            Log.Warn($"Song \"{songInfo.name}\" could not be loaded: {failure}");
            Helpers.CallbackWithValue(onFailed, failure ?? "the song could not be loaded");
            yield break;
        }

        // The song's stream is decoded on a worker while frames go on; its first voice takes it.
        // The frames spent waiting count towards the warm-up.
        warmUpSpent = 0;
        if (PrepareStream(beatMap.sourceClip) is { } ready)
        {
            double waitFrom = Time.timeAsDouble;
            while (!ready.IsCompleted) yield return null;
            // The wait shortens the warm-up by at most half a second: 0.3 s waited leaves 0.7 s,
            // and 2 s waited leaves 0.5 s.
            warmUpSpent = Math.Min(0.5, Time.timeAsDouble - waitFrom);
        }

        player!.LoadBeatMap(beatMap, 0, false);
        // Needed before findMinSampleRateBetweenEvents, whose call to calculateKFactor reads
        // perfectSampleRate from it.
        cacheSongData = songInfo;
        InitializeLeadIn();
        playingBeatMap = player.GetBeatMap(0);
        Audio.clip = playingBeatMap!.sourceClip;
        var chosen = playingBeatMap.GetTrack(eventID!)!;
        for (int i = 0; i < chosen.events.Count; i++) events.Add(chosen.events[i]);
        eventsCount = events.Count;
        defaultPitch = savedPitch = songInfo.pitch;
        findMinSampleRateBetweenEvents();
        StartSongFirstTime(callback);
    }

    /// <summary>The beat map from the app's resources or from the song's decrypted bundle.</summary>
    private BeatMap? FetchBeatMap(SongDataModel songInfo, out string? failure)
    {
        failure = null;
        if (songInfo.isLocal)
        {
            try
            {
                // A missing resource and one of another type both fall through to the "missing"
                // message.
                if ((resources ?? Resources.Folder).Load(songInfo.editorUrl) is BeatMap builtIn) return builtIn;
                failure = $"the built-in beat map \"{songInfo.editorUrl}\" is missing";
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                failure = $"the built-in beat map \"{songInfo.editorUrl}\" is damaged ({e.Message})";
            }
            return null;
        }

        if (string.IsNullOrEmpty(songInfo.localPath))
        {
            failure = "the song has not been downloaded";
            return null;
        }
        byte[] plain;
        // The player's own songs are kept plain in the data folder; downloads arrive encrypted.
        try { plain = SongLibrary.IsLibrarySong(songInfo) ? RegularFile.ReadAllBytes(songInfo.localPath, Encryption.MaxFileBytes) : Encryption.Decrypt(songInfo.localPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or InvalidDataException)
        {
            failure = $"the downloaded song does not decrypt ({e.Message})";
            return null;
        }
        ContentBundle bundle;
        // The bundle is opened through bundles, so UnloadOldBeatMap can release it later; it is
        // not closed here, even when its asset is rejected.
        try { bundle = bundles.Open(plain); }
        catch (InvalidDataException e)
        {
            Log.Warn($"Load failure: the bundle of \"{songInfo.name}\" does not open ({e.Message})");
            failure = $"the downloaded song is damaged ({e.Message})";
            return null;
        }
        object? asset;
        try { asset = bundle.LoadAsset(songInfo.assetName); }
        catch (InvalidDataException e)
        {
            failure = $"the song's beat map \"{songInfo.assetName}\" is damaged ({e.Message})";
            return null;
        }
        if (asset is BeatMap map) return map;
        failure = asset == null
            ? $"the bundle holds no beat map named \"{songInfo.assetName}\""
            : $"the asset \"{songInfo.assetName}\" is not a beat map";
        return null;
    }

    /// <summary>A track that the run can play: present, not empty, its events in ascending order.</summary>
    private static BeatTrack? CheckTrack(BeatMap beatMap, SongDataModel songInfo, ref string? failure)
    {
        var track = beatMap.GetTrack(songInfo.eventID);
        if (track == null) failure = $"the beat map has no track named \"{songInfo.eventID}\"";
        else if (track.events.Count == 0) failure = $"the track \"{songInfo.eventID}\" has no events";
        else if (!StrictlyAscending(track)) failure = $"the events of \"{songInfo.eventID}\" are not in ascending order";
        else if (beatMap.sourceClip == null) failure = "the beat map has no audio clip";
        else return track;
        return null;
    }

    // Two events on one sample would make the smallest gap zero and the distance scale infinite.
    private static bool StrictlyAscending(BeatTrack track)
    {
        for (int i = 1; i < track.events.Count; i++)
            if (track.events[i].startSample <= track.events[i - 1].startSample) return false;
        return true;
    }

    /// <summary>
    /// A positive lead-in only sets the countdown and leaves the audio alone. Zero or less plays at
    /// once, from -leadInTime: -1.5 starts 1.5 s into the song.
    /// </summary>
    public void InitializeLeadIn()
    {
        if (leadInTime > 0f)
        {
            leadInTimeLeft = leadInTime;
            return;
        }
        Audio.time = -leadInTime;
        Audio.Play();
    }

    /// <summary>
    /// Needs at least one event, which CheckTrack ensures. With starts 10000, 50000, 80000 and
    /// 100000 the smallest gap is 20000; event 1 (ratio 0.5) becomes the 40 % marker and event 2
    /// (0.8) the 70 % one.
    /// </summary>
    public void findMinSampleRateBetweenEvents()
    {
        // Also the upper limit: a single event, or gaps that are all wider, leaves 300000.
        float m = 300000.0f;
        float last = events[eventsCount - 1].startSample;
        for (int i = 1; i < eventsCount; i++)
        {
            float d = events[i].startSample - events[i - 1].startSample;
            if (d < m) m = d;
            float r = events[i].startSample / last;
            if (r > 0.4f && indexAt40Percent == -1) indexAt40Percent = i;
            else if (r > 0.7f && indexAt70Percent == -1) indexAt70Percent = i;
        }
        calculateKFactor(m, numLoopTime);
        mMinSample = m;
        // Samples to seconds at the song's pitch: doubling the pitch halves the time between
        // tiles.
        minDeltaSecond = m / (savedPitch * SampleRate());
        if (minDeltaSecond <= compareMinDeltaSecond) songHasDifficultPart = true;
        audioLength = Audio.clip?.length ?? 0f;
    }

    /// <summary>
    /// Each loop after the first adds a fifth of p: p 1000, 3 loops and a gap of 20000 give 1400 /
    /// 20000 = 0.07. The gap must not be zero.
    /// </summary>
    public void calculateKFactor(float minSample, int numLoop)
    {
        float p = cacheSongData!.perfectSampleRate;
        kFactor = (p + (numLoop - 1) * (p * 0.2f)) / minSample;
    }

    /// <summary>
    /// The warm-up: the song plays muted for a second (less the frames already spent readying its
    /// stream, at most half of it), then stands paused at its start.
    /// </summary>
    public void StartSongFirstTime(Action? callback)
    {
        Mute();
        Audio.Play();
        StartCoroutine(StopLoadingAudio(callback));
    }

    /// <summary>
    /// Seconds from 0 to 0.5, set by LoadRoutine and used up by StopLoadingAudio.
    /// </summary>
    private double warmUpSpent;

    /// <summary>The backend's readying of <paramref name="clip"/>'s stream; null when there is nothing to wait for.</summary>
    private Task? PrepareStream(AudioClip? clip)
    {
        if (clip == null || world == null || AudioSettings.GetBackend(world) is not IStreamPreparer preparer) return null;
        var ready = preparer.PrepareStream(clip);
        // A stream that is ready already counts as nothing to wait for, so the full warm-up is
        // kept.
        return ready.IsCompleted ? null : ready;
    }

    private IEnumerator StopLoadingAudio(Action? callback)
    {
        yield return new WaitForSeconds((float)(1.0 - warmUpSpent));
        warmUpSpent = 0;
        var audio = Audio;
        // Paused before the sound comes back, so the warm-up stays unheard; then the audio is
        // rewound and the player's timing reset to match.
        audio.Pause();
        Unmute();
        audio.time = 0f;
        // The map may have been unloaded during the wait; the callback still runs then.
        if (playingBeatMap != null) player!.ResetTiming(playingBeatMap);
        Helpers.Callback(callback);
    }
}
