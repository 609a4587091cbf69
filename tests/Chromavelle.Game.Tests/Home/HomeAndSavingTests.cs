/*
 * Follows a picture from the home grid into the coloring screen and back, and checks what is saved
 * on the way. StartHome serves a catalogue whose pictures belong to one category counted by an
 * achievement. The helpers then click through the real screens and wait for each to be ready
 * before the next click. Results are read from the grid, from the files in the data folder and
 * from the static game data, so a test covers both what is shown and what is stored.
 */
using System.IO.Compression;
using System.Text;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Tests.Coloring;
using Chromavelle.Game.Tests.Store;

namespace Chromavelle.Game.Tests.Home;

/// <summary>The home screen and the coloring screen together: a work opened from the grid comes back to it.</summary>
[Collection(ColoringCollection.Name)]
public sealed class HomeAndSavingTests
{
    /// <summary>
    /// Ties three things together: the category tag on the pictures, the achievement that counts it
    /// and the name of the finished file.
    /// </summary>
    private const int CategoryID = 1;

    [Fact]
    public void Picture_OfACategoryFinishedFromTheGrid_IsFinishedInTheGridTheStoreTheCategoryAndMyArts()
    {
        // This picture is never opened; it shows that finishing one work leaves its neighbour
        // unfinished.
        var other = new GridPicture(640, 1, 2, 2, 2);
        var picture = new GridPicture(641, 1, 2, 2, 2);
        using var h = StartHome(other, picture);

        var controller = OpenFromGrid(h, picture.ItemId);
        // Painting each colour once fills all regions, which completes the picture.
        for (int c = 0; c < picture.ColorCount; c++)
        {
            h.PaintColor(picture, c);
        }

        LeaveFinishedPicture(h, controller);
        WaitForHome(h, 2);

        Assert.True(MainMenuController.instance!.grid!.listVisibleGameData.Single(d => d.itemID == picture.ItemId).isFinished);
        Assert.False(MainMenuController.instance.grid.listVisibleGameData.Single(d => d.itemID == other.ItemId).isFinished);
        Assert.Equal([picture.ItemId], JsonDocs.Read<GameFinishedDataList>(File.ReadAllText(h.DataPath(GlobalData.GAME_FINISHED))).dataList);
        // The category file is gzip-compressed text; with one finished picture it holds just that
        // ID, with no separator.
        Assert.Equal(picture.ItemId.ToString(System.Globalization.CultureInfo.InvariantCulture), ReadGzipAscii(h.DataPath(Category.GetFinishedFileName(CategoryID))));
        // One finished picture of the five the achievement asks for.
        Assert.Equal(1, GlobalData.achievementDataList!.Find(AchievementItem.ACHIE_KIND_FINISHED_CATEGORY_ART).Progress);

        ShowMyArts(h, finishedSide: true);
        Assert.Equal([picture.ItemId], ItemIds());
        ShowMyArts(h, finishedSide: false);
        // A finished work must leave the in-progress side, not appear on both.
        Assert.Empty(ItemIds());
    }

    [Fact]
    public void Work_LeftWithEscape_ShowsItsThumbnailAtHomeContinuesAndReplaysBlankUntilTheFirstSave()
    {
        var picture = new GridPicture(650, 1, 4, 3, 3);
        using var h = StartHome(picture);

        var controller = OpenFromGrid(h, picture.ItemId);
        h.PaintColor(picture, 0);
        // The indices are sorted because the order of painting does not matter when they are
        // compared after the reload.
        var painted = controller.listFinishedPiece.Select(p => p.index).Order().ToArray();
        Assert.Equal(4, painted.Length);
        // Leaving with Escape is what writes the regions and the thumbnail; both files are read
        // below.
        h.Runtime.PressKey(Engine.Input.Key.Escape);
        WaitForHome(h, 1);

        string regionsPath = h.DataPath(GameData.GetFinishedPieceUrl(picture.ItemId));
        Assert.True(File.Exists(regionsPath));
        var thumb = ImageCodec.Decode(File.ReadAllBytes(h.DataPath(GameData.GetThumbUrl(picture.ItemId))));
        Assert.Equal((450, 450), (thumb.Width, thumb.Height));
        AssertShowsThumbnail(h, thumb, picture.ItemId, "the grid");

        ShowMyArts(h, finishedSide: false);
        Assert.Equal([picture.ItemId], ItemIds());
        AssertShowsThumbnail(h, thumb, picture.ItemId, "My Arts");

        ShowLibrary(h, 1);
        controller = ChooseInContinuePanel(h, picture.ItemId, ContinuePanelBuilder.ContinueButtonName);
        // Continue must bring back exactly the regions that were painted before, no more and no
        // fewer.
        Assert.Equal(painted, controller.listFinishedPiece.Select(p => p.index).Order().ToArray());
        h.Runtime.PressKey(Engine.Input.Key.Escape);
        WaitForHome(h, 1);

        // The file's bytes are kept so that the check below can prove that opening a replay does
        // not touch the old progress.
        byte[] saved = File.ReadAllBytes(regionsPath);
        controller = ChooseInContinuePanel(h, picture.ItemId, ContinuePanelBuilder.ReplayButtonName);
        Assert.Empty(controller.listFinishedPiece);
        Assert.Equal(saved, File.ReadAllBytes(regionsPath));

        // Another colour is painted so that old and new regions can be told apart in the file.
        h.PaintColor(picture, 1);
        Assert.Equal(4, controller.listFinishedPiece.Count);
        h.Runtime.PressKey(Engine.Input.Key.Escape);
        WaitForHome(h, 1);
        var rewritten = JsonDocs.Read<FinishedPieceDataList>(File.ReadAllText(regionsPath)).dataList;
        Assert.Equal(4, rewritten.Count);
        // The first save of the replay replaces the old progress: 4 regions of colour 1 and none
        // of colour 0. A merge would have left 8.
        Assert.Empty(rewritten.Select(p => p.index).Intersect(painted));
    }

