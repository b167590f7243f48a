namespace Velquin.App.CommandLine;

/// <summary>
/// Reads "--name value", "--name=value" and "--flag" options. Only declared options are accepted,
/// each at most once, and no bare words: a mistyped option is an error, not silently ignored.
/// </summary>
public sealed class OptionParser
{
    private readonly Dictionary<string, (bool takesValue, string valueName, string help)> options = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    /// <summary>Declares an option that takes a value.</summary>
    public OptionParser Value(string name, string valueName, string help)
    {
        Declare(name, (true, valueName, help));
        return this;
    }

    /// <summary>Declares an option that stands alone.</summary>
    public OptionParser Flag(string name, string help)
    {
        Declare(name, (false, "", help));
        return this;
    }

    private void Declare(string name, (bool, string, string) option)
    {
        if (!options.TryAdd(name, option)) throw new InvalidOperationException($"--{name} is declared twice");
        order.Add(name);
    }

    /// <exception cref="UsageException">An unknown, repeated or incomplete option, or a stray word.</exception>
    public ParsedOptions Parse(IReadOnlyList<string> args)
    {
        var result = new ParsedOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"unexpected argument '{arg}'");
            string name = arg[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            if (!options.TryGetValue(name, out var option)) throw new UsageException($"unknown option --{name}");
            if (result.Has(name)) throw new UsageException($"--{name} is given twice");
            if (!option.takesValue)
            {
                if (inline != null) throw new UsageException($"--{name} takes no value");
                result.Add(name, null);
                continue;
            }
            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"--{name} needs a value ({option.valueName})");
                value = args[++i];
            }
            if (value.Length == 0) throw new UsageException($"--{name} needs a value ({option.valueName})");
            result.Add(name, value);
        }
        return result;
    }

    /// <summary>One line per option, for the help text.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var name in order)
        {
            var option = options[name];
            string left = option.takesValue ? $"--{name} {option.valueName}" : $"--{name}";
            yield return $"  {left,-22} {option.help}";
        }
    }
}
