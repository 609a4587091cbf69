using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>One featured card: either a picture to open or a web address. Keys keep the server's capitals.</summary>
public class PageItem
{
    public const int PAGE_ITEM_KIND_GAME_DATA = 1001;
    public const int PAGE_ITEM_KIND_OPEN_URL = 1002;

    public string? Title;
    public string? SubTitle;

    /// <summary>Card image; cached locally under the thumbnail name of <see cref="ItemID"/>.</summary>
    public string? ThumbUrl;
    public int ItemID;
    public string? RequestUrl;
    public int ItemKind;
    public int HintFree;
    public string? ImageUrl;
    public string? MapUrl;
    public string? PieceUrl;
    public string? Action;

    /// <summary>First day shown, yyyyMMdd, inclusive.</summary>
    public int ActiveFrom;

    /// <summary>Last day shown, yyyyMMdd, inclusive.</summary>
    public int ActiveEnd;
    public List<int>? categoryids;

    /// <summary>A fresh, unfinished picture record for this page, whatever the catalogue says about the picture.</summary>
    public GameData CreateGameData()
    {
        return new GameData
        {
            itemID = ItemID,
            itemKind = GameData.ITEM_KIND_FREE_MEDIUM,
            thumbUrl = ThumbUrl,
            imageUrl = ImageUrl,
            mapUrl = MapUrl,
            pieceUrl = PieceUrl,
            hintFree = HintFree,
            isFinished = false,
            categoryids = categoryids is { Count: > 0 } ? [.. categoryids] : null,
        };
    }
}
