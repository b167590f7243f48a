/*
 * Checks that a window's size and place survive a round trip through a PreferenceStore, and that
 * unusable values are refused. Size and place are restored by separate calls: a bad size falls
 * back to the given default, while a bad or absent place gives null.
 */
namespace Velquin.Engine.Raylib.Tests;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// Side by side: x runs from 0 to 1919 on the first and 1920 to 3199 on the second, so a window
    /// at 3300 lies off both.
    /// </summary>
    private static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    [Fact]
    public void A_saved_window_comes_back_at_its_size_and_place()
    {
        var store = new PreferenceStore();
        WindowPlacement.Save(store, 2000, 40, 600, 900);
        Assert.Equal((600, 900), WindowPlacement.RestoreSize(store, 540, 960));
        Assert.Equal((2000, 40), WindowPlacement.RestorePosition(store, TwoMonitors, 600));
    }

    [Theory]
    [InlineData(3300, 40)] // on the second monitor's right, which has gone
    [InlineData(-800, 100)]
    [InlineData(100, 1100)] // below every monitor
    public void A_place_off_every_connected_monitor_is_not_restored(int x, int y)
    {
        var store = new PreferenceStore();
        WindowPlacement.Save(store, x, y, 540, 960);
        Assert.Null(WindowPlacement.RestorePosition(store, TwoMonitors, 540));
    }

    [Fact]
    public void Nothing_stored_or_a_damaged_size_gives_the_default()
    {
        var store = new PreferenceStore();
        Assert.Equal((540, 960), WindowPlacement.RestoreSize(store, 540, 960));
        Assert.Null(WindowPlacement.RestorePosition(store, TwoMonitors, 540));
        // Only the width is damaged, yet the sound height of 900 is dropped with it: the size is
        // restored as a pair or not at all.
        store.SetInt(WindowPlacement.WidthKey, 3);
        store.SetInt(WindowPlacement.HeightKey, 900);
        Assert.Equal((540, 960), WindowPlacement.RestoreSize(store, 540, 960));
    }
}
