/*
 * Saves a finished picture model as a folder of files and returns the record that names them.
 * Write stores the compressed palette data, the line art and two reduced pictures for either
 * format, then branches on the version: a region-map picture gets a coloured original and the
 * output of RegionMap, any other gets the compressed output of WallsOf. WritePaintingData is a
 * separate path that Write does not use; it exports the same regions as JSON plus point files.
 * Segment rows count from the top but wall rows and texture rows from the bottom, so WallsOf and
 * RegionMap flip them, while point files keep the top-down order.
 */
using System.Text.Json;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tools;

namespace Chromavelle.Authoring.Samples;

/// <summary>Writes the files of one sample picture into its own folder under the output folder.</summary>
public static class SamplePictureWriter
{
    public const string ImageFileName = "image.png";
    /// <summary>
    /// The map has two names because its content differs: compressed JSON for a wall list, a PNG
    /// for a region map. One call of Write produces one of the two.
    /// </summary>
    public const string WallMapFileName = "map.gz";
    public const string RegionMapFileName = "map.png";
    public const string PieceFileName = "piece.gz";
    public const string OriginFileName = "origin.png";
    public const string ThumbFileName = "thumb.png";
    public const string PreviewFileName = "preview.png";
    /// <summary>
    /// Side in pixels of both the thumbnail and the preview, which are rendered by the same call
    /// and differ in the colored flag.
    /// </summary>
    public const int ThumbSize = 512;

    public static SamplePictureInfo Write(SamplePictureModel model, string outputDir) => Write(model, outputDir, new PictureScratch());

    /// <summary>As the other form, rendering in <paramref name="buffers"/>.</summary>
    public static SamplePictureInfo Write(SamplePictureModel model, string outputDir, PictureScratch buffers)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(buffers);
        var picture = model.Picture;
        // The picture's name serves as folder name here and as prefix of the returned file names
        // below, so two pictures sharing a name and an output folder would overwrite each other's
        // files.
        string folder = Path.Combine(outputDir, picture.Name);
        Directory.CreateDirectory(folder);
        var segments = model.Segments;

        Util.WriteCompressFile(Path.Combine(folder, PieceFileName), JsonDocs.WriteBytes(model.Colors));
        // Each texture is encoded and on disk before the next one is drawn. Keep that order:
        // RegionMap, for one, draws into an image taken from the shared buffers.
        WritePng(Path.Combine(folder, ImageFileName), SampleImages.LineArt(segments, buffers), buffers);
        WritePng(Path.Combine(folder, ThumbFileName), SampleImages.Thumbnail(segments, picture.Palette, ThumbSize, colored: false), buffers);
        WritePng(Path.Combine(folder, PreviewFileName), SampleImages.Thumbnail(segments, picture.Palette, ThumbSize, colored: true), buffers);

        // Any version other than VERSION_REGION_MAP takes the wall-list branch and is reported as
        // version 1 with an empty origin file.
        bool regionMap = picture.Version == GameData.VERSION_REGION_MAP;
        if (regionMap)
        {
            WritePng(Path.Combine(folder, OriginFileName), SampleImages.Colored(segments, picture.Palette, buffers), buffers);
            WritePng(Path.Combine(folder, RegionMapFileName), RegionMap(model, buffers), buffers);
        }
        else
        {
            Util.WriteCompressFile(Path.Combine(folder, WallMapFileName), JsonDocs.WriteBytes(WallsOf(model)));
        }

        // Areas of 40, 9 and 300 give 9 and 300. Without regions smallest would stay at
        // int.MaxValue, so the record below replaces it with 0.
        int smallest = int.MaxValue, largest = 0;
        foreach (var region in segments.Regions)
        {
            smallest = Math.Min(smallest, region.Area);
            largest = Math.Max(largest, region.Area);
        }

