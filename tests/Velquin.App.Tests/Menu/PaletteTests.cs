/*
 * Plays the first song automatically with the colour-blind setting on and watches the tile
 * materials until eight landings are counted. The setting is made before the song starts, so the
 * first landing is covered too. Look gathers its findings in seen and blueSeen, which the checks
 * at the end read.
 */
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Config;
using Velquin.Game.Gameplay;

namespace Velquin.App.Tests.Menu;

/// <summary>The colour-blind palette over a whole run, from its first landing.</summary>
public sealed class PaletteTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void With_the_colour_blind_palette_no_landed_tile_of_a_run_is_amber_not_even_the_first()
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        rig.Menu.Settings.Set(Setting.ColourBlind, 1);
        rig.Tap(MenuRig.ButtonIn(rig.Row(0), "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Faded");
        var gc = rig.Menu.gameplayScript!;
        var blue = gc.colourBlindPressedMat!;
        var recorder = LandingRecorder.On(gc, rig.scene.Music);
        rig.scene.Root.AddComponent(new AutoPlayer { menu = rig.Menu, source = rig.touches });

        var seen = new List<string>();
        int blueSeen = 0;
        void Look()
        {
            // The first plane is added to the tracked tiles so that the start of the run is
            // inspected as well.
            foreach (var tile in gc.trackedPlanes.Select(p => p.tf).Append(gc.firstPlane))
            {
                var m = tile.GetComponent<MeshRenderer>()!.sharedMaterial;
                // Blue, default and missed are the accepted materials; any other is noted with the
                // landing count for the failure message.
                if (m == blue) blueSeen++;
                else if (m != gc.defaultMat && m != gc.missedMat) seen.Add($"landing {recorder.landings}: {tile.gameObject.name} in {m?.name}");
            }
        }
        // Look sits inside the condition, so the tiles are inspected each time the pump tests it.
        rig.PumpUntil(() => { Look(); return recorder.landings >= 8; }, "eight landings");

        Assert.Same(blue, gc.firstPlane.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Without this an empty seen list could pass although no landed tile was ever looked at.
        Assert.True(blueSeen > 0);
        Assert.True(seen.Count == 0, $"{seen.Count} looks at a landed tile not in the palette, first: {seen.FirstOrDefault()}");
        // The diamonds on the track are the palette's too.
        Assert.Same(gc.colourBlindDiamonds, gc.matDiamondParticles);
    }
}
