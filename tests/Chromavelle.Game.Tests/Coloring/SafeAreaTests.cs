using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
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
    public void Home_NotchedPhone_TopPanelContentBelowTheNotchAndTabsAboveTheGestureBar()
    {
        using var h = new ColoringHarness([], beforeStart: h => h.ServeCatalogue(new GridPicture(92, 1, 2, 2, 2)), device: DeviceProfile.NotchedPhone.Name);
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 1, 600, "the picture grid");
        h.Host.RunFor(0.3);

        var controller = MainMenuController.instance!;
        var scene = controller.Node.Scene!;
        Assert.Equal((Top, Bottom), (controller.topPaddingSafeArea, controller.bottomPaddingSafeArea));

        // The panels reach the screen's edges; what they hold lies inside the safe area.
        Assert.Equal(ScreenHeight, YMax(controller.topPanel!), 2);
        Assert.Equal(HomeScreen.TopPanelHeight + Top, controller.topPanel!.Size.Y, 2);
        Assert.Equal(ScreenHeight - Top, YMax(scene.Find("Canvas/TopPanel/FeaturedPager")!), 2);
        var bar = scene.Find("Canvas/BottomMenu")!.GetScreenRect();
        Assert.Equal(0f, bar.Y, 2);
        Assert.Equal(HomeScreen.BottomMenuHeight + Bottom, bar.Height, 2);
        Assert.Equal(Bottom, scene.Find("Canvas/BottomMenu/Library")!.GetScreenRect().Y, 2);
        Assert.Equal(bar.Y + bar.Height, scene.Find("Canvas/Grid")!.GetScreenRect().Y, 2);

        // The list starts below the top panel.
        var cell = ColoringHarness.HomeCell(92).GetScreenRect();
        Assert.True(YMax(ColoringHarness.HomeCell(92)) <= controller.topPanel.GetScreenRect().Y + 0.5f, $"The first cell's top {cell.Y + cell.Height} is under the top panel.");
    }

    private static float YMax(Node node)
    {
        var r = node.GetScreenRect();
        return r.Y + r.Height;
    }
}
