using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Velquin.ContentServer;

/// <summary>
/// Answers one request: GET and HEAD of content paths only. Conditional requests, byte ranges
/// and If-Range are answered by the framework's file result from the ETag and date given here.
/// </summary>
internal sealed class ContentRequestHandler(ContentTree tree, IContentProducer? producer, ServerLog log)
{
    private readonly ContentGenerator generator = new(tree, log);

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

        FileLookup lookup = tree.Find(path, out FileInfo file);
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
            DateTimeOffset modified = file.LastWriteTimeUtc;
            var etag = new EntityTagHeaderValue(string.Create(CultureInfo.InvariantCulture,
                $"\"{file.Length:x}-{modified.UtcTicks:x}\""));
            await Results.File(file.FullName, path.ContentType, fileDownloadName: null, modified, etag, enableRangeProcessing: true)
                .ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Content server: could not read {path.RelativePath}: {e.Message}");
            if (!response.HasStarted) response.StatusCode = StatusCodes.Status500InternalServerError;
        }
    }
}
