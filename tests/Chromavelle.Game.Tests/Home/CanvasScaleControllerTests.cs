/*
 * Checks how the canvas scale controller fits the UI to phones, tablets and wide windows. The
 * controller picks a reference width once at start, and the canvas then follows the screen size on
 * each frame. The scale is the smaller of screen width / reference width and screen height / 1600,
 * so a wide window gains canvas width instead of losing height. Screen size and density must be
 * set before AddCanvas, because it runs the frame in which the reference width is chosen.
 */
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

public sealed class CanvasScaleControllerTests
{
    /// <summary>
    /// For 1920x1080 the height decides: 1080 / 1600 = 0.675, and 1920 / 0.675 = 2844.44 units of
    /// width. For 1080x1920 the width decides: the scale is 1 and the height is 1920, above the
    /// minimum of 1600.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, 1080f, 1080f)] // phone, portrait: the configured width stays
    [InlineData(540, 960, 420f, 1080f, 1080f)] // the default desktop window of a phone
    [InlineData(1536, 2048, 264f, 1536f, 1536f)] // tablet, portrait
    [InlineData(1920, 1080, 420f, 1080f, 2844.4445f)] // wide window: 1600 units of height, the canvas grows wider
    [InlineData(1280, 1024, 420f, 1080f, 2000f)]
    [InlineData(2048, 1536, 264f, 1536f, 2133.3333f)] // tablet held sideways
    [InlineData(1000, 1000, 420f, 1080f, 1600f)]
    public void Start_ScreenShape_FitsWidthAndKeepsHeight(int width, int height, float dpi, float referenceWidth, float canvasWidth)
    {
        using var rig = new TestRig(screenWidth: width, screenHeight: height);
        rig.Screen.Dpi = dpi;
        var canvas = AddCanvas(rig);

        Assert.Equal(referenceWidth, canvas.ReferenceWidth);
        Assert.Equal(canvasWidth, canvas.CanvasSize.X, 2);
        Assert.True(canvas.CanvasSize.Y >= 1600f - 0.01f, $"every shape keeps at least 1600 units of height, got {canvas.CanvasSize.Y}");
        // Canvas width times scale must give back the screen width in pixels, so the canvas fills
        // the window without side gaps.
        Assert.Equal(width, canvas.CanvasSize.X * canvas.ScaleFactor, 1);
    }

    [Fact]
    public void Window_TurnsWideAndBack_FollowsAndReturnsToPhoneWidth()
    {
        using var rig = new TestRig(screenWidth: 540, screenHeight: 960);
        var canvas = AddCanvas(rig);
        Assert.Equal(1080f, canvas.CanvasSize.X, 2);

        rig.Screen.Width = 1600;
        rig.Screen.Height = 900;
        rig.Step();
        Assert.Equal(1600f, canvas.CanvasSize.Y, 2);
        // At 1600x900 the height rule gives 900 / 1600 = 0.5625; back at 540x960 the width rule
        // gives 540 / 1080 = 0.5.
        Assert.Equal(900f / 1600f, canvas.ScaleFactor, 4);

        rig.Screen.Width = 540;
        rig.Screen.Height = 960;
        rig.Step();
        Assert.Equal(1080f, canvas.CanvasSize.X, 2);
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Screen_BecomesTabletOnALaterFrame_KeepsTheWidthChosenAtStart()
    {
        using var rig = new TestRig(screenWidth: 1080, screenHeight: 1920);
        var canvas = AddCanvas(rig);

        // These are the tablet values that yield a reference width of 1536 at start; coming later,
        // they leave it at 1080.
        rig.Screen.Width = 1536;
        rig.Screen.Height = 2048;
        rig.Screen.Dpi = 264f;
        rig.Step();

        Assert.Equal(1080f, canvas.ReferenceWidth);
    }

    [Fact]
    public void HeightRuleOff_WideWindow_ScalesByWidthAlone()
    {
        using var rig = new TestRig(screenWidth: 1920, screenHeight: 1080);
        var root = rig.Scene.CreateRoot("Canvas");
        var canvas = root.AddComponent<UiCanvas>();
        // A minimum height of 0 switches the height rule off. The scale is then 1920 / 1080 =
        // 1.778, which leaves 1080 / 1.778 = 607.5 units of height.
        root.AddComponent<CanvasScaleController>().minCanvasHeight = 0f;
        rig.Step();

        Assert.Equal(1080f, canvas.CanvasSize.X, 2);
        Assert.Equal(607.5f, canvas.CanvasSize.Y, 2);
    }

    private static UiCanvas AddCanvas(TestRig rig)
    {
        var root = rig.Scene.CreateRoot("Canvas");
        var canvas = root.AddComponent<UiCanvas>();
        root.AddComponent<CanvasScaleController>();
        rig.Step();
        return canvas;
    }
}
