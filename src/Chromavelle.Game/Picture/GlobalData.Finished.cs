namespace Chromavelle.Game.Picture;

// The finished set ("game_finished") and the user's works ("my_art.json").
public static partial class GlobalData
{
    /// <summary>Marks a picture finished; the file is rewritten only when the ID is new.</summary>
    public static void CacheNewGame(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        EnsureUserLists();
        var ids = gameFinishedDataList!.dataList;
        if (ids.Contains(gameData.itemID))
        {
            return;
        }

        ids.Add(gameData.itemID);
        WriteLocalJson(GAME_FINISHED, gameFinishedDataList);
    }

    /// <summary>Un-marks a picture the user started again. The file is deleted when the set becomes empty.</summary>
    public static void RemoveFromFinished(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        EnsureUserLists();
        var ids = gameFinishedDataList!.dataList;
        if (ids.RemoveAll(id => id == gameData.itemID) == 0)
        {
            return;
        }

        if (ids.Count > 0)
        {
            WriteLocalJson(GAME_FINISHED, gameFinishedDataList);
            return;
        }

        var path = DataPath(GAME_FINISHED);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            DeleteFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file left behind would make the picture count as finished again at the next start.
            Log.Warn($"'{GAME_FINISHED}' could not be deleted ({ex.Message}); writing it with an empty list instead.");
            WriteLocalJson(GAME_FINISHED, gameFinishedDataList);
        }
    }

    /// <summary>False for every ID until the finished set has been loaded.</summary>
    public static bool IsGameFinished(int itemID) => gameFinishedDataList?.dataList.Contains(itemID) == true;

    /// <summary>Puts the picture first in the user's works, once, and rewrites "my_art.json" with a byte-order mark.</summary>
    public static void CacheNewMyArt(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        EnsureUserLists();
        var works = myArtDataList!.dataList;
        int index = works.FindIndex(work => work.itemID == gameData.itemID);
        if (index >= 0)
        {
            works.RemoveAt(index);
        }

        works.Insert(0, gameData);
        WriteLocalJson(MY_ART_FILE, myArtDataList, byteOrderMark: true);
    }
}
