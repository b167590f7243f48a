namespace Velquin.App.Tests;

/// <summary>The tests that open game windows run one class at a time, so no window takes another's keyboard.</summary>
[CollectionDefinition(Name)]
public sealed class WindowTests
{
    public const string Name = "game windows";
}
