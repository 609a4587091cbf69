using System.Runtime.InteropServices;

namespace Chromavelle.Desktop;

/// <summary>
/// Checks for a usable display before raylib is touched: when its window cannot be created, raylib crashes the
/// process natively, where no exception handler can help. The window opens through X11 (on Wayland through
/// XWayland), so the check connects to the X display once and closes the connection again.
/// </summary>
internal static partial class DisplayCheck
{
    public const string MissingMessage =
        "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. "
        + "Run with --headless to play without a window, or under a virtual display: "
        + "xvfb-run -a followed by this same command (for example xvfb-run -a scripts/run.sh).";

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?> getEnvironment) =>
        !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY")) || !string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY"));

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>Null when a window can be opened, else what is missing and what to do about it.</summary>
    public static string? FindProblem(Func<string, string?> getEnvironment, Func<string, bool?> canConnect)
    {
        if (!HasDisplay(getEnvironment))
        {
            return MissingMessage;
        }

        var display = getEnvironment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "Only WAYLAND_DISPLAY is set, but the window opens through X11 (XWayland) and DISPLAY is not set. "
                + "Enable XWayland so that DISPLAY is set, run with --headless, or use xvfb-run -a followed by this same command.";
        }

        return canConnect(display) switch
        {
            true => null,
            false => $"Cannot connect to the X display '{display}' named by DISPLAY. Check that the X server is running "
                + "and that you may use it, run with --headless, or use xvfb-run -a followed by this same command.",
            null => "The X11 client library (libX11.so.6) is missing, so no window can be opened. "
                + "Install it (apt-get install libx11-6) or run with --headless.",
        };
    }

    public static string? FindProblem() => FindProblem(Environment.GetEnvironmentVariable, CanConnect);

    /// <summary>Whether an X connection to <paramref name="display"/> opens; null when libX11 cannot be loaded.</summary>
    private static bool? CanConnect(string display)
    {
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
