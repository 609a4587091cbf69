/*
 * Drives the save and share exports of a finished picture through its end buttons and checks the
 * file, toast, clipboard text and statistics that come out. Most tests call OpenAtEnd, which
 * stores a fully painted picture and waits for its end controls, and then Export, which clicks the
 * two buttons and waits until exportInProgress drops. The failure tests break the disk between
 * those two calls. GlobalData is static, so a test that calls ConfigureStatistics resets it in a
 * finally block.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because GlobalData and
/// DialogManager.instance are shared by the whole process.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class ExportTests
{
    private const string EndPanel = "Canvas/" + ColoringEndControls.PanelName + "/";
    private const string Choice = "Canvas/" + ColoringEndControls.ChoiceName + "/";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void SaveStillImage_ComposesA1024PngInTheGalleryFolder_NeverOverwritingAndCountingOneSave(int version)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(71, version, 4, 3, 3);
        var c = OpenAtEnd(h, picture);
        var saves = ConfigureStatistics(h);
        try
        {
            var first = Export(h, c, save: true);
            Assert.Equal(Path.Combine(GalleryAlbum(h), $"image_{picture.ItemId}.png"), first);
            Assert.Contains(GameController.MESSAGE_SAVE_IMAGE_SUCCESS, Toasts());
            var bytes = File.ReadAllBytes(first!);
            var image = ImageCodec.Decode(bytes);
            Assert.Equal((1024, 1024), (image.Width, image.Height));
            for (int j = 0; j < picture.Rows; j++)
            {
                for (int i = 0; i < picture.Columns; i++)
                {
                    var (x, y) = picture.Centre(i, j);
                    // Centres are in picture coordinates, which run at twice the scale of the 1024
                    // export, hence the halving.
                    Assert.Equal(picture.PaintColor(picture.ColorOf(i, j)), image.GetPixel32(x / 2, y / 2));
                }
            }

            // A wall of the line art darkens the picture where it runs.
            var wall = image.GetPixel32(picture.CellWidth / 2, (picture.CellHeight / 2) + 10);
            // The sample is picture pixel (CellWidth, CellHeight + 20) halved, on the border
            // between the first two columns. White would sum to 765, so a sum under 600 means that
            // something dark was drawn over the paint.
            Assert.True(wall.R + wall.G + wall.B < 3 * 200, $"No line art at the wall: {wall}.");

            var second = Export(h, c, save: true);
            Assert.Equal(Path.Combine(GalleryAlbum(h), $"image_{picture.ItemId} (1).png"), second);
            // The bytes read before the second export must still be in the first file, which shows
            // that the new name was used instead of overwriting.
            Assert.Equal(bytes, File.ReadAllBytes(first!));
            // Two files now exist for one picture, yet progress stays at 1, so repeating a save
            // does not count again.
            Assert.Equal(1, saves.Progress);
            Assert.Equal(second, (string?)c.CaptureState()["lastExport"]);
        }
        finally
        {
            GlobalData.ResetForTests();
        }
    }

    [Fact]
    public void Back_WhileAnExportRuns_IsIgnoredUntilItEnds()
    {
        using var h = new ColoringHarness();
        var c = OpenAtEnd(h, new GridPicture(75, 1, 4, 3, 3));
        h.Runtime.Click(EndPanel + ColoringEndControls.SaveName);
        h.Runtime.Click(Choice + ColoringEndControls.ImageChoiceName);

        h.Runtime.PressKey(Engine.Input.Key.Escape);
        h.Host.Step();
        // A line art texture that is still there means the screen has not let go of the picture
        // the export is working on.
        bool stayedDuringExport = c.exportInProgress && c.lineArtTexture is not null;
        h.Host.StepUntil(() => !c.exportInProgress, 1200, "the export");
        h.Host.Step(2);
        // The same key has to work once the export is over. Without this second press, the test
        // would also pass if Escape did nothing at all.
        h.Runtime.PressKey(Engine.Input.Key.Escape);
        h.Host.Step(2);

        Assert.True(stayedDuringExport, "Back during the export released the picture under it.");
        Assert.Null(c.lineArtTexture);
    }

    [Fact]
    public void SaveStillImage_GalleryWriteFails_ClosesTheOverlayWithAFailureToastAndCountsNothing()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(72, 1, 4, 3, 3);
        var c = OpenAtEnd(h, picture);
        var saves = ConfigureStatistics(h);
        try
        {
            // A file where the album folder belongs: the folder cannot be made.
            Directory.CreateDirectory(Path.GetDirectoryName(GalleryAlbum(h))!);
            File.WriteAllText(GalleryAlbum(h), "in the way");

            Assert.Null(Export(h, c, save: true));
            Assert.Contains(GameController.MESSAGE_SAVE_IMAGE_FAILED, Toasts());
            Assert.DoesNotContain(GameController.MESSAGE_SAVE_IMAGE_SUCCESS, Toasts());
            Assert.Equal(0, saves.Progress);
            Assert.False(c.exportInProgress);
            // The overlay gets half a second to close before its visibility is checked.
            h.Host.RunFor(0.5);
            Assert.False(DialogManager.IsDialogVisible());
            Assert.Contains(h.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("gallery", StringComparison.Ordinal));
        }
        finally
        {
            GlobalData.ResetForTests();
        }
    }

    [Fact]
    public void SaveStillImage_PictureFileGoneMeanwhile_ClosesTheOverlayWithAFailureToast()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(76, 2, 4, 3, 3);
        var c = OpenAtEnd(h, picture);
        // The picture is already open, so the loss can only show when the export itself reads the
        // file.
        File.Delete(h.DataPath(GameData.GetOriginImage(picture.ItemId)));

        Assert.Null(Export(h, c, save: true));
        Assert.Contains(GameController.MESSAGE_SAVE_IMAGE_FAILED, Toasts());
        Assert.DoesNotContain(GameController.MESSAGE_SAVE_IMAGE_SUCCESS, Toasts());
        h.Host.RunFor(0.5);
        Assert.False(DialogManager.IsDialogVisible());
        // The folder is tested first because enumerating a missing directory throws. Either no
        // album or an empty one passes.
        Assert.False(Directory.Exists(GalleryAlbum(h)) && Directory.EnumerateFiles(GalleryAlbum(h)).Any());
    }

    [Theory]
    [InlineData("jpeg", "jpg")]
    [InlineData("garbage", "png")]
    [InlineData("missing", "png")]
    public void SaveStillImage_ReadyMadeImage_IsSavedUnchangedOnlyWhenItDecodes(string served, string expectedExtension)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(73, 2, 4, 3, 3);
        // The garbage and missing cases share these bytes, but for missing they are never served,
        // so the address leads to nothing. Garbage is served under a .jpg name, so only decoding
        // can reveal that it is no image.
        byte[] readyMade = served switch
        {
            "jpeg" => ImageCodec.EncodeJpeg(new Texture2D(64, 64)),
            _ => "<html>not an image</html>"u8.ToArray(),
        };
        if (served != "missing")
        {
            h.ServeFile("ready/73.jpg", readyMade);
        }

        // The steps of OpenAtEnd are spelled out here because saveVIPUrl has to be set between
        // storing the picture and opening it.
        var data = h.Store(picture);
        data.saveVIPUrl = h.BaseUrl + "ready/73.jpg";
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        var c = h.Open(data);
        h.Host.StepUntil(() => c.endControls, 600, "the end controls");
        h.Host.RunFor(1.0);

        var path = Export(h, c, save: true);

        Assert.Equal(Path.Combine(GalleryAlbum(h), $"image_{picture.ItemId}.{expectedExtension}"), path);
        if (expectedExtension == "jpg")
        {
            // Equal bytes prove that the JPEG was copied and not encoded again; a copy also stays
            // in the data directory under SAVE_IMAGE_FILE.
            Assert.Equal(readyMade, File.ReadAllBytes(path!));
            Assert.Equal(readyMade, File.ReadAllBytes(h.DataPath(GameController.SAVE_IMAGE_FILE)));
        }
        else
        {
            // A width of 1024 shows that the export fell back to composing the picture itself.
            Assert.Equal(1024, ImageCodec.Decode(File.ReadAllBytes(path!)).Width);
        }
    }

    [Fact]
    public void ShareStillImage_WritesTheFileAndPutsItsPathOnTheClipboard()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(74, 1, 4, 3, 3);
        var c = OpenAtEnd(h, picture);

        var path = Export(h, c, save: false);

        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        Assert.Equal(path, h.Runtime.Services.Clipboard.GetText());

        // The headless gallery opens no folder, and the toast says only what happened.
        Assert.Contains(GameController.ShareMessage(path, folderOpened: false), Toasts());
        Assert.DoesNotContain(GameController.MESSAGE_SAVE_IMAGE_SUCCESS, Toasts());
    }

    [Fact]
    public void ExportChoice_OpensOnlyFromTheEndControls_AndTheBlockerCancelsIt()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(75, 1, 4, 3, 3);
        var c = OpenAtEnd(h, picture);

        h.Runtime.Click(EndPanel + ColoringEndControls.SaveName);
        Assert.True(c.panelMoreButton!.ActiveSelf);
        Assert.True(c.requestSave);
        // This point lies outside the choice panel, so the tap lands on the blocker, which must
        // close the panel and itself.
        h.Runtime.Tap(new System.Numerics.Vector2(40f, 40f));
        Assert.False(c.panelMoreButton.ActiveSelf);
        Assert.False(c.panelFinishedBlockTouch!.ActiveSelf);

        h.Runtime.Click(EndPanel + ColoringEndControls.ShareName);
        // The cancelled save had set requestSave to true, so the share button has to leave it
        // false or the next choice would run as a save.
        Assert.False(c.requestSave);
        h.Runtime.Click(Choice + ColoringEndControls.HashtagChoiceName);
        Assert.Equal(GameController.HASHTAG, h.Runtime.Services.Clipboard.GetText());
        Assert.Contains(GameController.MESSAGE_HASHTAG_COPIED, Toasts());
    }

    /// <summary>
    /// Stores the picture with every region painted, so opening it leads to the replay and the end
    /// controls without any taps. The extra second lets the end buttons finish sliding before a
    /// test clicks them.
    /// </summary>
    private static GameController OpenAtEnd(ColoringHarness h, GridPicture picture)
    {
        var data = h.Store(picture);
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        var c = h.Open(data);
        h.Host.StepUntil(() => c.endControls, 600, "the end controls");
        h.Host.RunFor(1.0);
        return c;
    }

    /// <summary>Presses save or share, then the still image, and waits for the export; the file written or null.</summary>
    private static string? Export(ColoringHarness h, GameController c, bool save)
    {
        // A failed export leaves lastExport as it was, so an unchanged value is reported as null.
        // The old path must be read before the clicks, since an earlier export may already have
        // set it.
        string? before = c.lastExport;
        h.Runtime.Click(EndPanel + (save ? ColoringEndControls.SaveName : ColoringEndControls.ShareName));
        h.Runtime.Click(Choice + ColoringEndControls.ImageChoiceName);
        // The export must be running as soon as the click returns. Otherwise the wait below would
        // end at once on an export that never started.
        Assert.True((bool)c.CaptureState()["exportInProgress"]!);
        h.Host.StepUntil(() => !c.exportInProgress, 1200, "the export");
        h.Host.Step(2);
        return c.lastExport == before ? null : c.lastExport;
    }

    /// <summary>
    /// The path is built here and not asked from the game, so the tests pin where exports land.
    /// </summary>
    private static string GalleryAlbum(ColoringHarness h) => Path.Combine(h.Host.DataDirectory, "Pictures", "Chromavelle");

    /// <summary>
    /// Clears what earlier tests left in GlobalData, points it at this harness's directory and
    /// installs a list with a single save-image item. The returned item is the instance in that
    /// list, so callers can read its Progress after an export. Callers must reset GlobalData when
    /// done.
    /// </summary>
    private static AchievementItem ConfigureStatistics(ColoringHarness h)
    {
        GlobalData.ResetForTests();
        GlobalData.Configure(h.Host.DataDirectory, h.Host.Clock, h.Log);
        var saves = new AchievementItem { ItemID = 1, Kind = AchievementItem.ACHIE_KIND_SAVE_IMAGE };
        GlobalData.achievementDataList = new AchievementDataList();
        GlobalData.achievementDataList.achievements.Add(saves);
        return saves;
    }

    /// <summary>
    /// Toasts are siblings of the dialog manager's node. Children without a toast component or
    /// title give null, which OfType drops. Several toasts can be present at once, so tests look
    /// for a message in the list and do not compare the whole list.
    /// </summary>
    private static List<string> Toasts()
    {
        var parent = DialogManager.instance!.Node.Parent!;
        return [.. parent.Children.Select(n => n.GetComponent<ToastDialogController>()?.lbTitle?.Value).OfType<string>()];
    }
}
