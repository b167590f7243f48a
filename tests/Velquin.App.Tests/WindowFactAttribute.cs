namespace Velquin.App.Tests;

/// <summary>A test that needs a display (a window, a GL context): reported skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests need one (CI starts a virtual display)";
    }
}
