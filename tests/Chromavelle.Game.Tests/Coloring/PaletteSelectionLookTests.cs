/*
 * Opens a picture, has the UI build its draw list without a screen, and checks the arc commands
 * found around palette buttons. RingsAround supplies those arcs in drawing order, so a test can
 * tell the ring (a full turn, drawn first) from the progress arc laid over it. Each test steps or
 * taps through the harness first, because the arcs reflect the state at the moment the list is
 * built.
 */
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>What the palette strip actually draws: the selected colour must stand out even before anything is painted.</summary>
[Collection(ColoringCollection.Name)]
public sealed class PaletteSelectionLookTests
{
    [Fact]
    public void Palette_SelectedColourNothingPainted_DrawsAFullRingOnlyAroundTheSelectedButton()
    {
        using var h = new ColoringHarness();
        var controller = h.OpenAndPlay(h.Store(new GridPicture(95, 1, 4, 2, 3)));
        var selected = controller.currentSelectedColor!.colorGameObject!;
        var other = controller.uiColors.First(c => c != controller.currentSelectedColor).colorGameObject!;

        var ringsSelected = RingsAround(h, selected);
        // The alpha floor of 0.25 makes a ring too faint to notice fail, not just a missing one.
        Assert.Contains(ringsSelected, r => r.Sweep >= 359.9f && r.Color.A >= 0.25f);
        Assert.Empty(RingsAround(h, other));

        // Choosing the other colour moves the ring.
        h.Runtime.Click(other);
        h.Host.Step();
        Assert.Empty(RingsAround(h, selected));
        Assert.Contains(RingsAround(h, other), r => r.Sweep >= 359.9f);
    }

    [Fact]
    public void Palette_RegionPainted_ProgressArcDrawnOverTheRing()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(96, 1, 4, 2, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        var colour = controller.currentSelectedColor!;
        int index = controller.uiColors.IndexOf(colour);
        // Column number and palette index coincide in row 0, so this cell has the selected colour
        // and the tap counts.
        var (x, y) = picture.Centre(index, 0);
        h.TapPixel(x, y);

        var rings = RingsAround(h, colour.colorGameObject!);
        // One region painted out of totalItem: with 4 regions the arc would sweep 90 degrees.
        float expected = 360f / colour.totalItem;
        Assert.Equal(2, rings.Count);
        Assert.Equal(360f, rings[0].Sweep, 2);
        Assert.Equal(expected, rings[1].Sweep, 2);

        // The arc is drawn stronger than the ring beneath it.
        Assert.True(rings[1].Color.A > rings[0].Color.A);
    }

    /// <summary>The arcs drawn around the button's disc (larger than it), in drawing order.</summary>
    private static List<DrawCommand> RingsAround(ColoringHarness h, Node button)
    {
        var ui = h.Runtime.GetSystem<UiSystem>()!;
        // Layout comes first, so the commands and the rectangles read below agree.
        ui.UpdateLayout();
        var list = new DrawList();
        ui.BuildDrawList(list);
        var disc = button.Find("Foreground")!.GetScreenRect();
        float discRadius = disc.Width / 2f;
        var centre = ColoringHarness.Centre(button.Find("Foreground")!);
        var rings = new List<DrawCommand>();
        foreach (var c in list.Commands)
        {
            // The extra unit of radius leaves out arcs that merely trace the disc's own edge.
            if (c.Kind == DrawKind.Arc && c.Color.A > 0f && c.OuterRadius > discRadius + 1f
                && Math.Abs(c.Center.X - centre.X) < 1f && Math.Abs(c.Center.Y - centre.Y) < 1f)
            {
                rings.Add(c);
            }
        }

        return rings;
    }
}
