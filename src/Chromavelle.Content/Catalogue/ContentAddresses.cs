namespace Chromavelle.Content.Catalogue;

/// <summary>
/// The addresses the home screen and the deep-link handler are configured with, for a content folder served at
/// a base address.
/// </summary>
public sealed record ContentAddresses
{
    public required string BaseUrl { get; init; }

    public required string AdConfigUrl { get; init; }

    public required string AdDisplayConfigUrl { get; init; }

    public required string CategoryUrl { get; init; }

    public required string DailyArtUrl { get; init; }

    public required string AchievementUrl { get; init; }

    public required string TopPageUrl { get; init; }

    public required string NewsUrl { get; init; }

    /// <summary>Base under which the bonus documents lie; a link's bonus path and ".json" are appended.</summary>
    public required string RequestDeepLinkUrl { get; init; }

    /// <summary>Addresses under <paramref name="baseUrl"/>; throws <see cref="ArgumentException"/> for a bad address.</summary>
    public static ContentAddresses For(string baseUrl)
    {
        var root = ContentBase.Normalize(baseUrl);
        return new ContentAddresses
        {
            BaseUrl = root,
            AdConfigUrl = ContentBase.Url(root, ContentPaths.AdConfig),
            AdDisplayConfigUrl = ContentBase.Url(root, ContentPaths.AdDisplay),
            CategoryUrl = ContentBase.Url(root, ContentPaths.Categories),
            DailyArtUrl = ContentBase.Url(root, ContentPaths.Daily),
            AchievementUrl = ContentBase.Url(root, ContentPaths.Achievements),
            TopPageUrl = ContentBase.Url(root, ContentPaths.Pages),
            NewsUrl = ContentBase.Url(root, ContentPaths.News),
            RequestDeepLinkUrl = ContentBase.Url(root, ContentPaths.BonusFolder),
        };
    }
}
