/*
 * Picks the app's data directory by trying sources in order and stopping at the first usable one.
 * Resolve only computes a path, while Ensure also creates the directory.
 */
namespace Chromavelle.Engine.Platform;

/// <summary>Where the app keeps its files: an explicit directory, else $XDG_DATA_HOME/FOLDER, else ~/.local/share/FOLDER.</summary>
public static class AppDataDirectory
{
    public static string Resolve(string? overrideDirectory, string appFolderName) => Resolve(overrideDirectory, appFolderName, Environment.GetEnvironmentVariable);

    public static string Resolve(string? overrideDirectory, string appFolderName, Func<string, string?> environment)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            // The override is used without appending appFolderName; a relative one resolves
            // against the current directory.
            return Path.GetFullPath(overrideDirectory);
        }

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        // With folder "app", "/data" gives "/data/app", while "data" falls through to HOME.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, appFolderName);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            // This lookup can also return an empty string, hence the second check.
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("Cannot find a data directory: neither XDG_DATA_HOME nor HOME is set. Pass --data-dir DIR.");
        }

        return Path.Combine(home, ".local", "share", appFolderName);
    }

    /// <summary>Resolves and creates the directory.</summary>
    public static string Ensure(string? overrideDirectory, string appFolderName)
    {
        var dir = Resolve(overrideDirectory, appFolderName);
        // Succeeds without change when the directory already exists, so Ensure can be called
        // repeatedly.
        Directory.CreateDirectory(dir);
        return dir;
    }
}
