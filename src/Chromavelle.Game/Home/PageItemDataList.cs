namespace Chromavelle.Game.Home;

/// <summary>Root of the featured-pages document, in display order.</summary>
public class PageItemDataList
{
    public List<PageItem> pages = [];
}
