using System.Diagnostics.CodeAnalysis;
using Velquin.ContentServer;
using Velquin.Content.Packaging;
using Velquin.Game.Song;

namespace Velquin.Content;

/// <summary>
/// Makes the encrypted bundle of every downloadable catalogue row (built-in rows are never
/// fetched, so they have none) with the given password and salt, for the content server and for
/// <c>velquin-content build</c>.
/// </summary>
public sealed class SongContentProducer : IContentProducer
{
    private readonly Dictionary<string, SongDataModel> rows = new(StringComparer.Ordinal);
    private readonly List<string> paths = [];
    private readonly string password;
    private readonly byte[] salt;

    public SongContentProducer(string password, byte[] salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        ArgumentNullException.ThrowIfNull(salt);
        this.password = password;
        this.salt = salt.ToArray();
        foreach (SongDataModel row in SongContent.Catalogue())
            if (!row.isLocal && rows.TryAdd(SongContent.BundleRelativePath(row), row)) paths.Add(SongContent.BundleRelativePath(row));
    }

    /// <summary>The paths under the content root of every bundle this producer makes, in catalogue order.</summary>
    public IReadOnlyList<string> RelativePaths => paths;

    public bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce)
    {
        if (!rows.TryGetValue(relativePath, out SongDataModel? row))
        {
            produce = null;
            return false;
        }
        produce = () => SongContent.BuildEncryptedBundle(row, password, salt);
        return true;
    }
}
