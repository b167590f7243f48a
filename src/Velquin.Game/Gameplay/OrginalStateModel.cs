using System.Numerics;

namespace Velquin.Game.Gameplay;

/// <summary>The start of a run, saved at the first set-up: where ball, camera and scenery stood.</summary>
public sealed class OrginalStateModel
{
    public Vector3 ballTf;
    public Quaternion ballRotation;
    public Vector3 cameraPos;
    public Vector3[] grassPos;

    public OrginalStateModel(Vector3 ballTf, Quaternion bRotation, Vector3 cameraPs, Vector3[] grassPos)
    {
        this.ballTf = ballTf;
        ballRotation = bRotation;
        cameraPos = cameraPs;
        this.grassPos = (Vector3[])grassPos.Clone();
    }
}
