namespace Chromavelle.Game.Home;

/// <summary>One entry of the news document.</summary>
public class NewsItem
{
    public string? title;
    public string? subTitle;

    /// <summary>Address opened by the item's button.</summary>
    public string? url;
    public string? thumbUrl;

    /// <summary>Label of the item's button; absent keeps the template's label.</summary>
    public string? buttonTitle;
}
