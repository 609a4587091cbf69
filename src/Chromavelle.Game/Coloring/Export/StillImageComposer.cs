using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring.Export;

/// <summary>
/// Composes the finished picture for export: the line art over the painted picture on white. Runs on a worker;
/// it only reads the textures it is given and owns what it creates (its full-size painting is pooled).
/// </summary>
public static class StillImageComposer
{
    /// <summary>The combine material of exports, a copy of <paramref name="configured"/> if given: white background, no background lerp.</summary>
    public static Material CreateCombineMaterial(Material? configured = null)
    {
        var material = configured is null ? new Material(CompositeShaderReference.CombineShaderName) : new Material(configured);
        material.SetColor(CompositeShaderReference.DefaultBg, Color.White);
        material.SetInt(CompositeShaderReference.LerpBg, 0);
        material.SetFloat(CompositeShaderReference.LerpBg, 0f);
        return material;
    }

    /// <summary><paramref name="strokeTexture"/> over <paramref name="colorTexture"/> on white, <paramref name="size"/> square. The caller owns the result.</summary>
    public static Texture2D CreateGifTexture(Material combine, Texture2D strokeTexture, Texture2D colorTexture, int size) =>
        TextureCompositor.Combine2Images(combine, colorTexture, strokeTexture, size);

    /// <summary>Region-map pictures: the line art over the full-colour artwork.</summary>
    public static Texture2D ComposeRegionMap(Material combine, Texture2D lineArt, Texture2D origin, int size) =>
        CreateGifTexture(combine, lineArt, origin, size);

    /// <summary>Wall-list pictures: every region filled in its palette colour from its label centre, then the line art over it.</summary>
    public static Texture2D ComposeWallList(Material combine, Texture2D lineArt, WallMap walls, ColorDataList palette, int size)
    {
        var painted = PaintWallList(walls, palette);
        try
        {
            return CreateGifTexture(combine, lineArt, painted, size);
        }
        finally
        {
            TexturePool.Shared.Return(painted);
        }
    }

    /// <summary>Region-map pictures at a GIF frame's size, composed as the GIF's frames are.</summary>
    public static Texture2D ComposeRegionMapFrame(Texture2D lineArt, Texture2D origin, int size)
    {
        var composer = new GifFrameComposer(lineArt, size);
        composer.Compose(origin.Pixels);
        return composer.ToTexture();
    }

    /// <summary>Wall-list pictures at a GIF frame's size, composed as the GIF's frames are.</summary>
    public static Texture2D ComposeWallListFrame(Texture2D lineArt, WallMap walls, ColorDataList palette, int size)
    {
        var painted = PaintWallList(walls, palette);
        try
        {
            var composer = new GifFrameComposer(lineArt, size);
            composer.Compose(painted.Pixels);
            return composer.ToTexture();
        }
        finally
        {
            TexturePool.Shared.Return(painted);
        }
    }

    /// <summary>A pooled full-size texture, transparent black, with every region filled in its palette colour from its label centre.</summary>
    private static Texture2D PaintWallList(WallMap walls, ColorDataList palette)
    {
        var painted = GameController.Blank("stillPainting");
        painted.Wrap = WrapMode.Clamp;
        painted.Filter = FilterMode.Point;
        foreach (var colorData in palette.colors)
        {
            var paint = colorData.GetColor();
            foreach (var region in colorData.regions)
            {
                var seed = region.GetCenterPixel();
                if (PaintHistory.IsOnPicture(seed.x, seed.y))
                {
                    FillColorUtil.BatchFillColorExpandWidth(walls, painted, paint, seed);
                }
            }
        }

        painted.Apply();
        return painted;
    }
}
