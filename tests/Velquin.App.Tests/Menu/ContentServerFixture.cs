using System.Net;
using System.Net.Sockets;
using Velquin.Content.Previews;
using Velquin.Game.Config;

namespace Velquin.App.Tests.Menu;

/// <summary>A real content server on loopback that makes the catalogue's bundles and previews on their first request, as the embedded one does; shared by a class's tests.</summary>
public sealed class ContentServerFixture : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly ContentServer.ContentServer server = new();

    public string BaseUrl { get; }

    public ContentServerFixture()
    {
        BaseUrl = Start(server, dir.Path, 0);
    }

    public static string Start(ContentServer.ContentServer server, string root, int port)
    {
        var settings = new VelquinSettings();
        return server.Start(Path.Combine(root, "served"), port: port,
            producer: new SongContentTree(settings.bundlePassword, settings.BundleSalt));
    }

    /// <summary>A loopback port nobody listens on (for now).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        server.Dispose();
        dir.Dispose();
    }
}
