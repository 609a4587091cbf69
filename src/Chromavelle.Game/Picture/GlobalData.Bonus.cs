namespace Chromavelle.Game.Picture;

// The bonus list ("bonus.json") as rewards and links add to it.
public static partial class GlobalData
{
    // The bonus list in memory holds pictures "bonus.json" does not: the last write failed.
    private static bool s_bonusUnsaved;

    /// <summary>
    /// Puts <paramref name="pictures"/>, in their order, in front of the bonus pictures and saves the list. Pictures
    /// already there (by ID) are skipped, so a grant repeated after a crash adds nothing twice. Returns how many
    /// were added; <paramref name="saved"/> is false when the list on disk lacks some of them (the write failed),
    /// and then nothing may be marked as granted.
    /// </summary>
    public static int AddBonusPictures(IReadOnlyList<GameData?> pictures, out bool saved)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        EnsureUserLists();
        var bonus = localBonusDataList!.dataList;
        var known = new HashSet<int>();
        foreach (var entry in bonus)
        {
            known.Add(entry.itemID);
        }

        var added = new List<GameData>();
        foreach (var picture in pictures)
        {
            if (picture is not null && known.Add(picture.itemID))
            {
                added.Add(picture);
            }
        }

        bonus.InsertRange(0, added);
        saved = added.Count == 0 && !s_bonusUnsaved || WriteLocalBonus();
        s_bonusUnsaved = !saved;
        return added.Count;
    }

    /// <summary>True when a bonus picture with this ID is in the list.</summary>
    public static bool HasBonusPicture(int itemID) =>
        localBonusDataList?.dataList.Exists(entry => entry.itemID == itemID) ?? false;
}
