namespace Velquin.Engine.Diagnostics;

/// <summary>Puts an ambient value back as it was when disposed; disposing twice does nothing.</summary>
internal sealed class AmbientScope(Action restore) : IDisposable
{
    private Action? restore = restore;

    public void Dispose()
    {
        restore?.Invoke();
        restore = null;
    }
}
