namespace Velquin.Engine.Routines;

/// <summary>Yielded from a routine: resume once the condition holds; it is checked at the yield and then once per frame.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !condition();
}
