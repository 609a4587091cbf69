/*
 * Splits raw arguments into named options and positional values, and gives commands typed access
 * that turns bad input into a UsageException. Parse fills the object once; commands then usually
 * call AllowOnly first and read values through Get, Require or the integer methods.
 */
using System.Globalization;

namespace Chromavelle.Studio.Commands;

/// <summary>
/// Arguments after the command name: "--name value" options, "--flag" switches (an option followed by another
/// option or by nothing) and plain positional values, in order.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// Names are case-sensitive and kept without the dashes. A null value marks a switch, which Has
    /// sees but Get cannot tell from a missing option.
    /// </summary>
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly List<string> _positional = [];

    public IReadOnlyList<string> Positional => _positional;

    public static CommandLine Parse(ReadOnlySpan<string> args)
    {
        var line = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // A bare "--" has no name and is kept as a positional value.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2)
            {
                string name = arg[2..];
                string? value = null;
                // Only the first equals sign splits, so "--a=b=c" gives the name a and the value
                // "b=c".
                int eq = name.IndexOf('=');
                if (eq >= 0)
                {
                    value = name[(eq + 1)..];
                    name = name[..eq];
                }
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Takes the next argument and skips it in the loop. A single dash is allowed,
                    // so "--x -5" reads as -5.
                    value = args[++i];
                }

                if (!line._options.TryAdd(name, value))
                {
                    throw new UsageException($"Option --{name} is given twice.");
                }
            }
            else
            {
                line._positional.Add(arg);
            }
        }

        return line;
    }

    public bool Has(string name) => _options.ContainsKey(name);

    public string? Get(string name) => _options.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Rejects a missing option, a switch without a value and an empty one such as "--output=".
    /// </summary>
    public string Require(string name) =>
        Get(name) is { Length: > 0 } value ? value : throw new UsageException($"Option --{name} needs a value.");

    /// <summary>
    /// The fallback covers only an absent option; one given without a number still fails.
    /// </summary>
    public int GetInt(string name, int fallback)
    {
        if (!Has(name))
        {
            return fallback;
        }

        return RequireInt(name);
    }

    public int RequireInt(string name)
    {
        string text = Require(name);
        // Numbers beyond the range of int are refused like any other text that does not parse.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new UsageException($"Option --{name} needs a whole number, not '{text}'.");
    }

    /// <summary>Rejects options the command does not know, so a typo is not silently ignored.</summary>
    public void AllowOnly(params string[] names)
    {
        foreach (string name in _options.Keys)
        {
            if (Array.IndexOf(names, name) < 0)
            {
                throw new UsageException($"Unknown option --{name}.");
            }
        }
    }
}
