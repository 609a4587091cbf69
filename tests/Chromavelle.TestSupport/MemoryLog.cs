using Chromavelle.Engine.Runtime;

namespace Chromavelle.TestSupport;

/// <summary>Keeps messages in memory; tests read them.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];

    // HTTP completions and test threads may log too.
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Info(string message) => Add("INFO " + message);

    public void Warn(string message) => Add("WARN " + message);

    public void Error(string message) => Add("ERROR " + message);

    private void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
