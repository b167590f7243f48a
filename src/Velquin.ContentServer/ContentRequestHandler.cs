using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Velquin.ContentServer;

/// <summary>
/// Answers one request: GET and HEAD of content paths only. Conditional requests, byte ranges
/// and If-Range are answered by the framework's file result from the ETag and date given here;
/// a plain GET or HEAD of a kept file is answered straight from the kept bytes and headers.
/// </summary>
internal sealed class ContentRequestHandler(ContentTree tree, IContentProducer? producer, ServerLog log)
{
    private readonly ContentGenerator generator = new(tree, log);
    private readonly FileCache cache = new();

    public async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }
        if (!ContentPath.TryParse(request.Path.Value, out ContentPath path))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        FileLookup lookup = tree.Find(path, out FoundFile file);
        if (lookup == FileLookup.Missing && producer != null
            && producer.TryGetProducer(path.RelativePath, out Func<byte[]>? produce))
        {
            try
            {
                await generator.EnsureAsync(path, produce).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The generator has logged why; the client may ask again later.
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
            lookup = tree.Find(path, out file);
        }
        if (lookup != FileLookup.Found)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        try
        {
            CachedFile? cached = cache.Get(path, file);
            if (cached == null)
            {
                var modified = new DateTimeOffset(file.ModifiedTicks, TimeSpan.Zero);
                var etag = new EntityTagHeaderValue(string.Create(CultureInfo.InvariantCulture,
                    $"\"{file.Length:x}-{modified.UtcTicks:x}\""));
                await Results.File(file.FullName, path.ContentType, fileDownloadName: null, modified, etag, enableRangeProcessing: true)
                    .ExecuteAsync(context).ConfigureAwait(false);
            }
            else if (IsPlain(request))
            {
                // What the file result answers to a request without ranges or conditions, from the kept headers.
                response.StatusCode = StatusCodes.Status200OK;
                IHeaderDictionary headers = response.Headers;
                headers.ContentType = cached.ContentType;
                response.ContentLength = cached.Length;
                headers.AcceptRanges = AcceptBytes;
                headers.ETag = cached.ETagValue;
                headers.LastModified = cached.LastModifiedValue;
                if (!HttpMethods.IsHead(request.Method))
                {
                    // In slices: the server copies what it is given into its own buffers at once, so
                    // a whole bundle per connection would hold megabytes for every slow reader.
                    var body = cached.Bytes.AsMemory();
                    for (int at = 0; at < body.Length; at += WriteSlice)
                        await response.Body.WriteAsync(body.Slice(at, Math.Min(WriteSlice, body.Length - at))).ConfigureAwait(false);
                }
            }
            else
            {
                await Results.Bytes(cached.Bytes, path.ContentType, fileDownloadName: null, enableRangeProcessing: true, cached.Modified, cached.EntityTag)
                    .ExecuteAsync(context).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Content server: could not read {path.RelativePath}: {e.Message}");
            if (!response.HasStarted) response.StatusCode = StatusCodes.Status500InternalServerError;
        }
    }

    private static readonly StringValues AcceptBytes = "bytes";

    private const int WriteSlice = 256 * 1024;

    // No range and no condition: the answer is the whole file.
    private static bool IsPlain(HttpRequest request)
    {
        IHeaderDictionary headers = request.Headers;
        return headers.Range.Count == 0 && headers.IfMatch.Count == 0 && headers.IfNoneMatch.Count == 0
            && headers.IfModifiedSince.Count == 0 && headers.IfUnmodifiedSince.Count == 0 && headers.IfRange.Count == 0;
    }
}
