using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Home;

/// <summary>What the picture grid tells its owner, the home controller: the list moved, or a cell was tapped.</summary>
public interface VerticalListViewDelegate
{
    /// <summary>The content moved by <paramref name="delta"/> since the last frame; positive when the list moved up.</summary>
    void OnScroll(float delta);

    /// <summary>The cell of entry <paramref name="itemIndex"/> of the shown list was tapped.</summary>
    void OnItemSelected(int itemIndex, Node cell);
}
