using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Hosting;

/// <summary>Builds the real platform services both hosts share.</summary>
public static class HostServices
{
    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "chromavelle.log";

    /// <summary>Console plus a log file in the data directory.</summary>
    public static FanOutLog CreateLog(string dataDirectory) =>
        new(new ConsoleLog(), new FileLog(Path.Combine(dataDirectory, LogFileName)));

    /// <summary>Real HTTP, file preferences, xdg-open links and a picture folder gallery.</summary>
    public static PlatformServices CreateDesktop(string dataDirectory, IScreen screen, ILog log, IClipboard clipboard, IAudioDevice audio)
    {
        var opener = new XdgUrlOpener(log);
        return new PlatformServices
        {
            Log = log,
            Http = new NetHttpClient(log),
            Preferences = new FilePreferences(Path.Combine(dataDirectory, PreferencesFileName), log),
            DataDirectory = dataDirectory,
            Screen = screen,
            Audio = audio,
            UrlOpener = opener,
            Clipboard = clipboard,
            Gallery = new FolderGallery(FolderGallery.DefaultRoot(dataDirectory), clipboard, opener.OpenFolder, log),
        };
    }
}
