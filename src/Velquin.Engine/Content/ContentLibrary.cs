namespace Velquin.Engine.Content;

/// <summary>
/// The set of open content bundles, with the limits they are read under. The engine keeps one
/// shared library (<see cref="Default"/>) behind the static calls of <see cref="ContentBundle"/>;
/// code that wants its own set (a test, a tool) makes its own.
/// </summary>
public sealed class ContentLibrary
{
    private readonly List<ContentBundle> open = new();

    public static ContentLibrary Default { get; } = new();

    public ContentLibrary(ContentLimits? limits = null) => Limits = limits ?? ContentLimits.Default;

    public ContentLimits Limits { get; }

    /// <summary>A snapshot of the bundles now open.</summary>
    public IReadOnlyList<ContentBundle> OpenBundles
    {
        get
        {
            lock (open) return open.ToArray();
        }
    }

    /// <summary>Opens <paramref name="bytes"/> as a bundle; the bundle reads from the array, which must not change while it is open.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid bundle.</exception>
    public ContentBundle Open(byte[] bytes)
    {
        var bundle = new ContentBundle(this, bytes);
        lock (open) open.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Unloads every open bundle; with <paramref name="unloadAllLoadedObjects"/> also everything
    /// loaded from them (clips lose their audio data).
    /// </summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in OpenBundles) b.Unload(unloadAllLoadedObjects);
    }

    internal void Remove(ContentBundle bundle)
    {
        lock (open) open.Remove(bundle);
    }
}
