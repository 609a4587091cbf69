using System.Globalization;

namespace Chromavelle.Content.Catalogue;

/// <summary>Where each document and file lies in a content folder, relative to its root, '/' separated.</summary>
public static class ContentPaths
{
    public const string AdConfig = "config/ad_config.json";
    public const string AdDisplay = "config/ad_display.json";
    public const string Categories = "catalogue/categories.json";
    public const string Daily = "catalogue/daily.json";
    public const string Achievements = "catalogue/achievements.json";
    public const string Pages = "catalogue/pages.json";
    public const string News = "catalogue/news.json";

    /// <summary>Folder of the deep-link bonus documents ("{name}.json").</summary>
    public const string BonusFolder = "bonus";

    /// <summary>Folder the picture builder writes the picture files into.</summary>
    public const string PicturesFolder = "pictures";

    public const string ImagesFolder = "images";
    public const string WebFolder = "web";

    /// <summary>Hidden, so the server never hands it out.</summary>
    public const string Manifest = ".catalogue-manifest.json";

    public static string Category(int categoryID) => "catalogue/category_" + Decimal(categoryID) + ".json";

    public static string Pack(int packID) => "catalogue/pack_" + Decimal(packID) + ".json";

    public static string Bonus(string name) => BonusFolder + "/" + name + ".json";

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
