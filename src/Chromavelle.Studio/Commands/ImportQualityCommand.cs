/*
 * Imports a folder's images one after another with the same options and prints a table row for
 * each. The pictures go into subfolders of one scratch folder, which is deleted at the end even if
 * the run is cancelled or throws. An image counts as faulty when its import ends in
 * ImportException or when ImportQuality finds label or fill faults; slivers are shown but do not
 * count. The exit code is Ok only if no image was faulty.
 */
using System.Diagnostics;
using Chromavelle.Authoring.Import;

namespace Chromavelle.Studio.Commands;

/// <summary>Imports every image of a folder into scratch folders and prints how playable each picture is.</summary>
public sealed class ImportQualityCommand : IStudioCommand
{
    public string Name => "import-quality";

    public string Usage => "DIR [--colors N] [--format walls|map] [--min-region PX] [--detail low|medium|high]";

    public string Summary => "Import each image in a folder and print regions, slivers, label and fill faults, time.";

    public Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        args.AllowOnly("colors", "format", "min-region", "detail");
        if (args.Positional.Count != 1 || !Directory.Exists(args.Positional[0]))
        {
            throw new UsageException("Name a folder of PNG or JPEG images.");
        }

        var options = ImportCommand.ReadOptions(args);
        // Looks at the top level of the folder only. Lower-casing the extension lets "A.PNG" in,
        // and the ordinal sort keeps the row order independent of the order the file system
        // returns.
        var images = Directory.EnumerateFiles(args.Positional[0])
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
            .Order(StringComparer.Ordinal)
            .ToList();
        if (images.Count == 0)
        {
            error.WriteLine($"error: {args.Positional[0]} holds no PNG or JPEG image.");
            return Task.FromResult(StudioApp.Failed);
        }

        output.WriteLine($"{"image",-28} {"regions",7} {"colours",7} {"smallest",8} {"slivers",7} {"labels",6} {"fills",5} {"time s",6}");
        int faulty = 0;
        // The GUID gives each run its own scratch folder, so two runs at once cannot delete each
        // other's files.
        string scratch = Path.Combine(Path.GetTempPath(), "chromavelle-import-quality-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string image in images)
            {
                cancellationToken.ThrowIfCancellationRequested();
                string name = Path.GetFileName(image);
                string folder = Path.Combine(scratch, Path.GetFileNameWithoutExtension(image));
                var watch = Stopwatch.StartNew();
                try
                {
                    var (model, _) = PictureImporter.Import(image, folder, options);
                    // Read before Measure, so the column holds the import time alone.
                    double seconds = watch.Elapsed.TotalSeconds;
                    string map = Path.Combine(folder, Authoring.Samples.SamplePictureWriter.RegionMapFileName);
                    // A null path stands for an import that left no region map file in the folder.
                    var q = ImportQuality.Measure(model, File.Exists(map) ? map : null);
                    if (q.LabelFaults > 0 || q.FillFaults > 0)
                    {
                        faulty++;
                    }

                    output.WriteLine($"{name,-28} {q.Regions,7} {q.Colors,7} {q.SmallestRegion,8} {q.Slivers,7} {q.LabelFaults,6} {q.FillFaults,5} {seconds,6:F2}");
                }
                catch (ImportException ex)
                {
                    // An ImportException costs one row and the loop goes on; other exceptions end
                    // the run by way of the finally block.
                    faulty++;
                    output.WriteLine($"{name,-28} not imported: {ex.Message}");
                }
            }
        }
        finally
        {
            // The folder may not exist yet, for example after cancellation before the first
            // import, and Directory.Delete throws on a missing folder.
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        output.WriteLine($"{images.Count - faulty} of {images.Count} images imported without faults.");
        return Task.FromResult(faulty == 0 ? StudioApp.Ok : StudioApp.Failed);
    }
}
