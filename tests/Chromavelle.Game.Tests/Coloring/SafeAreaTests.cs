using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Screens;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// On the notched phone (1080 × 2340, 132 px notch at the top, 48 px gesture bar at the bottom) every control must
/// stay clear of both, whichever way round the insets are.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class SafeAreaTests
{
    private const float Top = 132f;
    private const float Bottom = 48f;
    private const float ScreenHeight = 2340f;

    [Fact]
    public void ColoringScreen_NotchedPhone_TopBarClearsTheNotchAndPaletteTheGestureBar()
    {
        using var h = new ColoringHarness(device: DeviceProfile.NotchedPhone.Name);
        var controller = h.OpenAndPlay(h.Store(new GridPicture(91, 1, 4, 3, 3)));

        Assert.Equal((Top, Bottom), (controller.topPaddingSafeArea, controller.bottomPaddingSafeArea));
        Assert.Equal(150f + Top, controller.topControlPanel!.Size.Y);
        Assert.Equal(GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER + Bottom, controller.colorPanel!.Size.Y);

        // The bars still reach the screen's edges; what they hold lies inside the safe area.
        Assert.Equal(ScreenHeight, YMax(controller.topControlPanel), 2);
        Assert.Equal(0f, controller.colorPanel.GetScreenRect().Y, 2);
        Assert.InRange(YMax(controller.buttonBack!), 0f, ScreenHeight - Top);
        var strip = controller.colorPanel.Find("ScrollColorList")!.GetScreenRect();
        Assert.InRange(strip.Y, Bottom, ScreenHeight);
        var firstButton = controller.uiColors[0].colorGameObject!.GetScreenRect();
        Assert.InRange(firstButton.Y, Bottom, ScreenHeight - Top);

        // The touch zone starts above the palette, and the picture rests centred below the notch's padding.
        Assert.Equal(strip.Y + strip.Height, controller.pnlTouchZone!.GetScreenRect().Y, 2);
        Assert.Equal(-(int)Top / 2 - UIZoomImage.OFFSET_FROM_BUTTON_CONTROL, UIZoomImage.OFFSET_POSITION_Y);
    }

    [Fact]
    public void PictureChooser_NotchedPhone_TitleBelowTheNotchAndGridAboveTheGestureBar()
    {
        using var h = new ColoringHarness([], beforeStart: h => h.ServeCatalogue(new GridPicture(92, 1, 2, 2, 2)), device: DeviceProfile.NotchedPhone.Name);
        h.Host.StepUntil(() => PictureChooserController.instance is { CellCount: 1 }, 600, "the picture grid");
        h.Host.RunFor(0.3);

        var scene = PictureChooserController.instance!.Node.Scene!;
        var title = scene.Find("Canvas/Title")!.GetScreenRect();
        var grid = scene.Find("Canvas/Grid")!.GetScreenRect();
        Assert.Equal(ScreenHeight - Top, title.Y + title.Height, 2);
        Assert.Equal(title.Y, grid.Y + grid.Height, 2);
        Assert.Equal(Bottom, grid.Y, 2);
    }

    private static float YMax(Node node)
    {
        var r = node.GetScreenRect();
        return r.Y + r.Height;
    }
}
