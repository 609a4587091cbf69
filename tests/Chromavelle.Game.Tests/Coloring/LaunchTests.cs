/*
 * Starts the game as the app does, with command-line options and a served catalogue, and checks
 * the way from the home screen to a picture and back. Each test prepares the server and data
 * folder in beforeStart, then steps frames until the home grid, the coloring screen or a dialog is
 * up. GameController.instance tells which screen is loaded: it is set while a picture is open and
 * null again at home. Static selection state carries over between screens, so the tests run in the
 * shared collection.
 */
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class LaunchTests
{
    /// <summary>
    /// Both runs start with stored progress on the picture: a plain open must restore it, a replay
    /// must ignore it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Launch_OpenItem_FindsThePictureInTheCatalogueAndOpensIt(bool replay)
    {
        var picture = new GridPicture(72, 1, 4, 3, 3);
        string[] args = replay ? ["--open", "72", "--replay"] : ["--open", "72"];
        // The callback takes the harness as its own parameter because it runs inside the
        // constructor, before the outer variable has a value.
        using var h = new ColoringHarness(args, beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(71, 1, 2, 2, 2), picture);
            h.Store(picture);
            // The filter marks three pieces of the picture as finished, which is where the 3
            // expected below comes from.
            ColoringLoadTests.WritePieces(h, picture, (i, _) => i == 0);
        });

        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the picture to open");

        var controller = h.Controller;
        Assert.Equal(72, controller.currentGameData!.itemID);
        Assert.Equal(replay, controller.skipFinished);
        Assert.Equal(replay ? 0 : 3, controller.listFinishedPiece.Count);
        // The ad configuration has to be the very first request, ahead of the catalogue.
        Assert.Equal(h.BaseUrl + "config/ad_config.json", h.Http.Requests[0]);
        Assert.Contains(h.BaseUrl + "catalogue/categories.json", h.Http.Requests);

        // Found in the first category's list as the grid shows it, so the way back scrolls to it.
        Assert.Equal(1, GlobalGameState.selectedGameItemIndex);
        // The list is fetched once: opening from the command line uses the same copy as the grid.
        Assert.Single(h.Http.Requests, r => r.EndsWith("category_1.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Launch_NoOpenItem_ShowsTheFirstCategoryAndAClickOpensThePicture()
    {
        // An empty argument array still starts the whole app; null would register just the
        // coloring screen and an empty home scene.
        using var h = new ColoringHarness([], beforeStart: h => h.ServeCatalogue(new GridPicture(73, 1, 2, 2, 2), new GridPicture(74, 2, 2, 2, 2)));

        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 2, 600, "the picture grid");
        h.Host.RunFor(0.5);
        var cell = ColoringHarness.HomeCell(74);
        h.Runtime.Click(cell);
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the picture to open");

        Assert.Equal(74, h.Controller.currentGameData!.itemID);
        // Version 2 is unique to picture 74, so this shows that the clicked cell's own record was
        // opened.
        Assert.Equal(2, h.Controller.currentGameData.version);
        Assert.Equal(2, GlobalData.ListGameData.Count);
    }

    [Fact]
    public void Launch_StoredThumbnailDamaged_IsRemovedWithAWarningAndTheOtherThumbnailsStillShow()
    {
        var damaged = new GridPicture(81, 1, 2, 2, 2);
        var others = new[] { new GridPicture(82, 1, 2, 2, 2), new GridPicture(83, 2, 2, 2, 2) };
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue([damaged, .. others]);

            // Wider than any thumbnail: shown today it would hold a picture-sized texture per cell.
            File.WriteAllBytes(h.DataPath(GameData.GetThumbUrl(81)), DamagedFiles.Png(PictureFile.MAX_THUMB_SIDE + 1, 4));
        });

        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 3, 600, "the picture grid");
        // Waits for all three, so one bad file cannot pass by holding back the others.
        h.Host.StepUntil(() => new[] { 81, 82, 83 }.All(id => Thumb(id) is not null), 600, "every thumbnail");

        // The damaged file is set aside with a warning and the served thumbnail takes its place; the others show.
        Assert.Contains(h.Log.Lines, l => l.Contains("thumb_81", StringComparison.Ordinal));
        // The stored bytes must have changed: the refused file is replaced on disk, not just
        // skipped in memory.
        Assert.NotEqual(DamagedFiles.Png(PictureFile.MAX_THUMB_SIDE + 1, 4), File.ReadAllBytes(h.DataPath(GameData.GetThumbUrl(81))));
        Assert.True(Thumb(81)!.Width <= PictureFile.MAX_THUMB_SIDE);
        Assert.True(File.Exists(h.DataPath(GameData.GetThumbUrl(83))));
    }

    /// <summary>
    /// Gives null while the grid, the cell or its image is not there yet, so that a wait can poll
    /// it every frame; HomeCell would throw instead.
    /// </summary>
    private static Engine.Graphics.Texture2D? Thumb(int itemID) =>
        MainMenuController.instance?.grid?.Content.Find(VerticalListViewController.CellName(new GameData { itemID = itemID }))?.GetComponent<ItemDataSource>()?.imgThumb?.Sprite?.Texture;

    [Fact]
    public void Launch_UnknownItem_StaysOnTheHomeScreen()
    {
        using var h = new ColoringHarness(["--open", "999"], beforeStart: h => h.ServeCatalogue(new GridPicture(75, 1, 2, 2, 2)));

        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 1, 600, "the picture grid");
        // Leaves time for a wrong open to happen; checked at once, the null below would prove
        // little.
        h.Host.RunFor(0.5);

        Assert.Null(GameController.instance);
        Assert.Contains(h.Log.Lines, l => l.Contains("999"));
    }

    [Fact]
    public void Leave_PictureCannotBeDownloaded_TheErrorDialogsBackButtonReturnsToTheHomeScreen()
    {
        var picture = new GridPicture(77, 1, 2, 2, 2);
        using var h = new ColoringHarness(["--open", "77"], beforeStart: h =>
        {
            h.ServeCatalogue(picture);
            // Has to come after ServeCatalogue, which writes the picture's files. Just the map is
            // missing, so the download fails part of the way through.
            h.RemoveServedFile("pictures/77/map");
        });
        h.Host.StepUntil(() => GameController.instance is { LoadError: not null }, 3000, "the load to fail");
        // The error is set before its dialog is up, so the two are awaited in turn before the
        // button is clicked.
        h.Host.StepUntil(() => DialogTestProbe.IsErrorDialogShown(h.Runtime), 120, "the error dialog");
        h.Host.RunFor(0.3);

        DialogTestProbe.ClickErrorDialogButton(h.Runtime, "ButtonLeave");
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 1, 600, "the picture grid");

        Assert.Null(GameController.instance);
        // The part that did arrive is kept on disk after the failure, while no map file is left
        // behind.
        Assert.True(File.Exists(h.DataPath(GameData.GetPieceUrl(77))));
        Assert.False(File.Exists(h.DataPath(GameData.GetMapUrl(77))));
    }

    [Fact]
    public void Leave_BackButton_ReturnsToTheHomeScreen()
    {
        using var h = new ColoringHarness(["--open", "76"], beforeStart: h => h.ServeCatalogue(new GridPicture(76, 1, 2, 2, 2)));
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the picture to open");
        h.Host.RunFor(1.0);
        // Taken before leaving, because h.Controller throws once the screen is gone. The reference
        // is needed to check that leaving released the texture.
        var mask = h.Controller.originMaskTexture!;

        h.Runtime.Click(h.Controller.buttonBack!);
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 1, 600, "the picture grid");

        Assert.Null(GameController.instance);
        Assert.True(LeaveDuringLoadTests.IsReleased(mask));
    }
}
