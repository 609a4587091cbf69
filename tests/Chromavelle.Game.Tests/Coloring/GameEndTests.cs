/*
 * Follows a picture from its last painted region through recentring and the region-by-region
 * replay to the end buttons, and on to replaying, stopping or leaving. Tests either paint the
 * regions themselves or write all finished pieces before opening, which leads straight to the
 * replay. They advance the host in frames and wait on controller state such as pictureCompleted,
 * requestAnimateFinished, replayCount and endControls, in the order in which the phases follow
 * each other.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class GameEndTests
{
    private const string EndPanel = "Canvas/" + ColoringEndControls.PanelName + "/";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void LastTap_RecentersThenReplaysThenSlidesTheEndButtonsUpInThreeSteps(int version)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(61, version, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        // Colours 0 and 1 are finished here and colour 2 is left for separate taps, so the state
        // just before the end can still be inspected.
        for (int c = 0; c < 2; c++)
        {
            h.PaintColor(picture, c);
            h.Host.RunFor(0.3);
        }

        h.ClickPaletteButton(2);
        // The reference is taken before the last taps because completing the picture hands this
        // texture back to the pool, and the check below needs that same instance.
        var codes = controller.hintFillTexture!;
        PaintRemaining(h, picture, 2);

        h.Host.StepUntil(() => controller.pictureCompleted, 10, "the end of the picture");
        Assert.True(TexturePool.Shared.Holds(codes), "The region codes were not given back to the pool.");
        Assert.False(controller.gamePlaying);
        Assert.False(controller.buttonBack!.ActiveSelf);
        // At this moment the end has only begun: the view is asked to recentre and no replay has
        // been counted yet.
        Assert.True(controller.uiZoomImage!.requestCenterImage);
        Assert.Equal(0, controller.replayCount);

        h.Host.StepUntil(() => controller.requestAnimateFinished, 120, "the replay to start");
        Assert.False(controller.uiZoomImage.requestCenterImage);
        Assert.True(controller.buttonStop!.ActiveSelf);
        Assert.True((bool)controller.CaptureState()["replaying"]!);
        Assert.False((bool)controller.CaptureState()["endControls"]!);

        // Maps each button's node name to the frame in which it was first seen sliding. Later
        // frames do not overwrite the entry, and the wait ends when all four have one.
        var started = new Dictionary<string, long>();
        h.Host.StepUntil(
            () =>
            {
                foreach (var b in new[] { controller.buttonInstagram!, controller.buttonShare!, controller.buttonNext!, controller.buttonSave! })
                {
                    if (b.startAnimateDisplay && !started.ContainsKey(b.Node.Name))
                    {
                        started[b.Node.Name] = h.Host.FrameCount;
                    }
                }

                return started.Count == 4;
            },
            600,
            "the four end buttons to start sliding");

        Assert.True(controller.endControls);
        Assert.False(controller.buttonStop.ActiveSelf);
        Assert.Equal(picture.RegionCount, controller.replayedRegionCount);
        // Turns the delay between steps from seconds into frames. The bounds allow for rounding
        // and one extra frame: a step of exactly 12 frames would accept 11 to 14.
        double step = GameController.END_BUTTON_STEP / h.Runtime.Time.DeltaSeconds;
        long low = (long)Math.Floor(step - 0.01), high = (long)Math.Ceiling(step + 0.01) + 1;
        // The three steps are replay first, share and next together, then save. The button in
        // buttonInstagram is the one whose node is named ReplayName.
        Assert.Equal(started[ColoringEndControls.ShareName], started[ColoringEndControls.NextName]);
        Assert.InRange(started[ColoringEndControls.ShareName] - started[ColoringEndControls.ReplayName], low, high);
        Assert.InRange(started[ColoringEndControls.SaveName] - started[ColoringEndControls.ShareName], low, high);

        h.Host.RunFor(1.0);
        foreach (var b in new[] { controller.buttonInstagram!, controller.buttonShare!, controller.buttonNext!, controller.buttonSave!, controller.buttonEndBack! })
        {
            Assert.True(b.IsShown, $"{b.Node.Name} did not reach its place.");
            // A button at rest sits exactly its slide distance above its saved start position,
            // compared to three decimals.
            Assert.Equal(b.saveInitPosition.Y + b.distance, b.Node.AnchoredPosition.Y, 3);
        }

        Assert.True(controller.pnlMessage!.Group.Alpha > 0.99f);
        Assert.True(GlobalGameState.newGameFinished);
        Assert.True(GlobalGameState.requestShowFullScreenAd);
        // These flags are static and outlive the harness, so they are lowered again for the tests
        // that follow.
        GlobalGameState.newGameFinished = false;
        GlobalGameState.requestShowFullScreenAd = false;
    }

    [Fact]
    public void LastTap_SavesThePictureAsFinished_AndReportsItToTheStatisticsOnce()
    {
        using var h = new ColoringHarness();
        GlobalData.ResetForTests();
        // A clock with a fixed start keeps the daily statistics independent of when the test runs.
        GlobalData.Configure(h.Host.DataDirectory, new Engine.Runtime.FixedStepClock(start: new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local)), h.Log);
        try
        {
            var picture = new GridPicture(67, 1, 3, 2, 2);
            var data = h.Store(picture);
            var c = h.OpenAndPlay(data);
            // The picture has just two colours, so this loop paints all of it and the last pass
            // triggers the end.
            for (int color = 0; color < 2; color++)
            {
                h.PaintColor(picture, color);
                h.Host.RunFor(0.3);
            }

            h.Host.StepUntil(() => c.endControls, 600, "the end controls");
            var stats = GlobalData.dailyColorData;
            Assert.NotNull(stats);
            Assert.Equal(1, stats.totalFinished);
            Assert.Equal([67], stats.finishedItems);
            Assert.True(data.isFinished);
            Assert.True(GlobalData.IsGameFinished(67));

            // The end saved the painting and its thumbnail, so the picture reopens complete.
            var saved = JsonDocs.Read<FinishedPieceDataList>(File.ReadAllText(h.DataPath(data.GetFinishedPieceUrl())));
            Assert.Equal(picture.RegionCount, saved.dataList.Count);
            Assert.True(File.Exists(h.DataPath(data.GetThumbUrl())));

            // Replaying again reports nothing more.
            h.Host.RunFor(1.0);
            h.Runtime.Click(EndPanel + ColoringEndControls.ReplayName);
            // The count is awaited first because endControls is still true from the first replay
            // when the button is clicked. Waiting on endControls alone could succeed before the
            // second replay had run.
            h.Host.StepUntil(() => c.replayCount == 2, 120, "the second replay");
            h.Host.StepUntil(() => c.endControls, 600, "the end controls again");
            Assert.Equal(1, GlobalData.dailyColorData!.totalFinished);
        }
        finally
        {
            GlobalData.ResetForTests();
        }
    }

    /// <summary>
    /// The region count is columns times rows, so the cases cover 250, 500, 1000, 2500 and 3500
    /// regions, with 1, 2, 4, 6 and 6 painted per frame.
    /// </summary>
    public static TheoryData<int, int, int, int> PaceCases => new()
    {
        // version, columns, rows, regions per frame
        { 1, 10, 25, 1 },
        { 2, 10, 25, 1 },
        { 1, 20, 25, 2 },
        { 1, 40, 25, 4 },
        { 2, 50, 50, 6 },
        { 1, 50, 50, 6 },

        // Beyond 3000 regions the pace stays at its fastest.
        { 1, 70, 50, 6 },
    };

    [Theory]
    [MemberData(nameof(PaceCases))]
    public void Replay_OfACompletePicture_PaintsRegionByRegionAtThePaceOfItsSize(int version, int columns, int rows, int perFrame)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(62, version, columns, rows, 4, labelSize: 8);
        var data = h.Store(picture);
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        Assert.Equal(perFrame, GameController.ReplayRegionsPerFrame(picture.RegionCount));

        // StartOpen is used with a wait on the replay's start, so that the counting below can
        // begin with the first regions.
        h.StartOpen(data);
        h.Host.StepUntil(() => GameController.instance is { requestAnimateFinished: true }, 3000, "the replay to start");
        var controller = h.Controller;
        var steps = new List<int>();
        // The first step is measured from zero. Sampling must therefore start before a second
        // batch is painted, or two batches would merge into one step and fail the pace check.
        int last = 0;
        h.Host.StepUntil(
            () =>
            {
                int now = controller.replayedRegionCount;
                if (now != last)
                {
                    steps.Add(now - last);
                    last = now;
                }

                return controller.endControls;
            },
            (picture.RegionCount / perFrame) + 200,
            "the replay to end");

        Assert.Equal(picture.RegionCount, steps.Sum());
        // Every step but the last must be a full batch, and the last takes what is left. For 2500
        // regions at 6 per frame that is 416 full steps and a final one of 4.
        Assert.All(steps.Take(steps.Count - 1), s => Assert.Equal(perFrame, s));
        Assert.InRange(steps[^1], 1, perFrame);

        // Opening a complete picture asks for no rating and reports nothing new.
        Assert.False(controller.requestShowRateUs);
        Assert.Equal(0, controller.replayedRegionCount - picture.RegionCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Replay_ShowsThePaintingGrowAndEndsWithEveryRegionInItsColour(int version)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(63, version, 6, 5, 3);
        var data = h.Store(picture);

        // The pieces in reverse palette order: a region-map replay follows them, a wall-list one the palette.
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        var path = h.DataPath(GameData.GetFinishedPieceUrl(picture.ItemId));
        var pieces = JsonDocs.Read<FinishedPieceDataList>(File.ReadAllText(path));
        pieces.dataList.Reverse();
        File.WriteAllText(path, JsonDocs.Write(pieces));

        h.StartOpen(data);
        h.Host.StepUntil(() => GameController.instance is { requestAnimateFinished: true, replayedRegionCount: > 0 }, 2000, "the replay to paint");
        var c = h.Controller;
        var mask = c.originMaskTexture!;
        var (lx, ly) = picture.Centre(picture.Columns - 1, picture.Rows - 1);
        var (fx, fy) = picture.Centre(0, 0);
        // Early in the replay just one end of the picture should have paint. In version 2 the
        // reversed pieces put the last cell first; in version 1 palette order starts with colour 0
        // at the first cell, whatever the order of the pieces.
        if (version == 2)
        {
            Assert.Equal(255, mask.GetPixel32(lx, ly).A);
            Assert.Equal(0, mask.GetPixel32(fx, fy).A);
        }
        else
        {
            Assert.Equal(picture.PaintColor(0), mask.GetPixel32(fx, fy));
            Assert.Equal(0, mask.GetPixel32(lx, ly).A);
        }

        h.Host.StepUntil(() => c.endControls, 600, "the end controls");
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                var (x, y) = picture.Centre(i, j);
                // In version 2 the mask ends up black in every region, so the paint colours can be
                // checked in this texture only for version 1.
                var expected = version == 2 ? Engine.Graphics.Color32.Black : picture.PaintColor(picture.ColorOf(i, j));
                Assert.Equal(expected, c.originMaskTexture!.GetPixel32(x, y));
            }
        }
    }

    [Fact]
    public void ReplayAgain_HidesTheButtonsAndMessage_ThenReplaysFromAnEmptyPicture()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(64, 1, 6, 5, 3);
        var data = h.Store(picture);
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        var c = h.Open(data);
        h.Host.StepUntil(() => c.endControls, 600, "the end controls");
        h.Host.RunFor(1.0);

        h.Runtime.Click(EndPanel + ColoringEndControls.ReplayName);
        // Three frames are enough to put the buttons back and hide the message, but the new replay
        // has not begun, so replayCount is still 1 below.
        h.Host.Step(3);
        Assert.False(c.endControls);
        Assert.Equal(c.buttonSave!.saveInitPosition, c.buttonSave.Node.AnchoredPosition);
        Assert.Equal(c.buttonInstagram!.saveInitPosition, c.buttonInstagram.Node.AnchoredPosition);
        Assert.Equal(c.buttonEndBack!.saveInitPosition, c.buttonEndBack.Node.AnchoredPosition);
        Assert.Equal(0f, c.pnlMessage!.Group.Alpha);
        Assert.Equal(1, c.replayCount);

        h.Host.StepUntil(() => c.replayCount == 2, 120, "the second replay");
        h.Host.StepUntil(() => c.replayedRegionCount > 0, 60, "the second replay to paint");
        Assert.True(c.replayedRegionCount < picture.RegionCount);
        var (lx, ly) = picture.Centre(picture.Columns - 1, picture.Rows - 1);
        // The first replay had filled this last cell, so zero alpha here proves that the mask was
        // cleared before the second one.
        Assert.Equal(0, c.originMaskTexture!.GetPixel32(lx, ly).A);

        h.Host.StepUntil(() => c.endControls, 600, "the end controls again");
        Assert.Equal(picture.RegionCount, c.replayedRegionCount);
    }

    [Fact]
    public void Stop_DuringTheReplay_ShowsTheEndControlsAtOnceAndLeavesThePaintingAsFarAsItGot()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(65, 1, 20, 10, 3);
        var data = h.Store(picture);
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        h.StartOpen(data);
        // Waits until more than 80 of the 200 regions are painted, which leaves plenty to
        // interrupt, and until no dialog is up that could take the click meant for the stop
        // button.
        h.Host.StepUntil(() => GameController.instance is { replayedRegionCount: > 80 } && !DialogManager.IsDialogVisible(), 2000, "the replay to paint");
        var c = h.Controller;

        h.Runtime.Click("Canvas/TopControlPanel/" + ColoringEndControls.StopName);
        // No frame is stepped after the click, so the end controls must appear within the click
        // itself.
        Assert.True(c.endControls);
        Assert.False(c.requestAnimateFinished);
        int reached = c.replayedRegionCount;
        h.Host.RunFor(1.0);
        // One region more than at the click is tolerated; anything beyond that means the replay
        // kept running.
        Assert.InRange(c.replayedRegionCount, reached, reached + 1);
        Assert.True(c.replayedRegionCount < picture.RegionCount);
        Assert.True(c.buttonSave!.IsShown);
    }

    [Theory]
    [InlineData(ColoringEndControls.NextName)]
    [InlineData(ColoringEndControls.BackName)]
    public void NextOrBack_ReturnsHomeWithoutWritingAnything(string button)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(66, 2, 4, 3, 3);
        var data = h.Store(picture);
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        var c = h.Open(data);
        h.Host.StepUntil(() => c.endControls, 600, "the end controls");
        h.Host.RunFor(1.0);
        // The write times are taken after the picture has settled, so saves made while opening do
        // not count. A file added, removed or rewritten at the top level of the data directory
        // would change the array.
        var before = Directory.GetFiles(h.Host.DataDirectory).Select(File.GetLastWriteTimeUtc).ToArray();

        h.Runtime.Click(EndPanel + button);
        // The controller's static instance becomes null once the colouring screen is gone, which
        // is how the return home is recognised.
        h.Host.StepUntil(() => GameController.instance is null, 120, "the home screen");
        Assert.Equal(before, Directory.GetFiles(h.Host.DataDirectory).Select(File.GetLastWriteTimeUtc).ToArray());
    }

    /// <summary>
    /// Taps the centre of each region of one colour. The caller must already have selected that
    /// colour in the palette, as nothing here does so.
    /// </summary>
    private static void PaintRemaining(ColoringHarness h, GridPicture picture, int colorIndex)
    {
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                if (picture.ColorOf(i, j) != colorIndex)
                {
                    continue;
                }

                var (x, y) = picture.Centre(i, j);
                // A centre that has no screen position cannot be tapped, so it is painted through
                // PaintTap directly, which must report success. Real taps are followed by one
                // frame each, so that they are handled one at a time.
                if (h.Controller.TextureToScreen(x, y) is { } point)
                {
                    h.Runtime.Tap(point);
                    h.Host.Step();
                }
                else
                {
                    Assert.True(h.Controller.PaintTap(x, y));
                }
            }
        }
    }
}
