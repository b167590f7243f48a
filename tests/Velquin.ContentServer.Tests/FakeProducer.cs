using System.Diagnostics.CodeAnalysis;

namespace Velquin.ContentServer.Tests;

/// <summary>Knows every bundle and preview path; counts how often each was made.</summary>
internal sealed class FakeProducer(Func<string, byte[]> make) : IContentProducer
{
    private int calls;

    public int Calls => Volatile.Read(ref calls);

    /// <summary>Paths it answers for; null: every path it is asked about.</summary>
    public HashSet<string>? Known { get; init; }

    public bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce)
    {
        if (Known != null && !Known.Contains(relativePath))
        {
            produce = null;
            return false;
        }
        produce = () =>
        {
            Interlocked.Increment(ref calls);
            return make(relativePath);
        };
        return true;
    }
}
