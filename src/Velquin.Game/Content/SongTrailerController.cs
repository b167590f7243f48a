using System.Collections;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Content;

/// <summary>
/// Plays the MP3 previews of the song list, one at a time, on its own audio source: fetches the
/// preview into the cache, loads the cached file and plays it, and keeps the list index of the row
/// whose preview was last started so that the rows can show which one is playing.
/// </summary>
/// <remarks>
/// Only the preview asked for last may sound: starting another one, or <see cref="Reset"/>,
/// abandons a download or load still under way for an earlier one. A preview that plays to its
/// end brings the controller back to Idle and the rows show the play symbol again.
/// </remarks>
public sealed class SongTrailerController : Component
{
    public DownloadHelper? downloadHelper;

    public ISongList? menuController;

    /// <summary>Plays the preview; the object's own source when the scene leaves it unset.</summary>
    public AudioSource? audioSource;

    /// <summary>A preview is playing.</summary>
    public bool isPlaying;

    /// <summary>The list index of the row whose preview was last started or is playing; -1 for none.</summary>
    public int indexSongPlaying = -1;

    // Counts the previews asked for; callbacks and loads of an older one see a different number
    // and do nothing.
    private int ticket;
    private Routine? loading;
    private bool activated;

    protected override void OnEnable()
    {
        if (activated) return;
        activated = true;
        audioSource ??= GetComponent<AudioSource>();
        isPlaying = false;
    }

    protected override void Update()
    {
        // The clip has played to its end: the source stopped by itself and went back to 0 (a
        // paused source keeps its position).
        if (isPlaying && audioSource != null && !audioSource.isPlaying && audioSource.timeAsDouble == 0)
        {
            isPlaying = false;
            indexSongPlaying = -1;
            menuController?.refreshRow();
        }
    }

    /// <summary>Starts the preview of row <paramref name="index"/>, or stops it when it is the one playing.</summary>
    /// <param name="previousImgStatus">Not used.</param>
    public void playTrailer(int index, SongDataModel songInfo, object? previousImgStatus, Action? OnPrepare, Action? OnFailed, Action? OnPlaying)
    {
        ArgumentNullException.ThrowIfNull(songInfo);
        if (string.IsNullOrEmpty(songInfo.trailerUrl)) return;
        if (indexSongPlaying == index && isPlaying)
        {
            Reset();
            return;
        }
        if (downloadHelper == null)
        {
            Log.Warn("The preview player has no download helper; the preview is not played");
            return;
        }
        int mine = ++ticket;
        downloadHelper.downloadTrailer(songInfo,
            onStart: () =>
            {
                stopCurrent();
                CancelLoad();
                indexSongPlaying = index;
                menuController?.refreshRow();
                OnPrepare?.Invoke();
            },
            onProgress: null,
            onFailed: isFailed =>
            {
                if (isFailed && mine == ticket) OnFailed?.Invoke();
            },
            onSuccess: song =>
            {
                if (mine != ticket) return;
                loading = StartCoroutine(LoadAndPlay(song.localTrailerPath ?? "", OnPlaying, OnFailed, song, mine));
            });
    }

    /// <summary>Stops the preview that is playing, if one is.</summary>
    public void stopCurrent()
    {
        if (audioSource?.clip != null && audioSource.isPlaying)
        {
            audioSource.Stop();
            isPlaying = false;
        }
    }

    /// <summary>Stops the preview, abandons one still loading, and forgets its row.</summary>
    public void Reset()
    {
        if (indexSongPlaying == -1) return;
        ticket++;
        CancelLoad();
        stopCurrent();
        indexSongPlaying = -1;
        menuController?.refreshRow();
        isPlaying = false;
    }

    /// <summary>Routine: loads the MP3 file at <paramref name="pathSoundTrack"/> and plays it.</summary>
    public IEnumerator loadAndPlayLocalAudioFile(string pathSoundTrack, Action? OnPlaying) =>
        LoadAndPlay(pathSoundTrack, OnPlaying, null, null, ticket);

    private IEnumerator LoadAndPlay(string pathSoundTrack, Action? OnPlaying, Action? OnFailed, SongDataModel? song, int mine)
    {
        using var request = WebRequest.Get("file://" + pathSoundTrack);
        while (!request.isDone) yield return null;
        if (mine != ticket) yield break;
        loading = null;

        AudioClip clip;
        try
        {
            if (!string.IsNullOrEmpty(request.error)) throw new IOException(request.error);
            clip = AudioClipReader.Read(Path.GetFileNameWithoutExtension(pathSoundTrack), request.bytes!, allowMp3: true);
            if (clip.encodedAudio?.format != AudioEncoding.Mp3)
                throw new InvalidDataException($"{pathSoundTrack}: not an MP3 file");
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A preview that cannot be played is not kept: the next tap fetches it again.
            Log.Warn($"The preview {pathSoundTrack} cannot be played: {e.Message}");
            TryDelete(pathSoundTrack);
            if (song != null) song.localTrailerPath = null;
            OnFailed?.Invoke();
            yield break;
        }
        if (audioSource == null)
        {
            Log.Warn("The preview player has no audio source; the preview is not played");
            OnFailed?.Invoke();
            yield break;
        }
        audioSource.loop = false;
        audioSource.clip = clip;
        audioSource.Play();
        isPlaying = true;
        OnPlaying?.Invoke();
    }

    private void CancelLoad()
    {
        if (loading == null) return;
        StopCoroutine(loading);
        loading = null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
