/*
 * Exercises how painted regions reach the disk and come back: the save on leaving, on pause, on
 * quit and during play, and the later redraw of mask and thumbnail. Most tests store a grid
 * picture, paint cells with PaintRegions, trigger one kind of save and then read the files, the
 * preferences and GlobalData. A pause save leaves two preference keys naming the picture and its
 * version; RunRedraw plays the part of the home menu that acts on them and clears them. GlobalData
 * is static, so it is set up and reset around each test.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class SavingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// harness and data folder.
    /// </summary>
    private readonly ColoringHarness _h = new();

    /// <summary>
    /// The order matters: the reset drops what an earlier test left, Configure points GlobalData at
    /// this harness's folder, clock and log, and only then is its data initialised.
    /// </summary>
    public SavingTests()
    {
        GlobalData.ResetForTests();
        GlobalData.Configure(_h.Host.DataDirectory, _h.Runtime.Clock, _h.Log);
        GlobalData.InitGlobalData();
    }

    /// <summary>
    /// The harness goes first, while GlobalData is still configured for it; the reset then keeps
    /// this test's lists out of the next one.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        GlobalData.ResetForTests();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Back_AfterPaintingThreeRegions_WritesThemInOrderAndAThumbnailAndListsTheWork(int version)
    {
        var picture = new GridPicture(301, version, 4, 3, 3);
        var data = _h.Store(picture);
        GlobalData.CacheNewGame(data);
        var controller = _h.OpenAndPlay(data);
        var painted = PaintRegions(picture, 3);

        PressEscapeAndWaitForHome();

        var saved = ReadPieces(picture.ItemId);
        // Compares order as well as content, and x and y are the tapped pixels, not the cell
        // centres.
        Assert.Equal(painted, saved.Select(p => (p.index, p.x, p.y)).ToArray());
        var thumb = DecodeThumbnail(picture.ItemId);
        Assert.Equal((GameController.THUMB_SIZE, GameController.THUMB_SIZE), (thumb.Width, thumb.Height));

        // Painted cells show their colour (the origin image's in region-map pictures), the rest stays clear.
        var (pi, pj) = picture.CellAt(painted[0].X, painted[0].Y);
        AssertNear(picture.PaintColor(picture.ColorOf(pi, pj)), ThumbAt(thumb, picture, pi, pj));
        var (ui, uj) = FirstUnpaintedCell(picture, painted);
        Assert.Equal(0, ThumbAt(thumb, picture, ui, uj).A);

        Assert.Equal(picture.ItemId, GlobalData.myArtDataList!.dataList[0].itemID);
        Assert.False(GlobalData.IsGameFinished(picture.ItemId));
        Assert.False(data.isFinished);
        Assert.DoesNotContain(Errors, e => e.Contains("saving", StringComparison.Ordinal));
        // Leaving must also let go of the controller: the static instance is cleared, and the
        // controller still held here has emptied its list.
        Assert.Null(GameController.instance);
        Assert.Empty(controller.listFinishedPiece);
    }

    /// <summary>
    /// Without a painted region there is no change to save, so even the list of the user's works
    /// stays empty.
    /// </summary>
    [Fact]
    public void Back_WithoutPainting_WritesNothing()
    {
        var picture = new GridPicture(302, 1, 4, 3, 3);
        _h.OpenAndPlay(_h.Store(picture));

        PressEscapeAndWaitForHome();

        Assert.False(File.Exists(_h.DataPath(GameData.GetFinishedPieceUrl(302))));
        Assert.False(File.Exists(_h.DataPath(GameData.GetThumbUrl(302))));
        Assert.Empty(GlobalData.myArtDataList!.dataList);
    }

    [Theory]
    [InlineData("getapple_")]
    [InlineData("thumb_")]
    public void Back_WhenAWriteFails_LogsItAndStillLeavesForHomeWithTheOtherStepsDone(string blockedPrefix)
    {
        var picture = new GridPicture(303, 1, 4, 3, 3);
        _h.OpenAndPlay(_h.Store(picture));
        PaintRegions(picture, 2);

        // A directory where the file goes: the rename at the end of the atomic write fails.
        Directory.CreateDirectory(_h.DataPath(blockedPrefix + picture.ItemId));

        PressEscapeAndWaitForHome();

        Assert.Contains(Errors, e => e.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(picture.ItemId, GlobalData.myArtDataList!.dataList[0].itemID);
        // Picks the file that was not blocked: with thumb_ blocked the regions file must still be
        // written, and the other way round. One failed step must not stop the rest.
        string other = blockedPrefix == "thumb_" ? GameData.GetFinishedPieceUrl(303) : GameData.GetThumbUrl(303);
        Assert.True(File.Exists(_h.DataPath(other)));
        // The failed rename must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(_h.Host.DataDirectory, ".*.tmp"));
    }

    [Fact]
    public void Pause_AfterPainting_SavesRegionsAndRequestsTheRedraw_WithoutAThumbnail()
    {
        var picture = new GridPicture(304, 2, 4, 3, 3);
        var data = _h.Store(picture);
        var controller = _h.OpenAndPlay(data);
        var painted = PaintRegions(picture, 2);

        _h.Runtime.SetPaused(true);

        Assert.Equal(painted, ReadPieces(304).Select(p => (p.index, p.x, p.y)).ToArray());
        Assert.False(File.Exists(_h.DataPath(GameData.GetThumbUrl(304))));
        var prefs = _h.Runtime.Services.Preferences;
        // The two keys carry what the redraw needs to find the picture's files: its id, 304, and
        // its version, 2.
        Assert.Equal(304, prefs.GetInt(GlobalConstant.REQUEST_DRAW_THUMB, -1));
        Assert.Equal(2, prefs.GetInt(GlobalConstant.REQUEST_DRAW_GAME_VERSION, -1));
        Assert.Equal(304, GlobalData.myArtDataList!.dataList[0].itemID);

        // Still changed: coming back saves again, and so does a later pause.
        Assert.True(controller.gameChanged);
    }

    [Fact]
    public void Pause_OfAFinishedPictureStartedOver_MarksItUnfinishedEverywhere()
    {
        var picture = new GridPicture(305, 1, 4, 3, 3);
        var data = _h.Store(picture);
        // Set before CacheNewGame, so the picture starts as finished both in its own data and in
        // GlobalData, and the pause has to undo both.
        data.isFinished = true;
        GlobalData.CacheNewGame(data);
        _h.OpenAndPlay(data, startOver: true);
        PaintRegions(picture, 1);

        _h.Runtime.SetPaused(true);

        Assert.False(data.isFinished);
        Assert.False(GlobalData.IsGameFinished(305));
    }

    [Fact]
    public void Quit_WhilePainting_RunsThePauseSave()
    {
        var picture = new GridPicture(306, 1, 4, 3, 3);
        _h.OpenAndPlay(_h.Store(picture));
        var painted = PaintRegions(picture, 2);

        _h.Runtime.Quit();

        Assert.Equal(painted, ReadPieces(306).Select(p => (p.index, p.x, p.y)).ToArray());
        Assert.Equal(306, _h.Runtime.Services.Preferences.GetInt(GlobalConstant.REQUEST_DRAW_THUMB, -1));
    }

    [Fact]
    public void Painting_EveryTwentyRegions_WritesTheRegionsWithoutLeaving()
    {
        var picture = new GridPicture(307, 1, 6, 5, 2);
        _h.OpenAndPlay(_h.Store(picture));
        var path = _h.DataPath(GameData.GetFinishedPieceUrl(307));

        // One region short of the threshold; the five frames after it give a save that came too
        // early time to show.
        PaintRegions(picture, GameController.AUTO_SAVE_REGIONS - 1);
        _h.Host.Step(5);
        Assert.False(File.Exists(path));

        // Carries on with the next free cell, since PaintRegions skips finished ones. This region
        // reaches the threshold.
        PaintRegions(picture, 1);
        // Waits for the full count as well as the file, so a file holding fewer regions does not
        // pass.
        _h.Host.StepUntil(() => File.Exists(path) && ReadPieces(307).Count == GameController.AUTO_SAVE_REGIONS, 60, "the automatic save");
    }

    [Fact]
    public void Painting_WhenTheAutomaticSaveFails_LogsOnceAndRetriesOnlyOnTheTimer()
    {
        var picture = new GridPicture(315, 1, 6, 5, 2);
        _h.OpenAndPlay(_h.Store(picture));
        var path = _h.DataPath(GameData.GetFinishedPieceUrl(315));
        // A directory under the regions file's name makes the save fail until it is deleted below.
        Directory.CreateDirectory(path);

        // Goes two regions past the threshold. If each further region retried the failed save, the
        // log would hold more than the single error expected.
        PaintRegions(picture, GameController.AUTO_SAVE_REGIONS + 2);
        _h.Host.Step(30);
        Assert.Single(Errors, e => e.Contains("could not be saved", StringComparison.Ordinal));

        Directory.Delete(path);
        // Runs one second past the timed save's interval, with no further painting, so only the
        // timer can cause the retry. The file must then hold the regions painted before and after
        // the failure.
        _h.Host.RunFor(GameController.AUTO_SAVE_SECONDS + 1);
        _h.Host.StepUntil(() => File.Exists(path), 60, "the retry");
        Assert.Equal(GameController.AUTO_SAVE_REGIONS + 2, ReadPieces(315).Count);
    }

    [Fact]
    public void Painting_ThirtySecondsWithoutASave_WritesTheRegions()
    {
        var picture = new GridPicture(308, 1, 4, 3, 3);
        _h.OpenAndPlay(_h.Store(picture));
        var path = _h.DataPath(GameData.GetFinishedPieceUrl(308));
        PaintRegions(picture, 1);

        // Stops 5 seconds short of the interval, where nothing may be written yet; the next 6
        // seconds carry it past.
        _h.Host.RunFor(GameController.AUTO_SAVE_SECONDS - 5);
        Assert.False(File.Exists(path));
        _h.Host.RunFor(6);
        _h.Host.StepUntil(() => File.Exists(path), 60, "the timed save");
        Assert.Single(ReadPieces(308));
    }

    [Fact]
    public void Open_WithAnUnreadableRegionsFile_SetsItAsideAndTheNextSaveKeepsBothCopies()
    {
        var picture = new GridPicture(309, 1, 4, 3, 3);
        var data = _h.Store(picture);
        // JSON cut off before the value of x, as an interrupted write might leave it, so parsing
        // fails.
        const string Damaged = "{\"dataList\":[{\"index\":1000,\"x\":";
        File.WriteAllText(_h.DataPath(GameData.GetFinishedPieceUrl(309)), Damaged);
        var controller = _h.OpenAndPlay(data);
        Assert.Empty(controller.listFinishedPiece);
        Assert.Contains(Warnings, w => w.Contains("could not be read", StringComparison.Ordinal));

        PaintRegions(picture, 1);
        PressEscapeAndWaitForHome();

        // The damaged text must survive under the same name with the marker and a suffix added,
        // because the next save writes a new file under the plain name.
        var aside = Assert.Single(Directory.GetFiles(_h.Host.DataDirectory, GameData.GetFinishedPieceUrl(309) + DamagedFile.Marker + "*"));
        Assert.Equal(Damaged, File.ReadAllText(aside));
        Assert.Single(ReadPieces(309));
    }

    [Fact]
    public void SaveGameFinished_MarksThePictureFinishedAndClearsTheChange()
    {
        var picture = new GridPicture(310, 1, 4, 3, 3);
        var data = _h.Store(picture);
        var controller = _h.OpenAndPlay(data);
        PaintRegions(picture, 1);

        // Called directly after one region, so the finished mark comes from this call and not from
        // a count of painted regions.
        Assert.True(controller.SaveGameFinished());

        Assert.True(data.isFinished);
        Assert.True(GlobalData.IsGameFinished(310));
        Assert.False(controller.gameChanged);
        Assert.True(File.Exists(_h.DataPath(GameData.GetThumbUrl(310))));

        // Completion cleared the change: a pause afterwards writes nothing more.
        File.Delete(_h.DataPath(GameData.GetFinishedPieceUrl(310)));
        _h.Runtime.SetPaused(true);
        Assert.False(File.Exists(_h.DataPath(GameData.GetFinishedPieceUrl(310))));
    }

    [Fact]
    public void Back_AfterEveryRegionIsPainted_SavesThePictureAsFinished()
    {
        var picture = new GridPicture(316, 1, 3, 2, 2);
        var data = _h.Store(picture);
        _h.OpenAndPlay(data);
        // Paints colour by colour through the harness, as PaintRegions holds back the last region
        // of each colour and so cannot complete a picture.
        for (int c = 0; c < picture.ColorCount; c++)
        {
            _h.PaintColor(picture, c);
            _h.Host.RunFor(0.5);
        }

        Assert.True(_h.Controller.pictureCompleted);
        PressEscapeAndWaitForHome();

        Assert.True(data.isFinished);
        Assert.True(GlobalData.IsGameFinished(316));
        Assert.Equal(picture.RegionCount, ReadPieces(316).Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Redraw_AfterAPauseSave_DrawsMaskAndThumbnailOfThePaintedRegionsAndClearsTheKeys(int version)
    {
        var picture = new GridPicture(311, version, 4, 3, 3);
        _h.OpenAndPlay(_h.Store(picture));
        var painted = PaintRegions(picture, 3);
        _h.Runtime.SetPaused(true);
        var prefs = _h.Runtime.Services.Preferences;

        // Takes the id and version from the keys, so the values left by the pause save are
        // themselves put to the test.
        RunRedraw(prefs.GetInt(GlobalConstant.REQUEST_DRAW_THUMB, -1), prefs.GetInt(GlobalConstant.REQUEST_DRAW_GAME_VERSION, -1));

        Assert.False(prefs.HasKey(GlobalConstant.REQUEST_DRAW_THUMB));
        Assert.False(prefs.HasKey(GlobalConstant.REQUEST_DRAW_GAME_VERSION));
        var mask = ImageCodec.Decode(File.ReadAllBytes(_h.DataPath(GameData.GetFinishedWork(311))));
        Assert.Equal((2048, 2048), (mask.Width, mask.Height));
        var (pi, pj) = picture.CellAt(painted[0].X, painted[0].Y);
        var centre = picture.Centre(pi, pj);
        // A region-map mask is black where painted, to let the artwork show through, while a
        // wall-list mask holds the paint colour itself.
        var expected = version == 2 ? Color32.Black : picture.PaintColor(picture.ColorOf(pi, pj));
        // The tap was 3 pixels right of the centre and 2 below it in y, so a coloured centre shows
        // that the region was filled and not just its seed. The mask is not scaled, so the match
        // is exact.
        Assert.Equal(expected, mask.GetPixel32(centre.X, centre.Y));
        var (ui, uj) = FirstUnpaintedCell(picture, painted);
        var unpainted = picture.Centre(ui, uj);
        Assert.Equal(0, mask.GetPixel32(unpainted.X, unpainted.Y).A);

        var thumb = DecodeThumbnail(311);
        AssertNear(picture.PaintColor(picture.ColorOf(pi, pj)), ThumbAt(thumb, picture, pi, pj));
        Assert.Equal(0, ThumbAt(thumb, picture, ui, uj).A);
    }

    /// <summary>
    /// Each row removes one file the redraw needs: the line art, the origin image of a region-map
    /// picture, or the saved regions. The keys must go even so, or each start would try again.
    /// </summary>
    [Theory]
    [InlineData(1, "image_")]
    [InlineData(2, "origin_")]
    [InlineData(1, "getapple_")]
    public void Redraw_WithAFileMissing_DrawsNothingAndClearsTheKeys(int version, string missingPrefix)
    {
        var picture = new GridPicture(312, version, 4, 3, 3);
        _h.OpenAndPlay(_h.Store(picture));
        PaintRegions(picture, 2);
        _h.Runtime.SetPaused(true);
        File.Delete(_h.DataPath(missingPrefix + "312"));

        RunRedraw(312, version);

        Assert.False(File.Exists(_h.DataPath(GameData.GetThumbUrl(312))));
        Assert.False(File.Exists(_h.DataPath(GameData.GetFinishedWork(312))));
        Assert.False(_h.Runtime.Services.Preferences.HasKey(GlobalConstant.REQUEST_DRAW_THUMB));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("1000,oops", true)]
    public void Redraw_WithEmptyOrUnreadableRegions_ClearsTheKeysSoTheStartDoesNotRetryForEver(string text, bool logged)
    {
        var picture = new GridPicture(313, 1, 4, 3, 3);
        _h.Store(picture);
        File.WriteAllText(_h.DataPath(GameData.GetFinishedPieceUrl(313)), text);
        var prefs = _h.Runtime.Services.Preferences;
        // The keys are set by hand because no pause save has run here.
        prefs.SetInt(GlobalConstant.REQUEST_DRAW_THUMB, 313);
        prefs.SetInt(GlobalConstant.REQUEST_DRAW_GAME_VERSION, 1);

        RunRedraw(313, 1);

        Assert.False(prefs.HasKey(GlobalConstant.REQUEST_DRAW_THUMB));
        Assert.False(prefs.HasKey(GlobalConstant.REQUEST_DRAW_GAME_VERSION));
        Assert.False(File.Exists(_h.DataPath(GameData.GetThumbUrl(313))));
        Assert.Equal(logged, Errors.Any(e => e.Contains("could not be redrawn", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Redraw_SkipsSeedsOffThePictureAndDrawsTheRest(int version)
    {
        var picture = new GridPicture(314, version, 4, 3, 3);
        _h.Store(picture);
        var good = picture.Centre(0, 0);
        // The first two seeds lie outside the picture, x = 5000 beyond the mask's 2048 pixels and
        // y = -1 below zero. The valid one comes last, so it is drawn only if the loop carries on
        // after a bad seed.
        var pieces = new FinishedPieceDataList
        {
            dataList =
            [
                FinishedPiece.CreatePiece(picture.RegionIndex(1, 0), 5000, 10),
                FinishedPiece.CreatePiece(picture.RegionIndex(2, 0), 10, -1),
                FinishedPiece.CreatePiece(picture.RegionIndex(0, 0), good.X, good.Y),
            ],
        };
        File.WriteAllBytes(_h.DataPath(GameData.GetFinishedPieceUrl(314)), JsonDocs.WriteBytes(pieces));

        RunRedraw(314, version);

        var mask = ImageCodec.Decode(File.ReadAllBytes(_h.DataPath(GameData.GetFinishedWork(314))));
        Assert.NotEqual(0, mask.GetPixel32(good.X, good.Y).A);
        // Cell (1, 0) is in the list, but with the seed at x = 5000, so it must stay clear.
        var skipped = picture.Centre(1, 0);
        Assert.Equal(0, mask.GetPixel32(skipped.X, skipped.Y).A);
        Assert.DoesNotContain(Errors, e => e.Contains("could not be redrawn", StringComparison.Ordinal));
    }

    /// <summary>
    /// A lazy query: each use filters the log as it stands at that moment, so it can be read before
    /// and after a step.
    /// </summary>
    private IEnumerable<string> Errors => _h.Log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    private IEnumerable<string> Warnings => _h.Log.Lines.Where(l => l.StartsWith("WARN ", StringComparison.Ordinal));

    /// <summary>
    /// Runs the redraw task on a menu component placed in the persistent scene, without opening the
    /// home screen. It steps the host until the task ends, then destroys the node at once so that
    /// no second menu stays behind.
    /// </summary>
    private void RunRedraw(int gameID, int version)
    {
        var menu = _h.Runtime.PersistentScene.CreateRoot("menu").AddComponent<MainMenuController>();
        var task = menu.StartTask(menu.AsyncDrawWorkOnGameStart(gameID, version));
        _h.Host.StepUntil(() => task.IsFinished, 600, "the redraw");
        menu.Node.DestroyImmediate();
    }

    /// <summary>
    /// Paints the given number of cells row by row, with real taps, and returns each region's index
    /// and tapped pixel in painting order. Repeated calls continue where the last one stopped. Too
    /// large a count for the picture fails the assertion at the end.
    /// </summary>
    private (int Index, int X, int Y)[] PaintRegions(GridPicture picture, int count)
    {
        var controller = _h.Controller;
        var painted = new List<(int, int, int)>();
        for (int j = 0; j < picture.Rows && painted.Count < count; j++)
        {
            for (int i = 0; i < picture.Columns && painted.Count < count; i++)
            {
                var uiColor = controller.uiColors[picture.ColorOf(i, j)];
                var region = uiColor.uiTextRegions.First(r => r.region.index == picture.RegionIndex(i, j));
                // Leaves the last region of each colour unpainted: with 4 regions, the colour is
                // skipped once 3 are finished. No colour is completed, so the picture cannot
                // complete and start its ending.
                if (region.isFinished || uiColor.finishedItem == uiColor.totalItem - 1)
                {
                    continue;
                }

                // A tap paints only with the selected colour, so the palette must change, and a
                // frame pass, before the tap.
                if (controller.currentSelectedColor != uiColor)
                {
                    _h.ClickPaletteButton(controller.uiColors.IndexOf(uiColor));
                    _h.Host.Step();
                }

                var (x, y) = picture.Centre(i, j);
                // Tapping off the centre lets the tests tell a saved tap position from a computed
                // centre.
                _h.TapPixel(x + 3, y - 2);
                Assert.True(region.isFinished, $"cell ({i}, {j}) was not painted");
                painted.Add((picture.RegionIndex(i, j), x + 3, y - 2));
            }
        }

        Assert.Equal(count, painted.Count);
        return [.. painted];
    }

    /// <summary>
    /// The save happens on the way out, so tests read the files only after the home scene has
    /// become active.
    /// </summary>
    private void PressEscapeAndWaitForHome()
    {
        _h.Runtime.PressKey(Engine.Input.Key.Escape);
        _h.Host.StepUntil(() => _h.Runtime.ActiveScene?.Index == GameController.HOME_SCENE, 300, "the home screen");
    }

    /// <summary>
    /// Throws if the file is missing, so callers that wait for a save check File.Exists first.
    /// </summary>
    private List<FinishedPiece> ReadPieces(int itemID) =>
        JsonDocs.Read<FinishedPieceDataList>(File.ReadAllText(_h.DataPath(GameData.GetFinishedPieceUrl(itemID)))).dataList;

    private Texture2D DecodeThumbnail(int itemID) => ImageCodec.Decode(File.ReadAllBytes(_h.DataPath(GameData.GetThumbUrl(itemID))));

    private static Color32 ThumbAt(Texture2D thumb, GridPicture picture, int i, int j)
    {
        var (x, y) = picture.Centre(i, j);
        // Scales the cell's centre from picture to thumbnail pixels. Multiplying before the
        // integer division matters: at a quarter of the size, x = 1000 gives 250, while dividing
        // first would give 0.
        return thumb.GetPixel32(x * thumb.Width / GridPicture.Size, y * thumb.Height / GridPicture.Size);
    }

    /// <summary>
    /// Scans in the same row order as PaintRegions and matches by region index, so it also returns
    /// a cell that was skipped as its colour's last.
    /// </summary>
    private static (int I, int J) FirstUnpaintedCell(GridPicture picture, (int Index, int X, int Y)[] painted)
    {
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                if (!painted.Any(p => p.Index == picture.RegionIndex(i, j)))
                {
                    return (i, j);
                }
            }
        }

        throw new InvalidOperationException("Every cell is painted.");
    }

    /// <summary>
    /// Allows each colour channel to be off by 2, as scaling may round: 100 accepts 98 to 102.
    /// Alpha must be exactly 255, so a half-covered pixel fails.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2 && actual.A == 255,
            $"expected {expected}, got {actual}");
    }
}
