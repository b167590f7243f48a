using Velquin.App.CommandLine;

namespace Velquin.App.Commands;

/// <summary>
/// "velquin songs": the diamond total and the song list, as the menu builds them at start. It
/// fetches nothing, so it starts no content server: without a configured address, the addresses
/// it shows are paths on the content server each run starts for itself.
/// </summary>
public sealed class SongsCommand : ICommand
{
    public const string Urls = "urls";

    /// <summary>The base of the addresses shown when each run serves its own content, at a port of its own.</summary>
    public const string EmbeddedBase = "/";

    public string Name => "songs";

    public string Summary => "list the songs with their lock state, price, best score and achievement";

    public void DeclareOptions(OptionParser parser)
    {
        CommonOptions.Declare(parser);
        parser.Flag(Urls, "also show each song's bundle and preview address");
    }

    public int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr)
    {
        string? configuredUrl = CommonOptions.ContentBaseUrl(options);
        using var session = AppSession.Open(options, stderr);
        var (menu, config) = SongListing.StartMenu(configuredUrl ?? EmbeddedBase, session.Folders.DataDirectory);
        SongListing.Print(stdout, config, menu.songs, options.Has(Urls));
        return 0;
    }
}
