namespace Chromavelle.Game.Screens;

/// <summary>
/// How the app was started: the content server's address and, for development and tests, a picture to open at once
/// (optionally started over). The picture request is taken once, by the first start of the home screen.
/// </summary>
public sealed class LaunchRequest
{
    public LaunchRequest(string? contentBaseUrl, int? openItemId, bool startOver)
    {
        UseContent(contentBaseUrl);
        OpenItemId = openItemId;
        StartOver = startOver;
    }

    /// <summary>Base address with a trailing slash, or null when none is known.</summary>
    public string? ContentBaseUrl { get; private set; }

    public int? OpenItemId { get; private set; }

    public bool StartOver { get; }

    public string CategoriesUrl => ContentBaseUrl + "catalogue/categories.json";

    /// <summary>Points the app at a content server that became ready after the start (the prepared sample catalogue).</summary>
    public void UseContent(string? contentBaseUrl) =>
        ContentBaseUrl = contentBaseUrl is null ? null : contentBaseUrl.TrimEnd('/') + "/";

    /// <summary>The picture to open, once; later calls return null.</summary>
    public int? TakeOpenItem()
    {
        var id = OpenItemId;
        OpenItemId = null;
        return id;
    }
}
