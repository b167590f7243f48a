namespace Velquin.Engine;

/// <summary>
/// The game clock of one world. It advances once per rendered frame; inside a fixed step it reads
/// the step's own time, so code on the physics step sees evenly spaced times.
/// </summary>
public sealed class GameTime
{
    internal double frameTime;
    internal double fixedTime;
    internal double frameDelta;

    /// <summary>Length of one fixed physics step in seconds; a setting of the host.</summary>
    public float fixedDeltaTime { get; set; } = 1f / 120f;

    /// <summary>True while the world runs a fixed step (and its contacts).</summary>
    public bool inFixedStep { get; internal set; }

    /// <summary>Seconds since start; the step's time inside a fixed step.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble => inFixedStep ? fixedTime : frameTime;

    /// <summary>Seconds since the last frame; the step length inside a fixed step.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : (float)frameDelta;

    /// <summary>Number of frames begun since start.</summary>
    public long frameCount { get; internal set; }

    /// <summary>Number of fixed steps run since start.</summary>
    public long fixedStepCount { get; internal set; }

    /// <summary>Time of the last completed fixed step; rendering interpolates from it.</summary>
    public double fixedTimeAsDouble => fixedTime;
}
