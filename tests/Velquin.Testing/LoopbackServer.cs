using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velquin.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests that need what a real server will not do on
/// demand: hold a body back, send it in parts, or cut the connection half-way. Each request is
/// handed to the test's responder with its path and the connection's stream; the connection is
/// closed when the responder returns. Shared by the test projects.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<string, Stream, Task> respond;
    private readonly CancellationTokenSource stop = new();
    private int requests;

    /// <param name="port">0 for any free port; a given one lets a test bring a server back where one was.</param>
    public LoopbackServer(Func<string, Stream, Task> respond, int port = 0)
    {
        this.respond = respond;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>A server that answers every request with <paramref name="body"/>.</summary>
    public static LoopbackServer Serving(byte[] body, int port = 0) => new(async (_, s) =>
    {
        await Head(s, 200, body.Length);
        await s.WriteAsync(body);
    }, port);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public int Requests => Volatile.Read(ref requests);

    /// <summary>An address on loopback where nothing listens: connections are refused at once.</summary>
    public static string DeadUrl(string path)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/{path}";
    }

    /// <summary>Writes a status line and headers; <paramref name="length"/> null sends no Content-Length.</summary>
    public static async Task Head(Stream s, int status, long? length, string? location = null)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not OK")}\r\nConnection: close\r\n");
        if (length != null) head.Append($"Content-Length: {length}\r\n");
        if (location != null) head.Append($"Location: {location}\r\n");
        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await s.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                Interlocked.Increment(ref requests);
                await respond(path, stream);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away or the test cut the connection on purpose.
            }
        }
    }

    private static async Task<string> ReadRequestPath(Stream s)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("the client closed before its request ended");
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n') break;
        }
        string first = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n")[0];
        return first.Split(' ')[1].TrimStart('/');
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
