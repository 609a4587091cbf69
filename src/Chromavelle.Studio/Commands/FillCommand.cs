/*
 * Runs a region scan from one seed pixel and prints the spans it finds as a single JSON object.
 * The map's detected version decides which of two scanners applies: the wall scanner works on a
 * wall list, the map scanner on an image whose pixel colours are region codes. Arguments, file and
 * format are checked first, then the scan runs, then WriteJson formats the result. Errors and
 * warnings go to the error writer, so the normal output holds nothing but JSON.
 */
using System.Text.Json;
using Chromavelle.Authoring.Inspection;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Studio.Commands;

/// <summary>Runs one of the region scanners from a seed and prints the spans, to debug a picture's map.</summary>
public sealed class FillCommand : IStudioCommand
{
    public string Name => "fill";

    public string Usage => "--picture DIR|MAP --x X --y Y [--scanner walls|map]";

    public string Summary => "Scan the region under a texture pixel (y from the bottom) and print its spans as JSON.";

    public Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        args.AllowOnly("picture", "x", "y", "scanner");
        string picture = args.Require("picture");
        int x = args.RequireInt("x"), y = args.RequireInt("y");
        string mapPath;
        int version;
        try
        {
            // A folder is resolved to the map inside it; anything else is taken as the path of the
            // map itself.
            mapPath = Directory.Exists(picture) ? PictureFiles.InFolder(picture).MapPath : picture;
            if (!File.Exists(mapPath))
            {
                throw new FileNotFoundException($"Map file {mapPath} does not exist.");
            }

            version = PictureFiles.DetectVersion(mapPath);
        }
        catch (Exception ex) when (PictureFile.IsStorageFault(ex))
        {
            error.WriteLine($"error: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }

        bool regionMap = version == GameData.VERSION_REGION_MAP;
        // Without --scanner the choice follows the format, so naming one only serves to insist on
        // it.
        string scanner = args.Get("scanner") ?? (regionMap ? "map" : "walls");
        if (scanner is not ("walls" or "map"))
        {
            throw new UsageException("--scanner is walls or map.");
        }

        // Both sides say "region map", one for the scanner and one for the file, so they must
        // agree. Asking for walls on a region map compares false with true and stops here, before
        // a reader meets the wrong format.
        if ((scanner == "map") != regionMap)
        {
            error.WriteLine($"error: the {scanner} scanner needs a {(scanner == "walls" ? "wall-list" : "region-map")} picture; {mapPath} is the other format.");
            return Task.FromResult(StudioApp.Failed);
        }

        ValidRegions spans;
        // Stays null for the wall scanner, which has no code colour, and WriteJson then leaves the
        // "code" entry out.
        Color32? code = null;
        try
        {
            if (scanner == "walls")
            {
                var walls = PictureFile.ReadWallMap(mapPath);
                // Rows or columns outside the picture do not stop the scan; the warning tells the
                // user that the walls may be incomplete.
                if (walls.SkippedCount > 0)
                {
                    error.WriteLine($"warning: {mapPath} names {walls.SkippedCount} rows or columns outside the picture, first {walls.FirstSkipped}; they are skipped.");
                }

                spans = ScanlineAlgorithm.ScanLineColorRegion(walls, new Point(x, y), GameController.DEFAULT_IMAGE_SIZE);
            }
            else
            {
                var map = PictureFile.ReadImage(mapPath, PictureFile.PictureImage);
                // The cast turns a negative number into a very large one, -1 into 4294967295, so
                // one comparison catches both ends. It must come before the pixel is read.
                if ((uint)x >= (uint)map.Width || (uint)y >= (uint)map.Height)
                {
                    error.WriteLine($"error: ({x}, {y}) is outside the {map.Width} x {map.Height} map.");
                    return Task.FromResult(StudioApp.Failed);
                }

                // The seed's own colour is the code the scanner is given to match, so any pixel
                // inside a region can serve as its seed.
                code = map.GetPixel32(x, y);
                spans = ScanlineAlgorithmv2.ScanLineColorRegion(map, new Point(x, y), code.Value);
            }
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            error.WriteLine($"error: cannot read {mapPath}: {PictureFile.Reason(ex)}");
            return Task.FromResult(StudioApp.Failed);
        }

        var buffer = new MemoryStream();
        // The writer holds text back until it is flushed, so it has to be disposed before the
        // buffer is read below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            WriteJson(json, scanner, x, y, code, spans);
        }

        // GetBuffer returns the whole backing array, which can be longer than the text, so only
        // the first Length bytes are decoded.
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        return Task.FromResult(StudioApp.Ok);
    }

    /// <summary>
    /// Writes one object with the scanner, seed, optional code, pixel count and rows. Every start
    /// call needs its matching end call in reverse order, or the writer throws.
    /// </summary>
    private static void WriteJson(Utf8JsonWriter json, string scanner, int x, int y, Color32? code, ValidRegions spans)
    {
        json.WriteStartObject();
        json.WriteString("scanner", scanner);
        json.WriteStartObject("seed");
        json.WriteNumber("x", x);
        json.WriteNumber("y", y);
        json.WriteEndObject();
        if (code is { } c)
        {
            json.WriteStartArray("code");
            json.WriteNumberValue(c.R);
            json.WriteNumberValue(c.G);
            json.WriteNumberValue(c.B);
            json.WriteNumberValue(c.A);
            json.WriteEndArray();
        }

        json.WriteNumber("pixels", spans.PixelCount());
        json.WriteStartArray("rows");
        foreach (int row in spans.Rows)
        {
            json.WriteStartObject();
            json.WriteNumber("row", row);
            json.WriteStartArray("spans");
            // Each span becomes a pair of its first and last column. Row 4 with one span from 2 to
            // 9 is written as {"row":4,"spans":[[2,9]]}.
            foreach (ref readonly var span in spans.GetSpans(row))
            {
                json.WriteStartArray();
                json.WriteNumberValue(span.minColumn);
                json.WriteNumberValue(span.maxColumn);
                json.WriteEndArray();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }
}
