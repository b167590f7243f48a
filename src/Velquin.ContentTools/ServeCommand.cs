/*
 * Runs the server as one blocking call: the arguments are parsed, the scores database opened, and
 * the store, verifier and score service handed to the content server before it starts. The calling
 * thread then waits on an event that only the signal handler sets, and the using declarations tear
 * everything down on the way out. Bad arguments surface as UsageException and a database that will
 * not open as CommandFailedException, both before anything listens.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Velquin.Content.Previews;
using Velquin.ContentTools.Scores;

namespace Velquin.ContentTools;

/// <summary>
/// Serves a content tree until Ctrl+C (or SIGTERM), making each missing song bundle or preview on
/// its first request and keeping it in the tree. The first line printed is the base address.
/// </summary>
internal sealed class ServeCommand : IContentCommand
{
    private const string Root = "--root";
    private const string Port = "--port";
    private const string Bind = "--bind";
    private const string ScoresDb = "--scores-db";

    /// <summary>The scores database in the served folder when <see cref="ScoresDb"/> names none.</summary>
    public const string DefaultScoresFile = "scores.db";

    public string Name => "serve";
    public string Usage => $"{Program.Name} serve {Root} DIR [{Port} N] [{Bind} ADDR] [{ScoresDb} FILE|Host=...;Database=...] {BundleSecretOptions.Usage}";
    public string Summary => "serve the content tree over HTTP (loopback unless --bind), making missing bundles and previews on request, and take and check runs for the online score tables";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandArguments.Parse(args, [Root, Port, Bind, ScoresDb, .. BundleSecretOptions.Names]);
        parsed.RequirePositionals();
        string root = parsed.Value(Root) ?? throw new UsageException($"{Root} DIR is required");
        int port = ParsePort(parsed.Value(Port));
        IPAddress address = ParseAddress(parsed.Value(Bind));
        (string password, byte[] salt) = BundleSecretOptions.Resolve(parsed);

        using var stop = new ManualResetEventSlim();
        // Registered before the slow start-up work, so a signal that comes early leaves the event
        // set and the wait below returns at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        string scoresDb = parsed.Value(ScoresDb) ?? Path.Combine(root, DefaultScoresFile);
        if (scoresDb.Length == 0) throw new UsageException($"{ScoresDb} must name a file or a connection string");
        if (!ScoreStore.IsConnectionString(scoresDb)) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(scoresDb))!);
        ScoreStore store;
        try { store = ScoreStore.Open(scoresDb); }
        catch (IOException e) { throw new CommandFailedException(e.Message); }
        // Disposal runs in reverse order of declaration: the server goes first, then the verifier,
        // then this store, so neither outlives what it uses.
        using var keptStore = store;
        var tree = new SongContentTree(password, salt);
        using var verifier = new HeadlessReplayVerifier(root);
        var scores = new ScoreService(store, verifier, HeadlessReplayVerifier.BoardOfSong);
        using var server = new ContentServer.ContentServer();
        string url = server.Start(root, address, port, tree, scores);
        // Has to follow Start, because the address is known only from the URL it returns.
        verifier.contentBaseUrl = LoopbackUrl(url, address);
        stdout.WriteLine(url);
        stdout.WriteLine($"serving {server.Root} (Ctrl+C stops)");
        stdout.WriteLine($"scores in {store.Description}");
        // A buffering writer would otherwise hold the address back for as long as the wait lasts.
        stdout.Flush();
        stop.Wait();
        stdout.WriteLine("stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Cancels the signal's default handling, which would end the process before Run could
            // dispose its resources and return 0.
            context.Cancel = true;
            stop.Set();
        }
    }

    /// <summary>The server's own address as the verifier reaches it: loopback when it listens on every address.</summary>
    private static string LoopbackUrl(string url, IPAddress address)
    {
        if (!address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any)) return url;
        var uri = new UriBuilder(url) { Host = address.Equals(IPAddress.IPv6Any) ? "[::1]" : "127.0.0.1" };
        return uri.Uri.ToString();
    }

    private static int ParsePort(string? text)
    {
        if (text == null) return 0;
        // NumberStyles.None admits digits alone, so "-1" and "+80" fail to parse and only the
        // upper bound needs a test: 65535 passes, 65536 does not.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > IPEndPoint.MaxPort)
            throw new UsageException($"{Port} must be a number from 0 to {IPEndPoint.MaxPort}");
        return port;
    }

    private static IPAddress ParseAddress(string? text)
    {
        if (text == null) return IPAddress.Loopback;
        // Parses literals without any name lookup, so "localhost" is refused.
        if (!IPAddress.TryParse(text, out IPAddress? address))
            throw new UsageException($"{Bind} must be an IP address such as 127.0.0.1, ::1 or 0.0.0.0");
        return address;
    }
}
