using System.Text.Json;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tools;

/// <summary>
/// Authoring tool: turns painting data ("PAINTDATA.txt" and one point file per region) into the region-map image
/// "MAP.png", in which each region's pixels carry its code colour and everything else is transparent black.
/// </summary>
public sealed class GenDataController : Component
{
    public const int DEFAULT_IMAGE_SIZE = 2048;

    public const string InputFileName = "PAINTDATA.txt";

    public const string OutputFileName = "MAP.png";

    private const int ReportedPointsPerFile = 5;

    /// <summary>Folder that holds "PAINTDATA.txt".</summary>
    public string txtFolderInput { get; set; } = "";

    /// <summary>Folder that receives "MAP.png".</summary>
    public string txtFolderOutput { get; set; } = "";

    /// <summary>The last run's outcome, or null before the first run and after a failed one.</summary>
    public MapGenerationResult? LastResult { get; private set; }

    /// <summary>The last failure's message, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Where messages go; the scene's log when the component runs in a scene.</summary>
    public ILog? Log { get; set; }

    /// <summary>The generate button: a failure is logged and leaves the output folder untouched.</summary>
    public void OnButtonGenClicked()
    {
        LastResult = null;
        LastError = null;
        try
        {
            LastResult = Generate(txtFolderInput, txtFolderOutput);
            foreach (var skipped in LastResult.Skipped)
            {
                CurrentLog?.Warn(skipped.ToString());
            }

            CurrentLog?.Info($"Wrote {LastResult.OutputPath}: {LastResult.RegionCount} regions, {LastResult.PointCount} points.");
        }
        catch (PaintDataException ex)
        {
            LastError = ex.Message;
            CurrentLog?.Error(ex.Message);
        }
    }

    private ILog? CurrentLog => Log ?? (Node is { Scene: { } scene } ? scene.Runtime.Log : null);

    /// <summary>
    /// Reads the painting data from <paramref name="inputFolder"/> and writes "MAP.png" into
    /// <paramref name="outputFolder"/> in one replace. Throws <see cref="PaintDataException"/> before writing
    /// anything when a file is missing or unreadable.
    /// </summary>
    public static MapGenerationResult Generate(string inputFolder, string outputFolder) =>
        Generate(inputFolder, outputFolder, Directory.GetCurrentDirectory());

