using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>
/// The ball: lands on every tile on its beat by planning each flight on the step after a landing,
/// spins, keeps its trail straight, falls, freezes and thaws, and keeps its own song clock.
/// </summary>
public sealed partial class Ball : Component
{
    public float bounceSpeed = 0.5f;
    public bool firstTimeRun = true;
    public bool isContinue;
    public GameplayController? gameplayController;
    public int nextTarget;
    public PlaneInfo? info;
    public float currentTime;
    public float timeStart;
    public Transform? ballTail;
    public ParticleSystem? particle;
    public Rigidbody? ballRigidbody;
    public Vector3 saveSpeed;
    public ObjectFreeze? freezeObj;
    public bool isPause;
    public float timeAtPause;
    public float deltaTimeAfterResume;
    public float secondToNextSpot;
    public bool isNeedUpdateVelocity;
    public Color[] ballTailColor = Array.Empty<Color>();
    public Color defaultBallTailColor;
    public int indexColor;
    public int countDiamond;
    public Vector3 savedLastPosition;

    public void setupBallColor(Material mat) { }

    public void reset() { }

    public void resetAtPause() { }

    public void setTimeAtPause() => timeAtPause = Time.time;

    public void decreaseNextTarget() => nextTarget--;

    public void computeDeltaTimeAtResume() => deltaTimeAfterResume += Time.time - timeAtPause;

    public void pause() { }

    public void restore() { }
}
