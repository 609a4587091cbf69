using Chromavelle.Authoring.Samples;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Export;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// The GIF of a finished sample picture of each format, read back by SkiaSharp: its last frame is the finished picture
/// exactly, as the still-image composer makes it at the GIF's size from the picture's files.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class SampleGifExportTests
{
    private const int Size = GameController.DEFAULT_GIF_IMAGE_SIZE;

    [Theory]
    [InlineData("cottage", 1)]
    [InlineData("mandala", 2)]
    public void Gif_OfAFinishedSamplePicture_EndsOnTheFinishedPictureExactly(string name, int version)
    {
        using var folder = new TempFolder();
        var controller = Load(name, folder.Path, out var data);
        Assert.Equal(version, data.version);

        // Painted against palette order, last region first, so the history's order is not the still image's.
        var palette = new ColorDataList { colors = [.. controller.uiColors.Select(c => c.colorData)] };
        var regions = palette.colors.SelectMany(c => c.regions).ToList();
        for (int i = regions.Count - 1; i >= 0; i--)
        {
            var seed = regions[i].GetCenterPixel();
            controller.listFinishedPiece.Add(FinishedPiece.CreatePiece(regions[i].index, seed.x, seed.y));
        }

        var recorder = controller.CreateGifRecorder();
        using var gif = new MemoryStream();
        try
        {
            recorder.Begin(gif);
            while (recorder.AddNextFrame())
            {
            }

            recorder.Finish();
        }
        finally
        {
            recorder.Release();
        }

        var frames = GifExportTests.DecodeGif(gif.ToArray(), out _, out _);
        int perFrame = GifRecorder.GifRegionsPerFrame(regions.Count);
        Assert.Equal((regions.Count + perFrame - 1) / perFrame, frames.Length);

        var lineArt = controller.lineArtTexture!;
        var finished = version == 2
            ? StillImageComposer.ComposeRegionMapFrame(lineArt, PictureFile.ReadImage(Path.Combine(folder.Path, data.GetOriginImage()), PictureFile.PictureImage), Size)
            : StillImageComposer.ComposeWallListFrame(lineArt, controller.scanLineWallPixels, palette, Size);
        var last = frames[^1];
        var differing = new List<string>();
        for (int y = 0; y < Size; y++)
        {
            // GIF rows run top down, texture rows bottom up.
            var expected = finished.GetRow(Size - 1 - y);
            for (int x = 0; x < Size; x++)
            {
                if (last[(y * Size) + x] != expected[x] && differing.Count < 10)
                {
                    differing.Add($"({x}, {y}): {last[(y * Size) + x]} instead of {expected[x]}");
                }
            }
        }

        Assert.Empty(differing);

        // The finished picture is not blank: its regions' colours show.
        Assert.True(last.Distinct().Count() > palette.colors.Count);
    }

    /// <summary>A controller with the sample picture loaded as at the start of play, its files in <paramref name="dataDirectory"/>.</summary>
    private static GameController Load(string name, string dataDirectory, out GameData data)
    {
        var built = Path.Combine(dataDirectory, "built");
        var info = SamplePictureBuilder.BuildOne(SamplePictureBuilder.Find(name)!, built);
        data = new GameData { itemID = info.Id, version = info.Version };
        void Copy(string relative, string storedName) =>
            File.Copy(Path.Combine(built, relative.Replace('/', Path.DirectorySeparatorChar)), Path.Combine(dataDirectory, storedName));
        Copy(info.PieceFile, data.GetPieceUrl());
        Copy(info.MapFile, data.GetMapUrl());
        Copy(info.ImageFile, data.GetImageUrl());
        if (info.Version == 2)
        {
            Copy(info.OriginFile, data.GetOriginImage());
        }

        var controller = new GameController
        {
            dataDirectory = dataDirectory,
            currentGameData = data,
        };
        controller.LoadPieceData();
        controller.ProcessingColor();
        controller.LoadMap();
        var build = controller.InitHintFillTexture();
        while (build.MoveNext())
        {
        }

        return controller;
    }
}
