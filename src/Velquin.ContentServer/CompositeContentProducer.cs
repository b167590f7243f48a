using System.Diagnostics.CodeAnalysis;

namespace Velquin.ContentServer;

/// <summary>Asks several producers in turn (e.g. one for bundles, one for previews); the first that knows a path makes it.</summary>
public sealed class CompositeContentProducer(params IContentProducer[] producers) : IContentProducer
{
    private readonly IContentProducer[] producers = producers.ToArray();

    public bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce)
    {
        foreach (IContentProducer producer in producers)
            if (producer.TryGetProducer(relativePath, out produce)) return true;
        produce = null;
        return false;
    }
}
