using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Storage;

/// <summary>
/// The preference store the running code uses. Code that has no store handed to it (class-wide
/// operations, constructors of plain records) reaches the store here. The program sets the
/// process-wide store once at start; a test puts its own store in place for its flow of
/// execution with <c>using (Prefs.Use(store)) { ... }</c>, so tests may run in parallel.
/// Until either is done, a store in memory stands in, so nothing reaches the disk by accident.
/// </summary>
public static class Prefs
{
    private static readonly AsyncLocal<PreferenceStore?> scoped = new();
    private static PreferenceStore? processDefault;
    private static readonly PreferenceStore inMemory = new();

    public static PreferenceStore Current => scoped.Value ?? Volatile.Read(ref processDefault) ?? inMemory;

    /// <summary>Sets the store of the whole process.</summary>
    public static void SetDefault(PreferenceStore? store) => Volatile.Write(ref processDefault, store);

    /// <summary>Makes <paramref name="store"/> current for this flow of execution until disposed.</summary>
    public static IDisposable Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var previous = scoped.Value;
        scoped.Value = store;
        return new AmbientScope(() => scoped.Value = previous);
    }
}
