using System.Collections.Concurrent;
using Velquin.Engine;
using System.Globalization;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Velquin.ContentServer;

/// <summary>
/// The served files' bytes kept in memory with their answer headers worked out once. An entry is
/// good while the file on disk keeps the length and modification time it was read with; the
/// caller checks that on every request from the status it read anyway, so a changed file is read
/// again on its next request. Files above <see cref="MaxFileBytes"/>, and any file once
/// <see cref="MaxTotalBytes"/> are kept, are served from disk instead.
/// </summary>
internal sealed class FileCache
{
    public const long MaxFileBytes = 32L * 1024 * 1024;
    public const long MaxTotalBytes = 512L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, CachedFile> files = new(StringComparer.Ordinal);
    private long totalBytes;

    /// <summary>The kept copy of <paramref name="file"/> (whose status was just read), reading it when needed; null when it is not kept.</summary>
    /// <exception cref="IOException">The file could not be read.</exception>
    public CachedFile? Get(ContentPath path, FoundFile file)
    {
        long length = file.Length;
        long ticks = file.ModifiedTicks;
        string key = path.RelativePath;
        if (files.TryGetValue(key, out CachedFile? kept) && kept.Length == length && kept.ModifiedTicks == ticks) return kept;
        if (length > MaxFileBytes) return null;

        // Only a plain file is read, never past the bound: a link to a device is refused.
        byte[] bytes = RegularFile.ReadAllBytes(file.FullName, MaxFileBytes);
        // Changed while being read: serve it from disk this time, read it again next time.
        if (bytes.Length != length) return null;
        var made = new CachedFile(bytes, ticks, path.ContentType);
        lock (files)
        {
            long previous = files.TryGetValue(key, out CachedFile? old) ? old.Length : 0;
            if (totalBytes - previous + length > MaxTotalBytes) return previous == 0 ? null : Evict(key, previous);
            files[key] = made;
            totalBytes += length - previous;
        }
        return made;
    }

    private CachedFile? Evict(string key, long length)
    {
        files.TryRemove(key, out _);
        totalBytes -= length;
        return null;
    }
}

/// <summary>One kept file: its bytes and the header values of its answers.</summary>
internal sealed class CachedFile
{
    public CachedFile(byte[] bytes, long modifiedTicks, string contentType)
    {
        Bytes = bytes;
        ModifiedTicks = modifiedTicks;
        var modifiedUtc = new DateTimeOffset(modifiedTicks, TimeSpan.Zero);
        EntityTag = new EntityTagHeaderValue(string.Create(CultureInfo.InvariantCulture, $"\"{bytes.Length:x}-{modifiedTicks:x}\""));
        // Answers give the time to the second, as the framework's file results do.
        Modified = new DateTimeOffset(modifiedUtc.Year, modifiedUtc.Month, modifiedUtc.Day, modifiedUtc.Hour, modifiedUtc.Minute, modifiedUtc.Second, TimeSpan.Zero);
        ContentType = contentType;
        ETagValue = EntityTag.ToString();
        LastModifiedValue = HeaderUtilities.FormatDate(Modified);
    }

    public byte[] Bytes { get; }
    public long Length => Bytes.Length;
    public long ModifiedTicks { get; }
    public EntityTagHeaderValue EntityTag { get; }
    public DateTimeOffset Modified { get; }
    public StringValues ContentType { get; }
    public StringValues ETagValue { get; }
    public StringValues LastModifiedValue { get; }
}
