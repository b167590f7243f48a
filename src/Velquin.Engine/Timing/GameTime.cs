namespace Velquin.Engine.Timing;

/// <summary>
/// The game clock of one world. It advances once per rendered frame; inside a fixed step it reads
/// the step's start time, so code on the physics step sees evenly spaced times, and the state it
/// sees is the state at that time.
/// </summary>
public sealed class GameTime
{
    internal double frameTime;
    internal double fixedTime;
    internal double frameDelta;

    private double fixedDelta = 1.0 / 120.0;

    /// <summary>
    /// Length of one fixed physics step in seconds; a setting of the host. A float such as
    /// 1f/120f is taken as the exact fraction it stands for, so steps and frames of matching
    /// rates stay in lockstep instead of drifting apart by the float's rounding.
    /// </summary>
    public float fixedDeltaTime
    {
        get => (float)fixedDelta;
        set => fixedDeltaTimeAsDouble = value;
    }

    public double fixedDeltaTimeAsDouble
    {
        get => fixedDelta;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "the step must be positive");
            double hz = 1.0 / value;
            double whole = Math.Round(hz);
            fixedDelta = whole >= 1 && Math.Abs(hz - whole) < 1e-3 ? 1.0 / whole : value;
        }
    }

    /// <summary>True while the world runs a fixed step (and its contacts).</summary>
    public bool inFixedStep { get; internal set; }

    /// <summary>Seconds since start; the step's start time inside a fixed step.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble => inFixedStep ? fixedTime : frameTime;

    /// <summary>Seconds since the last frame; the step length inside a fixed step.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : (float)frameDelta;

    /// <summary>Number of frames begun since start.</summary>
    public long frameCount { get; internal set; }

    /// <summary>Number of fixed steps run since start.</summary>
    public long fixedStepCount { get; internal set; }

    /// <summary>Start time of the current (or last) fixed step.</summary>
    public double fixedTimeAsDouble => fixedTime;

    /// <summary>Time the physics has reached: the end of the last completed step. Rendering interpolates from it.</summary>
    public double physicsTimeAsDouble => fixedStepCount * fixedDelta;
}
