namespace Velquin.Engine.Input;

/// <summary>
/// The touches of the current fixed step. They are sampled once at the start of each step, so
/// everything run on that step sees the same list.
/// </summary>
public sealed class TouchInput
{
    private readonly List<Touch> touches = new();

    /// <summary>The source asked at every step; with none, no finger is ever down.</summary>
    public ITouchSource? Source { get; set; }

    public int touchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"there are {touches.Count} touches");
        return touches[index];
    }

    internal void BeginStep(double time)
    {
        touches.Clear();
        Source?.GetTouches(time, touches);
    }
}
