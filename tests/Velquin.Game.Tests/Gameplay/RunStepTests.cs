using System.Numerics;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>The work of one physics step of a run: camera follow, ambient particle, marker passing, scenery recycling.</summary>
public class RunStepTests
{
    // The rig's camera starts 6 in front of the ball, so it follows to ball z + 6.
    // Scenery starts at z 0, 30, −40, −90 and fills 150 units from 40 behind the camera: a piece
    // further back than that leaps 150 (or a whole number of 150s) ahead, keeping its x and y.
    [Theory]
    // steps/s, camera z, ball z, marker z (NaN: only the scene put it), camera z after, marker parked, scenery z after, particle
    [InlineData(120, 6f, -6f, -7f, 3.5f, false, 0f, 30f, -40f, -90f, false)]             // 1/120 s closes 50/120 of the gap
    [InlineData(50, 6f, -20.5f, -20f, -14.5f, true, 0f, -120f, -40f, -90f, false)]       // passed: parked 100 aside, 1000 on
    [InlineData(25, 6f, -20f, -20f, -14f, false, 0f, -120f, -40f, -90f, false)]          // clamped; level with the ball is not past it
    [InlineData(50, 6f, -10.5f, float.NaN, -4.5f, false, 0f, 30f, -40f, -90f, false)]    // piece 1 is 34.5 behind: still in
    [InlineData(50, 6f, -16.5f, float.NaN, -10.5f, false, 0f, -120f, -40f, -90f, false)] // 40.5 behind: out, and on
    [InlineData(50, -50.5f, -56f, -57f, -50f, false, -150f, -120f, -40f, -90f, true)]    // below −50 before the follow
    [InlineData(50, -50f, -56f, -57f, -50f, false, -150f, -120f, -40f, -90f, false)]
    [InlineData(50, 6f, -400f, float.NaN, -394f, false, -450f, -420f, -490f, -390f, false)] // a long jump: all within the stretch at once
    public void One_step_follows_with_the_camera_passes_the_marker_and_recycles_the_scenery(
        int stepsPerSecond, float cameraZ, float ballZ, float markerZ,
        float cameraAfter, bool parked, float z0, float z1, float z2, float z3, bool particle)
    {
        var rig = new TrackRig(fixedDelta: 1f / stepsPerSecond);
        var gc = rig.gc;
        var camera = gc.mainCamera.transform;
        var marker = rig.marker.transform;
        if (!float.IsNaN(markerZ))
        {
            rig.Place(0.5f, 0f, "40%");
            marker.localPosition = marker.localPosition with { Z = markerZ };
        }
        var markerBefore = marker.localPosition;
        camera.localPosition = new Vector3(0.25f, 3f, cameraZ);
        gc.ball.localPosition = new Vector3(0f, 0f, ballZ);
        gc.state = STATE.PLAYING;

        rig.Step();

        Assert.Equal(0.25f, camera.localPosition.X);
        Assert.Equal(3f, camera.localPosition.Y);
        Assert.Equal(cameraAfter, camera.localPosition.Z, 1e-4f);
        var markerAfter = parked ? new Vector3(-100f, markerBefore.Y, markerBefore.Z - 1000f) : markerBefore;
        Assert.Equal(markerAfter, marker.localPosition);
        var expected = new[] { z0, z1, z2, z3 };
        for (int i = 0; i < 4; i++)
        {
            var start = TrackRig.SceneryStart[i];
            Assert.Equal(new Vector3(start.X, start.Y, expected[i]), rig.scenery[i].localPosition);
            Assert.Equal(rig.scenery[i].localPosition, gc.grassOrginalPos[i]);
        }
        Assert.Equal(particle, rig.particle.activeSelf);
    }

    [Fact]
    public void A_restart_puts_camera_and_scenery_back_and_the_next_run_recycles_from_there()
    {
        var rig = new TrackRig(fixedDelta: 1f / 50);
        var gc = rig.gc;
        var camera = gc.mainCamera.transform;
        gc.state = STATE.PLAYING;
        for (int i = 1; i <= 3; i++)
        {
            gc.ball.localPosition = new Vector3(0f, 0f, -30f * i);
            rig.Step();
        }
        Assert.True(rig.particle.activeSelf);
        Assert.NotEqual(TrackRig.SceneryStart[0], rig.scenery[0].localPosition);

        rig.Restart();

        Assert.Equal(STATE.PAUSE, gc.state);
        Assert.Equal(TrackRig.CameraStart, camera.localPosition);
        Assert.False(rig.particle.activeSelf);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(TrackRig.SceneryStart[i], rig.scenery[i].localPosition);
            Assert.Equal(TrackRig.SceneryStart[i], gc.grassOrginalPos[i]);
        }

        gc.state = STATE.PLAYING;
        gc.ball.localPosition = new Vector3(0f, 0f, -20.5f);
        rig.Step();
        Assert.Equal(new[] { 0f, -120f, -40f, -90f }, rig.scenery.Select(t => t.localPosition.Z));
    }
}
