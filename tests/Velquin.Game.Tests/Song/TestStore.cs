using Velquin.Engine;

namespace Velquin.Game.Tests.Song;

/// <summary>An empty preference store in memory, current for the test until disposed.</summary>
public sealed class TestStore : IDisposable
{
    private readonly IDisposable scope;

    public PreferenceStore Store { get; } = new();

    public TestStore() => scope = Prefs.Use(Store);

    public void Dispose() => scope.Dispose();
}
