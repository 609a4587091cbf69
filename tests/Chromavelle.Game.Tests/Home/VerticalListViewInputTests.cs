/*
 * Drives the picture grid with simulated input and checks the grid's response. A test builds a
 * GridHarness, shows a list of pictures, sends a click, drag, wheel turn or key through the rig's
 * runtime, then steps frames until the motion has run out. Results are read from a
 * DelegateRecorder, which collects the taps and scroll amounts the grid reports, and from the
 * grid's ContentPosition, which grows towards the end of the list.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so the grid test classes
/// sharing this name take turns.
/// </summary>
[Collection(StaticInstancesCollection.Name)]
public sealed class VerticalListViewInputTests
{
    [Fact]
    public void Click_OnACell_TellsTheDelegateItsIndexInTheShownList()
    {
        using var h = new GridHarness();
        var settings = h.Rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        settings.hideColored = true;
        var recorder = new DelegateRecorder();
        h.Grid.verticalListViewDelegate = recorder;
        var list = new List<GameData> { GridHarness.Picture(1, finished: true), GridHarness.Picture(2, finished: true), GridHarness.Picture(3), GridHarness.Picture(4) };
        h.Show(list);

        h.Rig.Runtime.Click(h.Cell(4)!.Node);

        var (index, cell) = Assert.Single(recorder.Selected);
        // Pictures 1 and 2 are finished and hidden, so the shown list is 3, 4. Picture 4 has index
        // 1 there, although it is list[3] in the list passed in.
        Assert.Equal(1, index);
        Assert.Same(h.Cell(4)!.Node, cell);
        Assert.Same(list[3], h.Grid.listVisibleGameData[index]);
    }

    [Fact]
    public void Click_CellByItsPath_ReachesTheCellForScripts()
    {
        using var h = new GridHarness();
        var recorder = new DelegateRecorder();
        h.Grid.verticalListViewDelegate = recorder;
        h.Show(GridHarness.Pictures(5, firstId: 17));

        h.Rig.Runtime.Click("Canvas/Grid/Content/item_19");

        var (index, cell) = Assert.Single(recorder.Selected);
        // Ids start at 17, so item_19 is the third entry, index 2.
        Assert.Equal(2, index);
        Assert.Same(cell, h.Grid.FindCell(19));
        Assert.Null(h.Grid.FindCell(99));
    }

    [Fact]
    public void MouseDrag_OverCells_ScrollsTheGridLikeAFingerAndOpensNothing()
    {
        using var h = new GridHarness();
        var recorder = new DelegateRecorder();
        h.Grid.verticalListViewDelegate = recorder;
        h.Show(GridHarness.Pictures(60));

        // Screen y is up: dragging from low to high pulls the list up, towards its end.
        h.Rig.Runtime.Drag(new Vector2(300, 700), new Vector2(300, 1500), frames: 8, release: false);
        // The pointer is still down after moving 1500 - 700 = 800 units, so the content must match
        // the finger before any glide adds to it.
        Assert.Equal(800f, h.Grid.ContentPosition, 0);
        h.Rig.Runtime.Input.Enqueue(new RawPointerEvent(0, new Vector2(300, 1500), PointerPhase.Up));
        h.Rig.Step(120);

        Assert.Empty(recorder.Selected);
        Assert.True(h.Grid.ContentPosition > 800f);
        Assert.True(recorder.Scrolls.Sum() > 800f);
        VerticalListViewBandTests.AssertBandMatchesCells(h);
        Assert.True(h.Cells().Count > 8);
    }

    [Fact]
    public void Wheel_OverTheGrid_GlidesDownAndTheBandFollows()
    {
        using var h = new GridHarness();
        h.Show(GridHarness.Pictures(60));

        for (int i = 0; i < 5; i++)
        {
            h.Rig.Runtime.Scroll(new Vector2(540, 960), -4f);
        }

        float early = h.Grid.ContentPosition;
        h.Rig.Step(240);

        // Five turns of 4 notches add up. The early position must still be under 80 percent of
        // this sum, which shows that the wheel glides instead of jumping.
        float travelled = 5 * 4 * h.Scroll.ScrollSensitivity;
        Assert.InRange(early, 1f, travelled * 0.8f);
        Assert.InRange(h.Grid.ContentPosition, travelled * 0.97f, travelled * 1.01f);
        VerticalListViewBandTests.AssertBandMatchesCells(h);
    }

    /// <summary>
    /// A row takes 530 units, a 500 cell and a 30 gap. Page keys move 0.85 of the 1920 screen, so
    /// PageDown goes from 1060 to 2692. End stops at content height minus screen height, 16140 -
    /// 1920 = 14220.
    /// </summary>
    [Theory]
    [InlineData(Key.PageDown, 2 * 530f, 2 * 530f + (0.85f * 1920))]
    [InlineData(Key.PageUp, 6 * 530f, 6 * 530f - (0.85f * 1920))]
    [InlineData(Key.Down, 2 * 530f, 3 * 530f)]
    [InlineData(Key.Up, 2 * 530f, 1 * 530f)]
    [InlineData(Key.Home, 6 * 530f, 0f)]
    [InlineData(Key.End, 2 * 530f, (30 * 530f) + 240 - 1920)]
    public void Keys_ScrollTheGridAndTheBandFollows(Key key, float from, float to)
    {
        using var h = new GridHarness();
        h.Show(GridHarness.Pictures(60));
        h.ScrollTo(from);

        h.Rig.Runtime.PressKey(key);
        h.Rig.Step(300);

        // A glide covers its distance to within a few percent at 60 frames a second; a jump is exact.
        Assert.InRange(MathF.Abs(h.Grid.ContentPosition - to), 0f, (0.03f * MathF.Abs(to - from)) + 0.5f);
        VerticalListViewBandTests.AssertBandMatchesCells(h);
    }

    [Fact]
    public void Keys_GridHiddenByItsGroup_DoNothing()
    {
        using var h = new GridHarness();
        h.Show(GridHarness.Pictures(60));
        // The group sits on the scroll view's node, above the cells, so the keys must respect a
        // hidden parent and not only the grid's own state.
        var group = h.Scroll.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;

        h.Rig.Runtime.PressKey(Key.PageDown);
        h.Rig.Runtime.PressKey(Key.End);
        h.Rig.Step(60);

        Assert.Equal(0f, h.Grid.ContentPosition);
    }
}