        // Joined with '/' rather than Path.Combine, because these names end up in URLs and must
        // not take the platform's separator.
        string prefix = picture.Name + "/";
        return new SamplePictureInfo
        {
            Id = picture.Id,
            Name = picture.Name,
            Title = picture.Title,
            Category = picture.Category,
            Version = regionMap ? 2 : 1,
            ImageFile = prefix + ImageFileName,
            MapFile = prefix + (regionMap ? RegionMapFileName : WallMapFileName),
            PieceFile = prefix + PieceFileName,
            OriginFile = regionMap ? prefix + OriginFileName : "",
            ThumbFile = prefix + ThumbFileName,
            PreviewFile = prefix + PreviewFileName,
            RegionCount = segments.Regions.Count,
            ColorCount = model.Colors.colors.Count,
            SmallestRegion = segments.Regions.Count > 0 ? smallest : 0,
            LargestRegion = largest,
        };
    }

    /// <summary>Every row of the picture, texture y from the bottom, with the x of each wall pixel.</summary>
    public static Walls WallsOf(SamplePictureModel model)
    {
        var segments = model.Segments;
        int size = segments.Size;
        var walls = new Walls();
        for (int textureY = 0; textureY < size; textureY++)
        {
            // Texture row 0 is the bottom row of the picture. With size 4, textureY 0 reads from
            // offset 12, the last stored row, and textureY 3 from offset 0.
            var row = segments.RegionOf.AsSpan((size - 1 - textureY) * size, size);
            // A row is added even if it has no wall pixels, so the list index equals the row
            // number; columns come out in ascending order.
            var wall = new Wall { row = textureY };
            for (int x = 0; x < size; x++)
            {
                if (row[x] < 0)
                {
                    wall.columns.Add(x);
                }
            }

            walls.walls.Add(wall);
        }

        return walls;
    }

    /// <summary>
    /// The region map: every pixel of a region in its label's code colour, walls transparent black. It is what the
    /// generator makes of the picture's painting data (<see cref="WritePaintingData(SamplePictureModel, string)"/>),
    /// drawn directly: the round trip through millions of points in files took most of a region-map picture's build.
    /// </summary>
    public static Texture2D RegionMap(SamplePictureModel model, PictureScratch buffers)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(buffers);
        var segments = model.Segments;
        int size = segments.Size;
        // Labels are indexed by region id, the same number that RegionOf holds, so one lookup per
        // pixel is enough. The codes come from the label records, which FromSegments passes
        // through GameController.ProcessingColorData before the model exists.
        var codes = new Color32[model.Labels.Length];
        for (int r = 0; r < codes.Length; r++)
        {
            var label = model.Labels[r];
            codes[r] = new Color32((byte)label.r, (byte)label.g, (byte)label.b, 255);
        }

        var texture = buffers.Image(size);
        var pixels = texture.WriteAll();
        var regionOf = segments.RegionOf;
        for (int y = 0; y < size; y++)
        {
            // The source row y is counted from the top and lands in texture row size - 1 - y.
            var row = pixels.Slice((size - 1 - y) * size, size);
            var source = regionOf.AsSpan(y * size, size);
            for (int x = 0; x < size; x++)
            {
                int r = source[x];
                // Walls are written too, not skipped, so nothing left in the reused image from an
                // earlier drawing can show through.
                row[x] = r < 0 ? default : codes[r];
            }
        }

        return texture;
    }

    /// <summary>The picture's painting data and one point file per region, as an author hands them to the generator.</summary>
    public static void WritePaintingData(SamplePictureModel model, string folder)
    {
        ArgumentNullException.ThrowIfNull(model);
        Directory.CreateDirectory(Path.Combine(folder, "points"));
        var segments = model.Segments;
        int size = segments.Size;
        int count = segments.Regions.Count;

        // Pixels grouped by region with one counting sort rather than a list per region.
        var start = new int[count + 1];
        // Counts are stored one slot late so that the running sum below turns them into start
        // offsets. Regions of 3 and 2 pixels give 0, 3, 2 and then 0, 3, 5: region 1 occupies
        // entries 3 and 4.
        foreach (int r in segments.RegionOf)
        {
            if (r >= 0)
            {
                start[r + 1]++;
            }
        }

        for (int r = 0; r < count; r++)
        {
            start[r + 1] += start[r];
        }

        var pixels = new int[start[count]];
        // The fill positions advance as pixels are placed, so they are a copy; start itself is
        // needed later to cut out each region's slice.
        var fill = (int[])start.Clone();
        var regionOf = segments.RegionOf;
        for (int p = 0; p < regionOf.Length; p++)
        {
            int r = regionOf[p];
            if (r >= 0)
            {
                pixels[fill[r]++] = p;
            }
        }

        // Leads from a label back to its region id, which differs from label.index: indexes are
        // handed out colour by colour. Matching is by reference, which works because Labels and
        // Colors hold the same objects.
        var regionByLabel = new Dictionary<TextRegion, int>(ReferenceEqualityComparer.Instance);
        for (int r = 0; r < model.Labels.Length; r++)
        {
            regionByLabel[model.Labels[r]] = r;
        }

        var paintData = new List<PaintData>();
        foreach (var color in model.Colors.colors)
        {
            var data = new PaintData
            {
                ColorCode = $"#{color.r:X2}{color.g:X2}{color.b:X2}",
                ColorIndex = color.index,
                minR = color.minR,
                maxR = color.maxR,
                minG = color.minG,
                maxG = color.maxG,
            };
            foreach (var label in color.regions)
            {
                int r = regionByLabel[label];
                // This relative name is used for writing and is also stored in the painting data,
                // so both must stay the same.
                string pointFile = $"points/{label.index}.txt";
                WritePointFile(Path.Combine(folder, pointFile), pixels.AsSpan(start[r], start[r + 1] - start[r]), size);
                data.PaintRegions.Add(new PaintRegion
                {
                    PaintPointFile = pointFile,
                    X = label.x,
                    Y = label.y,
                    Width = label.width,
                    Height = label.height,
                    r = label.r,
                    g = label.g,
                    b = label.b,
                });
            }

            paintData.Add(data);
        }

        File.WriteAllBytes(Path.Combine(folder, GenDataController.InputFileName), JsonDocs.WriteBytes(paintData));
    }

    /// <summary>
    /// Writes a JSON array of X and Y objects. A pixel number splits into column and top-down row:
    /// with size 1024, pixel 2050 becomes X 2, Y 2.
    /// </summary>
    private static void WritePointFile(string path, ReadOnlySpan<int> pixels, int size)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        // Declared after the stream and therefore disposed first, which flushes the last buffered
        // points while the stream is still open.
        using var writer = new Utf8JsonWriter(stream);
        writer.WriteStartArray();
        foreach (int p in pixels)
        {
            writer.WriteStartObject();
            writer.WriteNumber("X"u8, p % size);
            writer.WriteNumber("Y"u8, p / size);
            writer.WriteEndObject();

            // The writer buffers everything until flushed: a large region would grow that buffer to tens of MB.
            if (writer.BytesPending > 1 << 15)
            {
                writer.Flush();
            }
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// The PNG is encoded completely before the file is touched, so a failing encoder leaves the
    /// file at path as it was.
    /// </summary>
    private static void WritePng(string path, Texture2D texture, PictureScratch buffers) =>
        AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(texture, buffers.EncodeRows(texture.Width * texture.Height)));
}
