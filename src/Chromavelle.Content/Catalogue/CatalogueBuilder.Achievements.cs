using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    public const int RewardIdBase = 1_000_000;
    public const int BonusIdBase = 2_000_000;

    /// <summary>Deep-link bonus documents: name and number of pictures.</summary>
    public static IReadOnlyList<(string Name, int Pictures)> BonusDocuments { get; } = [("welcome", 2), ("spring", 3)];

    /// <summary>The sample's own achievement after the default ones: a few painted areas unlock it.</summary>
    public const int WarmUpAchievementId = 114;

    public const int WarmUpAreas = 10;

    /// <summary>The default catalogue and one achievement close to unlocking, the two badge images and the four reward documents.</summary>
    private void WriteAchievements()
    {
        var catalogue = DefaultAchievementCatalogue.Create(_base);
        catalogue.achievements.Add(new AchievementItem
        {
            ItemID = WarmUpAchievementId,
            Title = "Warming up",
            BackgroundColor = "#3A2F5B",
            UnfinishedThumbUrl = Url(DefaultAchievementCatalogue.UNFINISHED_THUMB_PATH.TrimStart('/')),
            FinishedThumbUrl = Url(DefaultAchievementCatalogue.FINISHED_THUMB_PATH.TrimStart('/')),
            Kind = AchievementItem.ACHIE_KIND_COLOR_AREA,
            AchievementLevels =
            [
                new AchievementLevel
                {
                    LevelID = 1,
                    MaxValue = WarmUpAreas,
                    Title = "Color 10 areas",
                    RewardUrl = Url(DefaultAchievementCatalogue.RewardPaths[0].TrimStart('/')),
                },
            ],
        });
        _files.WriteDocument(ContentPaths.Achievements, catalogue);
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
