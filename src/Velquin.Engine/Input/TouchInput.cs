namespace Velquin.Engine;

/// <summary>The touches of the current fixed step.</summary>
public sealed class TouchInput
{
    internal void BeginStep(double time) { }
}
