/*
 * Checks how a painted picture becomes an animated GIF, from the number of regions per frame to
 * the saved file. The pace test calls GifRecorder directly, while the export test stores a
 * GridPicture, opens it finished, clicks through the end controls and steps the host until the
 * export ends. DecodeGif then reads the file back with SkiaSharp, so the assertions look at
 * composited pixels instead of the recorder's own state. A smaller test covers the fill seed that
 * PaintHistory derives from a piece or a label.
 */
using System.Runtime.InteropServices;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Export;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;
using SkiaSharp;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// Shares a collection with the other screen tests because xUnit doesn't run tests of one
/// collection in parallel, and these read the static DialogManager.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class GifExportTests
{
    /// <summary>
    /// The rows sit on both sides of a pace change, such as 29 and 30. Past 3000 the expected pace
    /// is the region count divided by 100, rounded up: 3001 regions at 30 a frame would need 101
    /// frames, so the pace becomes 31.
    /// </summary>
    [Theory]
    [InlineData(25, 1)]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(250, 6)]
    [InlineData(599, 12)]
    [InlineData(1999, 25)]
    [InlineData(2999, 30)]

    // From 3000 regions on the pace keeps the GIF at 100 frames at most.
    [InlineData(3000, 30)]
    [InlineData(3001, 31)]
    [InlineData(6000, 60)]
    [InlineData(20000, 200)]
    public void GifRegionsPerFrame_FollowsThePaceTable_AndNeverExceeds100FramesFrom2000Regions(int regions, int expected)
    {
        int perFrame = GifRecorder.GifRegionsPerFrame(regions);

        Assert.Equal(expected, perFrame);
        if (regions >= 2000)
        {
            // Rounds the division up, since a last, partly filled frame still counts: 2999 regions
            // at 30 a frame give 3028 / 30 = 100 frames.
            Assert.InRange((regions + perFrame - 1) / perFrame, 1, 100);
        }
    }

    /// <summary>
    /// 25 regions go one to a frame. 250 regions go six to a frame, which makes 41 full frames and
    /// one of four regions, so 42.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5, 25)]
    [InlineData(2, 5, 5, 25)]
    [InlineData(1, 25, 10, 42)]
    public void SaveGif_RecordsTheRegionsInPaintingOrder_OneFrameEveryPaceRegions(int version, int columns, int rows, int expectedFrames)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(91, version, columns, rows, 3, labelSize: 8);
        var data = h.Store(picture);

        // Painted from the top-right cell back to the first, so painting order and palette order differ.
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);
        // The stored order of the pieces is the painting order, so the list has to be reversed on
        // disk before the screen opens and loads it.
        var piecesPath = h.DataPath(GameData.GetFinishedPieceUrl(picture.ItemId));
        var pieces = JsonDocs.Read<FinishedPieceDataList>(File.ReadAllText(piecesPath));
        pieces.dataList.Reverse();
        File.WriteAllText(piecesPath, JsonDocs.Write(pieces));
        var c = h.Open(data);
        h.Host.StepUntil(() => c.endControls, 2000, "the end controls");
        h.Host.RunFor(1.0);

        h.Runtime.Click("Canvas/" + ColoringEndControls.PanelName + "/" + ColoringEndControls.SaveName);
        h.Runtime.Click("Canvas/" + ColoringEndControls.ChoiceName + "/" + ColoringEndControls.GifChoiceName);
        // A set, because the same progress text is seen again on many steps. Null and empty texts
        // are left out.
        var progress = new HashSet<string>();
        h.Host.StepUntil(
            () =>
            {
                if (DialogManager.GetProgressText() is { Length: > 0 } text)
                {
                    progress.Add(text);
                }

                return !c.exportInProgress;
            },
            2000,
            "the GIF");

        var path = Path.Combine(h.Host.DataDirectory, "Pictures", "Chromavelle", $"image_{picture.ItemId}.gif");
        Assert.Equal(path, c.lastExport);
        // The progress text ends in the total number of frames, so one matching text shows that
        // the total was announced during the export.
        Assert.Contains(progress, t => t.EndsWith($"/ {expectedFrames}", StringComparison.Ordinal));
        Assert.Equal("", DialogManager.GetProgressText());
        var frames = DecodeGif(File.ReadAllBytes(path), out int repetitions, out int[] durations);
        Assert.Equal(expectedFrames, frames.Length);
        Assert.Equal(expectedFrames, c.lastGifFrameCount);
        // SkiaSharp reports -1 for a GIF that loops forever, and frame durations in milliseconds.
        Assert.Equal(-1, repetitions);
        Assert.All(durations, d => Assert.Equal(100, d));

        // GIF rows run top down, texture rows bottom up.
        Color32 At(Color32[] frame, int x, int y) =>
            frame[((479 - (y * 480 / 2048)) * 480) + (x * 480 / 2048)];
        // With the pieces reversed, the top-right cell is painted first and cell (0, 0) last. The
        // first frame must therefore show the one in its paint and the other still white. At
        // scales 2048 texture pixels to 480: (1024, 0) reads column 240 of row 479.
        var (fx, fy) = picture.Centre(columns - 1, rows - 1);
        var (lx, ly) = picture.Centre(0, 0);
        var white = new Color32(255, 255, 255, 255);
        Assert.Equal(picture.PaintColor(picture.ColorOf(columns - 1, rows - 1)), At(frames[0], fx, fy));
        Assert.Equal(white, At(frames[0], lx, ly));
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                var (x, y) = picture.Centre(i, j);
                Assert.Equal(picture.PaintColor(picture.ColorOf(i, j)), At(frames[^1], x, y));
            }
        }

        Assert.Contains(GameController.MESSAGE_SAVE_IMAGE_SUCCESS, ToastTexts());
    }

    [Fact]
    public void PaintHistory_SeedsOffThePictureAreSkipped_EntriesWithoutAPieceUseTheLabelCentre()
    {
        // The label's centre is (120, 210) counted from the top, which becomes row 2047 - 210 =
        // 1837 counted from the bottom. Valid seeds run from 0 to 2047, so 2048 and -1 both give
        // null.
        var region = new TextRegion { index = 3, x = 100, y = 200, width = 40, height = 20 };

        Assert.Equal((120, 2047 - 210), new PaintHistory { region = region }.Seed());
        Assert.Equal((5, 6), new PaintHistory { region = region, piece = FinishedPiece.CreatePiece(3, 5, 6) }.Seed());
        Assert.Null(new PaintHistory { region = region, piece = FinishedPiece.CreatePiece(3, 2048, 6) }.Seed());
        Assert.Null(new PaintHistory { region = region, piece = FinishedPiece.CreatePiece(3, 5, -1) }.Seed());
    }

    /// <summary>
    /// Toasts are siblings of the dialog manager's node. Siblings without a toast controller or
    /// title yield null, which OfType drops.
    /// </summary>
    private static List<string> ToastTexts() =>
        [.. DialogManager.instance!.Node.Parent!.Children.Select(n => n.GetComponent<ToastDialogController>()?.lbTitle?.Value).OfType<string>()];

    /// <summary>Every frame as shown, each composited over the ones before, read by SkiaSharp's decoder.</summary>
    internal static Color32[][] DecodeGif(byte[] bytes, out int repetitions, out int[] durations)
    {
        using var skData = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(skData) ?? throw new InvalidDataException("Not a GIF SkiaSharp reads.");
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        Assert.Equal((480, 480), (codec.Info.Width, codec.Info.Height));
        // Unpremultiplied RGBA keeps the byte order that the cast to Color32 below relies on.
        var info = new SKImageInfo(480, 480, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        var frameInfo = codec.FrameInfo;
        var frames = new Color32[frameInfo.Length][];
        for (int i = 0; i < frameInfo.Length; i++)
        {
            // Naming i - 1 as the prior frame tells the codec that the bitmap already holds it, so
            // only the changes are drawn. This holds only while the frames are decoded in order
            // into the same bitmap.
            var options = i == 0 ? new SKCodecOptions(0) : new SKCodecOptions(i, i - 1);
            Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels(), options));
            // Copied out because the next frame is decoded over the same pixels.
            frames[i] = MemoryMarshal.Cast<byte, Color32>(bitmap.GetPixelSpan()).ToArray();
        }

        repetitions = codec.RepetitionCount;
        durations = [.. frameInfo.Select(f => f.Duration)];
        return frames;
    }
}
