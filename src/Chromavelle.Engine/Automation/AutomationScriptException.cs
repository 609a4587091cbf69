namespace Chromavelle.Engine.Automation;

/// <summary>A script that cannot be parsed or a line that cannot be carried out; names the line.</summary>
public sealed class AutomationScriptException : Exception
{
    public AutomationScriptException(string source, int lineNumber, string reason)
        : base($"{source}:{lineNumber}: {reason}")
    {
        Source = source;
        LineNumber = lineNumber;
        Reason = reason;
    }

    public new string Source { get; }

    public int LineNumber { get; }

    public string Reason { get; }
}
