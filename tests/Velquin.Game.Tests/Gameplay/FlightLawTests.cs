using System.Numerics;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>
/// The flight law's fixed values: gravity 2 / T × −9.81 for a flight of T seconds and a launch of
/// half g·T upwards. Together they put the ball back at the tile's height exactly at the beat, on
/// an arc 9.81·T/4 high, the same shape for every gap between beats.
/// </summary>
public sealed class FlightLawTests
{
    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.5f)]
    [InlineData(1.7f)]
    public void A_flight_of_T_seconds_is_back_at_the_tile_height_at_T_on_an_arc_of_one_shape(float T)
    {
        using var rig = new BallRig();
        rig.gc.computeGravity(T);
        float g = -rig.world.Physics.gravity.Y;
        Assert.Equal(19.62f / T, g, 1e-3f);
        Assert.Equal(0f, rig.world.Physics.gravity.X);
        Assert.Equal(0f, rig.world.Physics.gravity.Z);

        var from = rig.ball.transform.localPosition;
        float ahead = BallRig.Speed * T;
        var v = rig.ball.Velocity(from + new Vector3(0f, 0f, -ahead), T);

        Assert.Equal(0f, v.X);
        Assert.Equal(-ahead / T, v.Z, 1e-4f);
        // Back at the start height after exactly T seconds under that gravity.
        Assert.Equal(0f, v.Y * T - 0.5f * g * T * T, 1e-4f);
        // The top of the arc: half-way in time, 9.81·T/4 above the tiles.
        Assert.Equal(T / 2f, v.Y / g, 1e-5f);
        Assert.Equal(9.81f * T / 4f, v.Y * v.Y / (2f * g), 1e-4f);
    }
}
