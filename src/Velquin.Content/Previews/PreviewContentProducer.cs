using System.Diagnostics.CodeAnalysis;
using Velquin.ContentServer;
using Velquin.Content.Packaging;
using Velquin.Game.Song;

namespace Velquin.Content.Previews;

/// <summary>
/// Makes the MP3 preview of every catalogue row, built-in rows included (the song list offers a
/// preview on every row), for the content server and for <c>velquin-content build</c>.
/// </summary>
public sealed class PreviewContentProducer : IContentProducer
{
    private readonly Dictionary<string, SongDataModel> rows = new(StringComparer.Ordinal);
    private readonly List<string> paths = [];

    public PreviewContentProducer()
    {
        foreach (SongDataModel row in SongContent.Catalogue())
        {
            if (string.IsNullOrEmpty(row.trailerUrl)) continue;
            string path = SongPreview.RelativePath(row);
            if (rows.TryAdd(path, row)) paths.Add(path);
        }
    }

    /// <summary>The paths under the content root of every preview this producer makes, in catalogue order.</summary>
    public IReadOnlyList<string> RelativePaths => paths;

    public bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce)
    {
        if (!rows.TryGetValue(relativePath, out SongDataModel? row))
        {
            produce = null;
            return false;
        }
        produce = () => SongPreview.Build(row);
        return true;
    }
}
