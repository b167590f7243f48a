using Velquin.Engine.Storage;

namespace Velquin.Engine.Net;

/// <summary>
/// A GET of an http(s) address, or a read of a "file://" path, done in the background and polled
/// from the main thread: <see cref="isDone"/>, <see cref="error"/>, <see cref="progress"/> and, once
/// done, <see cref="bytes"/>. Every http request goes through one shared client.
/// </summary>
/// <remarks>
/// The whole response is held in memory, so a response larger than its bound is refused: at once
/// when its stated length is too large, or as soon as more bytes arrive than the bound allows.
/// A status other than 2xx is an error, so an error page never passes for the content asked for.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>64 MiB: the largest response a request takes unless told otherwise.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private const string FileScheme = "file://";
    private const int ReadBlock = 64 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Reading the body has no time limit of its own: a slow download may go on, and a caller
        // that gives up abandons the request with Dispose.
        Timeout = TimeSpan.FromSeconds(30),
    };

    private static long maxResponseBytes = DefaultMaxResponseBytes;

    private readonly CancellationTokenSource abandon = new();
    private long received;
    private long expected = -1;
    private byte[]? result;
    private string? failure;
    private volatile bool finished;

    private WebRequest(string url, long maxBytes)
    {
        this.url = url;
        this.maxBytes = maxBytes;
    }

    /// <summary>The bound of requests started without one of their own; at least 1 byte.</summary>
    public static long MaxResponseBytes
    {
        get => Interlocked.Read(ref maxResponseBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1L);
            Interlocked.Exchange(ref maxResponseBytes, value);
        }
    }

    /// <summary>Starts fetching <paramref name="url"/>; the call returns at once.</summary>
    /// <param name="url">"http://", "https://" or "file://" followed by an absolute path.</param>
    /// <param name="maxBytes">The largest response taken; <see cref="MaxResponseBytes"/> when null.</param>
    public static WebRequest Get(string url, long? maxBytes = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        long bound = maxBytes ?? MaxResponseBytes;
        ArgumentOutOfRangeException.ThrowIfLessThan(bound, 1L);
        var request = new WebRequest(url, bound);
        request.task = Task.Run(request.RunAsync);
        return request;
    }

    private Task? task;

    public string url { get; }

    public long maxBytes { get; }

    /// <summary>True once the request has ended, with the bytes or with an error.</summary>
    public bool isDone => finished;

    /// <summary>Why the request failed; null while it runs and when it succeeded.</summary>
    public string? error => finished ? failure : null;

    /// <summary>The response's bytes once done without error; null before and on error.</summary>
    public byte[]? bytes => finished ? result : null;

    /// <summary>Bytes of the body received so far.</summary>
    public long bytesReceived => Interlocked.Read(ref received);

    /// <summary>The stated length of the body; -1 while unknown or not stated.</summary>
    public long contentLength => Interlocked.Read(ref expected);

    /// <summary>From 0 to 1: the share of the stated length received; 0 while the length is unknown, 1 when done.</summary>
    public float progress
    {
        get
        {
            if (finished) return 1f;
            long total = contentLength;
            if (total <= 0) return 0f;
            return (float)Math.Min(1.0, (double)bytesReceived / total);
        }
    }

    /// <summary>Abandons the request without waiting for it: the background work stops soon after.</summary>
    public void Dispose()
    {
        if (abandon.IsCancellationRequested) return;
        try { abandon.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        try
        {
            if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
                result = await ReadFileAsync(FilePath(url)).ConfigureAwait(false);
            else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                result = await FetchAsync(uri).ConfigureAwait(false);
            else
                failure = $"{url}: not an http, https or file address";
        }
        catch (OperationCanceledException) when (abandon.IsCancellationRequested)
        {
            failure = $"{url}: abandoned";
        }
        catch (OperationCanceledException)
        {
            failure = $"{url}: no answer in time";
        }
        catch (Exception e)
        {
            // Whatever went wrong (the client refuses a redirect to another scheme with an
            // exception of its own), the request has failed and says why.
            failure = $"{url}: {e.Message}";
        }
        finally
        {
            if (failure == null && result == null) failure = $"{url}: ended without an answer";
            if (failure != null) result = null;
            finished = true;
            abandon.Dispose();
        }
    }

    private async Task<byte[]> FetchAsync(Uri uri)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, abandon.Token).ConfigureAwait(false);
        // A redirect the client does not follow (to "file://" or any other scheme) is a failure,
        // not an empty success.
        Uri? landed = response.RequestMessage?.RequestUri;
        if (landed != null && landed.Scheme != Uri.UriSchemeHttp && landed.Scheme != Uri.UriSchemeHttps)
            throw new HttpRequestException($"redirected to {landed.Scheme}: addresses, which are not fetched");
        if ((int)response.StatusCode is >= 300 and < 400)
        {
            string to = response.Headers.Location?.ToString() ?? "nowhere";
            throw new HttpRequestException($"HTTP {(int)response.StatusCode}: a redirect to {to} that is not followed");
        }
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        long? length = response.Content.Headers.ContentLength;
        CheckStatedLength(length);
        using var body = await response.Content.ReadAsStreamAsync(abandon.Token).ConfigureAwait(false);
        return await ReadAllAsync(body, length).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadFileAsync(string path)
    {
        // Only a regular file: a FIFO or a device at that path is refused before it is read.
        using var file = RegularFile.OpenRead(path, long.MaxValue);
        long length = file.Length;
        CheckStatedLength(length);
        return await ReadAllAsync(file, length).ConfigureAwait(false);
    }

    private void CheckStatedLength(long? length)
    {
        if (length is not long n) return;
        if (n > maxBytes || n > Array.MaxLength) throw TooLarge($"it is {n} bytes long");
        Interlocked.Exchange(ref expected, n);
    }

    private async Task<byte[]> ReadAllAsync(Stream body, long? length)
    {
        // A stated length sizes the buffer at once; otherwise it grows as bytes come.
        var buffer = new byte[length is long n ? (int)n : Math.Min(ReadBlock, (int)Math.Min(maxBytes, Array.MaxLength))];
        long count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                // The buffer is full: either the body is complete or it must grow.
                var probe = new byte[1];
                int extra = await body.ReadAsync(probe, abandon.Token).ConfigureAwait(false);
                if (extra == 0) break;
                if (length != null) throw new IOException("the response is longer than its stated length");
                if (count + 1 > maxBytes) throw TooLarge($"more than {maxBytes} bytes arrived");
                long grown = Math.Min(Math.Min(maxBytes, Array.MaxLength), Math.Max(buffer.Length * 2L, count + 1));
                Array.Resize(ref buffer, (int)grown);
                buffer[count++] = probe[0];
                Interlocked.Exchange(ref received, count);
                continue;
            }
            int want = (int)Math.Min(ReadBlock, buffer.Length - count);
            int read = await body.ReadAsync(buffer.AsMemory((int)count, want), abandon.Token).ConfigureAwait(false);
            if (read == 0) break;
            count += read;
            Interlocked.Exchange(ref received, count);
        }
        if (length is long stated && count != stated)
            throw new IOException($"the response ended after {count} of {stated} bytes");
        if (count != buffer.Length) Array.Resize(ref buffer, (int)count);
        return buffer;
    }

    private InvalidDataException TooLarge(string why) =>
        new($"the response is refused: {why}, and at most {maxBytes} bytes are taken");

    /// <summary>The local path of a "file://" address: "file:///home/a" and "file://C:/a" both name their path as written.</summary>
    private static string FilePath(string address)
    {
        string path = address[FileScheme.Length..];
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && path[2] == ':') path = path[1..];
        if (!Path.IsPathFullyQualified(path)) throw new IOException("a file address needs an absolute path");
        return path;
    }

    /// <summary>The background work, for tests that wait for it to stop.</summary>
    internal Task? Work => task;
}
