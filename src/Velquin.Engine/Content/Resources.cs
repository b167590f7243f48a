namespace Velquin.Engine.Content;

/// <summary>
/// The app's built-in resources, by default the "resources" folder beside the program.
/// </summary>
public static class Resources
{
    private static ResourceFolder folder = new(Path.Combine(AppContext.BaseDirectory, "resources"));

    /// <summary>The folder loads come from; replace it to load from elsewhere (tests, tools).</summary>
    public static ResourceFolder Folder
    {
        get => Volatile.Read(ref folder);
        set => Volatile.Write(ref folder, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <inheritdoc cref="ResourceFolder.Load(string)"/>
    public static object? Load(string path) => Folder.Load(path);

    public static T? Load<T>(string path) where T : class => Folder.Load<T>(path);
}
