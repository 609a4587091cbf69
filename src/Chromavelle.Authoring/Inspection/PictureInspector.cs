/*
 * Inspects one picture's files and gathers what it finds in an InspectionReport, which the private
 * checks all write to. Inspect reads the piece file, detects the map's version and then follows
 * one of two paths. For a wall list it assigns the region codes as the game does, fills each
 * region from its label and records the result in an owner grid. For a region map it checks the
 * codes stored in the piece file against the map's pixels and then fills each region to see
 * whether it is whole. Both paths share CheckCodes, and read failures become report errors.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Inspection;

/// <summary>
/// Checks that a picture's files will load and play: they parse, region codes are unique and match their colours,
/// every label sits inside its own region (off the walls for the wall list), the wall list has the rows its
/// regions need, and the region map carries exactly the piece file's codes.
/// </summary>
public static class PictureInspector
{
    /// <summary>
    /// Side of the square picture in pixels; grids here are indexed as y * Size + x.
    /// </summary>
    private const int Size = GameController.DEFAULT_IMAGE_SIZE;

    /// <summary>
    /// The order matters: the version must be set before IsRegionMap is asked, and the piece file
    /// must have colours before anything that walks them runs. Exceptions that the filters do not
    /// recognise still reach the caller.
    /// </summary>
    public static InspectionReport Inspect(PictureFiles files)
    {
        var report = new InspectionReport();
        AddSize(report, "piece", files.PiecePath);
        AddSize(report, "map", files.MapPath);
        AddSize(report, "image", files.ImagePath);
        AddSize(report, "origin", files.OriginPath);

        // A null result does not end the inspection yet: the map's presence and the images are
        // still checked, so one run reports faults in several files.
        var colors = ReadPiece(files.PiecePath, report);
        if (!File.Exists(files.MapPath))
        {
            report.Error($"Map file {files.MapPath} is missing.");
            return report;
        }

        try
        {
            report.Version = PictureFiles.DetectVersion(files.MapPath);
        }
        catch (Exception ex) when (PictureFile.IsStorageFault(ex))
        {
            report.Error($"Map file {files.MapPath} cannot be read: {ex.Message}");
            return report;
        }

        CheckImage(files.ImagePath, "line art", report, required: true);
        if (report.IsRegionMap)
        {
            CheckImage(files.OriginPath, "origin image", report, required: true);
        }

        if (colors is null)
        {
            return report;
        }

        CheckPieceBasics(colors, report);
        if (report.IsRegionMap)
        {
            InspectRegionMap(colors, files.MapPath, report);
        }
        else
        {
            InspectWallList(colors, files.MapPath, report);
        }

        return report;
    }

    /// <summary>
    /// Returns null both when reading fails and when the palette is empty, after adding the error,
    /// so the caller needs no message of its own.
    /// </summary>
    private static ColorDataList? ReadPiece(string path, InspectionReport report)
    {
        try
        {
            var colors = PictureFile.ReadPiece(path);
            if (colors.colors.Count == 0)
            {
                report.Error("The piece file has no colours.");
                return null;
            }

            return colors;
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            report.Error($"Piece file {path} cannot be read: {PictureFile.Reason(ex)}");
            return null;
        }
    }

    private static void CheckPieceBasics(ColorDataList colors, InspectionReport report)
    {
        report.ColorCount = colors.colors.Count;
        // One set serves all colours, so an index repeated under a different colour is caught as
        // well. The wall list check depends on distinct indices, since its owner grid tells
        // regions apart by index alone.
        var indices = new HashSet<int>();
        var colorNumbers = new HashSet<int>();
        foreach (var color in colors.colors)
        {
            if (!colorNumbers.Add(color.index))
            {
                report.Warn($"Colour number {color.index} is used by two colours.");
            }

            if (color.regions.Count == 0)
            {
                report.Warn($"Colour {color.index} has no regions.");
            }

            foreach (var region in color.regions)
            {
                report.RegionCount++;
                if (!indices.Add(region.index))
                {
                    report.Error($"Region index {region.index} is used twice.");
                }

                if (region.valid)
                {
                    report.ValidLabels++;
                }

                // The right and far edges are exclusive: x + width may equal Size, and a rectangle
                // of zero width or height passes.
                if (region.x < 0 || region.y < 0 || region.width < 0 || region.height < 0
                    || region.x + region.width > Size || region.y + region.height > Size)
                {
                    report.Error($"Label rectangle of region {region.index} ({region.x}, {region.y}, {region.width} x {region.height}) leaves the picture.");
                }
            }
        }

    }

    /// <summary>
    /// Codes are assigned first and checked next; then each label is tested, its region filled and
    /// its rectangle compared with the fill. A label that fails a test is reported and skipped, so
    /// it adds nothing to the region statistics.
    /// </summary>
    private static void InspectWallList(ColorDataList colors, string mapPath, InspectionReport report)
    {
        WallMap walls;
        try
        {
            walls = PictureFile.ReadWallMap(mapPath);
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            report.Error($"Map file {mapPath} cannot be read: {PictureFile.Reason(ex)}");
            return;
        }

        if (walls.SkippedCount > 0)
        {
            report.Warn($"The map names {walls.SkippedCount} rows or columns outside the picture, first {walls.FirstSkipped}; the game skips them.");
        }

        CheckRows(walls, report);

        // The codes the game will give these regions when it loads them.
        GameController.ProcessingColorData(colors);
        CheckCodes(colors, report);

        var owner = new int[Size * Size];
        // Minus one means unclaimed. Leaving the zeros in place would make every pixel look owned
        // by a region with index 0.
        owner.AsSpan().Fill(-1);
        var scanner = new ScanlineAlgorithm();
        var spans = new ValidRegions();
        foreach (var color in colors.colors)
        {
            foreach (var region in color.regions)
            {
                var seed = region.GetCenterPixel();
                int x = seed.x, y = seed.y;
                // The unsigned cast turns a negative coordinate into a huge number, so one
                // comparison covers both ends. This test comes first because the row, wall and
                // owner lookups below use the coordinates as indices.
                if ((uint)x >= Size || (uint)y >= Size)
                {
                    report.Error($"Label centre of region {region.index} is off the picture.");
                    continue;
                }

                if (!walls.HasRow(y))
                {
                    report.Error($"Label centre of region {region.index} is on row {y}, which has no map entry.");
                    continue;
                }

                if (walls.IsWall(y, x))
                {
                    report.Error($"Label centre of region {region.index} ({x}, {y}) is on a wall.");
                    continue;
                }

                if (owner[(y * Size) + x] is int taken and >= 0)
                {
                    // Already scanned from another label: scanning again would cost a whole region per label.
                    report.Error($"Regions {taken} and {region.index} are the same area: both labels fill it.");
                    continue;
                }

                // The same spans object is handed to every scan, so its contents must be used up
                // before the next region is scanned.
                scanner.Scan(walls, new Point(x, y), Size, spans);
                long pixels = 0;
                int sharedWith = -1;
                foreach (int row in spans.Rows)
                {
                    foreach (ref readonly var span in spans.GetSpans(row))
                    {
                        var line = owner.AsSpan((row * Size) + span.minColumn, span.Length);
                        foreach (ref int cell in line)
                        {
                            // The earlier owner has to be noted before the cell is overwritten,
                            // and only the first one met is kept for the message. This catches a
                            // fill that runs into claimed pixels although its own starting pixel
                            // was free.
                            if (cell >= 0 && sharedWith < 0)
                            {
                                sharedWith = cell;
                            }

                            cell = region.index;
                        }

                        pixels += span.Length;
                    }
                }

                if (sharedWith >= 0)
                {
                    report.Error($"Regions {sharedWith} and {region.index} are the same area: both labels fill it.");
                }

                report.CountRegion(region.index, pixels);
                // Needs the region's pixels painted into owner first. Running it at once also
                // means that a later fill over the same cells cannot change this region's result.
                CheckLabelInside(region, owner, report);
            }
        }

        // Pixels of a region whose label was rejected above also count here unless another label's
        // fill reached them, so one bad label can cause both an error and this warning.
        long unpaintable = 0;
        for (int y = 0; y < Size; y++)
        {
            if (!walls.HasRow(y))
            {
                continue;
            }

            for (int x = 0; x < Size; x++)
            {
                if (owner[(y * Size) + x] < 0 && !walls.IsWall(y, x))
                {
                    unpaintable++;
                }
            }
        }

        if (unpaintable > 0)
        {
            report.Warn($"{unpaintable} open pixels belong to no numbered region and can never be painted.");
        }
    }

    /// <summary>A missing row between two rows that are open in the same column would cut a region in two.</summary>
    private static void CheckRows(WallMap walls, InspectionReport report)
    {
        int missing = 0;
        for (int row = 0; row < Size; row++)
        {
            if (walls.HasRow(row))
            {
                continue;
            }

            missing++;
            // The first and last rows have a neighbour on one side only, so they cannot cut a
            // region in two; leaving them out also keeps row - 1 and row + 1 in range.
            if (row == 0 || row == Size - 1 || !walls.HasRow(row - 1) || !walls.HasRow(row + 1))
            {
                continue;
            }

            for (int x = 0; x < Size; x++)
            {
                if (!walls.IsWall(row - 1, x) && !walls.IsWall(row + 1, x))
                {
                    // One crossing column is enough, so each missing row gives at most one error.
                    report.Error($"Row {row} has no map entry but a region crosses it (column {x}).");
                    break;
                }
            }
        }

        if (missing > 0)
        {
            report.Warn($"{missing} rows have no map entry.");
        }
    }

    /// <summary>
    /// Compares every pixel of the label rectangle with the owner grid and stops at the first miss,
    /// giving at most one error per region. An empty rectangle passes, as neither loop runs.
    /// </summary>
    private static void CheckLabelInside(TextRegion region, int[] owner, InspectionReport report)
    {
        for (int dy = 0; dy < region.height; dy++)
        {
            // The rectangle's y counts up from the bottom while owner's rows count down from the
            // top: y + dy = 0 is row Size - 1. The message keeps the rectangle's own y.
            int y = Size - 1 - (region.y + dy);
            for (int dx = 0; dx < region.width; dx++)
            {
                int x = region.x + dx;
                if ((uint)x >= Size || (uint)y >= Size || owner[(y * Size) + x] != region.index)
                {
                    report.Error($"Label rectangle of region {region.index} reaches outside the region at ({x}, {region.y + dy}).");
                    return;
                }
            }
        }
    }

    /// <summary>Codes unique, each inside its own colour's range and in no other colour's.</summary>
    private static void CheckCodes(ColorDataList colors, InspectionReport report)
    {
        var seen = new Dictionary<int, int>();
        // Counted once for the whole palette, so the test for foreign matches below is a single
        // lookup per region.
        var cover = CoverCounts(colors.colors);
        foreach (var color in colors.colors)
        {
            var (r0, r1) = AcceptedBytes(color.minR, color.maxR);
            var (g0, g1) = AcceptedBytes(color.minG, color.maxG);
            foreach (var region in color.regions)
            {
                // Must come before the code is packed: a component above 255 would spill into its
                // neighbour's bits, and the cover lookup would use a wrong or invalid index.
                if ((uint)region.r > 255 || (uint)region.g > 255 || (uint)region.b > 255)
                {
                    report.Error($"Region {region.index} has code ({region.r}, {region.g}, {region.b}) outside 0..255: the palette is too large for the code scheme.");
                    continue;
                }

                // One byte per component, so (1, 2, 3) becomes 0x010203. The dictionary keeps the
                // first region with a code, and each later duplicate is reported against that one.
                int code = (region.r << 16) | (region.g << 8) | region.b;
                if (!seen.TryAdd(code, region.index))
                {
                    report.Error($"Regions {seen[code]} and {region.index} share the code ({region.r}, {region.g}, {region.b}).");
                }

                // Only red and green decide the range; blue merely tells regions of one colour
                // apart. A colour that accepts no byte has the range (1, 0), which no value
                // satisfies.
                bool own = region.r >= r0 && region.r <= r1 && region.g >= g0 && region.g <= g1;
                if (!own)
                {
                    report.Error($"Region {region.index} code ({region.r}, {region.g}, {region.b}) is outside its colour {color.index}'s range.");
                }

                // The cover includes this region's own colour when it matches, so that one is
                // taken off: a cover of 2 with own true leaves 1 other colour.
                int others = cover[(region.r << 8) | region.g] - (own ? 1 : 0);
                if (others > 0)
                {
                    // Naming the other colour costs a pass over the palette: only for lines that are listed.
                    var pixel = new Color32((byte)region.r, (byte)region.g, (byte)region.b, 255);
                    var other = report.ListsMoreErrors ? colors.colors.Find(c => !ReferenceEquals(c, color) && c.Matches(pixel)) : null;
                    // The count stands in for the name when the error list is full or when Find
                    // returns no colour.
                    report.Error(other is not null
                        ? $"Region {region.index} code ({region.r}, {region.g}, {region.b}) also matches colour {other.index}."
                        : $"Region {region.index} code ({region.r}, {region.g}, {region.b}) also matches {others} other colours.");
                }
            }
        }
    }

    /// <summary>
    /// How many colours accept each (red, green) byte pair, from a difference table over each colour's accepted
    /// bytes: one pass however large the palette, where asking every colour about every code is quadratic.
    /// </summary>
    private static int[] CoverCounts(List<ColorData> colors)
    {
        // One more than the 256 byte values, because a range ending at 255 places its closing
        // marks at index 256.
        const int Side = 257;
        var diff = new int[Side * Side];
        foreach (var color in colors)
        {
            var (r0, r1) = AcceptedBytes(color.minR, color.maxR);
            var (g0, g1) = AcceptedBytes(color.minG, color.maxG);
            if (r0 > r1 || g0 > g1)
            {
                continue;
            }

            // Four corner marks describe a rectangle. For red 10..12 and green 20..22 they are +1
            // at (10, 20), -1 at (10, 23), -1 at (13, 20) and +1 at (13, 23).
            diff[(r0 * Side) + g0]++;
            diff[(r0 * Side) + g1 + 1]--;
            diff[((r1 + 1) * Side) + g0]--;
            diff[((r1 + 1) * Side) + g1 + 1]++;
        }

        var counts = new int[256 * 256];
        var row = new int[Side];
        for (int r = 0; r < 256; r++)
        {
            int running = 0;
            for (int g = 0; g < 256; g++)
            {
                // row sums the marks down the reds and running sums them across the greens. With
                // the example above, (11, 21) gives 1, (11, 23) drops back to 0, and from red 13
                // on the marks cancel. Counts are stored at (r << 8) | g, the index CheckCodes
                // uses.
                row[g] += diff[(r * Side) + g];
                running += row[g];
                counts[(r << 8) | g] = running;
            }
        }

        return counts;
    }

    /// <summary>
    /// The bytes a range in code units accepts, as <see cref="ColorData.Matches"/> compares them (byte / 255 against
    /// bounds scaled by 1/256, in float); (1, 0) when none.
    /// </summary>
    private static (int First, int Last) AcceptedBytes(int min, int max)
    {
        // Bytes and bounds have different scales, so the ends can shift: bounds 100..128 accept
        // bytes 100..127, since 128 / 255 is just above 128 / 256. Bounds 128..128 accept none.
        int first = -1, last = -1;
        for (int v = 0; v < 256; v++)
        {
            // Only red is converted, and the result serves for green too. Going through the colour
            // type keeps the float rounding the same as in a real match.
            float f = ((Color)new Color32((byte)v, 0, 0, 255)).R;
            if (min * GameController.COLOR_STEP <= f && f <= max * GameController.COLOR_STEP)
            {
                // The converted value grows with the byte, so the accepted bytes form one unbroken
                // run and its two ends describe it fully.
                first = first < 0 ? v : first;
                last = v;
            }
        }

        return first < 0 ? (1, 0) : (first, last);
    }

    /// <summary>
    /// Takes the codes as the piece file gives them, counts the map's pixels per code, then fills
    /// each region from its label and compares the fill with that count.
    /// </summary>
    private static void InspectRegionMap(ColorDataList colors, string mapPath, InspectionReport report)
    {
        Texture2D map;
        try
        {
            map = PictureFile.ReadImage(mapPath, PictureFile.PictureImage);
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            report.Error($"Map image {mapPath} cannot be read: {PictureFile.Reason(ex)}");
            return;
        }

        CheckCodes(colors, report);
        // The assignment runs on a copy because it writes codes into the regions; running it on
        // colors would replace the very codes the map is compared with.
        var expected = new ColorDataList { colors = [.. colors.colors.Select(CopyRanges)] };
        GameController.ProcessingColorData(expected);
        if (!SameCodes(colors, expected))
        {
            report.Warn("Region codes differ from the order-based assignment (still valid when unique and in range).");
        }

        var regionByCode = new Dictionary<uint, TextRegion>();
        foreach (var color in colors.colors)
        {
            foreach (var region in color.regions)
            {
                // When regions share a code only the first is kept. CheckCodes has already
                // reported the clash, and the later region gets no pixel or label check of its
                // own.
                regionByCode.TryAdd(region.GetColor().Packed, region);
            }
        }

        var pixelsByCode = new Dictionary<uint, long>();
        long stray = 0, partial = 0;
        foreach (var pixel in map.Pixels)
        {
            // Fully transparent pixels belong to no region and are passed over. Partly transparent
            // ones are tallied apart and count towards no region, even if their red, green and
            // blue match a code.
            if (pixel.A == 0)
            {
                continue;
            }

            if (pixel.A != 255)
            {
                partial++;
                continue;
            }

            if (regionByCode.ContainsKey(pixel.Packed))
            {
                pixelsByCode[pixel.Packed] = pixelsByCode.GetValueOrDefault(pixel.Packed) + 1;
            }
            else
            {
                stray++;
            }
        }

        // Stray and partly transparent pixels are reported as totals, so a badly saved map gives
        // two errors rather than one per pixel.
        if (stray > 0)
        {
            report.Error($"{stray} map pixels carry a colour that is no region's code.");
        }

        if (partial > 0)
        {
            report.Error($"{partial} map pixels are partly transparent.");
        }

        var scanner = new ScanlineAlgorithmv2();
        var spans = new ValidRegions();
        foreach (var (code, region) in regionByCode)
        {
            long pixels = pixelsByCode.GetValueOrDefault(code);
            if (pixels == 0)
            {
                report.Error($"Region {region.index} code ({region.r}, {region.g}, {region.b}) is not in the map.");
                continue;
            }

            // The size recorded here is the number of map pixels with the code, whether or not
            // they hang together; the wall list path records the size of the fill instead.
            report.CountRegion(region.index, pixels);
            var seed = FindInRectangle(map, region);
            if (seed.IsNone)
            {
                report.Error($"Label rectangle of region {region.index} holds no pixel of the region.");
                continue;
            }

            var centre = region.GetCenterPixel();
            // Only a warning, because a seed was already found elsewhere in the rectangle. When
            // the centre does carry the code, it is itself the seed.
            if ((uint)centre.x >= Size || (uint)centre.y >= Size || map.GetPixel32(centre.x, centre.y).Packed != code)
            {
                report.Warn($"Label centre of region {region.index} is outside the region; the rectangle is searched instead.");
            }

            scanner.Scan(map, seed, region.GetColor(), spans);
            long filled = spans.PixelCount();
            // The fill covers only what it can reach from the seed. With 500 pixels of the code
            // and 480 filled, the other 20 lie apart from the labelled piece.
            if (filled != pixels)
            {
                report.Warn($"Region {region.index} is in pieces: a fill from its label covers {filled} of its {pixels} pixels.");
            }
        }
    }

    /// <summary>The label centre when it carries the region's code, else the first such pixel of the rectangle.</summary>
    private static Point FindInRectangle(Texture2D map, TextRegion region)
    {
        var code = region.GetColor();
        var centre = region.GetCenterPixel();
        // The bounds test guards the pixel read, as a label near or past the edge can have its
        // centre off the picture.
        if ((uint)centre.x < Size && (uint)centre.y < Size && map.GetPixel32(centre.x, centre.y) == code)
        {
            return centre;
        }

        return GameController.FindRegionPixel(map, region, code);
    }

    /// <summary>
    /// Copies colours and region indices in their order but neither region codes nor the min and
    /// max bounds, so the ones SameCodes compares come from the assignment and not from the file.
    /// </summary>
    private static ColorData CopyRanges(ColorData color) => new()
    {
        r = color.r,
        g = color.g,
        b = color.b,
        index = color.index,
        regions = [.. color.regions.Select(r => new TextRegion { index = r.index })],
    };

    /// <summary>
    /// Pairs colours and regions by position, so expected must have the same counts and order as
    /// actual, which CopyRanges provides. A difference in a red or green bound counts as well as
    /// one in a code.
    /// </summary>
    private static bool SameCodes(ColorDataList actual, ColorDataList expected)
    {
        for (int c = 0; c < actual.colors.Count; c++)
        {
            var a = actual.colors[c];
            var e = expected.colors[c];
            if (a.minR != e.minR || a.maxR != e.maxR || a.minG != e.minG || a.maxG != e.maxG)
            {
                return false;
            }

            for (int i = 0; i < a.regions.Count; i++)
            {
                var ar = a.regions[i];
                var er = e.regions[i];
                if (ar.r != er.r || ar.g != er.g || ar.b != er.b)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// A path that is null yields a warning at most, while a file that is named but cannot be read
    /// is an error and fails the inspection.
    /// </summary>
    private static void CheckImage(string? path, string what, InspectionReport report, bool required)
    {
        if (path is null)
        {
            if (required)
            {
                report.Warn($"No {what} file to check.");
            }

            return;
        }

        try
        {
            // The decoded image is dropped; what matters is whether reading it throws.
            PictureFile.ReadImage(path, PictureFile.PictureImage);
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            report.Error($"The {what} ({path}) cannot be read: {PictureFile.Reason(ex)}");
        }
    }

    private static void AddSize(InspectionReport report, string name, string? path)
    {
        // An absent file gets no entry in FileSizes, rather than an entry of zero.
        if (path is not null && File.Exists(path))
        {
            report.FileSizes[name] = new FileInfo(path).Length;
        }
    }
}
