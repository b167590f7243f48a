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

    /// <summary>
    /// A loopback port held for the test and never listened on: connections to it are refused,
    /// and no other program can take it while the test runs (the system chose it: port 0).
    /// </summary>
    public sealed class ClosedPort : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public ClosedPort() => socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

        public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

        public string BaseUrl => $"http://127.0.0.1:{Port}/";

        public void Dispose() => socket.Dispose();
    }

    public void Dispose()
    {
        server.Dispose();
        dir.Dispose();
    }
}
