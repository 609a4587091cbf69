/*
 * Checks how cells get their thumbnails: from a stored file if there is a good one, otherwise by a
 * download that is then stored. Each test prepares files or HTTP answers, shows a list, and calls
 * Settle so that the pending loads finish before the asserts. Served images differ in their red
 * value, so the red read back from a cell tells which source it came from. Http.Requests shows
 * what was fetched, and a position's already flag tells whether its thumbnail is loaded.
 */
using System.Text;
using Chromavelle.Game.Home;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

[Collection(StaticInstancesCollection.Name)]
public sealed class VerticalListViewThumbnailTests
{
    [Fact]
    public void Thumbnails_NoLocalFiles_AreFetchedForTheBandOnlyAndStoredUnchanged()
    {
        using var h = new GridHarness();
        var list = GridHarness.Pictures(60);
        h.ServeThumbs(list, red: 120);

        h.Show(list);
        h.Settle();

        // The band at the top covers four rows of two, pictures 1 to 8. Requests may come in any
        // order, so they are sorted first; that matches the counting order because these ids have
        // one digit.
        Assert.Equal(Enumerable.Range(1, 8).Select(GridHarness.ThumbUrl), h.Http.Requests.Order());
        Assert.All(Enumerable.Range(1, 8), id =>
        {
            Assert.Equal(120, GridHarness.ThumbRed(h.Cell(id)));
            // The file must hold the served bytes themselves, not a re-encoded image.
            Assert.Equal(GridHarness.Png(120), File.ReadAllBytes(h.ThumbPath(id)));
            Assert.True(h.Grid.listItemPositions[id - 1].already);
        });
        Assert.False(File.Exists(h.ThumbPath(9)));
    }

    [Fact]
    public void Thumbnails_FarBehindTheBand_AreReleasedAndReloadedFromTheirFilesOnReturn()
    {
        using var h = new GridHarness();
        var list = GridHarness.Pictures(80);
        h.ServeThumbs(list);
        h.Show(list);
        h.Settle();
        // Kept in a variable because the cell drops its sprite later, and the test must still be
        // able to ask whether this texture was destroyed.
        var firstTexture = h.Cell(1)!.imgThumb!.Sprite!.Texture;

        // Half a row per step, over 20 rows, lets the band pass each entry gradually, and the
        // texture range is checked at every stop.
        for (float y = 0; y <= 20 * 530; y += 265)
        {
            h.ScrollTo(y);
            h.Settle();
            AssertTexturesOnlyNearTheBand(h);
        }

        Assert.True(firstTexture.IsDestroyed);
        Assert.Null(h.Cell(1)!.imgThumb!.Sprite);
        // The flag has to be cleared together with the texture; otherwise the cell would count as
        // loaded and stay blank on return.
        Assert.False(h.Grid.listItemPositions[0].already);
        int requests = h.Http.Requests.Count;

        for (float y = 20 * 530; y >= 0; y -= 265)
        {
            h.ScrollTo(y);
            h.Settle();
            AssertTexturesOnlyNearTheBand(h);
        }

        // No request was added on the way back, so the thumbnails came from the files stored on
        // the way down.
        Assert.Equal(requests, h.Http.Requests.Count);
        Assert.Equal(200, GridHarness.ThumbRed(h.Cell(1)));
        Assert.True(h.Grid.listItemPositions[0].already);
    }

    [Fact]
    public void Thumbnails_ACellThatLeftTheBandBeforeItsTurn_IsNotLoaded()
    {
        using var h = new GridHarness();
        var list = GridHarness.Pictures(60);
        h.ServeThumbs(list);
        h.Show(list);

        // Before the loads' first wait is over, jump far away: the first band's thumbnails are never needed.
        h.ScrollTo(15 * 530);
        h.Settle();

        Assert.DoesNotContain(GridHarness.ThumbUrl(1), h.Http.Requests);
        Assert.Null(h.Cell(1)!.imgThumb!.Sprite);
        // Fifteen rows of two hold pictures 1 to 30, so picture 31 is the first in view after the
        // jump.
        Assert.Contains(GridHarness.ThumbUrl(31), h.Http.Requests);
        AssertTexturesOnlyNearTheBand(h);
    }

