/*
 * Tests the number labels drawn on regions and the palette's number buttons, using nodes built by
 * hand instead of a running screen. UITextRegion is first given a region and a number, from which
 * it works out box, position and target scale; a second InitTextRegion overload then creates its
 * node, and OnZoomChanged shows, hides and moves it. UINumberController is checked for its
 * colours, progress and selection.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

public sealed class PaletteAndLabelTests
{
    [Theory]
    [InlineData(30, 40, 7, 0.8666667f)]
    [InlineData(1, 40, 7, 8f)]
    [InlineData(40, 1, 42, 8f)]
    [InlineData(100, 100, 42, 0.65f)]
    [InlineData(100, 100, 105, 0.66f)]
    [InlineData(200, 50, 105, 0.57f)]
    [InlineData(10, 10, 7, 2f)]
    public void InitTextRegion_RegionSize_GivesTheScaleFromWhichTheLabelFits(int width, int height, int number, float expected)
    {
        var label = Label(width, height, number);

        Assert.Equal(expected, label.targetScale, 4);
        // A label starts at scale 1, so it is visible at once only if its target is at most 1: 30
        // × 40 with number 7 gives 0.8667 and shows, 10 × 10 gives 2 and waits for zoom.
        Assert.Equal(expected <= 1f, label.isVisible);
    }

    [Theory]
    [InlineData(7, 17f)]
    [InlineData(-3, 17f)]
    [InlineData(42, 35f)]
    [InlineData(105, 54f)]
    public void InitTextRegion_Number_PicksTheBoxByDigitCount(int number, float width)
    {
        // The sign does not count as a digit: -3 gets the same 17-wide box as 7. The height is 36
        // throughout.
        Assert.Equal(new System.Numerics.Vector2(width, 36f), Label(30, 40, number).targetSize);
    }

    [Fact]
    public void InitTextRegion_Rectangle_PlacesTheLabelAtItsCentre()
    {
        var label = new UITextRegion();
        label.InitTextRegion(new TextRegion { x = 10, y = 20, width = 5, height = 7, valid = true }, 3);

        // Halves round down: x is 10 + 2 = 12, and y is 20 + 3 = 23 from the top, which is row
        // 2047 - 23 = 2024 from the bottom.
        Assert.Equal((12, 2024), (label.x, label.y));
        Assert.Equal(new System.Numerics.Vector2(12 - 1024, 1024 - 23), label.startPosition);
    }

    [Fact]
    public void OnZoomChanged_AroundTargetScale_ShowsFromExactlyTheTargetAndHidesAtIt()
    {
        var label = Label(30, 40, 7);
        var layer = new Node("TextLayer");
        // The zoom may change before the node exists; the label remembers it, so the node is
        // created hidden.
        label.OnZoomChanged(0.5f);
        var node = label.InitTextRegion(Template(), layer);
        Assert.False(node.ActiveSelf);
        Assert.False(label.IsVisible());

        label.OnZoomChanged(label.targetScale - 0.01f);
        Assert.False(node.ActiveSelf);
        // At exactly the target the result depends on direction: coming from below shows the
        // label, coming from above hides it. The order of these calls is therefore part of the
        // test.
        label.OnZoomChanged(label.targetScale);
        Assert.True(node.ActiveSelf);
        Assert.Equal(label.startPosition * label.targetScale, node.LocalPosition);

        label.OnZoomChanged(2f);
        Assert.True(node.ActiveSelf);
        Assert.Equal(label.startPosition * 2f, node.LocalPosition);
        label.OnZoomChanged(label.targetScale + 0.01f);
        Assert.True(node.ActiveSelf);
        label.OnZoomChanged(label.targetScale);
        Assert.False(node.ActiveSelf);
        Assert.Equal(label.targetScale, label.currentScale);
    }

    [Fact]
    public void OnZoomChanged_InvalidRegion_NeverShowsAndKeepsItsScale()
    {
        var label = new UITextRegion();
        label.InitTextRegion(new TextRegion { width = 200, height = 200, valid = false }, 1);
        var node = label.InitTextRegion(Template(), new Node("TextLayer"));

        label.OnZoomChanged(4f);

        Assert.False(node.ActiveSelf);
        Assert.False(label.IsVisible());
        // The scale stays at its initial 1, so an invalid region ignores the zoom of 4 altogether.
        Assert.Equal(1f, label.currentScale);
    }

    [Fact]
    public void InitTextRegion_Template_SizesTheTextAndPrintsTheNumber()
    {
        var label = Label(200, 200, 42);
        var node = label.InitTextRegion(Template(), new Node("TextLayer"));

        var text = node.GetComponent<Text>()!;
        Assert.Equal("42", text.Value);
        Assert.Equal(UITextRegion.TwoCharSize, node.SizeDelta);
        // A 200 × 200 region has room for the number at scale 1, so the node is active without any
        // zoom change.
        Assert.True(node.ActiveSelf);
        Assert.Same(node, label.textGameObject);
    }

    [Theory]
    [InlineData(255, 255, 200, 248, true)]
    [InlineData(200, 0, 0, 59, false)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(255, 255, 255, 255, true)]
    [InlineData(0, 255, 0, 149, false)]
    [InlineData(255, 255, 0, 225, true)]
    public void SetColorNumber_PaintColour_PicksNumberAndRingByBrightness(byte r, byte g, byte b, int brightness, bool dark)
    {
        // The expected values fit the usual luma weights with the fraction dropped: 200 × 0.299 =
        // 59.8 gives 59. Of the cases here, 149 still takes a white number and 225 a black one.
        Assert.Equal(brightness, UINumberController.Brightness(new Color32(r, g, b, 255)));

        var button = new Node("Button");
        var ring = button.CreateChild("Ring");
        var ringArc = ring.AddComponent<CircleArc>();
        var disc = button.CreateChild("Disc");
        var discArc = disc.AddComponent<CircleArc>();
        var controller = button.AddComponent<UINumberController>();
        controller.backgruond = ring;
        controller.foreground = disc;
        controller.text = button.CreateChild("Number").AddComponent<Text>();
        var color = new UIColor { colorData = new ColorData { r = r, g = g, b = b, index = 12 }, totalItem = 8 };

        controller.SetColorNumber(color);
        controller.SetProgress(2);

        Assert.Equal("12", controller.text.Value);
        Assert.Equal((Color)new Color32(r, g, b, 255), discArc.Color);
        Assert.Equal(dark ? Color.Black : Color.White, controller.text.Color);
        // A bright paint gets a half-transparent black ring, a darker one a ring in its own colour
        // at alpha 220 of 255.
        Assert.Equal(dark ? new Color(0f, 0f, 0f, 0.5f) : ((Color)new Color32(r, g, b, 255)).WithAlpha(220f / 255f), ringArc.Color);
        Assert.False(ring.ActiveSelf);
        // Two of eight items fill a quarter of the ring, which stays hidden until the button is
        // selected.
        Assert.Equal(0.25f, ringArc.FillAmount);
        controller.SetSelected(true);
        Assert.True(ring.ActiveSelf);
        Assert.True(controller.IsSelected());
    }

    /// <summary>
    /// Gives a valid region at a fixed place, since these tests vary just size and number.
    /// </summary>
    private static UITextRegion Label(int width, int height, int number)
    {
        var label = new UITextRegion();
        label.InitTextRegion(new TextRegion { x = 500, y = 600, width = width, height = height, valid = true }, number);
        return label;
    }

    /// <summary>
    /// The node needs a Text component, because InitTextRegion prints the number into it.
    /// </summary>
    private static Node Template()
    {
        var node = new Node("NumberText");
        node.AddComponent<Text>();
        return node;
    }
}
