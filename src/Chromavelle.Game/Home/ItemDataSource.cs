using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>The parts of one grid cell that the grid fills in; every cell template carries one.</summary>
public sealed class ItemDataSource : Component
{
    /// <summary>Index of the cell's entry in the grid's shown list.</summary>
    public int itemIndex;

    public GameData? gameData;

    public Image? imgThumb;

    /// <summary>A badge the grid removes from every picture cell.</summary>
    public Image? imgVideo;

    /// <summary>The new-picture badge, kept only on unfinished new pictures.</summary>
    public Image? imgNew;

    /// <summary>The tap area; month rows have none, so they cannot be opened.</summary>
    public Button? button;

    /// <summary>Day number, month title or pack title.</summary>
    public Text? text;

    public Text? lbSubTitle;

    /// <summary>The element holding the day number; removed from cells that show no day.</summary>
    public Node? rectDay;

    public CanvasGroup? canvasGroup;

    /// <summary>Finished mark, hidden in the template.</summary>
    public Image? imgFinished;

    public Image? imgBanner;

    // The textures the grid loaded onto this cell; a template's own artwork is never destroyed with a cell.
    internal Texture2D? loadedThumb;
    internal Texture2D? loadedBanner;

    /// <summary>Destroys the textures the grid loaded onto the cell and clears their images.</summary>
    internal void ReleaseLoadedImages()
    {
        Release(imgThumb, ref loadedThumb);
        Release(imgBanner, ref loadedBanner);
    }

    protected override void OnDestroy() => ReleaseLoadedImages();

    private static void Release(Image? image, ref Texture2D? texture)
    {
        if (texture is null)
        {
            return;
        }

        texture.Destroy();
        if (image?.Sprite?.Texture == texture)
        {
            image.Sprite = null;
        }

        texture = null;
    }
}
