using System.Globalization;

namespace Chromavelle.Game.Picture;

/// <summary>One catalogue category: a tab of the library and the address of its picture list.</summary>
public class Category
{
    public string? title;
    public int categoryID;
    public string? requestUrl;
    public bool achievement;

    /// <summary>True for the category that shows the local bonus pictures instead of a download.</summary>
    public bool bonus;

    /// <summary>Name of the gzip cache file of this category's picture list.</summary>
    public string GetFileName() => "data_" + categoryID.ToString(CultureInfo.InvariantCulture);

    public string GetFinishedFileName() => GetFinishedFileName(categoryID);

    public static string GetFinishedFileName(int categoryID) =>
        "finished_data_" + categoryID.ToString(CultureInfo.InvariantCulture);
}