    [Fact]
    public void Thumbnails_DamagedStoredFile_IsDeletedAndFetchedAgainWhileTheOthersLoad()
    {
        using var h = new GridHarness();
        var list = GridHarness.Pictures(4);
        // Picture 1 gets plain text and picture 3 only the first 40 bytes of a PNG, while 2 and 4
        // are whole. Their red values of 30 and 50 differ from the served 210, so a needless
        // download would show.
        h.WriteThumb(1, Encoding.UTF8.GetBytes("not an image at all"));
        h.WriteThumb(2, GridHarness.Png(30));
        h.WriteThumb(3, [.. GridHarness.Png(40).Take(40)]);
        h.WriteThumb(4, GridHarness.Png(50));
        h.ServeThumbs(list, red: 210);

        h.Show(list);
        h.Settle();

        Assert.Equal([GridHarness.ThumbUrl(1), GridHarness.ThumbUrl(3)], h.Http.Requests.Order());
        Assert.Equal(210, GridHarness.ThumbRed(h.Cell(1)));
        Assert.Equal(30, GridHarness.ThumbRed(h.Cell(2)));
        Assert.Equal(210, GridHarness.ThumbRed(h.Cell(3)));
        Assert.Equal(50, GridHarness.ThumbRed(h.Cell(4)));
        // The damaged files must be replaced on disk too, or they would be found damaged again at
        // the next load.
        Assert.Equal(GridHarness.Png(210), File.ReadAllBytes(h.ThumbPath(1)));
        Assert.Equal(GridHarness.Png(210), File.ReadAllBytes(h.ThumbPath(3)));
        Assert.Contains(h.Rig.Log.Lines, l => l.Contains("'thumb_1' is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a label for the failure message and a body the server sends with success, so
    /// only a check of the content can reject it. The last two claim huge dimensions, which have to
    /// be refused as well.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", [] },
        { "html", Encoding.UTF8.GetBytes("<html><body>Not found</body></html>") },
        { "gif", [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, 44, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 68, 1, 0, 59] },
        { "cut png", [.. GridHarness.Png(77).Take(60)] },
        { "png far larger than a thumbnail", DamagedFiles.PngClaiming(40000, 40000) },
        { "jpeg far larger than a thumbnail", DamagedFiles.JpegClaiming(30000, 30000) },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Thumbnails_DownloadThatIsNoImage_IsNotStoredAndTheCellKeepsItsTemplateImage(string what, byte[] body)
    {
        using var h = new GridHarness();
        h.Http.AddResponse(GridHarness.ThumbUrl(1), body);

        h.Show([GridHarness.Picture(1)]);
        h.Settle();

        Assert.False(File.Exists(h.ThumbPath(1)), what);
        Assert.Null(h.Cell(1)!.imgThumb!.Sprite);
        // The flag stays false, so the grid does not take the rejected download for a loaded
        // thumbnail.
        Assert.False(h.Grid.listItemPositions[0].already);
        Assert.Contains(h.Rig.Log.Lines, l => l.Contains("is not kept as 'thumb_1'", StringComparison.Ordinal));
        // A rejected download must not leave its temporary file behind either.
        Assert.Empty(Directory.GetFiles(h.Rig.DataDirectory, "*.tmp"));
    }

    [Fact]
    public void Thumbnails_FailedDownload_StoresNothingAndIsTriedAgainWhenTheCellComesBack()
    {
        using var h = new GridHarness();
        var list = GridHarness.Pictures(60);
        h.Http.AddStatus(GridHarness.ThumbUrl(1), 500);
        h.Show(list);
        h.Settle();
        Assert.False(File.Exists(h.ThumbPath(1)));
        Assert.Null(h.Cell(1)!.imgThumb!.Sprite);

        h.Http.AddResponse(GridHarness.ThumbUrl(1), GridHarness.Png(99));
        // Ten rows away the first cell leaves the band, and coming back is what starts the second
        // attempt; nothing retries while the cell stays in view.
        h.ScrollTo(10 * 530);
        h.Settle();
        h.ScrollTo(0);
        h.Settle();

        Assert.Equal(2, h.Http.Requests.Count(u => u == GridHarness.ThumbUrl(1)));
        Assert.Equal(99, GridHarness.ThumbRed(h.Cell(1)));
        Assert.True(File.Exists(h.ThumbPath(1)));
    }

    [Fact]
    public void Thumbnails_DrawnWorkThumbnailWrittenDuringTheDownload_IsNeverReplaced()
    {
        using var h = new GridHarness();
        h.Http.HoldRequests = true;
        h.Http.AddResponse(GridHarness.ThumbUrl(1), GridHarness.Png(11));
        h.Show([GridHarness.Picture(1)]);
        // The load waits some frames and may do work off the main thread, so the loop both steps
        // and sleeps. It gives up after 600 rounds, and the assert after it then fails instead of
        // the test hanging.
        for (int i = 0; i < 600 && h.Http.PendingCount == 0; i++)
        {
            h.Rig.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(1, h.Http.PendingCount);

        // The coloring screen saves the user's work thumbnail under the same name meanwhile.
        var drawn = GridHarness.Png(222);
        h.WriteThumb(1, drawn);
        // Holding is turned off before the pending request is completed, so a later request would
        // be answered at once.
        h.Http.HoldRequests = false;
        h.Http.CompletePending();
        h.Settle();

        // The download ends with an image of red 11, but a file now exists under that name, and
        // the existing file wins.
        Assert.Equal(drawn, File.ReadAllBytes(h.ThumbPath(1)));
        Assert.Empty(Directory.GetFiles(h.Rig.DataDirectory, "*.tmp"));

        // Shown again, the cell reads the drawn thumbnail.
        h.Show([GridHarness.Picture(1)]);
        h.Settle();
        Assert.Equal(222, GridHarness.ThumbRed(h.Cell(1)));
        // The second showing was served from disk, so the first request remains the only one.
        Assert.Single(h.Http.Requests);
    }

    [Fact]
    public void Thumbnails_ListCleanedDuringALoad_StoreTheFileAndLeaveTheNewListFree()
    {
        using var h = new GridHarness();
        h.Http.HoldRequests = true;
        h.Http.AddResponse(GridHarness.ThumbUrl(1), GridHarness.Png(70));
        h.Show([GridHarness.Picture(1)]);
        for (int i = 0; i < 600 && h.Http.PendingCount == 0; i++)
        {
            h.Rig.Step();
            Thread.Sleep(1);
        }

        // Fetched before Clean, since afterwards the lookup by id would find the new list's cell.
        var oldCell = h.Cell(1)!;
        h.Grid.Clean();
        h.Show([GridHarness.Picture(1)]);
        h.Http.HoldRequests = false;
        h.Http.CompletePending();
        h.Settle();

        Assert.True(oldCell.IsDestroyed);
        // The download begun for the old list is still worth keeping: its file is stored although
        // its cell is gone, and the new cell for the same picture ends up with the image.
        Assert.Equal(GridHarness.Png(70), File.ReadAllBytes(h.ThumbPath(1)));
        Assert.Equal(70, GridHarness.ThumbRed(h.Cell(1)));
    }

    [Fact]
    public void PackRow_ThumbnailAndBanner_AreBothLoaded()
    {
        using var h = new GridHarness();
        var pack = GridHarness.Picture(9, Chromavelle.Game.Picture.GameData.ITEM_KIND_PACK);
        pack.title = "Winter pack";
        pack.subTitle = "12 pictures";
        h.Http.AddResponse(GridHarness.ThumbUrl(9), GridHarness.Png(15));
        // Thumbnail and banner get neighbouring red values, 15 and 16, so loading one into the
        // other's place would fail the test.
        h.Http.AddResponse(pack.imageUrl!, GridHarness.Png(16, size: 32));

        h.Show([pack]);
        h.Settle();

        var cell = h.Cell(9)!;
        Assert.Equal("Winter pack", cell.text!.Value);
        Assert.Equal("12 pictures", cell.lbSubTitle!.Value);
        Assert.Equal(15, GridHarness.ThumbRed(cell));
        Assert.Equal(16, cell.imgBanner!.Sprite!.Texture.GetPixel32(0, 0).R);
        // A pack row tracks its two images with separate flags, so one finished load does not hide
        // that the other is still due.
        Assert.True(h.Grid.listItemPositions[0].alreadyLoadThumb);
        Assert.True(h.Grid.listItemPositions[0].alreadyLoadBanner);
        Assert.True(File.Exists(Path.Combine(h.Rig.DataDirectory, "image_9")));
    }

    /// <summary>Only positions near the active range hold a texture, and no destroyed texture stays on a cell.</summary>
    private static void AssertTexturesOnlyNearTheBand(GridHarness h)
    {
        var grid = h.Grid;
        for (int i = 0; i < grid.listItemPositions.Count; i++)
        {
            var position = grid.listItemPositions[i];
            var sprite = position.go?.GetComponent<ItemDataSource>()?.imgThumb?.Sprite;
            // The flag and the sprite must agree in both directions. An entry that never had a
            // cell has no go, gives a null sprite here and must therefore not be flagged.
            Assert.Equal(position.already, sprite is not null);
            if (sprite is not null)
            {
                Assert.False(sprite.Texture.IsDestroyed);
                // The distance to the active range must stay below the padding: at exactly that
                // many entries away the texture must already be gone, hence the + 1 and - 1.
                Assert.InRange(i, grid.firstVisibleIndex - VerticalListViewController.PADDING_ITEM_REMOVE_TEXTURE + 1, grid.lastVisibleIndex + VerticalListViewController.PADDING_ITEM_REMOVE_TEXTURE - 1);
            }
        }
    }
}