    /// <summary>
    /// As the two-folder form, with relative point file names taken from <paramref name="workingFolder"/> first and
    /// from <paramref name="inputFolder"/> when no such file is there.
    /// </summary>
    public static MapGenerationResult Generate(string inputFolder, string outputFolder, string workingFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(workingFolder);
        if (string.IsNullOrWhiteSpace(inputFolder))
        {
            throw new PaintDataException("No input folder given.");
        }

        if (string.IsNullOrWhiteSpace(outputFolder))
        {
            throw new PaintDataException("No output folder given.");
        }

        inputFolder = Path.GetFullPath(inputFolder, workingFolder);
        string inputPath = Path.Combine(inputFolder, InputFileName);
        string outputPath = Path.Combine(Path.GetFullPath(outputFolder, workingFolder), OutputFileName);
        var paintData = ReadPaintData(inputPath);

        int size = DEFAULT_IMAGE_SIZE;
        var texture = new Texture2D(size, size);
        var pixels = texture.WriteAll();
        pixels.Clear();

        var skipped = new List<OutOfRangePoints>();
        int regionCount = 0;
        long pointCount = 0;
        for (int c = 0; c < paintData.dataList.Count; c++)
        {
            var color = paintData.dataList[c] ?? throw new PaintDataException($"{InputFileName}: colour {c} is null.");
            var regions = color.PaintRegions ?? [];
            for (int i = 0; i < regions.Count; i++)
            {
                var region = regions[i] ?? throw new PaintDataException($"{InputFileName}: region {i} of colour {c} is null.");
                string pointFile = ResolvePointFile(workingFolder, inputFolder, region.PaintPointFile, c, i);
                var code = new Color32((byte)region.r, (byte)region.g, (byte)region.b, 255);
                var outside = new OutOfRangePoints { PointFile = pointFile };
                pointCount += DrawPoints(pointFile, pixels, size, code, outside);
                if (outside.Count > 0)
                {
                    skipped.Add(outside);
                }

                regionCount++;
            }
        }

        byte[] png = ImageCodec.EncodePng(texture);
        try
        {
            AtomicFile.WriteAllBytes(outputPath, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PaintDataException($"Could not write {outputPath}: {ex.Message}", ex);
        }

        return new MapGenerationResult
        {
            OutputPath = outputPath,
            RegionCount = regionCount,
            PointCount = pointCount,
            Skipped = skipped,
        };
    }

    private static PaintDataList ReadPaintData(string inputPath)
    {
        string text;
        try
        {
            text = File.ReadAllText(inputPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PaintDataException($"Could not read {inputPath}: {ex.Message}", ex);
        }

        try
        {
            var list = JsonDocs.Read<PaintDataList>("{\"dataList\":" + text + "}");
            return list.dataList is null ? throw new JsonException("The file holds null instead of a list.") : list;
        }
        catch (JsonException ex)
        {
            throw new PaintDataException($"{inputPath} is not a JSON list of colours: {ex.Message}", ex);
        }
    }

    // Painting data names point files as written by whatever produced it: usually relative to where the tool runs,
    // sometimes relative to the data itself. The name as given wins when both exist.
    private static string ResolvePointFile(string workingFolder, string inputFolder, string? pointFile, int color, int region)
    {
        if (string.IsNullOrWhiteSpace(pointFile))
        {
            throw new PaintDataException($"{InputFileName}: region {region} of colour {color} names no point file.");
        }

        if (Path.IsPathRooted(pointFile))
        {
            return pointFile;
        }

        string asGiven = Path.GetFullPath(pointFile, workingFolder);
        if (File.Exists(asGiven))
        {
            return asGiven;
        }

        string besideData = Path.GetFullPath(pointFile, inputFolder);
        if (File.Exists(besideData))
        {
            return besideData;
        }

        string tried = asGiven == besideData ? asGiven : asGiven + " and " + besideData;
        throw new PaintDataException(
            $"{InputFileName}: point file \"{pointFile}\" of region {region} of colour {color} was not found; tried {tried}.");
    }

    private static long DrawPoints(string pointFile, Span<Color32> pixels, int size, Color32 code, OutOfRangePoints outside)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(pointFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PaintDataException($"Could not read point file {pointFile}: {ex.Message}", ex);
        }

        var target = new PointTarget(pixels.Length, size, code, outside);
        try
        {
            PaintPointReader.Read(bytes, target.Add);
        }
        catch (JsonException ex)
        {
            throw new PaintDataException($"Point file {pointFile} is not a JSON list of points: {ex.Message}", ex);
        }

        target.CopyTo(pixels);
        return target.Count;
    }

    /// <summary>Collects a region's pixel indices so the span-backed image need not be captured by the callback.</summary>
    private sealed class PointTarget(int pixelCount, int size, Color32 code, OutOfRangePoints outside)
    {
        private readonly List<int> _indices = [];

        public long Count { get; private set; }

        public void Add(int x, int y)
        {
            if ((uint)x >= (uint)size || (uint)y >= (uint)size)
            {
                outside.Count++;
                if (outside.First.Count < ReportedPointsPerFile)
                {
                    outside.First.Add((x, y));
                }

                return;
            }

            int index = ((size - 1 - y) * size) + x;
            if (index < pixelCount)
            {
                _indices.Add(index);
                Count++;
            }
        }

        public void CopyTo(Span<Color32> pixels)
        {
            foreach (int index in _indices)
            {
                pixels[index] = code;
            }
        }
    }
}
