namespace Velquin.ContentServer;

/// <summary>One file of a <see cref="ContentTreeBuilder.Build"/> run.</summary>
/// <param name="Length">The file's size in bytes; 0 when it failed.</param>
/// <param name="Error">Why it failed; null otherwise.</param>
public sealed record BuiltFile(string RelativePath, BuildOutcome Outcome, long Length, TimeSpan Time, string? Error);
