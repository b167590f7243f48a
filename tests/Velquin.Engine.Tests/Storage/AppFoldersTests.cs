/*
 * Checks where AppFolders.Resolve puts the config folder, the data folder, the preferences file
 * and the log on Linux, macOS and Windows. Platform, environment lookup and home folder are passed
 * in as arguments, so the rules of all three can be tested on one machine without touching its
 * real environment.
 */
namespace Velquin.Engine.Tests.Storage;

public sealed class AppFoldersTests
{
    /// <summary>
    /// A name that is not listed gives the default tuple, whose Value is null, just as an unset
    /// variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Theory]
    // no variables: the home-relative defaults
    [InlineData(null, null, "/home/u/.config/velquin", "/home/u/.local/share/velquin")]
    [InlineData("/xdg/conf", "/xdg/data", "/xdg/conf/velquin", "/xdg/data/velquin")]
    // relative values are ignored by the base-directory rules
    [InlineData("rel/conf", "rel/data", "/home/u/.config/velquin", "/home/u/.local/share/velquin")]
    public void Linux_follows_the_base_directory_variables(string? xdgConfig, string? xdgData, string config, string data)
    {
        var vars = new List<(string, string)>();
        // A null leaves the variable out altogether, which is the unset case.
        if (xdgConfig != null) vars.Add(("XDG_CONFIG_HOME", xdgConfig));
        if (xdgData != null) vars.Add(("XDG_DATA_HOME", xdgData));
        var f = AppFolders.Resolve("Velquin", null, null, HostPlatform.Linux, Env(vars.ToArray()), "/home/u");
        // The name is passed as Velquin, but the Linux folders carry it in lower case; macOS and
        // Windows keep it as given.
        Assert.Equal(config, f.ConfigDirectory);
        Assert.Equal(data, f.DataDirectory);
        Assert.Equal(config + "/preferences.json", f.PreferencesPath);
        Assert.Equal(data + "/velquin.log", f.LogPath);
    }

    [Fact]
    public void MacOS_keeps_both_in_application_support_and_the_log_in_the_logs_folder()
    {
        var f = AppFolders.Resolve("Velquin", null, null, HostPlatform.MacOS, Env(), "/Users/u");
        Assert.Equal("/Users/u/Library/Application Support/Velquin", f.ConfigDirectory);
        Assert.Equal(f.ConfigDirectory, f.DataDirectory);
        Assert.Equal("/Users/u/Library/Logs/Velquin/velquin.log", f.LogPath);
        // Moved by the command line, the data folder holds the log as on the other systems.
        Assert.Equal("/d/velquin.log", AppFolders.Resolve("Velquin", "/d", null, HostPlatform.MacOS, Env(), "/Users/u").LogPath);
    }

    [Fact]
    public void Windows_keeps_the_config_roaming_and_the_data_and_log_local()
    {
        var f = AppFolders.Resolve("Velquin", null, null, HostPlatform.Windows,
            Env(("APPDATA", "/w/Roaming"), ("LOCALAPPDATA", "/w/Local")), "/w");
        Assert.Equal("/w/Roaming/Velquin/preferences.json", f.PreferencesPath);
        Assert.Equal("/w/Local/Velquin", f.DataDirectory);
        Assert.Equal("/w/Local/Velquin/velquin.log", f.LogPath);
    }

    [Theory]
    [InlineData("/d", null, "/d", "/d")]
    [InlineData("/d", "/c", "/c", "/d")]
    [InlineData(null, "/c", "/c", "/xdg/data/velquin")]
    public void The_command_line_moves_the_folders(string? dataDir, string? configDir, string config, string data)
    {
        // The XDG variables are set in every case to show that the command line beats them. A
        // folder given there is used as it stands, with no application name added. A data folder
        // alone takes the config along, while a config folder alone leaves the data where the
        // variable puts it.
        var f = AppFolders.Resolve("Velquin", dataDir, configDir, HostPlatform.Linux,
            Env(("XDG_CONFIG_HOME", "/xdg/conf"), ("XDG_DATA_HOME", "/xdg/data")), "/home/u");
        Assert.Equal(config, f.ConfigDirectory);
        Assert.Equal(data, f.DataDirectory);
    }
}
