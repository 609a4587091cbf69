/*
 * Checks that the picture grid makes and shows cells only for the rows near the viewport, whatever
 * moves the list: loading, scrolling, opening at a given entry or resizing the window. GridHarness
 * hosts the grid, and AssertBandMatchesCells works out the expected band from the scroll position
 * and compares it with the cells that are active. Cells are made when the band first reaches them
 * and are hidden, not destroyed, when it moves on. The last tests follow the thumbnail textures,
 * which must go when the list is cleaned or its canvas destroyed.
 */
using Chromavelle.Game.Home;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

[Collection(StaticInstancesCollection.Name)]
public sealed class VerticalListViewBandTests
{
    // Rows of two 500-unit cells every 530 units below a top padding of 50, in a 1920-unit viewport.
    private const float Row = 530f;

    [Fact]
    public void FirstLoad_LongList_MakesCellsOnlyForTheBandAroundTheViewport()
    {
        using var h = new GridHarness();

        h.Show(GridHarness.Pictures(60));

        // Rows whose top is within 100 units below the viewport: rows 0..3.
        Assert.Equal(0, h.Grid.firstVisibleIndex);
        // Row tops lie at 50, 580, 1110 and 1640; the next, at 2170, is beyond 1920 + 100 = 2020.
        // Four rows of two cells give indexes 0 to 7.
        Assert.Equal(7, h.Grid.lastVisibleIndex);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], h.Cells().Select(c => c.gameData!.itemID).Order());
        Assert.All(h.Cells(), c => Assert.True(c.Node.ActiveSelf));
    }

    [Fact]
    public void Scrolling_ToTheEndAndBack_KeepsExactlyTheBandActiveAndMakesEachCellOnce()
    {
        using var h = new GridHarness();
        h.Show(GridHarness.Pictures(60));
        var firstSeen = new Dictionary<int, Engine.Scenes.Node>();
        float end = h.Grid.totalItemHeight - 1920;

        // Remembers the node first seen for each picture and demands the same one later, which
        // shows that a cell coming back into the band is reused.
        void Check()
        {
            AssertBandMatchesCells(h);
            foreach (var cell in h.Cells())
            {
                int id = cell.gameData!.itemID;
                if (firstSeen.TryGetValue(id, out var node))
                {
                    Assert.Same(node, cell.Node);
                }
                else
                {
                    firstSeen[id] = cell.Node;
                }
            }
        }

        // Steps far shorter than a row bring the band's edges to many places within rows; the
        // different step on the way back tries other offsets.
        for (float y = 0; y <= end; y += 170)
        {
            h.ScrollTo(y);
            Check();
        }

        for (float y = end; y >= 0; y -= 230)
        {
            h.ScrollTo(y);
            Check();
        }

        Assert.Equal(60, firstSeen.Count);
        // Hidden cells are still counted, so sixty cells for sixty pictures means none was made
        // twice or removed.
        Assert.Equal(60, h.Cells().Count);
    }

    [Fact]
    public void Scrolling_AJumpFarDown_ActivatesTheNewBandAtOnceAndHidesTheOldOne()
    {
        using var h = new GridHarness();
        h.Show(GridHarness.Pictures(60));

        h.ScrollTo(20 * Row);

        AssertBandMatchesCells(h);
        // Two pictures a row and ids from 1 put pictures 41 and 42 in row 20, while picture 1 is
        // far above the band.
        Assert.False(h.Cell(1)!.Node.ActiveSelf);
        Assert.True(h.Cell(41)!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(10, 10, 5 * Row)]
    [InlineData(11, 10, 5 * Row)]
    [InlineData(0, 0, 0f)]
    public void PrepareListGameData_VisibleIndex_PutsTheEntrysRowAtTheTop(int visibleIndex, int first, float position)
    {
        using var h = new GridHarness();

        h.Grid.PrepareListGameData(GridHarness.Pictures(60), 50, visibleIndex);

        Assert.True(h.Grid.enableScroll);
        // Entries 10 and 11 share row 5, so both give 5 x 530 = 2650. The row's own top is at
        // 2700, which leaves the 50-unit padding above it.
        Assert.Equal(position, h.Grid.ContentPosition);
        // The first visible index may be smaller, because the band reaches 100 units above the
        // viewport and so takes in the end of the row before.
        Assert.InRange(h.Grid.firstVisibleIndex, 0, first);
        Assert.True(h.Grid.listItemPositions[first].go is { ActiveSelf: true });
        Assert.Equal(position, h.Grid.savePrevListPosition);
        AssertBandMatchesCells(h);
        // One more frame must leave the list where it was placed.
        h.Rig.Step();
        Assert.Equal(position, h.Grid.ContentPosition);
        AssertBandMatchesCells(h);
    }

    [Theory]
    [InlineData(60, 59)]
    [InlineData(60, 58)]
    [InlineData(60, 60)]
    [InlineData(60, -1)]
    [InlineData(4, 2)]
    [InlineData(0, 0)]
    public void PrepareListGameData_VisibleIndexNearTheEndOrOutside_KeepsTheListWithinItsEnds(int count, int visibleIndex)
    {
        using var h = new GridHarness();

        h.Grid.PrepareListGameData(GridHarness.Pictures(count), 50, visibleIndex);

        // Never above the top (a list shorter than the viewport stays at 0), never past the last row.
        float lowest = Math.Max(0, h.Grid.totalItemHeight - 1920);
        Assert.InRange(h.Grid.ContentPosition, 0f, lowest);
        // An index outside the list opens it at the top. Entry 0 of an empty list counts as
        // outside too.
        if (visibleIndex < 0 || visibleIndex >= count)
        {
            Assert.Equal(0f, h.Grid.ContentPosition);
        }
        else if (count > 4)
        {
            // Entries 58 and 59 share the last row, which cannot reach the top of the viewport, so
            // the list stops at its lowest position.
            Assert.Equal(lowest, h.Grid.ContentPosition);
        }

        Assert.True(h.Grid.enableScroll);
        AssertBandMatchesCells(h);
    }

    [Fact]
    public void Update_WindowMadeTaller_GrowsTheBandToTheNewViewport()
    {
        using var h = new GridHarness();
        h.Show(GridHarness.Pictures(60));
        h.ScrollTo(3 * Row);

        h.Rig.Screen.Height = 3000;
        h.Rig.Step(2);

        Assert.Equal(3000, h.Grid.viewPortHeight);
        AssertBandMatchesCells(h);
        // Picture 17 is in row 8, whose top is at 4290. Scrolled to 1590, the band ends at 3610
        // with the old height and at 4690 with the new one.
        Assert.True(h.Cell(17)!.Node.ActiveSelf);
    }

    [Fact]
    public void Update_ContentMoved_ReportsTheDeltaOnceAndNothingWhileStill()
    {
        using var h = new GridHarness();
        var recorder = new DelegateRecorder();
        h.Grid.verticalListViewDelegate = recorder;
        h.Grid.PrepareListGameData(GridHarness.Pictures(60), 50, 10);
        h.Rig.Step(3);
        // Placing the list at entry 10 is not reported as a scroll.
        Assert.Empty(recorder.Scrolls);

        h.ScrollTo(h.Grid.ContentPosition + 300);
        h.Rig.Step(2);
        // Two frames have run since the move, so a single entry shows that the still frame
        // reported nothing.
        Assert.Equal([300f], recorder.Scrolls);

        h.Grid.DisableScrollHanlder();
        h.ScrollTo(0);
        Assert.Single(recorder.Scrolls);
        // Picture 19, with its top at 4820, was in the band at position 2950 but would be far
        // outside it at 0. It is still active because the disabled handler no longer updates the
        // cells.
        Assert.True(h.Cell(19)!.Node.ActiveSelf);
    }

    [Fact]
    public void Clean_ShownList_RemovesEveryCellAndTheirTextures()
    {
        using var h = new GridHarness();
        var list = GridHarness.Pictures(6);
        foreach (var data in list)
        {
            h.WriteThumb(data.itemID, GridHarness.Png(90));
        }

        h.Show(list);
        h.Settle();
        // Collected before Clean, since the cells that lead to the textures are gone afterwards.
        var textures = h.Cells().Select(c => c.imgThumb!.Sprite!.Texture).ToList();
        Assert.Equal(6, textures.Count);

        h.Grid.Clean();

        Assert.Empty(h.Cells());
        Assert.Empty(h.Grid.listItemPositions);
        Assert.Empty(h.Grid.listGameData);
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
    }

    [Fact]
    public void LeavingTheScreen_DestroysTheThumbnailTextures()
    {
        using var h = new GridHarness();
        var list = GridHarness.Pictures(4);
        foreach (var data in list)
        {
            h.WriteThumb(data.itemID, GridHarness.Png(90));
        }

        h.Show(list);
        h.Settle();
        var textures = h.Cells().Select(c => c.imgThumb!.Sprite!.Texture).ToList();

        h.Canvas.DestroyImmediate();

        // Needed because the check below would pass on an empty list.
        Assert.Equal(4, textures.Count);
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
    }

    /// <summary>Active cells are exactly the positions that overlap the band; every other cell is hidden.</summary>
    internal static void AssertBandMatchesCells(GridHarness h)
    {
        var grid = h.Grid;
        // Offsets run negative downwards, and the band reaches 100 units beyond the viewport at
        // both ends. At position 0 and height 1920 it goes from 100 to -2020, at 2650 from -2550
        // to -4670. The limit of 100 holds it in place if the content is pulled above its top.
        float top = Math.Min(100, MathF.Ceiling(100 - grid.ContentPosition));
        float bottom = top - MathF.Ceiling(h.Scroll.ViewportNode.Rect.Height) - 200;
        for (int i = 0; i < grid.listItemPositions.Count; i++)
        {
            var position = grid.listItemPositions[i];
            if (position.minOffset.Y == top)
            {
                // Touching the band's top edge: either way is right.
                continue;
            }

            // The upper edge is maxOffset and the lower one minOffset. At position 0 row 3 starts
            // at -1640 and is in, while row 4 starts at -2170 and is out.
            bool inBand = position.maxOffset.Y >= bottom && position.minOffset.Y < top;
            bool active = position.go is { ActiveSelf: true };
            Assert.True(inBand == active, $"position {i} (y {position.minOffset.Y}..{position.maxOffset.Y}) in band {bottom}..{top}: {inBand}, active: {active}");
            if (active)
            {
                Assert.InRange(i, grid.firstVisibleIndex, grid.lastVisibleIndex);
            }
        }
    }
}
