using Chromavelle.Game.Home;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    public const int WebCardIdBase = 3_000_000;
    public const int CardWidth = 780;
    public const int CardHeight = 420;

    private const string CardsFolder = ContentPaths.ImagesFolder + "/cards/";
    private const string NewsFolder = ContentPaths.ImagesFolder + "/news/";

    /// <summary>
    /// Two picture cards and three web cards, active from a month ago to two months ahead, and one web card whose
    /// dates have passed (the app drops it). Picture cards show the picture's own thumbnail: the app caches a card
    /// image under the picture's thumbnail name, so anything else would replace the picture in the grid. One web
    /// card has no ID, as pages from other tools often do; the app does not cache its image.
    /// </summary>
    private void WritePages()
    {
        int from = DateNumber(_today.AddDays(-30));
        int to = DateNumber(_today.AddDays(60));
        var pages = new PageItemDataList();
        pages.pages.Add(PicturePage(_pictures[^1], "New this week", from, to));
        pages.pages.Add(WebPage(1, "Coloring tips", "Five ways to finish faster", "tips", "READ", from, to));
        pages.pages.Add(PicturePage(_pictures[0], "Editor's pick", from, to));
        pages.pages.Add(WebPage(2, "About Chromavelle", "Who paints the pictures", "about", "OPEN", from, to));
        pages.pages.Add(WebPage(4, "Painting club", "Paint along with others", "club", "JOIN", from, to, withId: false));
        pages.pages.Add(WebPage(3, "Autumn festival", "The festival is over", "festival", "OPEN",
            DateNumber(_today.AddDays(-60)), DateNumber(_today.AddDays(-31))));
        _files.WriteDocument(ContentPaths.Pages, pages);
    }

    private PageItem PicturePage(CataloguePicture picture, string title, int from, int to)
    {
        return new PageItem
        {
            Title = title,
            SubTitle = picture.Title,
            ThumbUrl = Url(picture.ThumbPath),
            ItemID = picture.ItemId,
            RequestUrl = "",
            ItemKind = PageItem.PAGE_ITEM_KIND_GAME_DATA,
            HintFree = 0,
            ImageUrl = Url(picture.ImagePath),
            MapUrl = Url(picture.MapPath),
            PieceUrl = Url(picture.PiecePath),
            Action = "PLAY",
            ActiveFrom = from,
            ActiveEnd = to,
            categoryids = CategoryIds(picture),
        };
    }

    private PageItem WebPage(int n, string title, string subTitle, string name, string action, int from, int to, bool withId = true)
    {
        var card = CardsFolder + name + ".png";
        _files.Write(card, CatalogueArt.Card(WebCardIdBase + n, CardWidth, CardHeight));
        return new PageItem
        {
            Title = title,
            SubTitle = subTitle,
            ThumbUrl = Url(card),
            ItemID = withId ? WebCardIdBase + n : 0,
            RequestUrl = Url(WebPagePath(name)),
            ItemKind = PageItem.PAGE_ITEM_KIND_OPEN_URL,
            HintFree = 0,
            Action = action,
            ActiveFrom = from,
            ActiveEnd = to,
        };
    }

    private void WriteNews()
    {
        var news = new NewsItemDataList();
        news.dataList.Add(NewsEntry(1, "Welcome to Chromavelle", "Pick a picture, pick a color, tap to paint.", "welcome", "Read more"));
        news.dataList.Add(NewsEntry(2, "A new picture every day", "Come back daily to fill the calendar.", "daily", null));
        news.dataList.Add(NewsEntry(3, "Share your art", "Save finished pictures or send them to friends.", "share", "Open"));
        _files.WriteDocument(ContentPaths.News, news);
    }

    private NewsItem NewsEntry(int n, string title, string subTitle, string name, string? button)
    {
        var image = NewsFolder + name + ".png";
        _files.Write(image, CatalogueArt.Card(WebCardIdBase + 100 + n, 960, 540));
        return new NewsItem
        {
            title = title,
            subTitle = subTitle,
            url = Url(WebPagePath(name)),
            thumbUrl = Url(image),
            buttonTitle = button,
        };
    }
}
