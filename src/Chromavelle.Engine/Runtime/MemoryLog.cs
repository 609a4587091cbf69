/*
 * Prefixes each message with its level and appends it to one shared list, so Lines shows the
 * entries in call order.
 */
namespace Chromavelle.Engine.Runtime;

/// <summary>Keeps messages in memory; tests read them.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Info(string message) => _lines.Add("INFO " + message);

    public void Warn(string message) => _lines.Add("WARN " + message);

    public void Error(string message) => _lines.Add("ERROR " + message);
}
