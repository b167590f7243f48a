/*
 * Lets an unsteered ball fall in a full menu rig and checks that the result screen comes up and
 * its Home button leads back to the song list.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.App.Tests.Menu;

public sealed class FallFlowTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_run_the_player_does_not_steer_falls_onto_the_result_screen_and_its_buttons_work()
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        rig.Tap(MenuRig.ButtonIn(rig.Row(1), "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Sunny Day");
        rig.touches.Press(new Vector2(270f, 300f));
        rig.host.RunFrame();
        rig.touches.Release();
        // This measures real time, not game time: PumpUntil would allow 20 s, but the fall and the
        // second after it must take under 10.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        rig.PumpUntil(() => rig.Menu.gameOverShown, "the fall", realSeconds: 20);
        rig.RunSeconds(1);
        Assert.True(wall.Elapsed.TotalSeconds < 10);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootGameOver!.transform, "Home"));
        Assert.True(rig.Menu.rootSongList!.activeSelf);
    }
}
