/*
 * Checks how the coloring screen loads a picture: from the server or from stored files, with
 * earlier progress, and when a file is missing, damaged or oversized. A test builds a
 * ColoringHarness and a small GridPicture, puts the files on the server with Serve or in the data
 * directory with Store, optionally adds painted regions with WritePieces or breaks a file, and
 * then opens the picture. Files must be in place before the open, since the load reads them from
 * there. Results are read from the controller, the log, the request list and the files left on
 * disk. Some tests also follow the full-size textures and the fill index through the shared
 * texture pool.
 */
using System.Runtime.CompilerServices;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// The harness does not empty TexturePool.Shared between tests. A test that depends on what the
/// pool holds has to clear or fill it first, and must not run beside another that rents from it.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class ColoringLoadTests
{
    /// <summary>
    /// Version 2 needs one file more than version 1. The request list is compared whole, so a
    /// changed order, a second request for the same file or a needless one fails the test.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "piece", "map", "image.png" })]
    [InlineData(2, new[] { "piece", "map", "image.png", "origin.png" })]
    public void Open_NoFilesStored_DownloadsEachInOrderAndStoresItUnchanged(int version, string[] expected)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(41, version, 4, 3, 3);
        var data = h.Serve(picture);

        var controller = h.Open(data);

        Assert.Null(controller.LoadError);
        Assert.True(controller.gamePlaying);
        Assert.Equal(expected.Select(f => $"{h.BaseUrl}pictures/41/{f}"), h.Http.Requests);
        foreach (var (name, bytes) in picture.StoredFiles())
        {
            // The downloaded bytes are written as they came; reading a picture must not rewrite
            // its files.
            Assert.Equal(bytes, File.ReadAllBytes(h.DataPath(name)));
        }
    }

    [Fact]
    public void Open_FilesAlreadyStored_MakesNoRequest()
    {
        using var h = new ColoringHarness();
        // The files are stored but not served, so the load has nothing to fall back on if it
        // ignores the stored ones.
        var data = h.Store(new GridPicture(42, 2, 4, 3, 3));

        var controller = h.Open(data);

        Assert.True(controller.gamePlaying);
        Assert.Empty(h.Http.Requests);
    }

    /// <summary>
    /// The first picture holds three full-size textures and the second needs four, as it also has
    /// an origin texture. Three must therefore be the same objects as before and one must be
    /// another.
    /// </summary>
    [Fact]
    public void Open_AfterAnotherPictureWasClosed_ReusesItsFullSizeTexturesInsteadOfNewOnes()
    {
        using var h = new ColoringHarness();
        var walls = h.Store(new GridPicture(44, 1, 4, 3, 3));
        var regionMap = h.Store(new GridPicture(45, 2, 4, 3, 3));
        var first = h.Open(walls);
        Texture2D[] firstTextures = [first.originMaskTexture!, first.hintFillTexture!, first.lineArtTexture!];
        first.LeaveToHome();
        // The textures return to the pool when the screen is torn down, so the scene change needs
        // its frames before the next picture opens.
        h.Host.Step(2);

        var second = h.Open(regionMap);
        Texture2D[] secondTextures = [second.originMaskTexture!, second.hintFillTexture!, second.lineArtTexture!, second.originTexture!];

        Assert.Null(second.LoadError);
        Assert.Equal(4, secondTextures.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(3, secondTextures.Count(t => firstTextures.Contains(t, ReferenceEqualityComparer.Instance)));
        // A pooled texture still carries the name and filter of its last use, so both have to be
        // set again for its new role. A Bilinear filter left on the codes or the origin would
        // blend neighbouring pixels.
        Assert.Equal("hintFill", second.hintFillTexture!.Name);
        Assert.Equal((FilterMode.Point, FilterMode.Bilinear, FilterMode.Point), (second.hintFillTexture.Filter, second.lineArtTexture!.Filter, second.originTexture!.Filter));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Open_PoolHoldsTexturesOfAnEarlierUse_PaintedLayerStartsTransparentBlack(int version)
    {
        using var h = new ColoringHarness();
        var data = h.Store(new GridPicture(46, version, 4, 3, 3));
        var stale = new Color32(9, 8, 7, 255);
        // Rents as many textures as the pool can keep. ToList makes all the rents happen before
        // the first return; a lazy sequence would rent and return in turn and could pass the same
        // texture round again.
        var kept = Enumerable.Range(0, TexturePool.Shared.Capacity)
            .Select(_ => TexturePool.Shared.Rent(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE, "stale"))
            .ToList();
        foreach (var texture in kept)
        {
            texture.Fill(stale);
            TexturePool.Shared.Return(texture);
        }

        var controller = h.Open(data);

        Assert.Null(controller.LoadError);
        // Shows that the painted layer really came from the pool. Without this the next check
        // could pass on a new texture that was blank anyway.
        Assert.Contains(controller.originMaskTexture!, kept);
        // The result is -1 when no pixel differs from the default colour, so the whole layer is
        // transparent black. The codes texture need not be blank, but it must keep no pixel of the
        // stale colour.
        Assert.Equal(-1, controller.originMaskTexture!.Pixels.IndexOfAnyExcept(default(Color32)));
        Assert.Equal(-1, controller.hintFillTexture!.Pixels.IndexOf(stale));
    }

    [Fact]
    public void Leave_RegionMapPicture_ItsFillIndexDoesNotLiveOnWithThePooledCodes()
    {
        using var h = new ColoringHarness();
        var controller = h.Open(h.Store(new GridPicture(47, 2, 4, 3, 3)));
        var codes = controller.hintFillTexture!;
        // Held through a weak reference, which does not keep the index alive, so IsAlive tells
        // whether anything else still does.
        var index = IndexOf(codes);
        Assert.True(index.IsAlive);

        controller.LeaveToHome();
        h.Host.Step(2);
        // The first collection finds unreachable objects, the wait lets their finalizers run, and
        // the second collection frees what those finalizers still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The codes texture is still alive in the pool, so the index cannot have gone merely
        // because its texture was collected. It has to be dropped when the texture is returned.
        Assert.True(TexturePool.Shared.Holds(codes));
        Assert.False(index.IsAlive);
    }

    [Fact]
    public void Reads_AbandonedOnceDone_GiveTheirTexturesBackWithoutTheFillIndex()
    {
        using var h = new ColoringHarness();
        var data = h.Store(new GridPicture(48, 2, 4, 3, 3));
        // Emptied before the reads start, so that the textures counted below can only be theirs.
        TexturePool.Shared.Clear();
        var reads = PictureReads.Start(h.DataPath(data.GetPieceUrl()), h.DataPath(data.GetImageUrl()), h.DataPath(data.GetMapUrl()), h.DataPath(data.GetOriginImage()));
        // No frame is stepped here, so the reads have to finish without the game loop. The result
        // of the wait is ignored, which is why the next line checks IsDone again after a possible
        // timeout.
        SpinWait.SpinUntil(() => reads.Operation.IsDone, TimeSpan.FromSeconds(30));
        Assert.True(reads.Operation.IsDone);

        reads.Abandon();

        var pooled = new List<Texture2D>();
        // Renting until nothing is free takes out what the abandoned reads gave back. Four are
        // expected for a version 2 picture, the same number an opened one holds.
        while (TexturePool.Shared.FreeCount > 0)
        {
            pooled.Add(TexturePool.Shared.Rent(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE, "any"));
        }

        Assert.Equal(4, pooled.Count);
        Assert.All(pooled, t => Assert.False(RegionRuns.Keeps(t), "a pooled texture went back with its fill index"));
        pooled.ForEach(TexturePool.Shared.Return);
    }

    /// <summary>
    /// Must not be inlined: the strong reference to the index would then belong to the calling test
    /// and could keep the index alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference IndexOf(Texture2D codes) => new(RegionRuns.ForMap(codes) ?? throw new InvalidOperationException("No index was made."));

    /// <summary>
    /// A grid of 12 by 10 makes 120 regions. The counter should go 50, 100, 120, so that the work
    /// is spread over frames instead of stalling one.
    /// </summary>
    [Fact]
    public void Open_WallListWith120Regions_BuildsTexturesOverThreeFrames()
    {
        using var h = new ColoringHarness();
        var data = h.Store(new GridPicture(43, 1, 12, 10, 4));
        h.StartOpen(data);

        var perFrame = new List<int>();
        int last = 0;
        h.Host.StepUntil(
            () =>
            {
                var c = GameController.instance!;
                // The condition runs once per frame, so the difference from the last value is that
                // frame's share. Frames that add no region are left out of the list.
                if (c.loadedRegionCount != last)
                {
                    perFrame.Add(c.loadedRegionCount - last);
                    last = c.loadedRegionCount;
                }

                return c.gamePlaying;
            },
            2000);

        Assert.Equal(new[] { 50, 50, 20 }, perFrame);
    }

    [Fact]
    public void Open_PiecesCoverEveryRegion_OpensCompletedWithoutPaletteOrLabels()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(44, 1, 4, 3, 3);
        var data = h.Store(picture);
        WritePieces(h, picture, (_, _) => true);

        var controller = h.Open(data);
        // A few frames more, so that buttons or labels created late would also be caught.
        h.Host.Step(5);

        Assert.True(controller.pictureCompleted);
        Assert.False(controller.gamePlaying);
        Assert.Equal(3, controller.totalColorFinished);
        Assert.Equal(0, controller.CountPaletteButtons());
        Assert.Empty(controller.scrollColorList!.Children);
        Assert.Empty(controller.textLayer!.Children);
        // The end controls appear once the replay is over, so the pixel read afterwards belongs to
        // the finished drawing.
        h.Host.StepUntil(() => controller.endControls, 600, "the end controls");
        Assert.True(controller.pnlCompleted!.ActiveSelf);

        // Nothing is drawn by the load itself, so the replay draws the finished art.
        var shown = controller.fillTopImage!.Sprite!.Texture;
        var (x, y) = picture.Centre(2, 1);
        Assert.Equal(picture.PaintColor(picture.ColorOf(2, 1)), shown.GetPixel32(x, y));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Leave_AfterTheReplayOfACompletedPicture_EveryFullSizeTextureGoesBackToThePool(int version)
    {
        // Cleared before the harness starts, so that textures left by earlier tests take up no
        // room that this picture's textures need on their return.
        TexturePool.Shared.Clear();
        using var h = new ColoringHarness();
        var picture = new GridPicture(48, version, 4, 3, 3);
        var data = h.Store(picture);
        WritePieces(h, picture, (_, _) => true);
        // Compares by reference, because the question is whether each texture object comes back,
        // not whether two look alike.
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        // Gathers the full-size textures the controller and its two images hold at this moment. It
        // is called every frame, since a texture swapped out during the replay would be missed by
        // one look at the end; slots that are null are skipped.
        void Collect(GameController c)
        {
            Texture2D?[] held = [c.originMaskTexture, c.hintFillTexture, c.originTexture, c.lineArtTexture, c.fillTopImage?.Sprite?.Texture, c.fillImage?.Sprite?.Texture];
            seen.UnionWith(held.OfType<Texture2D>());
        }

        var controller = h.Open(data);
        Collect(controller);
        h.Host.StepUntil(
            () =>
            {
                Collect(controller);
                return controller.endControls;
            },
            600,
            "the end controls");
        // All 12 regions were replayed, so the textures used by the replay have been seen before
        // the screen is left.
        Assert.Equal(picture.RegionCount, controller.replayedRegionCount);

        controller.LeaveToHome();
        h.Host.Step(2);

        // Guards the check below. With fewer than two textures it would prove little, and with
        // more than the pool's capacity they could not all be held there.
        Assert.InRange(seen.Count, 2, TexturePool.Shared.Capacity);
        Assert.All(seen, t => Assert.True(TexturePool.Shared.Holds(t), $"'{t.Name}' was not given back."));
    }

    [Fact]
    public void Open_ColourPaintedEarlier_GetsNoButtonAndTheFirstButtonIsTheNextColour()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(45, 1, 4, 3, 3);
        var data = h.Store(picture);
        // Paints the whole of colour 0 and one region of colour 1, the one at column 1, row 0.
        // Colour 0 is then finished and loses its button, while colour 1 keeps its button and
        // starts with a count of 1.
        WritePieces(h, picture, (i, j) => picture.ColorOf(i, j) == 0 || (i == 1 && j == 0));

        var controller = h.OpenAndPlay(data);

        Assert.Null(controller.uiColors[0].colorGameObject);
        Assert.Equal(1, controller.totalColorFinished);
        Assert.Equal(2, controller.CountPaletteButtons());
        // The strip leaves no gap for the finished colour: the button of colour 1 comes first, and
        // that colour is also the one selected at the start.
        Assert.Same(controller.uiColors[1].colorGameObject, controller.scrollColorList!.Children[0]);
        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
        Assert.Equal(1, controller.uiColors[1].finishedItem);

        // Painted regions show in their colour; the others wait unpainted.
        var (x, y) = picture.Centre(1, 0);
        Assert.Equal(picture.PaintColor(1), controller.originMaskTexture!.GetPixel32(x, y));
        (x, y) = picture.Centre(2, 0);
        Assert.Equal(0, controller.originMaskTexture.GetPixel32(x, y).A);
    }

    [Fact]
    public void Open_StartOver_IgnoresThePiecesFileAndLeavesItUntouched()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(46, 1, 4, 3, 3);
        var data = h.Store(picture);
        // Columns 0 and 1 over three rows give 6 painted regions of 12, enough to show up in the
        // counts if the file were read after all.
        WritePieces(h, picture, (i, _) => i < 2);
        var before = File.ReadAllBytes(h.DataPath(data.GetFinishedPieceUrl()));

        var controller = h.OpenAndPlay(data, startOver: true);

        Assert.Empty(controller.listFinishedPiece);
        Assert.Equal(picture.RegionCount, controller.uiTextRegions.Count);
        Assert.All(controller.uiColors, c => Assert.Equal(0, c.finishedItem));
        Assert.Equal(3, controller.CountPaletteButtons());
        Assert.DoesNotContain(controller.originMaskTexture!.Pixels.ToArray(), p => p.A != 0);
        // Opening with a fresh start must not erase the earlier progress on disk.
        Assert.Equal(before, File.ReadAllBytes(h.DataPath(data.GetFinishedPieceUrl())));
    }

    [Theory]
    [InlineData("piece")]
    [InlineData("image.png")]
    public void Open_DownloadFails_ShowsErrorWithRetryThatLoadsOnceTheFileIsBack(string missing)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(47, 1, 4, 3, 3);
        var data = h.Serve(picture);
        var path = $"pictures/47/{missing}";
        // Kept so that the same bytes can be served again before the retry.
        var saved = h.ServedFile(path);
        h.RemoveServedFile(path);

        var controller = h.Open(data);
        h.Host.RunFor(0.5);

        Assert.Equal(GameController.MESSAGE_DOWNLOAD_FAILED, controller.LoadError);
        Assert.False(controller.gamePlaying);
        Assert.Empty(controller.uiColors);
        Assert.True(DialogTestProbe.IsErrorDialogShown(h.Runtime));
        // The log must name the picture and the file by its stored name, which differs from the
        // name on the server: "piece" is stored as getmicrosoft_47 and "image.png" as image_47.
        Assert.Contains(h.Log.Lines, e => e.Contains("47") && e.Contains(missing == "piece" ? "getmicrosoft_47" : "image_47"));

        h.ServeFile(path, saved);
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        // The condition is also a check made on every frame until play starts: a single frame
        // without the overlay, or with the error dialog still showing, fails the test.
        h.Host.StepUntil(
            () =>
            {
                // The overlay covers the whole retried load: the error dialog's close must not hide it.
                Assert.True(DialogManager.IsDialogVisible(), $"The overlay was hidden at frame {h.Host.FrameCount} of the retried load.");
                Assert.True(controller.gamePlaying || !ScreenParts.IsErrorDialogShown(DialogManager.instance));
                return controller.gamePlaying;
            },
            2000,
            "play after the retry");

        Assert.Null(controller.LoadError);
        // Three buttons, not six: the retried load must not add a second palette to the first.
        Assert.Equal(3, controller.CountPaletteButtons());
    }

    [Theory]
    [InlineData(1, "getmicrosoft_{0}")]
    [InlineData(1, "getgoogle_{0}")]
    [InlineData(2, "getgoogle_{0}")]
    [InlineData(2, "origin_{0}")]
    public void Open_StoredFileCorrupt_DiscardsItAndTheNextOpenDownloadsItAgain(int version, string pattern)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(48, version, 4, 3, 3);
        // Served as well as stored, so that the file thrown away by the first open can be fetched
        // by the second.
        h.Serve(picture);
        var data = h.Store(picture);
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, 48);
        File.WriteAllBytes(h.DataPath(name), [0x1F, 0x8B, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18]);

        var first = h.Open(data);

        Assert.Equal(GameController.MESSAGE_PICTURE_DAMAGED, first.LoadError);
        Assert.False(File.Exists(h.DataPath(name)));
        // The damaged file is only removed here. The open that finds the damage fails with a
        // message and does not download a replacement by itself.
        Assert.Empty(h.Http.Requests);

        var second = h.Open(data);

        Assert.NotSame(first, second);
        Assert.True(second.gamePlaying);
        // One request means that the discarded file was fetched again and the undamaged ones were
        // kept.
        Assert.Single(h.Http.Requests);
        Assert.Equal(picture.StoredFiles()[name], File.ReadAllBytes(h.DataPath(name)));
    }

    [Theory]
    [InlineData(1, "image_{0}")]
    [InlineData(2, "getgoogle_{0}")]
    [InlineData(2, "origin_{0}")]
    public void Open_StoredImageCutShort_DiscardsItAndTheNextOpenDownloadsItAgain(int version, string pattern)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(53, version, 4, 3, 3);
        h.Serve(picture);
        var data = h.Store(picture);
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, 53);
        var whole = picture.StoredFiles()[name];
        // Half of the image leaves its beginning valid while the pixel data ends too early. A
        // decoder that accepted this would show a partly empty picture, so the load has to fail
        // with a truncation error.
        File.WriteAllBytes(h.DataPath(name), whole[..(whole.Length / 2)]);

        var first = h.Open(data);

        Assert.Equal(GameController.MESSAGE_PICTURE_DAMAGED, first.LoadError);
        Assert.False(File.Exists(h.DataPath(name)));
        Assert.Contains(h.Log.Lines, e => e.Contains("truncated"));

        var second = h.Open(data);

        Assert.True(second.gamePlaying);
        Assert.Equal(whole, File.ReadAllBytes(h.DataPath(name)));
    }

    /// <summary>
    /// For a version 2 picture these files fail when the palette already exists. The retry runs in
    /// the same controller, so it has to deal with the buttons of the failed load, unlike a new
    /// open, which starts with a new screen.
    /// </summary>
    [Theory]
    [InlineData("getgoogle_{0}")]
    [InlineData("origin_{0}")]
    public void Retry_RegionMapFileDamagedAfterThePaletteIsBuilt_LaysThePaletteOutAgain(string pattern)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(55, 2, 4, 3, 3);
        h.Serve(picture);
        var data = h.Store(picture);
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, 55);
        var whole = picture.StoredFiles()[name];
        File.WriteAllBytes(h.DataPath(name), whole[..(whole.Length / 2)]);

        var controller = h.Open(data);
        h.Host.RunFor(0.5);
        Assert.Equal(GameController.MESSAGE_PICTURE_DAMAGED, controller.LoadError);

        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => controller.currentSelectedColor is not null, 2000, "play after the retry");
        h.Host.RunFor(1.0);

        // A user can reach every button by its place in the strip, not only the one selected first.
        const string strip = "Canvas/ColorPanel/ScrollColorList/Content/";
        // Clicks by path, which goes to the button's place on screen: if the buttons lay on top of
        // each other, another colour would be selected.
        h.Runtime.Click(strip + "Color 2");
        Assert.Equal(2, controller.currentSelectedColor?.colorData.index);
        h.Runtime.Click(strip + "Color 1");
        Assert.Equal(1, controller.currentSelectedColor?.colorData.index);
        var xs = controller.uiColors.Select(c => c.colorGameObject!.GetScreenRect().X).ToArray();
        Assert.Equal(xs.Order(), xs);
        // The order check alone accepts equal positions, so this one rules out two buttons in the
        // same place.
        Assert.Equal(xs.Length, xs.Distinct().Count());
    }

    [Theory]
    [InlineData(1, "getmicrosoft_{0}", "null region")]
    [InlineData(2, "getmicrosoft_{0}", "null region")]
    [InlineData(1, "getmicrosoft_{0}", "too many regions")]
    [InlineData(1, "getmicrosoft_{0}", "bomb")]
    [InlineData(1, "getgoogle_{0}", "bomb")]
    [InlineData(1, "image_{0}", "huge header")]
    [InlineData(1, "image_{0}", "other size")]
    [InlineData(2, "getgoogle_{0}", "huge header")]
    [InlineData(2, "origin_{0}", "other size")]
    public void Open_StoredFileDamagedBeyondItsFormat_DiscardsItAndTheNextOpenDownloadsItAgain(int version, string pattern, string damage)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(56, version, 4, 3, 3);
        h.Serve(picture);
        var data = h.Store(picture);
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, 56);
        // Each damage is readable at first sight and wrong further in: a list with a null entry,
        // one region over the maximum, data that inflates to one byte over the limit, a header
        // that claims 23170 by 23170 pixels, and a sound image of 1024 by 1024 where another size
        // is expected.
        byte[] bytes = damage switch
        {
            "null region" => DamagedFiles.Gzip(JsonDocs.Write(picture.Palette).Replace("\"regions\":[{", "\"regions\":[null,{", StringComparison.Ordinal)),
            "too many regions" => DamagedFiles.Gzip(DamagedFiles.PieceWithRegions(PictureFile.MAX_REGIONS + 1)),
            "bomb" => DamagedFiles.Bomb(Util.MAX_INFLATED_SIZE + 1L),
            "huge header" => DamagedFiles.PngClaiming(23170, 23170),
            _ => DamagedFiles.Png(1024, 1024),
        };
        File.WriteAllBytes(h.DataPath(name), bytes);

        var first = h.Open(data);

        Assert.Equal(GameController.MESSAGE_PICTURE_DAMAGED, first.LoadError);
        Assert.False(File.Exists(h.DataPath(name)));
        // The log line must name the stored file, so that a report shows which of the picture's
        // files was bad.
        Assert.Contains(h.Log.Lines, e => e.Contains(name, StringComparison.Ordinal) && e.Contains("cannot be read", StringComparison.Ordinal));

        var second = h.Open(data);

        Assert.True(second.gamePlaying);
        Assert.Equal(picture.StoredFiles()[name], File.ReadAllBytes(h.DataPath(name)));
    }

    [Fact]
    public void Open_StoredPieceOfTwoGzipMembers_PlaysWithoutDownloadingIt()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(57, 1, 4, 3, 3);
        var data = h.Store(picture);
        var name = GameData.GetPieceUrl(picture.ItemId);
        var json = JsonDocs.Write(picture.Palette);
        // The gzip format allows several members in a row, and their contents are to be joined. A
        // reader that stops after the first member would get 10 characters of JSON and wrongly
        // treat a good file as damaged.
        File.WriteAllBytes(h.DataPath(name), [.. DamagedFiles.Gzip(json[..10]), .. DamagedFiles.Gzip(json[10..])]);

        var controller = h.OpenAndPlay(data);

        Assert.Null(controller.LoadError);
        Assert.Empty(h.Http.Requests);
        Assert.Equal(picture.RegionCount, controller.uiTextRegions.Count);
        Assert.True(File.Exists(h.DataPath(name)));
    }

    [Fact]
    public void Open_CompletedRegionMapPictureWithDamagedOrigin_DiscardsItAndTheNextOpenShowsTheArt()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(54, 2, 4, 3, 3);
        h.Serve(picture);
        var data = h.Store(picture);
        WritePieces(h, picture, (_, _) => true);
        var name = GameData.GetOriginImage(picture.ItemId);
        var whole = picture.StoredFiles()[name];
        File.WriteAllBytes(h.DataPath(name), whole[..(whole.Length / 2)]);

        // Starts the load without Open, which returns as soon as the picture counts as completed.
        // That can be before the damaged origin has been reported.
        h.StartOpen(data);
        h.Host.StepUntil(() => GameController.instance?.LoadError is not null, 2000, "the damaged origin to be reported");

        Assert.Equal(GameController.MESSAGE_PICTURE_DAMAGED, h.Controller.LoadError);
        Assert.False(File.Exists(h.DataPath(name)));

        var second = h.Open(data);
        // A finished picture shows its origin through another material, so the wait covers the
        // material, the texture and the end of the replay before a pixel is read.
        h.Host.StepUntil(() => second.fillImage!.Material == second.maskOriginMat && second.originTexture is not null && second.endControls, 2000, "the finished art");

        Assert.Equal(whole, File.ReadAllBytes(h.DataPath(name)));
        var (x, y) = picture.Centre(2, 1);
        Assert.Equal(picture.PaintColor(picture.ColorOf(2, 1)), second.originTexture!.GetPixel32(x, y));
    }

    [Fact]
    public void Open_StoredWallListNamesRowsAndColumnsOutsideThePicture_SkipsThemWithOneWarningAndPlays()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(50, 1, 4, 3, 3);
        var data = h.Store(picture);
        var name = GameData.GetMapUrl(picture.ItemId);
        var walls = JsonDocs.Read<Walls>(Util.ReadCompressFile(h.DataPath(name)));
        // Three entries are out of range: a row far too large, a negative row, and column 5000 in
        // a row that is otherwise good. The column inside the oversized row is not counted on its
        // own, so the warning must say 3.
        walls.walls.Add(new Wall { row = 2000000000, columns = [1] });
        walls.walls.Add(new Wall { row = -1 });
        walls.walls[0].columns.Add(5000);
        var stored = JsonDocs.WriteBytes(walls);
        Util.WriteCompressFile(h.DataPath(name), stored);
        // Read after the bad entries were written. The load has to leave this file as it is:
        // entries that can be skipped do not make it a damaged file.
        var before = File.ReadAllBytes(h.DataPath(name));

        var controller = h.OpenAndPlay(data);

        Assert.Null(controller.LoadError);
        Assert.Equal(before, File.ReadAllBytes(h.DataPath(name)));
        var warning = Assert.Single(h.Log.Lines, e => e.Contains("outside the picture"));
        Assert.Contains("3 rows or columns", warning);
        // Painting a region afterwards shows that the remaining walls still bound it and that the
        // bad entries did not spoil the fill.
        int target = picture.ColorOf(1, 0);
        if (controller.currentSelectedColor != controller.uiColors[target])
        {
            h.ClickPaletteButton(target);
        }

        var (x, y) = picture.Centre(1, 0);
        h.TapPixel(x, y);
        Assert.Equal(picture.PaintColor(target), controller.originMaskTexture!.GetPixel32(x, y));
    }

    [Theory]
    [InlineData("word")]
    [InlineData("binary")]
    [InlineData("larger than any picture file")]
    public void Open_PiecesFileUnreadable_OpensUnpaintedWithAWarningAndSetsTheUsersFileAside(string damage)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(58, 1, 4, 3, 3);
        var data = h.Store(picture);
        var path = h.DataPath(data.GetFinishedPieceUrl());
        switch (damage)
        {
            case "word":
                // The first entry is a valid region and the second is not a number. The whole list
                // is refused, so not even the first region may appear as painted.
                File.WriteAllText(path, $"{picture.RegionIndex(0, 0)},seven");
                break;
            case "binary":
                File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x2C, 0x01]);
                break;
            default:
                using (var file = File.Create(path))
                {
                    // Setting the length makes the file one byte larger than the limit without
                    // writing that much data.
                    file.SetLength(PictureFile.MAX_FILE_SIZE + 1L);
                }

                break;
        }

        // Taken before the open and compared with the file set aside, to show that nothing was cut
        // off.
        long length = new FileInfo(path).Length;

        var controller = h.OpenAndPlay(data);

        Assert.Empty(controller.listFinishedPiece);
        Assert.Equal(picture.RegionCount, controller.uiTextRegions.Count);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("WARN", StringComparison.Ordinal) && l.Contains("painted regions could not be read", StringComparison.Ordinal));

        // Kept whole under a name of its own, out of the way of the next save.
        Assert.False(File.Exists(path));
        // Exactly one file may carry the marker: the user's progress is moved once, neither
        // deleted nor copied.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + Engine.IO.DamagedFile.Marker + "*"));
        Assert.Equal(length, new FileInfo(aside).Length);
        // Lost progress is no reason to stop the player: the picture opens, and only the log tells
        // of it.
        Assert.False(DialogManager.IsDialogVisible());
    }

    [Fact]
    public void Open_PiecesFileWithNullEntries_OpensWithTheOtherPiecesPainted()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(51, 1, 4, 3, 3);
        var data = h.Store(picture);
        var (x, y) = picture.Centre(1, 0);
        // The doubled dollar sign makes double braces the placeholders, so the single braces of
        // the JSON are plain text. The null entries stand before and after the good piece, so
        // stopping at the first one would lose it.
        File.WriteAllText(
            h.DataPath(data.GetFinishedPieceUrl()),
            $$"""{"dataList":[null,{"index":{{picture.RegionIndex(1, 0)}},"x":{{x}},"y":{{y}}},null]}""");

        var controller = h.OpenAndPlay(data);

        Assert.Single(controller.listFinishedPiece);
        Assert.Equal(picture.PaintColor(picture.ColorOf(1, 0)), controller.originMaskTexture!.GetPixel32(x, y));
        Assert.False(DialogManager.IsDialogVisible());
    }

    [Fact]
    public void Open_UnexpectedFaultOutsideTheFileSteps_ShowsErrorWithRetryAndKeepsTheFiles()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(52, 1, 4, 3, 3);
        var data = h.Store(picture);
        h.StartOpen(data);
        var controller = h.Controller;
        // Kept to be put back before the retry, which would otherwise fail in the same way.
        var template = controller.prefabNumberColor;

        // A palette button template without its controller makes building the palette throw.
        controller.prefabNumberColor = new Engine.Scenes.Node("Broken template");
        h.Host.StepUntil(() => controller.LoadError is not null, 2000, "the load to fail");
        h.Host.RunFor(0.5);

        Assert.Equal(GameController.MESSAGE_PICTURE_DAMAGED, controller.LoadError);
        Assert.False(controller.gamePlaying);
        Assert.True(DialogTestProbe.IsErrorDialogShown(h.Runtime));
        // The progress display must be off, or it would stay up behind the error although nothing
        // is loading any more.
        Assert.False(DialogManager.instance!.progressDialog!.GetComponent<Engine.Animation.StateAnimator>()!.GetBool(DialogManager.IsDisplayParameter));
        Assert.Contains(h.Log.Lines, e => e.Contains("52") && e.Contains("UINumberController"));
        // The message is the one used for a damaged picture, but no file caused this fault, so
        // none may be deleted. Otherwise an error in building the screen would cost the user a new
        // download.
        Assert.All(picture.StoredFiles().Keys, name => Assert.True(File.Exists(h.DataPath(name))));

        controller.prefabNumberColor = template;
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => controller.gamePlaying, 2000, "play after the retry");

        Assert.Null(controller.LoadError);
        Assert.Equal(3, controller.CountPaletteButtons());
    }

    [Fact]
    public void Open_RegionMapPicture_PaintedRegionsShowOriginColoursNeverBlack()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(49, 2, 4, 3, 3);
        var data = h.Store(picture);
        // Region (0, 0) comes from the pieces file and region (1, 0) is painted by a tap below, so
        // that both ways of painting are checked.
        WritePieces(h, picture, (i, j) => i == 0 && j == 0);

        var controller = h.OpenAndPlay(data);
        int target = picture.ColorOf(1, 0);
        if (controller.currentSelectedColor != controller.uiColors[target])
        {
            h.ClickPaletteButton(target);
        }

        var (x, y) = picture.Centre(1, 0);
        h.TapPixel(x, y);

        var material = controller.fillImage!.Material;
        Assert.NotNull(material);
        Assert.Equal(CompositeShaderReference.MaskShaderName, material.ShaderName);
        Assert.Same(controller.originTexture, material.GetTexture(CompositeShaderReference.MainTex));
        Assert.Same(controller.originMaskTexture, material.GetTexture(CompositeShaderReference.MaskTex));
        foreach (var (ci, cj) in new[] { (0, 0), (1, 0) })
        {
            var (px, py) = picture.Centre(ci, cj);
            var mask = controller.originMaskTexture!.GetPixel32(px, py);
            // Works out in C# the colour the mask shader shows for a pixel. The mask decides
            // whether a pixel is visible and the origin supplies its colour.
            var shown = CompositeShaderReference.Mask(controller.originTexture!.GetPixel32(px, py), mask);
            Assert.Equal(255, mask.A);
            Assert.Equal(picture.PaintColor(picture.ColorOf(ci, cj)), shown);
        }

        // Wherever the painted layer shows anything, it is the origin's colour, never the mask's black.
        var maskPixels = controller.originMaskTexture!.Pixels;
        var origin = controller.originTexture!.Pixels;
        // Looks at one pixel in 97 across the whole layer. A visible pixel must equal the origin
        // exactly, and a hidden one must have no alpha.
        for (int i = 0; i < maskPixels.Length; i += 97)
        {
            var shown = CompositeShaderReference.Mask(origin[i], maskPixels[i]);
            Assert.True(shown.A == 0 || shown == origin[i]);
            Assert.NotEqual(Color32.Black, shown);
        }
    }

    /// <summary>
    /// Writes the file of painted regions that the load reads, replacing any that is there, so it
    /// has to run before the picture is opened. The callback gets column and row, in that order,
    /// and each chosen region is recorded with its index and its centre, as if it had been tapped
    /// there.
    /// </summary>
    internal static void WritePieces(ColoringHarness h, GridPicture picture, Func<int, int, bool> painted)
    {
        var list = new FinishedPieceDataList();
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                if (painted(i, j))
                {
                    var (x, y) = picture.Centre(i, j);
                    list.dataList.Add(FinishedPiece.CreatePiece(picture.RegionIndex(i, j), x, y));
                }
            }
        }

        File.WriteAllText(h.DataPath(GameData.GetFinishedPieceUrl(picture.ItemId)), JsonDocs.Write(list));
    }
}
