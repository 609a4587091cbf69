/*
 * Runs two one-shot jobs, showing the reminder notification and installing the desktop entry, and
 * reports each outcome as an integer code. Success prints to standard output and returns 0; the
 * failures caught here print to standard error and return ExitFailed, while other exceptions reach
 * the caller. The two jobs share no state.
 */
using Chromavelle.Engine.Hosting;
using Chromavelle.Game;
using Chromavelle.Game.Services.DeepLinks;
using Chromavelle.Game.Services.Notifications;

namespace Chromavelle.Desktop.Platform;

/// <summary>The commands that do one platform job and exit instead of starting the game.</summary>
internal static class PlatformCommands
{
    public const int ExitFailed = 1;

    /// <summary>--notify: the daily reminder, run by its timer.</summary>
    public static int Notify(GameOptions game, AppIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(identity);
        // Only null selects the default; an empty title or text is passed on as it is.
        var title = game.NotifyTitle ?? NativeServices.DEFAULT_TITLE;
        var text = game.NotifyText ?? NativeServices.DEFAULT_CONTENT;
        try
        {
            // Blocks until the notification call completes. GetResult rethrows the original
            // exception, not an AggregateException, so the catch below can match its type.
            uint id = DesktopNotification.ShowAsync(identity.Name, title, text).GetAwaiter().GetResult();
            Console.WriteLine($"Reminder shown (notification {id}).");
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Reminder not shown: {ex.Message}.");
            return ExitFailed;
        }
    }

    /// <summary>--install-desktop-entry: makes the game open its links.</summary>
    public static int InstallDesktopEntry()
    {
        try
        {
            foreach (var line in DesktopEntry.Install(DesktopEntry.DefaultDataHome(), QuillamoDeeplinkHandler.DEFAULT_SCHEME, SystemTool.SelfCommand()))
            {
                Console.WriteLine(line);
            }

            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The desktop entry could not be written: {ex.Message}");
            return ExitFailed;
        }
    }
}
