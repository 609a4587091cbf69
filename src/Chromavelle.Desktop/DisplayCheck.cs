namespace Chromavelle.Desktop;

/// <summary>
/// Checks for a display before raylib is touched: creating a window without one crashes the process inside
/// the native library, which no exception handler can catch.
/// </summary>
internal static class DisplayCheck
{
    public const string MissingMessage =
        "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. "
        + "Run with --headless to play without a window, or under a virtual display: "
        + "xvfb-run -a followed by this same command (for example xvfb-run -a scripts/run.sh).";

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?> getEnvironment) =>
        !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY")) || !string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY"));

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);
}
