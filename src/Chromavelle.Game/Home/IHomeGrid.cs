using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>What the home controller needs of the picture grid that the library, daily and My Arts tabs share.</summary>
public interface IHomeGrid
{
    /// <summary>Whether the hide-colored setting applies to the list shown next.</summary>
    bool enableHideColored { get; set; }

    /// <summary>Receives scroll and selection events.</summary>
    IHomeGridDelegate? gridDelegate { get; set; }

    /// <summary>The grid's cell for the picture, or null while it has none.</summary>
    Node? FindCell(int itemID);

    /// <summary>The list as the grid shows it (hide-colored applied), for state dumps.</summary>
    IReadOnlyList<GameData> VisibleItems { get; }

    /// <summary>Vertical content position: 0 at the top of the list, growing as it scrolls up.</summary>
    float ContentPosition { get; }

    void PrepareListGameData(List<GameData> gameDatas, int topPadding);

    void PrepareListGameData(List<GameData> gameDatas, int topPadding, int visibleIndex);

    void Clean();

    void DisableScrollHanlder();

    void EnableScrollHanlder();
}

/// <summary>The home controller's side of the grid.</summary>
public interface IHomeGridDelegate
{
    /// <summary>The content moved by <paramref name="delta"/>, positive when the list moved up.</summary>
    void OnScroll(float delta);

    /// <summary>A cell was tapped; <paramref name="itemIndex"/> is its position in the shown list.</summary>
    void OnItemSelected(int itemIndex, Node cell);
}
