/*
 * Forwards each call to the targets one after another on the caller's thread, in the order the
 * constructor received them.
 */
namespace Chromavelle.Engine.Runtime;

/// <summary>Sends each message to several logs (console and file).</summary>
public sealed class FanOutLog : ILog
{
    private readonly ILog[] _targets;

    public FanOutLog(params ILog[] targets)
    {
        // The array is kept, not copied: a caller that passes its own array and later changes an
        // element changes the target.
        _targets = targets;
    }

    public IReadOnlyList<ILog> Targets => _targets;

    public void Info(string message)
    {
        foreach (var t in _targets)
        {
            t.Info(message);
        }
    }

    public void Warn(string message)
    {
        foreach (var t in _targets)
        {
            t.Warn(message);
        }
    }

    public void Error(string message)
    {
        foreach (var t in _targets)
        {
            t.Error(message);
        }
    }
}
