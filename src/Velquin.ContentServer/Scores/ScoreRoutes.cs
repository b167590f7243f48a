/*
 * Answers HTTP requests under the score prefix by handing them to a score service and writing back
 * its status and JSON. A caller tests a request with Matches first, then passes it to HandleAsync,
 * which picks the route by path, then checks method and input before any service call. Refusals
 * and service answers leave through the same Write, so all carry the same headers. No state is
 * kept between requests.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Velquin.ContentServer.Scores;

/// <summary>The two score addresses, answered by an <see cref="IScoreService"/>.</summary>
internal sealed class ScoreRoutes(IScoreService service)
{
    public const string Prefix = "/scores/v1/";
    private const string RunsPath = Prefix + "runs";
    private const string BoardsPrefix = Prefix + "boards/";

    /// <summary>
    /// Case counts, and so does the final slash: "/scores/v1" alone does not match. A null path
    /// gives false, which HandleAsync relies on when it takes the path as non-null.
    /// </summary>
    public static bool Matches(HttpRequest request) => request.Path.Value is { } p && p.StartsWith(Prefix, StringComparison.Ordinal);

    public async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string path = request.Path.Value!;
        if (path == RunsPath)
        {
            if (!HttpMethods.IsPost(request.Method)) { await Refuse(context, 405, "runs are sent with POST", "POST"); return; }
            // A chunked request has no ContentLength; comparing null gives false, so such a body
            // goes on to ReadBody, which counts the bytes as they arrive.
            if (request.ContentLength > service.MaxBodyBytes) { await Refuse(context, 413, $"the submission is larger than {service.MaxBodyBytes} bytes"); return; }
            byte[]? body = await ReadBody(context, service.MaxBodyBytes).ConfigureAwait(false);
            if (body == null) { await Refuse(context, 413, $"the submission is larger than {service.MaxBodyBytes} bytes"); return; }
            ScoreAnswer answer = await Task.Run(() => service.Submit(body)).ConfigureAwait(false);
            await Write(context.Response, answer).ConfigureAwait(false);
            return;
        }
        if (path.StartsWith(BoardsPrefix, StringComparison.Ordinal))
        {
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method)) { await Refuse(context, 405, "tables are read with GET", "GET, HEAD"); return; }
            string board = path[BoardsPrefix.Length..];
            int count = 10;
            // NumberStyles.None takes digits only, so "+5", " 5" and an empty value get 400. A
            // repeated count is joined as "5,6" and refused too. Without the parameter, count
            // stays 10.
            if (request.Query.TryGetValue("count", out var c) && (!int.TryParse(c.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > 100))
            {
                await Refuse(context, 400, "count must be a number from 1 to 100");
                return;
            }
            ScoreAnswer answer = await Task.Run(() => service.Table(board, count)).ConfigureAwait(false);
            await Write(context.Response, answer).ConfigureAwait(false);
            return;
        }
        await Refuse(context, 404, "no such score address");
    }

    /// <summary>The body when it is at most <paramref name="limit"/> bytes; null (reading no further) when longer.</summary>
    private static async Task<byte[]?> ReadBody(HttpContext context, int limit)
    {
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The framework's limit can't be changed once reading has begun, hence the IsReadOnly
        // test. One byte above ours lets the loop below see the excess itself.
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit + 1L;
        using var buffer = new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int n = await context.Request.Body.ReadAsync(chunk).ConfigureAwait(false);
                if (n == 0) return buffer.ToArray();
                // Tested before the write, so the buffer never exceeds the limit: with a limit of
                // 100 and 90 bytes held, 10 more pass and 11 give null.
                if (buffer.Length + n > limit) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static Task Refuse(HttpContext context, int status, string message, string? allow = null)
    {
        if (allow != null) context.Response.Headers.Allow = allow;
        return Write(context.Response, new ScoreAnswer(status, ScoreAnswer.ErrorJson(message)));
    }

    private static async Task Write(HttpResponse response, ScoreAnswer answer)
    {
        response.StatusCode = answer.Status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        // HEAD gets the length GET would send, but no body.
        response.ContentLength = answer.Json.Length;
        if (!HttpMethods.IsHead(response.HttpContext.Request.Method))
            await response.Body.WriteAsync(answer.Json).ConfigureAwait(false);
    }
}
