/*
 * Writes each message as one line with its level in brackets, under a lock, to the stream its
 * level selects.
 */
namespace Chromavelle.Engine.Runtime;

/// <summary>Info to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    /// <summary>
    /// Shared by both streams, so lines logged through this instance from several threads go out
    /// one at a time.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>
    /// Silences Info only; warnings and errors are still written.
    /// </summary>
    public bool Quiet { get; set; }

    public void Info(string message)
    {
        if (!Quiet)
        {
            Write(Console.Out, "INFO", message);
        }
    }

    public void Warn(string message) => Write(Console.Error, "WARN", message);

    public void Error(string message) => Write(Console.Error, "ERROR", message);

    private void Write(TextWriter writer, string level, string message)
    {
        lock (_gate)
        {
            writer.WriteLine($"[{level}] {message}");
        }
    }
}
