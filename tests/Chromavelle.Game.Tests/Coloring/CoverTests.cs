using System.Numerics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Screens;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class CoverTests
{
    [Theory]
    [InlineData("coloring")]
    [InlineData("chooser")]
    public void Screen_FirstFrame_IsHiddenByAnOpaqueCoverThatTakesTouchesUntilTheContentIsReady(string screen)
    {
        var picture = new GridPicture(58, 1, 2, 2, 2);
        using var h = screen == "chooser"
            ? new ColoringHarness([], beforeStart: h => h.ServeCatalogue(picture))
            : new ColoringHarness();
        if (screen == "chooser")
        {
            h.Host.Step();
            Assert.NotNull(PictureChooserController.instance);
        }
        else
        {
            h.StartOpen(h.Store(picture));
            Assert.NotNull(GameController.instance);
        }

        var cover = PanelBlockTouchController.instance!;
        var size = new Vector2(h.Runtime.Services.Screen.Width, h.Runtime.Services.Screen.Height);
        var last = LastCommand(h);
        Assert.Equal(DrawKind.Quad, last.Kind);
        Assert.Equal(1f, last.Color.A);
        Assert.True(CoversScreen(last, size), $"The last thing drawn spans {last.P0} .. {last.P2}, not the {size} screen.");
        Assert.True(cover.Group.BlocksRaycasts);
        Assert.Same(cover.Node, h.Runtime.GetSystem<UiSystem>()!.Raycast(size / 2f)?.Node);

        if (screen == "chooser")
        {
            h.Host.StepUntil(() => PictureChooserController.instance is { CellCount: 1 }, 600, "the picture grid");
        }
        else
        {
            h.Host.StepUntil(() => h.Controller.gamePlaying, 2000, "the picture to load");
        }

        h.Host.StepUntil(() => !cover.Group.BlocksRaycasts, 120, "the cover to clear");
        Assert.Equal(0f, cover.Group.Alpha);
        Assert.NotSame(cover.Node, h.Runtime.GetSystem<UiSystem>()!.Raycast(size / 2f)?.Node);
    }

    [Fact]
    public void PictureChooser_CatalogueCannotBeLoaded_ClearsTheCoverSoTheReasonShows()
    {
        using var h = new ColoringHarness([]);

        h.Host.StepUntil(() => PictureChooserController.instance is { Error: not null }, 600, "the catalogue to fail");
        h.Host.RunFor(0.5);

        Assert.Equal(0f, PanelBlockTouchController.instance!.Group.Alpha);
        Assert.False(PanelBlockTouchController.instance.Group.BlocksRaycasts);
        Assert.Equal(PictureChooserController.MESSAGE_CATALOGUE_FAILED, PictureChooserController.instance!.status!.Value);
    }

    private static DrawCommand LastCommand(ColoringHarness h)
    {
        var list = new DrawList();
        h.Runtime.GetSystem<UiSystem>()!.BuildDrawList(list);
        Assert.True(list.Count > 0, "Nothing was drawn in the first frame.");
        return list.Commands[^1];
    }

    private static bool CoversScreen(in DrawCommand quad, Vector2 size)
    {
        var min = Vector2.Min(Vector2.Min(quad.P0, quad.P1), Vector2.Min(quad.P2, quad.P3));
        var max = Vector2.Max(Vector2.Max(quad.P0, quad.P1), Vector2.Max(quad.P2, quad.P3));
        return min.X <= 0.5f && min.Y <= 0.5f && max.X >= size.X - 0.5f && max.Y >= size.Y - 0.5f;
    }
}
