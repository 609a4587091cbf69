/*
 * Takes an image file through to a finished picture folder. Import checks the output path, has
 * LoadImage decode the file and BuildModel segment it, then writes into a scratch folder and moves
 * the result into place. BuildModel fits and smooths a small working image, clusters its colours,
 * and labels the full-size square from it. One labels array runs through the later stages: Assign
 * creates it, and Majority and AbsorbFragments rewrite it in place. A label is a cluster number
 * that also indexes centres, palette and region colours, so their order must stay in step.
 */
using System.Text.Json;
using Chromavelle.Authoring.Samples;
using Chromavelle.Authoring.Samples.Segmentation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Import;

/// <summary>
/// Turns a photo or drawing into a picture: fitted onto the 2048 square, smoothed, clustered into a palette in
/// CIELAB, cut into regions with one-pixel walls and numbered at each region's pole.
/// </summary>
public static class PictureImporter
{
    public const string InfoFileName = "picture.json";

    /// <summary>Smaller images hold too little to make regions a finger can tap.</summary>
    public const int MinSide = 16;

    public const int MaxSide = 8192;

    /// <summary>Larger files are not read at all: no PNG or JPEG within <see cref="MaxSide"/> needs more.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private const int Size = GameController.DEFAULT_IMAGE_SIZE;
    private const uint PadColor = 0xFFFFFF;

    /// <summary>Reads and decodes an image file, refusing what is not a usable image before decoding its pixels.</summary>
    public static Texture2D LoadImage(string path)
    {
        if (Directory.Exists(path))
        {
            throw new ImportException($"{path} is a folder, not an image file.");
        }

        if (!File.Exists(path))
        {
            throw new ImportException($"{path} does not exist.");
        }

        byte[] data;
        try
        {
            // The length is checked before reading, so an oversized file never reaches memory. The
            // ImportException thrown here passes the filter below unchanged, since it is not an
            // IOException.
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                throw new ImportException($"{path} is {length / (1024 * 1024)} MB; image files up to {MaxFileBytes / (1024 * 1024)} MB can be imported.");
            }

            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ImportException($"{path} cannot be read: {ex.Message}", ex);
        }

