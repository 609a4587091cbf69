namespace Chromavelle.Game.Coloring;

/// <summary>Process-wide values of the coloring screen that other screens and tools share.</summary>
public partial class GameController
{
    public const int DEFAULT_IMAGE_SIZE = 2048;
    public const int DEFAULT_HALF_IMAGE_SIZE = 1024;
    public const int THUMB_SIZE = 450;
    public const int BOTTOM_PANEL_HEIGHT_NO_BANNER = 260;
    public const string MESSAGE_SAVE_IMAGE_SUCCESS = "Save image successfully!";
    public const string CURRENT_DELAY_FINISHED = "current_delay_game_finished";

    /// <summary>Regions drawn into the textures per frame while loading.</summary>
    public const int REGIONS_PER_FRAME = 50;

    public const int HOME_SCENE = 0;
}
