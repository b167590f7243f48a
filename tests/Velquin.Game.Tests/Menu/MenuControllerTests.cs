/*
 * Checks what MenuController does while its object is being spawned: it builds the song catalogue,
 * finds the GameConfig on the same object and compares the stored version code with the installed
 * one. Each test that starts a menu opens a TestStore first and writes any preferences before
 * calling Start, because the outcome is already decided when Spawn returns. No frames are run.
 */
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Services;
using Velquin.Game.Song;
using Velquin.Game.Tests.Song;

namespace Velquin.Game.Tests.Menu;

public sealed class MenuControllerTests
{
    /// <summary>
    /// The stored codes in the tests are offsets from this value, so they stay valid when the
    /// build's version changes.
    /// </summary>
    private static readonly int Installed = AndroidUtils.GetVersionCode();

    private static (MenuController menu, GameObject changelog) Start()
    {
        var world = new World();
        var root = new GameObject("Menu");
        root.AddComponent<GameConfig>();
        var menu = root.AddComponent<MenuController>();
        // Must be set before Spawn, since the song addresses are built from it there.
        menu.contentBaseUrl = "http://127.0.0.1:9/";
        var changelog = new GameObject("Changelog", root.transform);
        // Starts closed, so finding it open after Spawn means the version check opened it.
        changelog.SetActive(false);
        menu.dialogChangelog = changelog;
        world.Spawn(root);
        return (menu, changelog);
    }

    [Fact]
    public void The_installed_version_code_comes_from_the_build()
    {
        Assert.True(Installed >= 1);
        Assert.False(string.IsNullOrEmpty(AndroidUtils.GetVersionName()));
    }

    [Fact]
    public void At_creation_the_catalogue_is_built_and_the_store_found()
    {
        using var t = new TestStore();
        var (menu, _) = Start();
        Assert.Equal(43, menu.songs.Count);
        Assert.Equal(43, menu.totalLevels);
        Assert.NotNull(menu.gameConfig);
        Assert.StartsWith("http://127.0.0.1:9/asset_bundle/", menu.songs[0].songUrl);
    }

    // stored version code relative to the installed one (null = none stored), stored diamonds
    [Theory]
    [InlineData(null, null, true, false)]    // fresh install with the starting 30
    [InlineData(null, 30, true, false)]
    [InlineData(null, 31, false, false)]     // older build without a stored code
    [InlineData(-1, null, false, true)]      // one version behind: changelog
    [InlineData(0, null, false, false)]      // same version
    [InlineData(1, null, false, false)]      // the stored code is newer
    public void The_version_check(int? storedOffset, int? diamonds, bool hideTrailer, bool changelog)
    {
        using var t = new TestStore();
        // A null offset leaves the key absent, which is a different case from an offset of 0.
        if (storedOffset is int o) t.Store.SetInt("PREF_VERSION_CODE", Installed + o);
        if (diamonds is int d) t.Store.SetInt("PREF_TOTAL_DIAMONDS", d);

        var (menu, dialog) = Start();

        Assert.Equal(hideTrailer, menu.gameConfig!.isHidePlayTrailer());
        Assert.Equal(changelog, dialog.activeSelf);
        // Only a newer stored code is kept: offset 1 stays Installed + 1, while null, -1 and 0 all
        // end as Installed.
        int expectedCode = storedOffset is int s && s > 0 ? Installed + s : Installed;
        Assert.Equal(expectedCode, t.Store.GetInt("PREF_VERSION_CODE"));
    }

    [Fact]
    public void The_changelog_shows_once_and_a_missing_dialog_is_skipped()
    {
        using var t = new TestStore();
        t.Store.SetInt("PREF_VERSION_CODE", Installed - 1);
        var world = new World();
        var root = new GameObject("Menu");
        root.AddComponent<GameConfig>();
        root.AddComponent<MenuController>();
        world.Spawn(root);
        // The new code is stored even with no dialog to show, so the second start finds equal
        // versions and keeps its dialog closed.
        Assert.Equal(Installed, t.Store.GetInt("PREF_VERSION_CODE"));

        var (_, dialog) = Start();
        Assert.False(dialog.activeSelf);
    }

    [Fact]
    public void clearAllData_then_a_restart_is_a_fresh_install_again()
    {
        using var t = new TestStore();
        var (menu, _) = Start();
        // Any balance other than the starting 30 will do; reading 30 after the restart then proves
        // the wipe reached it.
        menu.gameConfig!.SetTotalDiamonds(5);
        menu.gameConfig.clearAllData();
        var (again, dialog) = Start();
        Assert.True(again.gameConfig!.isHidePlayTrailer());
        Assert.Equal(30, again.gameConfig.GetTotalDiamonds());
        Assert.False(dialog.activeSelf);
        Assert.Equal(13, again.songs.Count(s => !s.isLock));
    }
}
