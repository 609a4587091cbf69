using Chromavelle.Authoring.Samples.Segmentation;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Samples;

/// <summary>
/// A drawn and segmented sample picture with its palette and numbered regions, before anything is written.
/// <see cref="Labels"/>[i] is the record of segment region i; the same objects sit in <see cref="Colors"/>.
/// </summary>
public sealed class SamplePictureModel
{
    /// <summary>Rectangles this small or smaller cannot hold a readable number even at the deepest zoom.</summary>
    public const int MinLabelSide = 4;

    private SamplePictureModel(SamplePicture picture, SegmentedPicture segments, ColorDataList colors, TextRegion[] labels)
    {
        Picture = picture;
        Segments = segments;
        Colors = colors;
        Labels = labels;
    }

    public SamplePicture Picture { get; }

    public SegmentedPicture Segments { get; }

    public ColorDataList Colors { get; }

    public TextRegion[] Labels { get; }

    public static SamplePictureModel Create(SamplePicture picture) => Create(picture, new PictureScratch());

    /// <summary>As the other form, drawing and segmenting in <paramref name="buffers"/>.</summary>
    public static SamplePictureModel Create(SamplePicture picture, PictureScratch buffers)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(buffers);
        int size = GameController.DEFAULT_IMAGE_SIZE;
        var ids = buffers.Ids(size * size);
        IReadOnlyList<int> shapeColors;
        using (var canvas = new PictureCanvas(size, picture.Background, ids))
        {
            picture.Draw(canvas);
            canvas.ReadShapeIds(ids);
            shapeColors = [.. canvas.ShapeColors];
        }

        var segments = RegionSegmenter.Segment(ids, shapeColors, size, picture.Segmentation, buffers);
        return FromSegments(picture, segments);
    }

    public static SamplePictureModel FromSegments(SamplePicture picture, SegmentedPicture segments)
    {
        var byColor = new List<SegmentRegion>[picture.Palette.Count];
        foreach (var region in segments.Regions)
        {
            (byColor[region.Color] ??= []).Add(region);
        }

        // Palette order as drawn; within a colour, regions read top to bottom, left to right.
        var colors = new ColorDataList();
        var labels = new TextRegion[segments.Regions.Count];
        int nextIndex = 1;
        for (int slot = 0; slot < byColor.Length; slot++)
        {
            var regions = byColor[slot];
            if (regions is null)
            {
                continue;
            }

            regions.Sort((a, b) => a.PoleY != b.PoleY ? a.PoleY.CompareTo(b.PoleY) : a.PoleX.CompareTo(b.PoleX));
            uint rgb = picture.Palette[slot];
            var color = new ColorData
            {
                r = (int)((rgb >> 16) & 0xFF),
                g = (int)((rgb >> 8) & 0xFF),
                b = (int)(rgb & 0xFF),
                index = colors.colors.Count + 1,
            };

            foreach (var region in regions)
            {
                var label = LabelFor(region, nextIndex++);
                labels[region.Id] = label;
                color.regions.Add(label);
            }

            colors.colors.Add(color);
        }

        GameController.ProcessingColorData(colors);
        return new SamplePictureModel(picture, segments, colors, labels);
    }

    /// <summary>
    /// The largest square centred on the region's pole that stays inside the region: every pixel of it is nearer
    /// to the pole than the closest wall, so its centre is the pole itself.
    /// </summary>
    private static TextRegion LabelFor(SegmentRegion region, int index)
    {
        int d2 = region.PoleSquaredDistance;
        int half = (int)Math.Sqrt(d2 / 2.0) + 1;
        while (half > 0 && 2 * half * half >= d2)
        {
            half--;
        }

        var label = new TextRegion { index = index };
        if (half == 0)
        {
            label.x = region.PoleX;
            label.y = region.PoleY;
            label.width = 1;
            label.height = 1;
        }
        else
        {
            label.x = region.PoleX - half;
            label.y = region.PoleY - half;
            label.width = 2 * half;
            label.height = 2 * half;
        }

        label.valid = label.width >= MinLabelSide;
        return label;
    }
}
