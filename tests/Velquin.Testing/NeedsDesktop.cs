using System.Diagnostics.CodeAnalysis;

namespace Velquin.Testing;

/// <summary>
/// The one way a window or sound test says it cannot run here: it is reported skipped, with a
/// reason that begins with <see cref="Marker"/>, never passed. CI runs with a display and a sound
/// device, and .ci/run fails when any test skipped with this marker.
/// </summary>
public static class NeedsDesktop
{
    /// <summary>The start of every such reason: .ci/run looks for it in the test results.</summary>
    public const string Marker = "[desktop]";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Skips the test when DISPLAY is not set.</summary>
    public static void RequireDisplay(string what = "the window") =>
        Skip.IfNot(HasDisplay, $"{Marker} no display: DISPLAY is not set, so {what} cannot open (source .ci/desktop-env for a virtual one)");

    /// <summary>Skips the test: the display or a tool it needs is missing, as <paramref name="why"/> says.</summary>
    [DoesNotReturn]
    public static void SkipNoDisplay(string why) => throw new SkipException($"{Marker} no display: {why}");

    /// <summary>Skips the test: no sound device, as <paramref name="why"/> says.</summary>
    [DoesNotReturn]
    public static void SkipNoSound(string why) => throw new SkipException($"{Marker} no sound device: {why} (source .ci/desktop-env for PulseAudio's null sink)");

    /// <summary>Skips the test: raylib's native library cannot be loaded here.</summary>
    [DoesNotReturn]
    public static void SkipNoNative(string why) => throw new SkipException($"{Marker} no native raylib: {why}");
}
