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

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string[]> folderChains = new(StringComparer.Ordinal);

    /// <summary>The full, link-free path of the root folder.</summary>
    public string Root { get; }

    public string FullPath(ContentPath path) => Path.Combine(FolderPath(path), path.FileName);

    private string FolderPath(ContentPath path) =>
        Path.Combine(Root, path.Folder.TrimEnd('/').Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// The file of <paramref name="path"/> when it is a regular file reached without links. One
    /// status call for each folder below the root and one for the file (the file's status is read
    /// without following a link); <paramref name="file"/> holds that status.
    /// </summary>
    public FileLookup Find(ContentPath path, out FileInfo file)
    {
        file = new FileInfo(FullPath(path));
        if (!FoldersAreLinkFree(path, create: false)) return FileLookup.Refused;
        FileAttributes attributes = file.Attributes;
        if ((int)attributes == -1) return FileLookup.Missing;
        if ((attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0) return FileLookup.Refused;
        return FileLookup.Found;
    }

    /// <summary>Makes the folders of <paramref name="path"/> as needed; false if one of them is a link or a file.</summary>
    public bool PrepareFolders(ContentPath path) => FoldersAreLinkFree(path, create: true);

    // The full path of each folder from the root down to the given one; the served folders are
    // few, so each chain is worked out once.
    private string[] FolderChain(string folder) => folderChains.GetOrAdd(folder, f =>
    {
        var chain = new List<string>();
        string current = Root;
        foreach (string part in f.Split('/', StringSplitOptions.RemoveEmptyEntries))
            chain.Add(current = Path.Combine(current, part));
        return [.. chain];
    });

    private bool FoldersAreLinkFree(ContentPath path, bool create)
    {
        foreach (string current in FolderChain(path.Folder))
        {
            var info = new DirectoryInfo(current);
            FileAttributes attributes = info.Attributes;
            if ((int)attributes == -1)
            {
                if (!create) return true; // nothing below a missing folder: the file is simply missing
                info.Create();
                continue;
            }
            if ((attributes & FileAttributes.ReparsePoint) != 0 || (attributes & FileAttributes.Directory) == 0) return false;
        }
        return true;
    }
}
