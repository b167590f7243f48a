namespace Velquin.ContentServer;

/// <summary>
/// The served folder on disk. A content path is looked up one component at a time below the
/// root, and a symbolic link anywhere below it refuses the lookup: a link could point out of the
/// tree, and refusing all of them is simpler to trust than following some. The root itself may
/// be a link; it is resolved once when the tree is opened.
/// </summary>
internal sealed class ContentTree
{
    public ContentTree(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var folder = new DirectoryInfo(Path.GetFullPath(root));
        if (File.Exists(folder.FullName)) throw new IOException($"{root}: a file, not a folder");
        folder.Create();
        Root = folder.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? folder.FullName;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Folder[]> folderChains = new(StringComparer.Ordinal);

    /// <summary>The full, link-free path of the root folder.</summary>
    public string Root { get; }

    public string FullPath(ContentPath path) => Path.Combine(FolderChain(path.Folder)[^1].Path, path.FileName);

    /// <summary>
    /// The file of <paramref name="path"/> when it is a regular file reached without links. One
    /// status call for each folder below the root and one for the file (the file's status is read
    /// without following a link); <paramref name="file"/> holds that status.
    /// </summary>
    public FileLookup Find(ContentPath path, out FoundFile file)
    {
        file = default;
        Folder[] chain = FolderChain(path.Folder);
        if (!FoldersAreLinkFree(chain, create: false)) return FileLookup.Refused;
        string folder = chain[^1].Path;
        string fullPath = Path.Combine(folder, path.FileName);
        ReadOnlySpan<byte> folderZ = chain[^1].PathZ;
        int length = folderZ.Length + path.FileName.Length + 1;
        // The name is ASCII (a content path allows nothing else), so it takes a byte a character.
        Span<byte> fullPathZ = length <= 1024 ? stackalloc byte[length] : new byte[length];
        folderZ[..^1].CopyTo(fullPathZ);
        fullPathZ[folderZ.Length - 1] = (byte)Path.DirectorySeparatorChar;
        for (int i = 0; i < path.FileName.Length; i++) fullPathZ[folderZ.Length + i] = (byte)path.FileName[i];
        fullPathZ[^1] = 0;
        PathStatus status = PathStatus.Of(fullPath, fullPathZ);
        if (status.Kind == PathKind.None) return FileLookup.Missing;
        if (status.Kind != PathKind.File) return FileLookup.Refused;
        file = new FoundFile(fullPath, status.Length, status.ModifiedTicks);
        return FileLookup.Found;
    }

    /// <summary>Makes the folders of <paramref name="path"/> as needed; false if one of them is a link or a file.</summary>
    public bool PrepareFolders(ContentPath path) => FoldersAreLinkFree(FolderChain(path.Folder), create: true);

    // Each folder from the root down to the given one; the served folders are few, so each chain
    // is worked out once.
    private Folder[] FolderChain(string folder) => folderChains.GetOrAdd(folder, f =>
    {
        var chain = new List<Folder>();
        string current = Root;
        foreach (string part in f.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            chain.Add(new Folder(current, PathStatus.Terminated(current)));
        }
        return [.. chain];
    });

    private static bool FoldersAreLinkFree(Folder[] chain, bool create)
    {
        foreach (Folder folder in chain)
        {
            PathStatus status = PathStatus.Of(folder.Path, folder.PathZ);
            if (status.Kind == PathKind.None)
            {
                if (!create) return true; // nothing below a missing folder: the file is simply missing
                Directory.CreateDirectory(folder.Path);
                continue;
            }
            if (status.Kind != PathKind.Directory) return false;
        }
        return true;
    }

    private sealed record Folder(string Path, byte[] PathZ);
}

/// <summary>A file found in the tree: its full path and the length and modification time (UTC ticks) of its status.</summary>
internal readonly record struct FoundFile(string FullName, long Length, long ModifiedTicks);
