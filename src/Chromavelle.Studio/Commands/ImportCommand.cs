/*
 * Turns one image into a picture folder and prints its format, region, colour and fault figures.
 * RunAsync checks the command line, has ReadOptions build the import settings, then runs
 * PictureImporter and measures the resulting model. ImportQualityCommand calls ReadOptions too, so
 * a changed default or limit affects both commands. Wrong arguments leave as UsageException for
 * StudioApp to answer, while import and file errors become the Failed exit code.
 */
using System.Diagnostics;
using Chromavelle.Authoring.Import;

namespace Chromavelle.Studio.Commands;

/// <summary>Turns a photo or drawing into a complete picture folder.</summary>
public sealed class ImportCommand : IStudioCommand
{
    public string Name => "import";

    public string Usage => "IMAGE --output DIR [--colors N] [--format walls|map] [--min-region PX] [--detail low|medium|high] [--title TEXT] [--id N]";

    public string Summary => "Make a picture (piece, map, line art, origin, thumbnails) from a PNG or JPEG image.";

    public Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        args.AllowOnly("output", "colors", "format", "min-region", "detail", "title", "id");
        if (args.Positional.Count != 1)
        {
            throw new UsageException("Name one image file to import.");
        }

        var options = ReadOptions(args);
        string outputDir = args.Require("output");
        var watch = Stopwatch.StartNew();
        try
        {
            var (model, info) = PictureImporter.Import(args.Positional[0], outputDir, options);
            // The faults are printed but do not change the exit code: a picture with faults still
            // returns Ok here, whereas import-quality counts it as faulty.
            var quality = ImportQuality.Measure(model);
            // The elapsed time is read after Measure, so it covers measuring as well as importing.
            output.WriteLine($"Imported {args.Positional[0]} into {Path.GetFullPath(outputDir)} in {watch.Elapsed.TotalSeconds:F1} s.");
            output.WriteLine($"  format      {(options.RegionMap ? "region map" : "wall list")}");
            output.WriteLine($"  regions     {info.RegionCount}, smallest {info.SmallestRegion} px");
            output.WriteLine($"  colours     {info.ColorCount}");
            output.WriteLine($"  faults      {quality.LabelFaults} labels, {quality.FillFaults} fills");
            return Task.FromResult(StudioApp.Ok);
        }
        catch (ImportException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: could not write {outputDir}: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }
    }

    /// <summary>
    /// Throws UsageException at the first bad value; an omitted option takes its default. It does
    /// not check which options the caller accepts, so callers run AllowOnly first.
    /// </summary>
    internal static ImportOptions ReadOptions(CommandLine args)
    {
        int colors = args.GetInt("colors", 16);
        // Both limits are inclusive: MinColors and MaxColors themselves pass.
        if (colors is < ImportOptions.MinColors or > ImportOptions.MaxColors)
        {
            throw new UsageException($"--colors must be between {ImportOptions.MinColors} and {ImportOptions.MaxColors}.");
        }

        int minRegion = args.GetInt("min-region", 0);
        if (minRegion < 0)
        {
            throw new UsageException("--min-region cannot be negative.");
        }

        // The words are matched exactly, so "Map" reaches the last arm and is refused.
        bool regionMap = (args.Get("format") ?? "walls") switch
        {
            "walls" => false,
            "map" => true,
            var other => throw new UsageException($"--format is walls or map, not '{other}'."),
        };
        var detail = (args.Get("detail") ?? "medium") switch
        {
            "low" => ImportDetail.Low,
            "medium" => ImportDetail.Medium,
            "high" => ImportDetail.High,
            var other => throw new UsageException($"--detail is low, medium or high, not '{other}'."),
        };
        // The default comes from a fresh ImportOptions, which keeps it defined in one place. It
        // goes through the range check below as well, so it must stay within 1 to 999999.
        int id = args.GetInt("id", new ImportOptions().Id);
        if (id is < 1 or > 999_999)
        {
            throw new UsageException("--id runs from 1 to 999999.");
        }

        return new ImportOptions
        {
            Colors = colors,
            MinRegion = minRegion,
            RegionMap = regionMap,
            Detail = detail,
            Title = args.Get("title") ?? "",
            Id = id,
        };
    }
}
