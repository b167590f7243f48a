/*
 * Runs delegates of up to four arguments synchronously, so whatever a callback throws reaches the
 * caller.
 */
namespace Velquin.Game;

/// <summary>Invokes optional callbacks: a callback that was never set is simply skipped.</summary>
public static class Helpers
{
    public static void Callback(Action? action) => action?.Invoke();

    /// <summary>
    /// The caller's argument is evaluated before the null check, so its cost is paid even without a
    /// callback.
    /// </summary>
    public static void CallbackWithValue<T>(Action<T>? action, T value) => action?.Invoke(value);

    public static void CallbackWithValue<T1, T2>(Action<T1, T2>? action, T1 a, T2 b) => action?.Invoke(a, b);

    public static void CallbackWithValue<T1, T2, T3>(Action<T1, T2, T3>? action, T1 a, T2 b, T3 c) => action?.Invoke(a, b, c);

    public static void CallbackWithValue<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? action, T1 a, T2 b, T3 c, T4 d) =>
        action?.Invoke(a, b, c, d);
}
