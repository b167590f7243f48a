namespace Velquin.Engine.Routines;

/// <summary>Yielded from a routine: resume once the condition no longer holds; checked at the yield and then once per frame.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => condition();
}
