using System.Globalization;
using System.Text.Json.Serialization;

namespace Chromavelle.Game.Picture;

/// <summary>One catalogue entry: a picture, a month header row or a pack.</summary>
public class GameData
{
    public const int ITEM_KIND_FREE_MEDIUM = 1001;
    public const int ITEM_KIND_FREE_LARGE = 1002;
    public const int ITEM_KIND_NEW_ART_MEDIUM = 1006;
    public const int ITEM_KIND_NEW_ART_LARGE = 1007;
    public const int ITEM_KIND_MONTH = 1008;
    public const int ITEM_KIND_PACK = 1009;

    /// <summary>The <see cref="version"/> of the region-map format; every other value is the wall-list format.</summary>
    public const int VERSION_REGION_MAP = 2;

    public int itemID = -1;
    public string? imageUrl;
    public string? thumbUrl;
    public string? mapUrl;
    public string? pieceUrl;
    public string? saveImageUrl;
    public string? saveVIPUrl;
    public int itemKind;
    public int year = -1;
    public int month = -1;
    public int day = -1;
    public string? title;
    public int hintFree;
    public int parentID;
    public bool isFinished;
    public string? childUrl;
    public string? originUrl = "";
    public int version = 1;
    public string? subTitle;
    public string? description;
    public List<int>? categoryids;

    /// <summary>True for the region-map format: the map is an image of region codes and there is an origin image.</summary>
    [JsonIgnore]
    public bool IsRegionMap => version == VERSION_REGION_MAP;

    // The builders name local files, not URLs; the download URL of each file is the field of the same stem.
    public string GetThumbUrl() => GetThumbUrl(itemID);

    public string GetImageUrl() => GetImageUrl(itemID);

    public string GetMapUrl() => GetMapUrl(itemID);

    public string GetPieceUrl() => GetPieceUrl(itemID);

    public string GetFinishedPieceUrl() => GetFinishedPieceUrl(itemID);

    public string GetFinishedWork() => GetFinishedWork(itemID);

    public string GetOriginImage() => GetOriginImage(itemID);

    public static string GetThumbUrl(int itemID) => Name("thumb_", itemID);

    public static string GetImageUrl(int itemID) => Name("image_", itemID);

    public static string GetMapUrl(int itemID) => Name("getgoogle_", itemID);

    public static string GetPieceUrl(int itemID) => Name("getmicrosoft_", itemID);

    public static string GetFinishedPieceUrl(int itemID) => Name("getapple_", itemID);

    public static string GetFinishedWork(int itemID) => Name("finished_", itemID);

    public static string GetOriginImage(int itemID) => Name("origin_", itemID);

    private static string Name(string prefix, int itemID) => prefix + itemID.ToString(CultureInfo.InvariantCulture);
}
