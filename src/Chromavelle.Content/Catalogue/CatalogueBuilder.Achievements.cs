using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    public const int RewardIdBase = 1_000_000;
    public const int BonusIdBase = 2_000_000;

    /// <summary>Deep-link bonus documents: name and number of pictures.</summary>
    public static IReadOnlyList<(string Name, int Pictures)> BonusDocuments { get; } = [("welcome", 2), ("spring", 3)];

    /// <summary>The default catalogue, its two badge images and the four reward documents it names.</summary>
    private void WriteAchievements()
    {
        _files.WriteDocument(ContentPaths.Achievements, DefaultAchievementCatalogue.Create(_base));
        _files.Write(DefaultAchievementCatalogue.FINISHED_THUMB_PATH.TrimStart('/'), CatalogueArt.Fish(256));
        _files.Write(DefaultAchievementCatalogue.UNFINISHED_THUMB_PATH.TrimStart('/'), CatalogueArt.Eagle(256));

        var rewards = DefaultAchievementCatalogue.RewardPaths;
        for (int r = 1; r <= rewards.Count; r++)
        {
            // Larger rewards for the harder levels: one picture for R1 up to three.
            _files.WriteDocument(rewards[r - 1].TrimStart('/'), GiftList(RewardIdBase + (1000 * r), Math.Min(r, 3), r));
        }
    }

    private void WriteBonuses()
    {
        for (int b = 0; b < BonusDocuments.Count; b++)
        {
            var (name, count) = BonusDocuments[b];
            _files.WriteDocument(ContentPaths.Bonus(name), GiftList(BonusIdBase + (1000 * (b + 1)), count, b + 5));
        }
    }

    /// <summary>
    /// Copies of catalogue pictures under IDs of their own, so a gift never collides with the user's progress on
    /// the catalogue picture it was made from.
    /// </summary>
    private GameDataList GiftList(int firstId, int count, int offset)
    {
        var list = new GameDataList();
        for (int n = 0; n < count; n++)
        {
            var picture = _pictures[(offset + n) % _pictures.Count];
            list.dataList.Add(PictureRecord(picture, firstId + n + 1, GameData.ITEM_KIND_FREE_MEDIUM, withCategories: false));
        }

        return list;
    }
}
