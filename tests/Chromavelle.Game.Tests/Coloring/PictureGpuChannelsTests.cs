/*
 * Checks which colour channels each picture texture keeps on the GPU, for both picture versions.
 * The tests store a picture through the harness, adjust its files on disk and only then open it,
 * since the controller's textures are built from those files. One test looks at a picture open for
 * painting, the other at the mask left by the replay of a finished one.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class PictureGpuChannelsTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void Open_Picture_KeepsOnTheGpuOnlyWhatItsShadersRead(int version, bool colouredLineArt)
    {
        using var h = new ColoringHarness();
        var data = h.Store(new GridPicture(46, version, 4, 3, 3));
        // The walls in a dark ink, transparent pixels carrying it too; one red pixel makes the art no longer one ink.
        var ink = new Color32(46, 42, 54, 255);
        string path = h.DataPath(data.GetImageUrl());
        var art = ImageCodec.Decode(File.ReadAllBytes(path));
        // The ref variable writes straight into the texture's pixels; a plain copy would leave the
        // art unchanged.
        foreach (ref var p in art.WriteAll())
        {
            p = ink with { A = p.A };
        }

        if (colouredLineArt)
        {
            art.SetPixel(3, 3, new Color32(255, 0, 0, 255));
        }

        File.WriteAllBytes(path, ImageCodec.EncodePng(art));

        var c = h.Open(data);

        Assert.Null(c.LoadError);
        var lineArt = c.lineArtTexture!;
        // Art in a single ink needs only its alpha, with the ink kept once in SolidColor; a second
        // colour forces all four channels, and SolidColor is then black.
        Assert.Equal(colouredLineArt ? (GpuChannels.Rgba, Color32.Black) : (GpuChannels.Alpha, ink), (lineArt.GpuChannels, lineArt.SolidColor));
        Assert.Equal(GpuChannels.RedGreen, c.hintFillTexture!.GpuChannels);
        Assert.Equal(version == 2 ? GpuChannels.Alpha : GpuChannels.Rgba, c.originMaskTexture!.GpuChannels);
    }

    [Theory]
    [InlineData(1, GpuChannels.Rgba)]
    [InlineData(2, GpuChannels.Alpha)]
    public void Replay_CompletedPicture_ItsMaskKeepsWhatThePaintedLayerShows(int version, GpuChannels expected)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(47, version, 4, 3, 3);
        var data = h.Store(picture);
        // The predicate accepts every cell, so the picture opens as complete and replays.
        ColoringLoadTests.WritePieces(h, picture, (_, _) => true);

        var c = h.Open(data);
        h.Host.StepUntil(() => c.endControls, 600, "the end controls");

        // A wall-list replay paints colours into its mask; a region-map one paints black for the artwork to show through.
        Assert.Equal("replayMask", c.originMaskTexture!.Name);
        Assert.Equal(expected, c.originMaskTexture.GpuChannels);
    }
}
