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
        Stamp = StampOf(password, salt);
    }

    /// <summary>
    /// What every file is made from, as a hash: the build of each assembly the songs, bundles and
    /// previews are made by (their module ids, which change with their code), and the secrets.
    /// The encrypted bundles themselves already let a guess of the password be checked, so the
    /// hash tells nothing more.
    /// </summary>
    public string Stamp { get; }

    private static string StampOf(string password, byte[] salt)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<System.Reflection.Assembly>();
        pending.Push(typeof(SongContentTree).Assembly);
        while (pending.Count > 0)
        {
            var a = pending.Pop();
            if (!seen.Add(a.FullName ?? "")) continue;
            ids.Add($"{a.GetName().Name} {a.ManifestModule.ModuleVersionId}");
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (seen.Contains(r.FullName)) continue;
                try { pending.Push(System.Reflection.Assembly.Load(r)); }
                catch (IOException) { ids.Add(r.FullName); }
            }
        }
        var text = string.Join("\n", ids) + "\n" + password + "\n" + Convert.ToHexString(salt);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The bundles in catalogue order, then the previews in catalogue order.</summary>
    public IReadOnlyList<string> RelativePaths { get; }

    public bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce) =>
        producer.TryGetProducer(relativePath, out produce);
}
