using Velquin.App.CommandLine;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.App.Commands;

/// <summary>
/// What a run of the game sets up before anything else: its folders, the log (standard error
/// and the log file in the data folder) and the preference store, made current for the run.
/// </summary>
public sealed class AppSession : IDisposable
{
    public const string AppName = "Velquin";

    private readonly LogWriter log;
    private readonly IDisposable logScope;
    private readonly IDisposable prefsScope;

    /// <summary>
    /// Set by the real program's entry point: the session's log and store then also serve code
    /// that runs outside the flow that opened it (callbacks of native threads). In-process runs
    /// (tests) leave it off, so parallel runs never share them.
    /// </summary>
    internal static bool ProcessWide { get; set; }

    public AppFolders Folders { get; }
    public PreferenceStore Store { get; }

    private AppSession(AppFolders folders, TextWriter stderr, bool verbose)
    {
        Folders = folders;
        // The terminal shows warnings and errors; the log file keeps every line (--verbose: the terminal too).
        log = new LogWriter(stderr, folders.LogPath) { consoleLevel = verbose ? LogLevel.Info : LogLevel.Warn };
        logScope = Log.Use(log);
        Store = new PreferenceStore(folders.PreferencesPath);
        // Imports and downloads cut off by a kill leave their temporary files; a start clears them.
        int left = AtomicFile.RemoveLeftovers(SongLibrary.Folder(folders.DataDirectory)) + AtomicFile.RemoveLeftovers(folders.DataDirectory);
        if (left > 0) Log.Info($"Removed {left} temporary file(s) of writes cut off before");
        prefsScope = Prefs.Use(Store);
        if (ProcessWide)
        {
            Log.SetDefault(log);
            Prefs.SetDefault(Store);
        }
    }

    /// <summary>Opens the folders the options name (or the user's usual ones).</summary>
    public static AppSession Open(ParsedOptions options, TextWriter stderr) =>
        new(AppFolders.Resolve(AppName, options.Get(CommonOptions.DataDir), options.Get(CommonOptions.ConfigDir)), stderr,
            options.Has(CommonOptions.Verbose));

    public void Dispose()
    {
        // A close writes what a run held back.
        Store.Flush();
        if (ProcessWide)
        {
            Prefs.SetDefault(null);
            Log.SetDefault(null);
        }
        prefsScope.Dispose();
        logScope.Dispose();
        log.Dispose();
    }
}
