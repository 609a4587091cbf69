using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>The panel that asks whether to continue a started picture or start it again.</summary>
public interface IContinuePanel
{
    /// <summary>True while the panel is up.</summary>
    bool IsShown { get; }

    /// <summary>Shows the panel for the picture of <paramref name="cell"/>.</summary>
    void OnGameItemSelected(GameData gameData, Node cell);
}
