using Velquin.App.CommandLine;

namespace Velquin.App.Commands;

/// <summary>What runs when no command is named: the game. Until its window exists, the song list.</summary>
public sealed class PlayCommand : ICommand
{
    public string Name => "";

    public string Summary => "start the game";

    public void DeclareOptions(OptionParser parser) => CommonOptions.Declare(parser);

    public int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr)
    {
        string? configuredUrl = CommonOptions.ContentBaseUrl(options);
        using var session = AppSession.Open(options, stderr);
        using var content = EmbeddedContent.Open(configuredUrl, session.Folders.DataDirectory);
        stdout.WriteLine("velquin: the game window comes later; these are the songs:");
        var (menu, config) = SongListing.StartMenu(content.BaseUrl);
        SongListing.Print(stdout, config, menu.songs, withUrls: false);
        return 0;
    }
}
