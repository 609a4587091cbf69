namespace Chromavelle.Game.Picture;

/// <summary>What the user selected and the flags one screen leaves for the other; lives for the whole process.</summary>
public static class GlobalGameState
{
    public static int selectedCategoryIndex = -1;
    public static int selectedMenuIndex = -1;
    public static int selectedGameItemIndex = -1;
    public static int selectedMyArtIndex;

    /// <summary>True when the picked picture is to start over from blank.</summary>
    public static bool requestReplay;
    public static bool requestShowFullScreenAd;
    public static bool newGameFinished;
    public static string dateOpenGame = "";

    /// <summary>The picture the coloring screen is to open.</summary>
    public static GameData? pickedItem;
}
