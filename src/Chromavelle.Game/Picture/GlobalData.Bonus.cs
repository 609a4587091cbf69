namespace Chromavelle.Game.Picture;

// The bonus list ("bonus.json") as rewards and links add to it.
public static partial class GlobalData
{
    /// <summary>
    /// Puts <paramref name="pictures"/>, in their order, in front of the bonus pictures and saves the list. Pictures
    /// already there (by ID) are skipped, so a grant repeated after a crash adds nothing twice. Returns how many
    /// were added; the list is saved only when that is above 0.
    /// </summary>
    public static int AddBonusPictures(IReadOnlyList<GameData?> pictures)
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

        if (added.Count > 0)
        {
            bonus.InsertRange(0, added);
            SaveLocalBonus();
        }

        return added.Count;
    }

    /// <summary>True when a bonus picture with this ID is in the list.</summary>
    public static bool HasBonusPicture(int itemID) =>
        localBonusDataList?.dataList.Exists(entry => entry.itemID == itemID) ?? false;
}
