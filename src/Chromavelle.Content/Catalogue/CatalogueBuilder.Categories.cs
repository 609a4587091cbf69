/*
 * Writes the category list, one picture list per category that has a URL, and the starter pack
 * with its artwork. WriteCategories drives this and ends with WritePack, which goes on to the
 * mixed pack. Theme IDs are worked out from the pictures on first use and then kept, so the
 * picture list must be complete before anything asks for them. PictureRecord and CategoryIds also
 * serve the daily, gift and home page documents, so a change to them reaches beyond the category
 * lists.
 */
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    /// <summary>
    /// These two must stay distinct from every theme ID, as list documents are named by category
    /// ID.
    /// </summary>
    public const int NewCategoryId = 1;
    public const int BonusCategoryId = 99;
    public const int PackId = 9001;
    public const int MixedPackId = 9002;

    /// <summary>Themes keep their category IDs when others are added, so the app's per-category caches stay right.</summary>
    private static readonly (string Theme, int Id)[] s_knownThemes =
    [
        ("Animals", 2), ("Flowers", 3), ("Landscapes", 4), ("Patterns", 5),
    ];

    /// <summary>
    /// Themes outside the table are numbered from here in name order, so a new one can shift those
    /// sorted after it. An entry in the table pins an ID.
    /// </summary>
    private const int FirstOtherThemeId = 10;

    /// <summary>
    /// Null until the first read of Themes; not recomputed if the pictures change later.
    /// </summary>
    private List<(string Theme, int Id)>? _themes;

    private List<(string Theme, int Id)> Themes => _themes ??= ComputeThemes();

    private void WriteCategories()
    {
        var categories = new CategoryList();
        categories.dataList.Add(CategoryRecord("New", NewCategoryId));
        foreach (var (theme, id) in Themes)
        {
            categories.dataList.Add(CategoryRecord(theme, id));
        }

        // The bonus tab shows the local bonus list and never downloads.
        categories.dataList.Add(new Category { title = "Bonus", categoryID = BonusCategoryId, requestUrl = "", achievement = false, bonus = true });
        _files.WriteDocument(ContentPaths.Categories, categories);

        WriteNewCategory();
        foreach (var (theme, id) in Themes)
        {
            var list = new GameDataList();
            int i = 0;
            foreach (var picture in _pictures)
            {
                // Themes come from these same category strings, compared ordinally, so each
                // picture lands in exactly one theme list and no theme list is empty.
                if (picture.Category == theme)
                {
                    // The index counts only this theme's pictures, so the pattern of cell kinds
                    // starts afresh in each list.
                    list.dataList.Add(PictureRecord(picture, picture.ItemId, ThemeKind(i++)));
                }
            }

            _files.WriteDocument(ContentPaths.Category(id), list);
        }

        WritePack();
    }

    /// <summary>
    /// The URL points at the list document of this ID, so each ID passed here needs a matching
    /// document written by WriteCategories.
    /// </summary>
    private Category CategoryRecord(string title, int id) =>
        new() { title = title, categoryID = id, requestUrl = Url(ContentPaths.Category(id)), achievement = false, bonus = false };

    /// <summary>Newest pictures first with the "new" badge, the first one large, and the pack after it.</summary>
    private void WriteNewCategory()
    {
        var list = new GameDataList();
        // The end of the picture list counts as newest. Three pictures give: third (large),
        // starter pack, mixed pack, second, first.
        for (int i = _pictures.Count - 1; i >= 0; i--)
        {
            int kind = i == _pictures.Count - 1 ? GameData.ITEM_KIND_NEW_ART_LARGE : GameData.ITEM_KIND_NEW_ART_MEDIUM;
            list.dataList.Add(PictureRecord(_pictures[i], _pictures[i].ItemId, kind));
            if (i == _pictures.Count - 1)
            {
                list.dataList.Add(PackRecord());
                list.dataList.Add(MixedPackRecord());
            }
        }

        _files.WriteDocument(ContentPaths.Category(NewCategoryId), list);
    }

    /// <summary>
    /// A mix of cell kinds, including the older values 1003 to 1005 that the app rewrites when it loads a list.
    /// </summary>
    private static int ThemeKind(int index) => (index % 6) switch
    {
        0 => GameData.ITEM_KIND_FREE_LARGE,
        1 or 2 => GameData.ITEM_KIND_FREE_MEDIUM,
        3 => 1003,
        4 => 1005,
        _ => 1004,
    };

    private GameData PackRecord()
    {
        // Must match the limit in WritePack, or the subtitle would promise a different number of
        // pictures than the pack document holds.
        int count = Math.Min(4, _pictures.Count);
        return new GameData
        {
            itemID = PackId,
            imageUrl = Url(PackBannerPath),
            thumbUrl = Url(PackThumbPath),
            itemKind = GameData.ITEM_KIND_PACK,
            title = "Starter pack",
            subTitle = count == 1 ? "1 picture to begin with" : Decimal(count) + " pictures to begin with",
            description = "A hand-picked set of pictures with large regions and few colors: a gentle start before the detailed ones.",
            childUrl = Url(ContentPaths.Pack(PackId)),
        };
    }

    /// <summary>
    /// Shared by the record's URLs and the files written, so the two cannot drift apart.
    /// </summary>
    private const string PackBannerPath = ContentPaths.ImagesFolder + "/packs/starter_banner.png";
    private const string PackThumbPath = ContentPaths.ImagesFolder + "/packs/starter_thumb.png";

    private void WritePack()
    {
        _files.Write(PackBannerPath, CatalogueArt.Card(PackId, 1000, 500));
        // The next seed gives the thumbnail a drawing of its own instead of a smaller banner.
        _files.Write(PackThumbPath, CatalogueArt.Card(PackId + 1, 256, 256));
        var list = new GameDataList();
        int count = Math.Min(4, _pictures.Count);
        for (int i = 0; i < count; i++)
        {
            // Only the last picture is large, and only from three upwards: four give three medium
            // and one large, two give both medium.
            int kind = i == count - 1 && count > 2 ? GameData.ITEM_KIND_FREE_LARGE : GameData.ITEM_KIND_FREE_MEDIUM;
            list.dataList.Add(PictureRecord(_pictures[i], _pictures[i].ItemId, kind));
        }

        _files.WriteDocument(ContentPaths.Pack(PackId), list);
        WriteMixedPack();
    }

    /// <summary>The catalogue record of a picture; <paramref name="itemID"/> differs from the picture's own for copies.</summary>
    private GameData PictureRecord(CataloguePicture picture, int itemID, int kind, bool withCategories = true)
    {
        // A missing save image becomes null but a missing origin becomes an empty string. The
        // origin is given only for region map pictures, even if another version has a path. Copies
        // such as gifts and daily pictures pass withCategories as false and carry no category IDs.
        return new GameData
        {
            itemID = itemID,
            imageUrl = Url(picture.ImagePath),
            thumbUrl = Url(picture.ThumbPath),
            mapUrl = Url(picture.MapPath),
            pieceUrl = Url(picture.PiecePath),
            saveImageUrl = string.IsNullOrEmpty(picture.SaveImagePath) ? null : Url(picture.SaveImagePath),
            saveVIPUrl = null,
            itemKind = kind,
            title = picture.Title,
            originUrl = picture.Version == GameData.VERSION_REGION_MAP && !string.IsNullOrEmpty(picture.OriginPath) ? Url(picture.OriginPath) : "",
            version = picture.Version,
            categoryids = withCategories ? CategoryIds(picture) : null,
        };
    }

    /// <summary>
    /// Mirrors the lists written above: every picture appears under "New" and under its own theme.
    /// </summary>
    private List<int> CategoryIds(CataloguePicture picture) => [NewCategoryId, ThemeId(picture.Category)];

    private int ThemeId(string theme)
    {
        foreach (var (name, id) in Themes)
        {
            if (name == theme)
            {
                return id;
            }
        }

        // Reached only for a theme that no picture had when the themes were computed.
        throw new InvalidOperationException($"No category for theme \"{theme}\".");
    }

    private List<(string Theme, int Id)> ComputeThemes()
    {
        // Removes duplicates and sorts by character code, so the numbering depends neither on
        // picture order nor on the machine's culture.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var picture in _pictures)
        {
            names.Add(picture.Category);
        }

        var themes = new List<(string Theme, int Id)>();
        int next = FirstOtherThemeId;
        foreach (var name in names)
        {
            // The counter advances only for names missing from the table: Animals, Cars, Flowers,
            // Robots get 2, 10, 3, 11.
            int id = Array.FindIndex(s_knownThemes, t => t.Theme == name) is var known and >= 0 ? s_knownThemes[known].Id : next++;
            themes.Add((name, id));
        }

        return themes;
    }
}
