/*
 * Drives the home and coloring screens through a test harness to check the cover that hides them
 * while they load. One test starts either screen, inspects the first frame's draw list and a
 * raycast at the screen centre, then steps until the content is ready and the cover has gone. The
 * other starts the home screen with no catalogue served and expects the cover to give way to the
 * error dialog. The private helpers turn draw commands and UI nodes into yes-or-no answers.
 */
using System.Numerics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because these tests read
/// static instances such as MainMenuController.instance.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class CoverTests
{
    [Theory]
    [InlineData("coloring")]
    [InlineData("home")]
    public void Screen_FirstFrame_IsHiddenByAnOpaqueCoverThatTakesTouchesUntilTheContentIsReady(string screen)
    {
        var picture = new GridPicture(58, 1, 2, 2, 2);
        using var h = screen == "home"
            ? new ColoringHarness([], beforeStart: h => h.ServeCatalogue(picture))
            : new ColoringHarness();
        if (screen == "home")
        {
            h.Host.Step();
            Assert.NotNull(MainMenuController.instance);
        }
        else
        {
            h.StartOpen(h.Store(picture));
            Assert.NotNull(GameController.instance);
        }

        // Read before any further stepping, so everything up to the raycast describes the first
        // frame.
        var cover = PanelBlockTouchController.instance!;
        var size = new Vector2(h.Runtime.Services.Screen.Width, h.Runtime.Services.Screen.Height);
        // Only the progress dialog, fading in, may be drawn over the cover.
        var last = LastOpaqueCommand(h);
        Assert.Equal(DrawKind.Quad, last.Kind);
        Assert.True(CoversScreen(last, size), $"The last opaque thing drawn spans {last.P0} .. {last.P2}, not the {size} screen.");
        Assert.True(cover.Group.BlocksRaycasts);
        var hit = h.Runtime.GetSystem<UiSystem>()!.Raycast(size / 2f)?.Node;
        Assert.True(ReferenceEquals(hit, cover.Node) || IsInDialogs(hit), $"A touch reaches {hit?.Path} under the cover.");

        if (screen == "home")
        {
            h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 1, 600, "the picture grid");
        }
        else
        {
            h.Host.StepUntil(() => h.Controller.gamePlaying, 2000, "the picture to load");
        }

        // Waits for touches to be released and then expects alpha 0, so the cover may not let
        // touches through while still partly visible.
        h.Host.StepUntil(() => !cover.Group.BlocksRaycasts, 120, "the cover to clear");
        Assert.Equal(0f, cover.Group.Alpha);
        Assert.NotSame(cover.Node, h.Runtime.GetSystem<UiSystem>()!.Raycast(size / 2f)?.Node);
    }

    [Fact]
    public void Home_CatalogueCannotBeLoaded_ClearsTheCoverSoTheReasonShows()
    {
        using var h = new ColoringHarness([]);

        h.Host.StepUntil(() => MainMenuController.instance is { errorText: not null }, 600, "the catalogue to fail");
        // The error text is set first; this extra run gives the cover time to clear.
        h.Host.RunFor(0.5);

        Assert.Equal(0f, PanelBlockTouchController.instance!.Group.Alpha);
        Assert.False(PanelBlockTouchController.instance.Group.BlocksRaycasts);
        Assert.Equal(MainMenuController.ERROR_LOAD_AD_CONFIG, MainMenuController.instance!.errorText);
        Assert.True(DialogTestProbe.IsErrorDialogShown(h.Runtime));
    }

    /// <summary>
    /// Searches from the end, since later commands are drawn on top. Commands passed on the way
    /// must be faint: alpha 0.3 is skipped, 0.7 fails the test.
    /// </summary>
    private static DrawCommand LastOpaqueCommand(ColoringHarness h)
    {
        var list = new DrawList();
        h.Runtime.GetSystem<UiSystem>()!.BuildDrawList(list);
        Assert.True(list.Count > 0, "Nothing was drawn in the first frame.");
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list.Commands[i].Color.A >= 1f)
            {
                return list.Commands[i];
            }

            Assert.True(list.Commands[i].Color.A <= 0.5f, $"Command {i} over the cover is drawn at alpha {list.Commands[i].Color.A}.");
        }

        throw new Xunit.Sdk.XunitException("Nothing opaque was drawn in the first frame.");
    }

    /// <summary>
    /// Climbs the parents to the dialog root. A null node, meaning the raycast hit nothing, gives
    /// false.
    /// </summary>
    private static bool IsInDialogs(Engine.Scenes.Node? node)
    {
        var dialogs = DialogManager.instance?.Node;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, dialogs))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Takes the bounding box of the four corners, so their order is irrelevant, and allows half a
    /// unit of rounding at each edge.
    /// </summary>
    private static bool CoversScreen(in DrawCommand quad, Vector2 size)
    {
        var min = Vector2.Min(Vector2.Min(quad.P0, quad.P1), Vector2.Min(quad.P2, quad.P3));
        var max = Vector2.Max(Vector2.Max(quad.P0, quad.P1), Vector2.Max(quad.P2, quad.P3));
        return min.X <= 0.5f && min.Y <= 0.5f && max.X >= size.X - 0.5f && max.Y >= size.Y - 0.5f;
    }
}
