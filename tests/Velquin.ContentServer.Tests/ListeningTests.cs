/*
 * Checks the server's life as a listener: which address and port it takes, what a failed start
 * leaves, and that stopping frees the port. The tests read the port from the URL that Start
 * returns and look it up in the machine's own list of TCP listeners or try to use it again. No
 * content is requested, so the served folder needs no files.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velquin.ContentServer.Tests;

public sealed class ListeningTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Asks the operating system and filters by port only, so a listener on any other address would
    /// be found too.
    /// </summary>
    private static IPEndPoint[] ListenersOn(int port) =>
        IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Where(e => e.Port == port).ToArray();

    [Fact]
    public void By_default_it_listens_on_127_0_0_1_only_at_a_free_port()
    {
        using var server = new ContentServer();
        string url = server.Start(folder.Path);
        var uri = new Uri(url);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.EndsWith("/", url);
        IPEndPoint[] listeners = ListenersOn(uri.Port);
        Assert.NotEmpty(listeners);
        Assert.All(listeners, e => Assert.Equal(IPAddress.Loopback, e.Address));
    }

    [Fact]
    public void Two_servers_get_two_ports_and_a_taken_port_is_an_io_error()
    {
        using var first = new ContentServer();
        using var second = new ContentServer();
        var a = new Uri(first.Start(folder.Path));
        var b = new Uri(second.Start(folder.Path));
        Assert.NotEqual(a.Port, b.Port);

        using var third = new ContentServer();
        // The first server still holds this port. After the failed start BaseUrl must be null, as
        // if Start had not been called.
        Assert.Throws<IOException>(() => third.Start(folder.Path, IPAddress.Loopback, a.Port));
        Assert.Null(third.BaseUrl);
    }

    [Fact]
    public async Task After_stop_nothing_listens_and_stop_twice_is_harmless()
    {
        // Stop and Dispose are called by hand in place of using, so that the second meets an
        // already stopped server.
        var server = new ContentServer();
        var uri = new Uri(server.Start(folder.Path));
        server.Stop();
        server.Dispose();
        Assert.Null(server.BaseUrl);
        Assert.Empty(ListenersOn(uri.Port));
        using var tcp = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(IPAddress.Loopback, uri.Port));
    }

    [Fact]
    public void A_root_that_is_a_file_cannot_be_served()
    {
        string file = Path.Combine(folder.Path, "plain");
        File.WriteAllBytes(file, [1]);
        using var server = new ContentServer();
        Assert.Throws<IOException>(() => server.Start(file));
    }
}
