namespace Chromavelle.Game.Home;

/// <summary>Root of the news document, in display order.</summary>
public class NewsItemDataList
{
    public List<NewsItem> dataList = [];
}
