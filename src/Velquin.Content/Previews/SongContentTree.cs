using System.Diagnostics.CodeAnalysis;
using Velquin.ContentServer;

namespace Velquin.Content.Previews;

/// <summary>
/// Every file of the catalogue's content tree: the encrypted bundle of each downloadable row and
/// the preview of each row. What <c>velquin-content serve</c>, <c>build</c> and the app's
/// embedded server make.
/// </summary>
public sealed class SongContentTree : IContentProducer
{
    private readonly CompositeContentProducer producer;

    /// <exception cref="ArgumentException">The password is empty.</exception>
    public SongContentTree(string password, byte[] salt)
    {
        var bundles = new SongContentProducer(password, salt);
        var previews = new PreviewContentProducer();
        producer = new CompositeContentProducer(bundles, previews);
        RelativePaths = [.. bundles.RelativePaths, .. previews.RelativePaths];
    }

    /// <summary>The bundles in catalogue order, then the previews in catalogue order.</summary>
    public IReadOnlyList<string> RelativePaths { get; }

    public bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce) =>
        producer.TryGetProducer(relativePath, out produce);
}
