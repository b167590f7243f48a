using System.Collections;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Content;

/// <summary>
/// Brings a song's bundle or its MP3 preview into the data folder, unless a file of that name is
/// there already, and reports the stages through four optional callbacks. The request runs in the
/// background and is polled by a routine once per frame; a download that makes no progress for
/// 4 seconds of game time is reported as failed while it goes on.
/// </summary>
/// <remarks>
/// Cache layout: F/eventID for a bundle, F/eventID + "Trailer.mp3" for a preview, F being
/// <see cref="persistentDataPath"/>. The received bytes go to a temporary file in F that is renamed
/// when whole, so only a complete download ever carries a cached name.
/// </remarks>
public sealed class DownloadHelper : Component
{
    public const string TrailerSuffix = "Trailer.mp3";

    /// <summary>Game seconds without progress before a download is reported as failed.</summary>
    public const float StallSeconds = 4f;

    /// <summary>The data folder F; set by the scene.</summary>
    public string persistentDataPath = "";

    /// <summary>The stall timer shared by the downloads of this component; none while no download stalls.</summary>
    public Routine? onFailedTimer;

    // The download whose stall started onFailedTimer: only its own completion stops the timer.
    private object? onFailedTimerOwner;

    /// <summary>One request under way: abandoning it ends the request and silences its callbacks.</summary>
    private sealed class Download(string suffix, WebRequest request)
    {
        public readonly string suffix = suffix;
        public readonly WebRequest request = request;
        public bool abandoned;
    }

    private readonly List<Download> downloads = [];

    /// <summary>Song bundles being downloaded now (previews not counted).</summary>
    public int songDownloadsUnderWay => downloads.Count(d => d.suffix.Length == 0 && !d.abandoned);

    /// <summary>
    /// Abandons every song bundle download under way (previews go on): each request is ended at
    /// once, nothing is written, and none of its callbacks is called again, a pending failure
    /// report included.
    /// </summary>
    public void abandonSongDownloads()
    {
        foreach (var d in downloads)
        {
            if (d.suffix.Length != 0 || d.abandoned) continue;
            d.abandoned = true;
            d.request.Dispose();
            StopOwnStallTimer(d);
        }
        downloads.RemoveAll(d => d.abandoned);
    }

    /// <summary>The largest response taken; null for the engine's <see cref="WebRequest.MaxResponseBytes"/>.</summary>
    internal long? maxResponseBytes;

    /// <summary>Writes the received bytes into the open temporary file; tests replace it to make a write fail.</summary>
    internal Action<Stream, byte[]> writeBytes = static (stream, bytes) => stream.Write(bytes);

    /// <summary>Makes the song's bundle available; a cached or built-in song succeeds before the call returns.</summary>
    public void doDownload(SongDataModel song, Action? onStart, Action<float>? onProgress, Action<bool>? onFailed, Action<SongDataModel>? onSuccess)
    {
        ArgumentNullException.ThrowIfNull(song);
        onStart?.Invoke();
        if (SongLibrary.IsLibrarySong(song))
        {
            // The player's own songs lie in the library of the data folder; nothing to fetch.
            if (File.Exists(song.localPath)) onSuccess?.Invoke(song);
            else onFailed?.Invoke(true);
            return;
        }
        string localPath = CachePath(song.eventID);
        if (needDownload(song, localPath))
        {
            if (HasNoFolder(song.songUrl, onFailed)) return;
            StartCoroutine(downloadFile(song, song.songUrl, onProgress, onFailed, onSuccess, ""));
            return;
        }
        song.localPath = localPath;
        onSuccess?.Invoke(song);
    }

    /// <summary>Makes the song's preview available; a cached one succeeds before the call returns.</summary>
    public void downloadTrailer(SongDataModel song, Action? onStart, Action<float>? onProgress, Action<bool>? onFailed, Action<SongDataModel>? onSuccess)
    {
        ArgumentNullException.ThrowIfNull(song);
        string fileName = CachePath(song.eventID + TrailerSuffix);
        onStart?.Invoke();
        if (string.IsNullOrEmpty(persistentDataPath) || !File.Exists(fileName))
        {
            if (HasNoFolder(song.trailerUrl, onFailed)) return;
            StartCoroutine(downloadFile(song, song.trailerUrl, onProgress, onFailed, onSuccess, TrailerSuffix));
            return;
        }
        song.localTrailerPath = fileName;
        onSuccess?.Invoke(song);
    }

    /// <summary>False for a built-in song; otherwise true when no file exists at <paramref name="localPath"/>.</summary>
    public bool needDownload(SongDataModel si, string localPath)
    {
        ArgumentNullException.ThrowIfNull(si);
        if (si.isLocal) return false;
        return string.IsNullOrEmpty(persistentDataPath) || !File.Exists(localPath);
    }

