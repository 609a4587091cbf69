namespace Chromavelle.Engine.Automation;

/// <summary>A script that cannot be parsed or a line that cannot be carried out; names the line.</summary>
public sealed class AutomationScriptException : Exception
{
    public AutomationScriptException(string source, int lineNumber, string reason)
        : base($"{source}:{lineNumber}: {reason}")
    {
        ScriptSource = source;
        LineNumber = lineNumber;
        Reason = reason;
    }

    /// <summary>The script's file name.</summary>
    public string ScriptSource { get; }

    public int LineNumber { get; }

    public string Reason { get; }
}
