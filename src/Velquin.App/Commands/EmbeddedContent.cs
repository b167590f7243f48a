using Velquin.ContentServer;
using Velquin.Content.Previews;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Song;

namespace Velquin.App.Commands;

/// <summary>
/// The content address of one run. With an address configured it is that address; without one
/// the run serves its own content: a content server on 127.0.0.1 at a free port over the folder
/// "content-server" in the data folder, making missing bundles and previews on their first request, stopped
/// when this is disposed.
/// </summary>
public sealed class EmbeddedContent : IDisposable
{
    public const string FolderName = "content-server";

    private readonly ContentServer.ContentServer? server;

    private EmbeddedContent(string baseUrl, ContentServer.ContentServer? server)
    {
        BaseUrl = baseUrl;
        this.server = server;
    }

    /// <summary>The base address the catalogue's addresses are made from, ending in '/' when embedded.</summary>
    public string BaseUrl { get; }

    /// <summary>Whether this run started its own server.</summary>
    public bool IsEmbedded => server != null;

    /// <summary>
    /// The run's content: <paramref name="configuredUrl"/> when given, else the embedded server,
    /// which makes songs with the bundle password and salt of the settings file, and their previews.
    /// </summary>
    /// <param name="configuredUrl">The address from the command line or settings; null to start the embedded server.</param>
    /// <param name="dataFolder">The run's data folder; the served tree lies in it.</param>
    /// <exception cref="InvalidDataException">The settings file is damaged.</exception>
    public static EmbeddedContent Open(string? configuredUrl, string dataFolder) =>
        Open(configuredUrl, dataFolder, SongsOfSettings);

    /// <param name="configuredUrl">The address from the command line or settings; null to start the embedded server.</param>
    /// <param name="dataFolder">The run's data folder; the served tree lies in it.</param>
    /// <param name="producer">Makes what is missing, asked only when the server starts; null serves only what the folder holds.</param>
    public static EmbeddedContent Open(string? configuredUrl, string dataFolder, Func<IContentProducer?> producer)
    {
        if (configuredUrl != null) return new EmbeddedContent(configuredUrl, null);
        var started = new ContentServer.ContentServer();
        try
        {
            string url = started.Start(Path.Combine(dataFolder, FolderName), producer: producer());
            return new EmbeddedContent(url, started);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Built-in and already downloaded songs still play; only new downloads will fail.
            started.Dispose();
            Log.Error($"The embedded content server cannot start ({e.Message}); songs that are not downloaded yet cannot be fetched");
            return new EmbeddedContent(SongCatalogue.DefaultContentBaseUrl, null);
        }
    }

    private static IContentProducer SongsOfSettings()
    {
        VelquinSettings settings = VelquinSettings.LoadDefault();
        return new SongContentTree(settings.bundlePassword, settings.BundleSalt);
    }

    public void Dispose() => server?.Dispose();
}
