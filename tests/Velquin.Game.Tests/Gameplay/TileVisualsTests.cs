/*
 * Checks what a PlaneInfo shows: its border flashes, its touchable flag and its diamond. Placed
 * supplies a tile on a rig whose start tile has finished flashing; a test calls the tile's
 * operations and lets time run with RunSeconds, because the flashes advance only with the rig's
 * clock. Two flashes share one border: a landing flash, held in sequence and stopped by a reset,
 * and a first-time flash that sequence does not hold and that resets the border when it ends.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Tests.Gameplay;

public class TileVisualsTests
{
    /// <summary>
    /// The border's scale at the end of a landing flash; its alpha is zero by then.
    /// </summary>
    private static readonly Vector3 Flashed = new(1.5f, 1.5f, 1f);

    private static (TrackRig rig, PlaneInfo tile) Placed()
    {
        var rig = new TrackRig();
        rig.RunSeconds(0.3); // the start tile's first flash is over
        return (rig, rig.Next());
    }

    /// <summary>
    /// A reset also clears the touchable flag, so being at rest includes that as well as the
    /// border's look.
    /// </summary>
    private static void AssertAtRest(PlaneInfo tile)
    {
        Assert.Equal(TrackRig.BorderScale, tile.borderSprite!.transform.localScale);
        Assert.Equal(TrackRig.BorderColor, tile.borderSprite.color);
        Assert.False(tile.isTouchable());
    }

    private static void AssertFlashed(PlaneInfo tile)
    {
        var border = tile.borderSprite!;
        Assert.Equal(Flashed, border.transform.localScale);
        Assert.Equal(TrackRig.BorderColor.WithAlpha(0f), border.color);
    }

    [Fact]
    public void With_reduced_motion_a_landing_only_fades_the_border()
    {
        var (rig, tile) = Placed();
        tile.reducedMotion = true;

        tile.doBorderAnimation();
        rig.RunSeconds(1);

        // Only the growth is left out: the fade and the touchable flag work as in a normal
        // landing.
        Assert.Equal(TrackRig.BorderScale, tile.borderSprite!.transform.localScale);
        Assert.Equal(TrackRig.BorderColor.WithAlpha(0f), tile.borderSprite.color);
        Assert.True(tile.isTouchable());
    }

    [Fact]
    public void A_landing_grows_and_fades_the_border_and_it_stays_so_until_reset()
    {
        var (rig, tile) = Placed();

        tile.doBorderAnimation();

        Assert.True(tile.isTouchable());
        Assert.NotNull(tile.sequence);
        rig.RunSeconds(0.2);
        // Eased out: at half time well beyond half of the way.
        float grown = (tile.borderSprite!.transform.localScale.X - TrackRig.BorderScale.X) / (Flashed.X - TrackRig.BorderScale.X);
        Assert.InRange(grown, 0.8f, 0.999f);
        Assert.InRange(tile.borderSprite.color.a, 0.001f, 0.2f);

        rig.RunSeconds(1);
        AssertFlashed(tile);
        Assert.True(tile.isTouchable());

        tile.resetBorder();
        AssertAtRest(tile);
        Assert.Null(tile.sequence);
    }

    [Fact]
    public void A_reset_during_a_landing_flash_stops_it_and_restores_the_border_at_once()
    {
        var (rig, tile) = Placed();
        tile.doBorderAnimation();
        rig.RunSeconds(0.1);
        // The handle is copied first, because the reset clears the field and the stopped sequence
        // could no longer be asked about.
        var running = tile.sequence!.Value;

        tile.resetBorder();

        AssertAtRest(tile);
        Assert.Null(tile.sequence);
        Assert.False(running.IsActive());
        // Longer than the rest of the flash, so an animation still alive would show by changing
        // the border again.
        rig.RunSeconds(0.5);
        AssertAtRest(tile);
    }

    [Fact]
    public void The_first_time_flash_is_short_leaves_touchable_alone_and_resets_itself()
    {
        var rig = new TrackRig();
        var first = rig.gc.firstPlaneInfo!;
        // The flash is already under way although sequence is null, which is why a reset cannot
        // stop it.
        Assert.Null(first.sequence);
        Assert.False(first.isTouchable());

        rig.RunSeconds(0.05);
        Assert.NotEqual(TrackRig.BorderScale, first.borderSprite!.transform.localScale);

        rig.RunSeconds(0.1);
        AssertAtRest(first);
    }

    [Fact]
    public void A_reset_does_not_stop_the_first_time_flash_whose_end_resets_again()
    {
        var (rig, tile) = Placed();
        tile.doFirstTimeAnim();
        rig.RunSeconds(0.04);

        tile.resetBorder();
        AssertAtRest(tile);

        // One more frame brings the time to about 0.057 s, still within the flash, which
        // overwrites the border that was just reset.
        rig.RunSeconds(1.0 / 60);
        Assert.NotEqual(TrackRig.BorderScale, tile.borderSprite!.transform.localScale);
        rig.RunSeconds(0.2);
        AssertAtRest(tile);
    }

    [Fact]
    public void The_first_time_flash_ends_a_landing_flash_that_started_during_it()
    {
        // Both flashes start together and the first-time one is shorter. Its closing reset stops
        // the landing flash midway; otherwise the border would end up large and transparent.
        var (rig, tile) = Placed();
        tile.doFirstTimeAnim();
        tile.doBorderAnimation();

        rig.RunSeconds(0.5);

        AssertAtRest(tile);
        Assert.Null(tile.sequence);
    }

    [Fact]
    public void A_diamond_shown_again_keeps_its_colour_and_a_colour_change_applies_whatever_its_state()
    {
        var (rig, tile) = Placed();
        var renderer = tile.particleSystemRenderer!;

        tile.showPSystem(rig.diamonds[1]);
        // The diamond is already showing, so this second material is ignored; changeColorParticle
        // is the call that replaces it.
        tile.showPSystem(rig.diamonds[2]);
        Assert.True(tile.pSystem!.activeSelf);
        Assert.Same(rig.diamonds[1], renderer.sharedMaterial);

        tile.changeColorParticle(rig.diamonds[3]);
        Assert.Same(rig.diamonds[3], renderer.sharedMaterial);
        tile.hidePSystem();
        Assert.False(tile.pSystem.activeSelf);
        tile.changeColorParticle(rig.diamonds[0]);
        Assert.Same(rig.diamonds[0], renderer.sharedMaterial);
        Assert.False(tile.pSystem.activeSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Collecting_reports_only_a_diamond_that_was_shown(bool shown, int reports)
    {
        var (rig, tile) = Placed();
        if (shown) tile.showPSystem(rig.diamonds[0]);
        int calls = 0;

        // The first call hides a shown diamond and reports it; the second finds it hidden and
        // stays silent, so one diamond cannot count twice.
        tile.hidePSystemIfNeeded(() => calls++);
        tile.hidePSystemIfNeeded(() => calls++);

        Assert.Equal(reports, calls);
        Assert.False(tile.pSystem!.activeSelf);
    }

    [Fact]
    public void A_tile_without_border_or_diamond_takes_every_operation_quietly()
    {
        var rig = new TrackRig();
        var bare = new PlaneInfo(rig.world.CreateObject("bare").transform, null, null, 0f);

        bare.doFirstTimeAnim();
        bare.doBorderAnimation();
        // The flag does not depend on a border, so a landing still sets it and a reset still
        // clears it.
        Assert.True(bare.isTouchable());
        bare.resetBorder();
        bare.showPSystem(rig.diamonds[0]);
        bare.changeColorParticle(rig.diamonds[0]);
        bool called = false;
        bare.hidePSystemIfNeeded(() => called = true);
        // Gives anything the flashes might have scheduled time to run against the missing border.
        rig.RunSeconds(0.5);

        Assert.False(bare.isTouchable());
        Assert.False(called);
    }
}
