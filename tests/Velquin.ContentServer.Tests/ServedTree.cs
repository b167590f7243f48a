using System.Net.Sockets;
using System.Text;

namespace Velquin.ContentServer.Tests;

/// <summary>A temporary folder with a "root" inside, served on a free loopback port, and a client for it.</summary>
internal sealed class ServedTree : IDisposable
{
    public const string Bundle = "asset_bundle/Velquin/Lily_encrypted";
    public const string Trailer = "asset_bundle/VelquinTrailer/Lily_trailer.mp3";

    public TempFolder Folder { get; } = new();
    public ContentServer Server { get; } = new();
    public HttpClient Client { get; } = new();
    public string BaseUrl { get; private set; } = "";

    public string Root => Folder.File("root");

    /// <summary>1000 bytes counting 0, 1, 2, … so that any range shows where it came from.</summary>
    public static byte[] Counting(int length = 1000) => Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

    public string WriteContent(string relative, byte[] bytes) => Folder.Write("root/" + relative, bytes);

    public ServedTree Start(IContentProducer? producer = null)
    {
        BaseUrl = Server.Start(Root, producer: producer);
        Client.BaseAddress = new Uri(BaseUrl);
        return this;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string relative, Action<HttpRequestMessage>? adjust = null)
    {
        var request = new HttpRequestMessage(method, relative);
        adjust?.Invoke(request);
        return Client.SendAsync(request);
    }

    /// <summary>
    /// Sends the request target exactly as written (HttpClient would tidy "..", "%2e" and "\"
    /// away before sending) and returns the status code.
    /// </summary>
    public async Task<(int Status, string Text)> RawGetAsync(string target)
    {
        var uri = new Uri(BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        using NetworkStream stream = tcp.GetStream();
        byte[] request = Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.Latin1);
        string text = await reader.ReadToEndAsync();
        string[] statusLine = text.Split("\r\n", 2)[0].Split(' ');
        return (int.Parse(statusLine[1]), text);
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        Folder.Dispose();
    }
}
