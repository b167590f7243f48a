namespace Velquin.App.CommandLine;

/// <summary>The options of one command line, by name (without the leading dashes).</summary>
public sealed class ParsedOptions
{
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    internal void Add(string name, string? value) => values[name] = value;

    /// <summary>The value given to an option that takes one, or null when it was not given.</summary>
    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Whether the option (a flag or one with a value) was given.</summary>
    public bool Has(string name) => values.ContainsKey(name);
}
