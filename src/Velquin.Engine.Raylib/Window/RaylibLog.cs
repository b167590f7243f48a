using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// The library's messages go to the engine's log instead of its own printing on standard output
/// (which carries a run's JSON line). While a window opens, a failure of the library's platform
/// layer is fatal: the library carries on into a GL context it does not have and crashes, so
/// the process is ended here with one line instead.
/// </summary>
internal static unsafe class RaylibLog
{
    private static int installed;
    private static volatile bool opening;
    private static string? lastError;
    private static Action<string>? onFatal;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Rl.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs <paramref name="open"/> (the library's window opening) with the fatal-failure watch on.</summary>
    public static void WhileOpening(Action open, Action<string> fatal)
    {
        Install();
        onFatal = fatal;
        lastError = null;
        opening = true;
        try
        {
            open();
        }
        finally
        {
            opening = false;
            onFatal = null;
        }
    }

    // The device's mixing rate, read from the library's report while it opens the device.
    private static volatile bool openingAudio;
    private static int deviceRate;

    /// <summary>
    /// Runs <paramref name="open"/> (the library's opening of the audio device) and returns the
    /// rate the device mixes at, from the library's own report of it; 0 if it said none. The
    /// library's messages below warnings are let through for the call only, and not printed.
    /// </summary>
    public static int DeviceRateWhile(Action open)
    {
        Install();
        deviceRate = 0;
        openingAudio = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            open();
        }
        finally
        {
            openingAudio = false;
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return deviceRate;
    }

    /// <summary>"    > Sample rate:   44100 -> 48000": the first number, the rate the library mixes at.</summary>
    internal static int RateIn(string message)
    {
        const string key = "> Sample rate:";
        int at = message.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return 0;
        var rest = message.AsSpan(at + key.Length).TrimStart();
        int n = 0;
        while (n < rest.Length && char.IsAsciiDigit(rest[n])) n++;
        return n > 0 && int.TryParse(rest[..n], out int r) ? r : 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            if (openingAudio && deviceRate == 0) deviceRate = RateIn(message);
            if (opening && message.StartsWith("GLFW: Error", StringComparison.Ordinal)) lastError = message;
            if (opening && (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) || WindowCannotBeMade(message)))
            {
                string reason = Reason(lastError) ?? message["GLFW: ".Length..];
                (onFatal ?? (r => Console.Error.WriteLine($"no window can be opened: {r}")))(reason);
                Console.Error.Flush();
                Environment.Exit(1);
            }
            if (level >= (int)TraceLogLevel.Warning) Log.Warn($"raylib: {message}");
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }

    /// <summary>
    /// The errors with which the window's creation fails: no such API (65542), no such version
    /// (65543), no such pixel format (65545). The library then goes on with no window and crashes
    /// before it says so itself.
    /// </summary>
    private static bool WindowCannotBeMade(string message) =>
        message.StartsWith("GLFW: Error: 65542 ", StringComparison.Ordinal)
        || message.StartsWith("GLFW: Error: 65543 ", StringComparison.Ordinal)
        || message.StartsWith("GLFW: Error: 65545 ", StringComparison.Ordinal);

    /// <summary>"GLFW: Error: 65543 Description: GLX: Failed to create context" → "GLX: Failed to create context".</summary>
    private static string? Reason(string? glfwError)
    {
        if (glfwError == null) return null;
        int at = glfwError.IndexOf("Description: ", StringComparison.Ordinal);
        return at < 0 ? glfwError : glfwError[(at + "Description: ".Length)..];
    }
}
