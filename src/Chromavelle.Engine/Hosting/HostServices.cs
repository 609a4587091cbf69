using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Hosting;

/// <summary>Builds the real platform services both hosts share.</summary>
public static class HostServices
{
    public const string PreferencesFileName = "preferences.json";

    /// <summary>A temporary younger than this may belong to a write in progress in another instance.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(5);

    /// <summary>Removes what killed writes left in the data directory; runs once at start, before anything writes.</summary>
    public static void TidyDataDirectory(string dataDirectory, ILog log)
    {
        int removed = AtomicFile.RemoveStaleTemporaries(dataDirectory, StaleTemporaryAge, DateTime.UtcNow);
        if (removed > 0)
        {
            log.Info($"Removed {removed} temporary file(s) left by interrupted writes in '{dataDirectory}'.");
        }
    }

    /// <summary>Console plus the app's log file in the data directory.</summary>
    public static FanOutLog CreateLog(string dataDirectory, AppIdentity identity) =>
        new(new ConsoleLog(), new FileLog(Path.Combine(dataDirectory, identity.LogFileName)));

    /// <summary>Real HTTP, file preferences, xdg-open links and a picture folder gallery.</summary>
    public static PlatformServices CreateDesktop(AppIdentity identity, string dataDirectory, IScreen screen, ILog log, IClipboard clipboard, IAudioDevice audio, IDailyReminder? reminder = null)
    {
        var opener = new XdgUrlOpener(log);
        return new PlatformServices
        {
            Log = log,
            Http = new NetHttpClient(log, userAgent: identity.UserAgent),
            Preferences = new FilePreferences(Path.Combine(dataDirectory, PreferencesFileName), log),
            DataDirectory = dataDirectory,
            Screen = screen,
            Audio = audio,
            UrlOpener = opener,
            Clipboard = clipboard,
            Gallery = new FolderGallery(FolderGallery.DefaultRoot(dataDirectory), identity.Name, clipboard, opener.OpenFolder, log),
            Reminder = reminder,
        };
    }
}
