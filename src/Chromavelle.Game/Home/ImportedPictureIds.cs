using Chromavelle.Engine.Platform;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// IDs of pictures made on this device. The catalogue's IDs stop at 999 999, so imports start above it and never
/// take the files of a downloaded picture.
/// </summary>
public static class ImportedPictureIds
{
    public const int FIRST_IMPORTED_ID = 1_000_000;

    /// <summary>Preference key (int): the ID the next import takes, unless its files or a work already hold it.</summary>
    public const string IMPORT_NEXT_ID = "import_next_id";

    public static bool IsImported(int itemID) => itemID >= FIRST_IMPORTED_ID;

    /// <summary>
    /// The first free ID from the stored counter on: one with no picture files in <paramref name="dataDirectory"/>
    /// and no entry in My Arts, so a lost or stale counter never makes an import overwrite another.
    /// </summary>
    public static int Next(IPreferences preferences, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        int id = Math.Max(FIRST_IMPORTED_ID, preferences.GetInt(IMPORT_NEXT_ID, FIRST_IMPORTED_ID));
        while (id < int.MaxValue && IsTaken(id, dataDirectory))
        {
            id++;
        }

        return id;
    }

    /// <summary>Records that <paramref name="itemID"/> is used; the preferences store writes it atomically.</summary>
    public static void Taken(IPreferences preferences, int itemID)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (itemID >= preferences.GetInt(IMPORT_NEXT_ID, FIRST_IMPORTED_ID) && itemID < int.MaxValue)
        {
            preferences.SetInt(IMPORT_NEXT_ID, itemID + 1);
        }
    }

    private static bool IsTaken(int id, string dataDirectory)
    {
        if (GlobalData.myArtDataList?.dataList.Exists(w => w?.itemID == id) == true)
        {
            return true;
        }

        foreach (var name in new[] { GameData.GetPieceUrl(id), GameData.GetMapUrl(id), GameData.GetImageUrl(id), GameData.GetFinishedPieceUrl(id) })
        {
            if (File.Exists(Path.Combine(dataDirectory, name)))
            {
                return true;
            }
        }

        return false;
    }
}
