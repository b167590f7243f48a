using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Velquin.Engine;

namespace Velquin.ContentServer;

/// <summary>
/// Serves a content tree over HTTP (Kestrel) by the catalogue's paths:
/// "asset_bundle/Velquin/NAME_encrypted" and "asset_bundle/VelquinTrailer/NAME_trailer.mp3", with
/// GET and HEAD, byte ranges, ETag and Last-Modified. A missing file that the producer knows is
/// made on its first request and kept. It listens on loopback unless told otherwise; lines go to
/// the log that is in use where <see cref="Start"/> is called, one per made file and per error.
/// </summary>
public sealed class ContentServer : IDisposable, IAsyncDisposable
{
    private WebApplication? app;

    /// <summary>"http://127.0.0.1:PORT/" once started; null before and after.</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>The full path of the served folder once started.</summary>
    public string? Root { get; private set; }

    /// <summary>Starts listening and returns the base address, ending in '/'.</summary>
    /// <param name="root">The folder holding "asset_bundle/..."; made when missing.</param>
    /// <param name="address">Where to listen; loopback (127.0.0.1) when null.</param>
    /// <param name="port">The port; 0 takes a free one.</param>
    /// <param name="producer">Makes missing files on request; null serves only what is on disk.</param>
    /// <param name="scores">Answers "/scores/v1/..." (runs and tables); null answers them 404 as any other path.</param>
    /// <exception cref="IOException">The root cannot be used, or the address is taken.</exception>
    public string Start(string root, IPAddress? address = null, int port = 0, IContentProducer? producer = null, Scores.IScoreService? scores = null)
    {
        if (app != null) throw new InvalidOperationException("the content server is already running");
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        address ??= IPAddress.Loopback;
        var tree = new ContentTree(root);
        var log = new ServerLog(Log.Current);
        var handler = new ContentRequestHandler(tree, producer, log);

        // The empty builder reads no configuration files, environment or command line and logs
        // nothing of its own: the server's behaviour is what this method says.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = tree.Root });
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(address, port);
        });
        // The handler never blocks for long (a kept file is answered from memory; making a file
        // runs elsewhere), so it runs on the thread that read the request instead of being queued
        // to another one.
        builder.WebHost.UseSockets(options => options.UnsafePreferInlineScheduling = true);
        builder.Services.AddSingleton<IMemoryPoolFactory<byte>, LargeBlockMemoryPoolFactory>();
        var started = builder.Build();
        if (scores == null)
        {
            started.Run(handler.HandleAsync);
        }
        else
        {
            var routes = new Scores.ScoreRoutes(scores);
            started.Run(context => Scores.ScoreRoutes.Matches(context.Request) ? routes.HandleAsync(context) : handler.HandleAsync(context));
        }
        try
        {
            started.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            started.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new IOException($"the content server cannot listen on {new IPEndPoint(address, port)}: {e.Message}", e);
        }
        app = started;
        Root = tree.Root;
        BaseUrl = BaseUrlOf(started, address);
        return BaseUrl;
    }

    private static string BaseUrlOf(WebApplication app, IPAddress address)
    {
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(bound).Port;
        return new UriBuilder(Uri.UriSchemeHttp, address.ToString(), port, "/").Uri.ToString();
    }

    /// <summary>
    /// Lets the socket completions of this whole process run on the threads that wait for socket
    /// events, one for each core, instead of being handed to the thread pool: with the server's
    /// own inline scheduling, a request is read, answered and written on one thread, as an event
    /// loop server does it (a quarter less processor time per small request). It has to be called
    /// before the process opens its first socket, and it holds for every socket of the process, so
    /// only a process that does nothing but serve calls it: code that blocks in a socket's
    /// continuation would stall every other socket of its thread.
    /// </summary>
    public static void PreferInlineSocketCompletions() =>
        Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");

    /// <summary>The runtime's switch, read once when the process opens its first socket.</summary>
    public const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Stops listening; requests under way get a moment to finish. Does nothing when stopped.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        WebApplication? running = app;
        app = null;
        BaseUrl = null;
        if (running == null) return;
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await running.StopAsync(grace.Token).ConfigureAwait(false);
        await running.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
