namespace Chromavelle.Engine.Hosting;

/// <summary>
/// Who the app is, as the host gives it to the engine: the name people see (window title, picture album), the
/// folder its data lives in (also naming its log file) and the user agent of its requests.
/// </summary>
public sealed class AppIdentity
{
    public AppIdentity(string name, string folderName, string userAgent)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        ArgumentException.ThrowIfNullOrWhiteSpace(userAgent);
        if (folderName.IndexOfAny(['/', '\\']) >= 0 || folderName is "." or "..")
        {
            throw new ArgumentException($"'{folderName}' is not a single folder name.", nameof(folderName));
        }

        Name = name;
        FolderName = folderName;
        UserAgent = userAgent;
    }

    /// <summary>What a host that was given no identity calls the app: tests and tools that never ship.</summary>
    public static AppIdentity Unnamed { get; } = new("App", "app", "App/1.0");

    public string Name { get; }

    public string FolderName { get; }

    public string UserAgent { get; }

    public string LogFileName => FolderName + ".log";
}
