namespace Velquin.ContentTools;

/// <summary>
/// A small parser for "POSITIONAL... [--name VALUE | --name=VALUE | --flag]". "--" ends the
/// options, for file names that begin with a dash. Option values are never echoed in errors,
/// since some of them are secrets.
/// </summary>
internal sealed class CommandArguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);
    private readonly List<string> _positionals = [];

    public IReadOnlyList<string> Positionals => _positionals;

    /// <param name="valueOptions">Options that take a value, with their dashes ("--password").</param>
    /// <param name="flagOptions">Options without a value.</param>
    public static CommandArguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions,
        IReadOnlyCollection<string>? flagOptions = null)
    {
        var parsed = new CommandArguments();
        bool optionsEnded = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (optionsEnded || !arg.StartsWith('-') || arg == "-")
            {
                parsed._positionals.Add(arg);
                continue;
            }
            if (arg == "--")
            {
                optionsEnded = true;
                continue;
            }
            int eq = arg.IndexOf('=');
            string name = eq < 0 ? arg : arg[..eq];
            if (valueOptions.Contains(name))
            {
                string value;
                if (eq >= 0) value = arg[(eq + 1)..];
                else if (i + 1 < args.Count) value = args[++i];
                else throw new UsageException($"{name} needs a value");
                if (!parsed._values.TryAdd(name, value)) throw new UsageException($"{name} given twice");
            }
            else if (flagOptions != null && flagOptions.Contains(name))
            {
                if (eq >= 0) throw new UsageException($"{name} takes no value");
                parsed._flags.Add(name);
            }
            else
            {
                throw new UsageException($"unknown option {name}");
            }
        }
        return parsed;
    }

    public string? Value(string name) => _values.GetValueOrDefault(name);

    public bool Has(string flag) => _flags.Contains(flag);

    /// <summary>Checks the count of positionals; the message names them, never their values.</summary>
    public void RequirePositionals(params string[] names)
    {
        if (_positionals.Count < names.Length)
            throw new UsageException($"missing {string.Join(" ", names[_positionals.Count..])}");
        if (_positionals.Count > names.Length)
            throw new UsageException($"expected only {string.Join(" ", names)}, got {_positionals.Count} arguments");
    }
}
