namespace Chromavelle.Fuzz;

public enum Outcome
{
    /// <summary>Read, or refused in the reader's documented way (error shown, file discarded or set aside).</summary>
    Handled,

    /// <summary>An exception the reader's contract does not allow escaped.</summary>
    Crash,

    /// <summary>Took longer than the hang bound.</summary>
    Hang,

    /// <summary>The process grew by more than the memory bound while reading.</summary>
    OverMemory,

    /// <summary>A local file that could not be read is gone: neither kept nor set aside.</summary>
    DataLost,
}
