namespace Velquin.Engine.Storage;

/// <summary>
/// Where a program keeps its files: the config folder holds the preference file, the data folder
/// holds downloaded content, the log folder the log (the data folder itself, but on macOS, whose
/// logs have a folder of their own). They follow the desktop system's conventions unless the
/// command line moves them: a data folder given alone holds everything, a config folder given as
/// well takes the preferences.
/// </summary>
public sealed class AppFolders
{
    public const string PreferencesFileName = "preferences.json";

    public string ConfigDirectory { get; }
    public string DataDirectory { get; }
    public string LogDirectory { get; }

    /// <summary>The program's name in lower case, used for folder names on Linux and for the log file.</summary>
    public string AppName { get; }

    /// <param name="logDirectory">Where the log goes; null puts it in the data folder.</param>
    public AppFolders(string appName, string configDirectory, string dataDirectory, string? logDirectory = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        AppName = appName.ToLowerInvariant();
        ConfigDirectory = Path.GetFullPath(configDirectory);
        DataDirectory = Path.GetFullPath(dataDirectory);
        LogDirectory = logDirectory == null ? DataDirectory : Path.GetFullPath(logDirectory);
    }

    public string PreferencesPath => Path.Combine(ConfigDirectory, PreferencesFileName);

    public string LogPath => Path.Combine(LogDirectory, AppName + ".log");

    public static HostPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : HostPlatform.Linux;

    /// <summary>The folders of this user on this system, moved by the command-line choices when given.</summary>
    /// <param name="appName">The program's name as shown in folder names; lower-cased on Linux.</param>
    public static AppFolders Resolve(string appName, string? dataDir = null, string? configDir = null) =>
        Resolve(appName, dataDir, configDir, CurrentPlatform, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rules with the system, the environment and the home folder given.</summary>
    public static AppFolders Resolve(string appName, string? dataDir, string? configDir,
        HostPlatform platform, Func<string, string?> environment, string home)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        string? data = NullIfEmpty(dataDir);
        string? config = NullIfEmpty(configDir) ?? data;
        // A data folder from the command line holds the log too, on every system.
        string? log = data == null && platform == HostPlatform.MacOS ? Path.Combine(home, "Library", "Logs", appName) : null;
        data ??= DefaultData(appName, platform, environment, home);
        config ??= DefaultConfig(appName, platform, environment, home);
        return new AppFolders(appName, config, data, log);
    }

    private static string DefaultConfig(string app, HostPlatform platform, Func<string, string?> env, string home) => platform switch
    {
        HostPlatform.Windows => Path.Combine(Absolute(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"), app),
        HostPlatform.MacOS => Path.Combine(home, "Library", "Application Support", app),
        _ => Path.Combine(Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), app.ToLowerInvariant()),
    };

    private static string DefaultData(string app, HostPlatform platform, Func<string, string?> env, string home) => platform switch
    {
        HostPlatform.Windows => Path.Combine(Absolute(env("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local"), app),
        HostPlatform.MacOS => Path.Combine(home, "Library", "Application Support", app),
        _ => Path.Combine(Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), app.ToLowerInvariant()),
    };

    // The base-directory rules ignore relative values of these variables.
    private static string? Absolute(string? value) =>
        string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? null : value;

    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
