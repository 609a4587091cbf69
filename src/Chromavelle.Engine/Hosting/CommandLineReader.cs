namespace Chromavelle.Engine.Hosting;

/// <summary>
/// Walks a command line one argument at a time, for the host's options and the game's alike. "--name value" and
/// "--name=value" are the same, and a value never starts with "--", so a forgotten value is reported as one instead
/// of swallowing the next option.
/// </summary>
public sealed class CommandLineReader
{
    private readonly string[] _args;
    private int _index = -1;
    private string? _inline;

    public CommandLineReader(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _args = args;
    }

    /// <summary>The current option's name, without an inline "=value".</summary>
    public string Name { get; private set; } = "";

    /// <summary>The current argument as it was given.</summary>
    public string Argument => _args[_index];

    public bool MoveNext()
    {
        if (++_index >= _args.Length)
        {
            return false;
        }

        var arg = _args[_index];
        int eq = arg.IndexOf('=');
        if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
        {
            _inline = arg[(eq + 1)..];
            Name = arg[..eq];
        }
        else
        {
            _inline = null;
            Name = arg;
        }

        return true;
    }

    /// <summary>The current option's value, inline or the next argument.</summary>
    public string Value()
    {
        if (_inline is not null)
        {
            return _inline;
        }

        if (_index + 1 >= _args.Length || _args[_index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new AppOptionsException($"{Name} needs a value.");
        }

        return _args[++_index];
    }

    public void NoValue()
    {
        if (_inline is not null)
        {
            throw new AppOptionsException($"{Name} takes no value.");
        }
    }

    /// <summary>The arguments after the current one up to the next option, taken; an inline value comes first.</summary>
    public string[] TakeOperands()
    {
        int start = _index + 1;
        int end = start;
        while (end < _args.Length && !_args[end].StartsWith("--", StringComparison.Ordinal))
        {
            end++;
        }

        _index = end - 1;
        return _inline is null ? _args[start..end] : [_inline, .. _args[start..end]];
    }
}
