using Velquin.App.CommandLine;

namespace Velquin.App.Commands;

/// <summary>"velquin songs": the diamond total and the song list, as the menu builds them at start.</summary>
public sealed class SongsCommand : ICommand
{
    public const string Urls = "urls";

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
        using var content = EmbeddedContent.Open(configuredUrl, session.Folders.DataDirectory);
        var (menu, config) = SongListing.StartMenu(content.BaseUrl);
        SongListing.Print(stdout, config, menu.songs, options.Has(Urls));
        return 0;
    }
}
