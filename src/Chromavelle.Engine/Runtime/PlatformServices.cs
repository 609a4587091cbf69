using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Runtime;

/// <summary>The platform as the game sees it; a host fills every slot with a real or a test implementation.</summary>
public sealed class PlatformServices
{
    public required ILog Log { get; init; }

    public required IHttpClient Http { get; init; }

    public required IPreferences Preferences { get; init; }

    /// <summary>The writable app data directory; every local file name is relative to it.</summary>
    public required string DataDirectory { get; init; }

    public required IScreen Screen { get; init; }

    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();

    public IUrlOpener UrlOpener { get; init; } = new NullUrlOpener();

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    public IGallery? Gallery { get; init; }

    /// <summary>The platform's daily notification, or null where it has none.</summary>
    public IDailyReminder? Reminder { get; init; }

    /// <summary>Full path of a file in the app data directory.</summary>
    public string DataPath(string fileName) => Path.Combine(DataDirectory, fileName);
}
