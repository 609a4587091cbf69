namespace Chromavelle.Desktop.Platform;

/// <summary>How a system tool ended: its exit code and what it printed.</summary>
internal sealed record ToolResult(int ExitCode, string Output);
