using Velquin.Engine;

namespace Velquin.ContentServer;

/// <summary>
/// A request path that names one file the server may serve: a plain file name directly inside
/// the bundle folder (ending "_encrypted") or the preview folder (ending "_trailer.mp3").
/// Everything else — other folders, sub-folders, dot names, escapes, separators of any kind —
/// is not a content path, so it can never name a file outside the tree.
/// </summary>
internal readonly record struct ContentPath(string Folder, string FileName, string ContentType)
{
    public const string BundleSuffix = ContentTreePaths.BundleSuffix;
    public const string TrailerSuffix = ContentTreePaths.TrailerSuffix;
    public const string BundleType = "application/octet-stream";
    public const string TrailerType = "audio/mpeg";

    /// <summary>The longest file name accepted; catalogue names are far shorter.</summary>
    public const int MaxFileName = 200;

    /// <summary>"asset_bundle/Velquin/Lily_encrypted": the path under the root, with '/'.</summary>
    public string RelativePath => Folder + FileName;

    /// <param name="requestPath">The decoded request path, starting with '/'.</param>
    public static bool TryParse(string? requestPath, out ContentPath path)
    {
        path = default;
        if (requestPath == null || requestPath.Length < 2 || requestPath[0] != '/') return false;
        string rest = requestPath[1..];
        string folder;
        string suffix;
        string type;
        if (rest.StartsWith(ContentTreePaths.BundleFolder, StringComparison.Ordinal))
        {
            (folder, suffix, type) = (ContentTreePaths.BundleFolder, BundleSuffix, BundleType);
        }
        else if (rest.StartsWith(ContentTreePaths.TrailerFolder, StringComparison.Ordinal))
        {
            (folder, suffix, type) = (ContentTreePaths.TrailerFolder, TrailerSuffix, TrailerType);
        }
        else
        {
            return false;
        }
        string name = rest[folder.Length..];
        if (!IsPlainName(name) || name.Length <= suffix.Length || !name.EndsWith(suffix, StringComparison.Ordinal)) return false;
        path = new ContentPath(folder, name, type);
        return true;
    }

    // Letters, digits, '_', '-' and single inner dots: no separators, no "..", no leading dot
    // (temporary files of the server start with one), nothing the file system reads specially.
    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.Length > MaxFileName || name[0] == '.' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }
}