        try
        {
            // Reads the dimensions first, so the side limits are applied before memory is spent on
            // decoded pixels.
            var (width, height) = ImageCodec.ReadSize(data);
            if (width < MinSide || height < MinSide)
            {
                throw new ImportException($"{path} is {width} x {height} px; an image needs at least {MinSide} px on each side.");
            }

            if (width > MaxSide || height > MaxSide)
            {
                throw new ImportException($"{path} is {width} x {height} px; images up to {MaxSide} x {MaxSide} px can be imported.");
            }

            return ImageCodec.Decode(data, ImageSizeLimit.AtMost(MaxSide, MaxSide));
        }
        catch (InvalidDataException ex)
        {
            throw new ImportException($"{path} is not a PNG or JPEG image that can be read ({ex.Message}).", ex);
        }
    }

    /// <summary>Everything up to the files: the segmented picture with its palette and labels.</summary>
    public static SamplePictureModel BuildModel(Texture2D image, string name, ImportOptions options)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Colors is < ImportOptions.MinColors or > ImportOptions.MaxColors)
        {
            throw new ImportException($"--colors must be between {ImportOptions.MinColors} and {ImportOptions.MaxColors}.");
        }

        // Side of the square that smoothing and clustering run on; more detail means a larger
        // square, and Assign scales the outcome up to Size.
        int working = options.Detail switch
        {
            ImportDetail.Low => 384,
            ImportDetail.High => 768,
            _ => 512,
        };
        var lab = Fit(image, working);
        for (int pass = 0; pass < options.SmoothingPasses; pass++)
        {
            lab = ColorQuantizer.Bilateral(lab);
        }

        float[] centres = ColorQuantizer.KMeans(lab, options.Colors, options.Seed);
        int[] labels = Assign(lab, centres);
        // Can be lower than options.Colors, because KMeans stops early when the image has few
        // distinct colours.
        int clusters = centres.Length / 3;
        // Shared by the passes, so the full-size buffer is allocated once.
        var scratch = new int[labels.Length];
        for (int pass = 0; pass < options.BorderPasses; pass++)
        {
            Majority(labels, scratch, clusters);
        }

        int minRegion = options.EffectiveMinRegion;
        SimilarNeighbourMerge.Merge(labels, Size, centres, minRegion);

        var palette = new uint[clusters];
        // Maps a cluster to itself, so that a region's Color remains a valid index into centres
        // and palette; AbsorbFragments relies on that.
        var identity = new int[clusters];
        for (int c = 0; c < clusters; c++)
        {
            palette[c] = LabImage.ToRgb(centres.AsSpan(c * 3, 3));
            identity[c] = c;
        }

        // The fragment limit is half the region minimum, held between 8 and 120: a minimum of 500
        // gives 250 and so 120, 100 gives 50, and 10 gives 5 and so 8.
        var segmentation = new SegmentationOptions
        {
            MinArea = minRegion,
            MinThickness = 9,
            MinFragmentArea = Math.Min(120, Math.Max(8, minRegion / 2)),
            MaxMergePasses = 10,
        };
        var segments = RegionSegmenter.Segment(labels, identity, Size, segmentation);

        // Walls cut thin necks, leaving pieces below the minimum beyond them: give those to a neighbour and cut again.
        if (AbsorbFragments(segments, labels, centres, minRegion) > 0)
        {
            // The first segments no longer match the recoloured labels, so the cut is repeated
            // from them, once.
            segments = RegionSegmenter.Segment(labels, identity, Size, segmentation);
        }
        if (segments.Regions.Count == 0)
        {
            throw new ImportException("The image gives no region large enough to paint.");
        }

        string title = string.IsNullOrWhiteSpace(options.Title) ? name : options.Title.Trim();
        var picture = new ImportedPicture(options.Id, name, title, options.RegionMap ? GameData.VERSION_REGION_MAP : 1, palette);
        return SamplePictureModel.FromSegments(picture, segments);
    }

    /// <summary>
    /// Imports <paramref name="imagePath"/> into the picture folder <paramref name="outputDir"/>. The folder is built
    /// beside it and moved into place whole, so a failure leaves nothing behind.
    /// </summary>
    public static (SamplePictureModel Model, SamplePictureInfo Info) Import(string imagePath, string outputDir, ImportOptions options)
    {
        // The cheap path checks come first, and nothing is created on disk until the image has
        // been decoded and segmented.
        string target = Path.GetFullPath(outputDir);
        if (File.Exists(target))
        {
            throw new ImportException($"{outputDir} is a file; the output must be a folder.");
        }

        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
        {
            throw new ImportException($"{outputDir} already exists and is not empty; choose a new folder.");
        }

        var image = LoadImage(imagePath);
        // GetFileName returns an empty string for a path that ends in a separator, hence the trim.
        string name = Path.GetFileName(target.TrimEnd(Path.DirectorySeparatorChar));
        var model = BuildModel(image, name, options);

        string parent = Path.GetDirectoryName(target) ?? ".";
        Directory.CreateDirectory(parent);
        // Created under parent so that the move into place can be a rename; the process id and a
        // fresh GUID keep simultaneous imports apart.
        string scratch = Path.Combine(parent, $".{name}.import-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var info = SamplePictureWriter.Write(model, scratch);
            // The writer's output is taken from a subfolder of scratch that carries the picture's
            // name, which is why the model was built with the same name.
            string built = Path.Combine(scratch, name);
            AtomicFile.WriteAllBytes(Path.Combine(built, InfoFileName), JsonDocs.WriteBytes(info));
            if (Directory.Exists(target))
            {
                // Directory.Move refuses an existing destination, so an empty folder is removed
                // first. The delete is not recursive and throws if something has been put there
                // since the check.
                Directory.Delete(target);
            }

            Directory.Move(built, target);
            return (model, info);
        }
        finally
        {
            // Runs after success as well, when the built folder has moved out and only the scratch
            // shell remains.
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    }

    /// <summary>
    /// Recolours each region smaller than <paramref name="minRegion"/> with the colour, nearest its own, of a region
    /// it faces across a wall; returns how many were recoloured.
    /// </summary>
    private static int AbsorbFragments(SegmentedPicture segments, int[] labels, float[] centres, int minRegion)
    {
        var regionOf = segments.RegionOf;
        var regions = segments.Regions;
        // Holds the new colour for a region, not a neighbour's region number; -1 means that no
        // neighbour has been found.
        var target = new int[regions.Count];
        var targetDistance = new float[regions.Count];
        Array.Fill(target, -1);
        int small = 0;
        foreach (var region in regions)
        {
            if (region.Area < minRegion)
            {
                small++;
            }
        }

        // Skips the scan over the full square when there is nothing to absorb; the caller then
        // keeps its first segmentation.
        if (small == 0)
        {
            return 0;
        }

        // The steps of 2 look across a one-pixel wall: region at p, wall at p + 1, neighbour at p
        // + 2. The steps of 1 find neighbours that touch directly.
        ReadOnlySpan<int> steps = [1, -1, Size, -Size, 2, -2, 2 * Size, -2 * Size];
        // The margin of 2 keeps p + step inside the array and stops horizontal steps from wrapping
        // into another row.
        for (int y = 2; y < Size - 2; y++)
        {
            for (int x = 2; x < Size - 2; x++)
            {
                int p = (y * Size) + x;
                int r = regionOf[p];
                if (r < 0 || regions[r].Area >= minRegion)
                {
                    continue;
                }

                int own = regions[r].Color;
                foreach (int step in steps)
                {
                    int q = regionOf[p + step];
                    if (q < 0 || q == r)
                    {
                        continue;
                    }

                    int other = regions[q].Color;
                    float d = Distance(centres, own, other);
                    // Equal distances go to the lower colour number, so the choice does not depend
                    // on the order in which pixels are scanned.
                    if (target[r] < 0 || d < targetDistance[r] || (d == targetDistance[r] && other < target[r]))
                    {
                        target[r] = other;
                        targetDistance[r] = d;
                    }
                }
            }
        }

        int recoloured = 0;
        for (int p = 0; p < regionOf.Length; p++)
        {
            int r = regionOf[p];
            // Wall pixels keep their old label, and so does a small region that found no
            // neighbour.
            if (r >= 0 && target[r] >= 0)
            {
                labels[p] = target[r];
            }
        }

        foreach (int t in target)
        {
            recoloured += t >= 0 ? 1 : 0;
        }

        return recoloured;
    }

    /// <summary>
    /// Squared Lab distance between two cluster centres, given by cluster number; it only serves
    /// for comparison, so no root is taken.
    /// </summary>
    private static float Distance(float[] centres, int a, int b)
    {
        float dl = centres[a * 3] - centres[b * 3], da = centres[(a * 3) + 1] - centres[(b * 3) + 1], db = centres[(a * 3) + 2] - centres[(b * 3) + 2];
        return (dl * dl) + (da * da) + (db * db);
    }

    /// <summary>The image scaled to fit a square of <paramref name="size"/> (area average), centred on white.</summary>
    private static LabImage Fit(Texture2D image, int size)
    {
        int w = image.Width, h = image.Height;
        // The longer side fills the square: 4000 x 3000 at 512 gives a scale of 0.128, a 512 x 384
        // picture and 64 rows of padding above it. Small images are enlarged the same way.
        double scale = (double)size / Math.Max(w, h);
        // A very thin image could round to zero pixels on its short side, so at least one is kept.
        int cw = Math.Max(1, (int)Math.Round(w * scale)), ch = Math.Max(1, (int)Math.Round(h * scale));
        int ox = (size - cw) / 2, oy = (size - ch) / 2;
        var result = new LabImage(size);
        var pad = new float[3];
        LabImage.FromRgb((byte)((PadColor >> 16) & 0xFF), (byte)((PadColor >> 8) & 0xFF), (byte)(PadColor & 0xFF), pad);
        // The parallel lambda can capture an array, which it could not do with a span.
        var pixels = image.Pixels.ToArray();
        Parallel.For(0, size, y =>
        {
            var row = result.Data.AsSpan(y * size * 3, size * 3);
            int cy = y - oy;
            for (int x = 0; x < size; x++)
            {
                int cx = x - ox;
                if (cx < 0 || cy < 0 || cx >= cw || cy >= ch)
                {
                    pad.CopyTo(row.Slice(x * 3, 3));
                    continue;
                }

                // Source box of a target pixel, widened to whole pixels. At a scale of 0.128,
                // target 0 covers columns 0 to 7 and target 1 covers 7 to 15, so boxes may share a
                // column. The end lies at least one past the start, so count cannot be zero.
                int x0 = (int)(cx / scale), x1 = Math.Max(x0 + 1, Math.Min(w, (int)Math.Ceiling((cx + 1) / scale)));
                int y0 = (int)(cy / scale), y1 = Math.Max(y0 + 1, Math.Min(h, (int)Math.Ceiling((cy + 1) / scale)));
                x0 = Math.Min(x0, w - 1);
                y0 = Math.Min(y0, h - 1);
                long r = 0, g = 0, b = 0, a = 0;
                int count = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    // Texture rows run from the bottom.
                    var line = pixels.AsSpan((h - 1 - sy) * w, w);
                    for (int sx = x0; sx < x1; sx++)
                    {
                        var p = line[sx];
                        // Colours are weighted by alpha, so the hidden colour of a transparent
                        // pixel does not bleed into the average.
                        r += p.R * p.A;
                        g += p.G * p.A;
                        b += p.B * p.A;
                        a += p.A;
                        count++;
                    }
                }

                // Transparent parts of the image read as the white they are painted on.
                double alpha = a / (255.0 * count);
                double white = 255 * (1 - alpha);
                // An opaque black and a fully transparent pixel give alpha 0.5 and white 127.5, so
                // the channel becomes 128. Testing a avoids 0 / 0 when the whole box is
                // transparent.
                byte red = (byte)Math.Round(a > 0 ? (r / (double)a * alpha) + white : 255);
                byte green = (byte)Math.Round(a > 0 ? (g / (double)a * alpha) + white : 255);
                byte blue = (byte)Math.Round(a > 0 ? (b / (double)a * alpha) + white : 255);
                LabImage.FromRgb(red, green, blue, row.Slice(x * 3, 3));
            }
        });
        return result;
    }

    /// <summary>Each full-size pixel's nearest centre, from the working image sampled bilinearly.</summary>
    private static int[] Assign(LabImage lab, float[] centres)
    {
        int working = lab.Size;
        var labels = new int[Size * Size];
        double ratio = (double)working / Size;
        Parallel.For(0, Size, y =>
        {
            Span<float> sample = stackalloc float[3];
            var data = lab.Data;
            // Aligns pixel centres: with a working size of 512 and a ratio of 0.25, row 2 maps to
            // 2.5 * 0.25 - 0.5 = 0.125, and row 0 maps to -0.375, which is clamped to 0.
            double fy = Math.Clamp(((y + 0.5) * ratio) - 0.5, 0, working - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, working - 1);
            float ty = (float)(fy - y0);
            var row = labels.AsSpan(y * Size, Size);
            for (int x = 0; x < Size; x++)
            {
                double fx = Math.Clamp(((x + 0.5) * ratio) - 0.5, 0, working - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, working - 1);
                float tx = (float)(fx - x0);
                int p00 = ((y0 * working) + x0) * 3, p01 = ((y0 * working) + x1) * 3;
                int p10 = ((y1 * working) + x0) * 3, p11 = ((y1 * working) + x1) * 3;
                for (int c = 0; c < 3; c++)
                {
                    // Blending the Lab values before choosing a centre gives smooth borders
                    // instead of enlarged pixel blocks. A blend of two colours can land nearest a
                    // third, which can leave thin stray bands along a border.
                    float top = data[p00 + c] + ((data[p01 + c] - data[p00 + c]) * tx);
                    float bottom = data[p10 + c] + ((data[p11 + c] - data[p10 + c]) * tx);
                    sample[c] = top + ((bottom - top) * ty);
                }

                row[x] = ColorQuantizer.Nearest(sample, centres);
            }
        });
        return labels;
    }

    /// <summary>One 5 × 5 majority pass: ragged borders and specks give way to the colour around them.</summary>
    private static void Majority(int[] labels, int[] scratch, int clusters)
    {
        const int radius = 2;
        // Rows read labels and write scratch, so the vote sees the labels from before the pass,
        // whatever order the rows run in.
        Parallel.For(0, Size, y =>
        {
            // Allocated once per row, outside the pixel loop, because stackalloc memory is not
            // released until the lambda returns. Labels index it directly and must lie in 0 to
            // clusters - 1.
            Span<int> counts = stackalloc int[clusters];
            var output = scratch.AsSpan(y * Size, Size);
            // The window is cut off at the image border rather than padded, so a corner pixel is
            // decided by 3 x 3 = 9 votes instead of 25.
            int top = Math.Max(0, y - radius), bottom = Math.Min(Size - 1, y + radius);
            for (int x = 0; x < Size; x++)
            {
                counts.Clear();
                int left = Math.Max(0, x - radius), right = Math.Min(Size - 1, x + radius);
                for (int yy = top; yy <= bottom; yy++)
                {
                    var line = labels.AsSpan((yy * Size) + left, right - left + 1);
                    foreach (int label in line)
                    {
                        counts[label]++;
                    }
                }

                int own = labels[(y * Size) + x];
                // Starting from the pixel's own label means that another must have strictly more
                // votes: 10 against 10 changes nothing. Among others tied for the lead, the lowest
                // number wins.
                int best = own;
                for (int c = 0; c < clusters; c++)
                {
                    if (counts[c] > counts[best])
                    {
                        best = c;
                    }
                }

                output[x] = best;
            }
        });
        // Copied back once all rows are done, since the caller goes on using the labels array.
        scratch.AsSpan().CopyTo(labels);
    }
}
