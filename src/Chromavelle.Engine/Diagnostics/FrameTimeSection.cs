namespace Chromavelle.Engine.Diagnostics;

/// <summary>
/// The frames of one marked stretch of a run: durations in milliseconds, resident memory in bytes, and when its first
/// frame ended, counted from the start of the process.
/// </summary>
public sealed record FrameTimeSection(
    string Name,
    int Frames,
    double StartSeconds,
    double P50Ms,
    double P95Ms,
    double MaxMs,
    int SlowFrames,
    long PeakResidentBytes,
    long EndResidentBytes);