    /// <summary>
    /// Forgets a cached bundle that cannot be opened: the file is deleted and the record's path
    /// cleared, so the next <see cref="doDownload"/> fetches it again.
    /// </summary>
    public void forgetCached(SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        song.localPath = null;
        if (string.IsNullOrEmpty(persistentDataPath)) return;
        string path = CachePath(song.eventID);
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The cached bundle {path} cannot be deleted: {e.Message}");
        }
    }

    /// <summary>
    /// The download routine: polls the request once per frame, reports progress and stalls, and
    /// when the request is done writes the bytes under F/eventID + <paramref name="pathSuffix"/>.
    /// </summary>
    public IEnumerator downloadFile(SongDataModel song, string songUrl, Action<float>? onProgress, Action<bool>? onFailed, Action<SongDataModel>? onSuccess, string pathSuffix)
    {
        using var request = WebRequest.Get(songUrl, maxResponseBytes);
        var self = new Download(pathSuffix, request);
        downloads.Add(self);
        try
        {
            foreach (var step in Follow(self, song, songUrl, onProgress, onFailed, onSuccess, pathSuffix)) yield return step;
        }
        finally
        {
            downloads.Remove(self);
        }
    }

    private IEnumerable<object?> Follow(Download self, SongDataModel song, string songUrl, Action<float>? onProgress, Action<bool>? onFailed, Action<SongDataModel>? onSuccess, string pathSuffix)
    {
        var request = self.request;
        float lastProgress = 0f;
        while (true)
        {
            // Abandoned: the request is ended and nothing more is said.
            if (self.abandoned) yield break;
            if (request.isDone)
            {
                // Completion, with or without an error, ends this download's stall: its timer must
                // not report a failure after the outcome is known.
                StopOwnStallTimer(self);
                // No bundle or preview is empty: an empty answer is a failure, and nothing is written.
                string? error = request.error ?? (request.bytes is { Length: 0 } ? $"{songUrl}: the answer is empty" : null);
                if (!string.IsNullOrEmpty(error))
                {
                    Log.Warn($"Download failed: {error}");
                    StartCoroutine(onFailedDelay(onFailed, self));
                    yield break;
                }
                string savePath = CachePath(song.eventID + pathSuffix);
                if (!TryWrite(savePath, request.bytes!))
                {
                    onFailed?.Invoke(true);
                    yield break;
                }
                if (pathSuffix.Length == 0) song.localPath = savePath;
                else song.localTrailerPath = savePath;
                onProgress?.Invoke(1f);
                onSuccess?.Invoke(song);
                yield return new WaitForSeconds(1f);
                Log.Info("MenuWrapper " + savePath);
                yield break;
            }

            float progress = request.progress;
            onProgress?.Invoke(progress);
            if (progress == lastProgress)
            {
                if (onFailedTimer == null)
                {
                    onFailedTimer = StartCoroutine(onFailedDelay(onFailed, self));
                    onFailedTimerOwner = self;
                }
            }
            else if (onFailedTimer != null)
            {
                StopCoroutine(onFailedTimer);
                onFailedTimer = null;
                onFailedTimerOwner = null;
                onFailed?.Invoke(false);
            }
            lastProgress = progress;
            yield return null;
        }
    }

    /// <summary>Timer routine: waits 4 seconds of game time, then reports <c>onFailed(true)</c>.</summary>
    public IEnumerator onFailedDelay(Action<bool>? onFailed) => onFailedDelay(onFailed, null);

    private IEnumerator onFailedDelay(Action<bool>? onFailed, Download? of)
    {
        yield return new WaitForSeconds(StallSeconds);
        if (of is { abandoned: true }) yield break;
        onFailed?.Invoke(true);
    }

    private void StopOwnStallTimer(object download)
    {
        if (onFailedTimer == null || !ReferenceEquals(onFailedTimerOwner, download)) return;
        StopCoroutine(onFailedTimer);
        onFailedTimer = null;
        onFailedTimerOwner = null;
    }

    private string CachePath(string fileName) => persistentDataPath + "/" + fileName;

    /// <summary>
    /// Without a data folder nothing is cached and nothing can be fetched: the paths would name
    /// files at the root of the file system. The failure is logged and reported at once.
    /// </summary>
    private bool HasNoFolder(string url, Action<bool>? onFailed)
    {
        if (!string.IsNullOrEmpty(persistentDataPath)) return false;
        Log.Error($"No data folder is set, so {url} cannot be downloaded");
        onFailed?.Invoke(true);
        return true;
    }

    /// <summary>
    /// Writes under a temporary name and renames when whole; leftovers of earlier interrupted
    /// writes of the same file are removed first. False, with the reason logged, when it fails.
    /// </summary>
    private bool TryWrite(string savePath, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(persistentDataPath);
            RemoveLeftovers(savePath);
            AtomicFile.Write(savePath, stream => writeBytes(stream, bytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The download cannot be saved to {savePath}: {e.Message}");
            return false;
        }
    }

    private static void RemoveLeftovers(string savePath)
    {
        foreach (string temp in AtomicFile.Leftovers(savePath).ToList())
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