    private static ColoringHarness StartHome(params GridPicture[] pictures)
    {
        var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(pictures);
            // The category list written by ServeCatalogue is read back, tagged and served again
            // under the same path, so this has to follow that call.
            var list = JsonDocs.Read<GameDataList>(h.ServedFile("catalogue/category_1.json"));
            foreach (var data in list.dataList)
            {
                data.categoryids = [CategoryID];
            }

            h.ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(list));

            // The category's finished list is kept only for a category an achievement counts.
            h.ServeFile("catalogue/achievements.json", JsonDocs.WriteBytes(Achievements.Of(
                Achievements.Tagged(901, AchievementItem.ACHIE_KIND_FINISHED_CATEGORY_ART, CategoryID, 5))));
        });
        WaitForHome(h, pictures.Length);
        return h;
    }

    private static void WaitForHome(ColoringHarness h, int count)
    {
        // A loaded catalogue alone is not enough; the grid must also hold the expected number of
        // pictures, for instance 2 after both are served.
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == count, 900, "the home grid");
        h.Host.RunFor(0.5);
    }

    internal static GameController OpenFromGrid(ColoringHarness h, int itemID)
    {
        h.Runtime.Click(ColoringHarness.HomeCell(itemID));
        return WaitForPlay(h);
    }

    /// <summary>
    /// Works only for a picture with saved progress, whose cell opens the panel instead of the
    /// game. The panel must name this picture before its button is clicked, or the click could act
    /// on another one.
    /// </summary>
    private static GameController ChooseInContinuePanel(ColoringHarness h, int itemID, string buttonName)
    {
        var panel = MainMenuController.instance!.continuePanel!;
        h.Runtime.Click(ColoringHarness.HomeCell(itemID));
        h.Host.StepUntil(() => panel.selectedItem?.itemID == itemID, 120, "the continue panel");
        h.Host.RunFor(1.0);
        h.Runtime.Click(panel.Node.Find(buttonName)!);
        return WaitForPlay(h);
    }

    internal static GameController WaitForPlay(ColoringHarness h)
    {
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the picture to open");
        // The picture counts as playing before a colour is selected, so both are awaited.
        h.Host.StepUntil(() => h.Controller.currentSelectedColor is not null, 120, "the first colour");
        h.Host.RunFor(1.0);
        return h.Controller;
    }

    /// <summary>Waits for the end controls after the replay of the finished picture and leaves with their back button.</summary>
    internal static void LeaveFinishedPicture(ColoringHarness h, GameController controller)
    {
        h.Host.StepUntil(() => controller.pictureCompleted, 600, "the picture to complete");
        // The button is read only once the end controls are on, because the left side of the
        // condition is tested first.
        h.Host.StepUntil(() => controller.endControls && controller.buttonEndBack!.IsShown, 1200, "the end controls");
        h.Runtime.Click(controller.buttonEndBack!.Node);
    }

    private static void ShowMyArts(ColoringHarness h, bool finishedSide)
    {
        // The side buttons belong to the My Arts title, so the tab is opened and given frames
        // before one of them is clicked.
        var scene = MainMenuController.instance!.Node.Scene!;
        h.Runtime.Click(scene.Find("Canvas/BottomMenu/MyArts")!);
        h.Host.Step(3);
        h.Runtime.Click(scene.Find(finishedSide ? "Canvas/MyArtTitle/Finished" : "Canvas/MyArtTitle/InProgress")!);
        h.Host.RunFor(0.5);
    }

    private static void ShowLibrary(ColoringHarness h, int count)
    {
        h.Runtime.Click(MainMenuController.instance!.Node.Scene!.Find("Canvas/BottomMenu/Library")!);
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == count, 300, "the library grid");
        h.Host.RunFor(0.5);
    }

    private static void AssertShowsThumbnail(ColoringHarness h, Texture2D thumb, int itemID, string where)
    {
        var cell = ColoringHarness.HomeCell(itemID).GetComponent<ItemDataSource>()!;
        // A texture 450 wide marks the saved work's thumbnail, so the wait does not end on an
        // empty cell or an image of another width.
        h.Host.StepUntil(() => cell.imgThumb?.Sprite?.Texture is { Width: 450 }, 300, "the work thumbnail in " + where);
        var shown = cell.imgThumb!.Sprite!.Texture;
        Assert.Equal((thumb.Width, thumb.Height), (shown.Width, shown.Height));
        // Comparing each pixel proves that the painted state is shown; equal sizes alone would
        // not.
        Assert.True(thumb.GetPixels32().SequenceEqual(shown.GetPixels32()), $"The cell in {where} does not show the work thumbnail's pixels.");
    }

    private static string ReadGzipAscii(string path)
    {
        // Disposing the gzip stream also closes the file, which leaves it free for the game to
        // write again.
        using var gzip = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.ASCII);
        return reader.ReadToEnd();
    }

    private static int[] ItemIds() => [.. MainMenuController.instance!.grid!.listVisibleGameData.Select(d => d.itemID)];
}
