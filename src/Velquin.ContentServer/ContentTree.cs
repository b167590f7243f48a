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

    /// <summary>The full, link-free path of the root folder.</summary>
    public string Root { get; }

    public string FullPath(ContentPath path) => Path.Combine(FolderPath(path), path.FileName);

    private string FolderPath(ContentPath path) =>
        Path.Combine(Root, path.Folder.TrimEnd('/').Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The file of <paramref name="path"/> when it is a regular file reached without links.</summary>
    public FileLookup Find(ContentPath path, out FileInfo file)
    {
        file = new FileInfo(FullPath(path));
        if (!FoldersAreLinkFree(path, create: false)) return FileLookup.Refused;
        if (file.LinkTarget != null) return FileLookup.Refused;
        if (Directory.Exists(file.FullName)) return FileLookup.Refused;
        return file.Exists ? FileLookup.Found : FileLookup.Missing;
    }

    /// <summary>Makes the folders of <paramref name="path"/> as needed; false if one of them is a link or a file.</summary>
    public bool PrepareFolders(ContentPath path) => FoldersAreLinkFree(path, create: true);

    private bool FoldersAreLinkFree(ContentPath path, bool create)
    {
        string current = Root;
        foreach (string part in path.Folder.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new DirectoryInfo(current);
            if (info.LinkTarget != null || File.Exists(current)) return false;
            if (!info.Exists)
            {
                if (!create) return true; // nothing below a missing folder: the file is simply missing
                info.Create();
            }
        }
        return true;
    }
}
