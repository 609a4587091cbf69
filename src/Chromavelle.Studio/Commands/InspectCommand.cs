/*
 * Checks pictures and prints a report for each. The arguments are first resolved to named
 * PictureFiles, and an IOException or ArgumentException there ends the command before any
 * inspection starts. Then the pictures are inspected and printed in turn; a report that did not
 * pass, or an exception from the inspector, adds to the failure count and the loop goes on. The
 * exit code is Ok only if that count stays at zero.
 */
using Chromavelle.Authoring.Inspection;

namespace Chromavelle.Studio.Commands;

/// <summary>Validates one or more pictures' files and prints their statistics.</summary>
public sealed class InspectCommand : IStudioCommand
{
    public string Name => "inspect";

    public string Usage => "DIR [DIR...] | PIECE MAP [IMAGE] [ORIGIN]";

    public string Summary => "Check a picture's files and print its regions, colours and sizes.";

    public Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        args.AllowOnly();
        if (args.Positional.Count == 0)
        {
            throw new UsageException("Name a picture folder or its files.");
        }

        List<(string Name, PictureFiles Files)> pictures = [];
        try
        {
            // Folder mode needs all arguments to be existing folders. One that is missing or is a
            // file makes the whole list count as the files of a single picture, which is then
            // named after the first path.
            if (args.Positional.All(Directory.Exists))
            {
                foreach (string folder in args.Positional)
                {
                    pictures.Add((folder, PictureFiles.InFolder(folder)));
                }
            }
            else
            {
                pictures.Add((args.Positional[0], PictureFiles.FromPaths(args.Positional)));
            }
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            error.WriteLine($"error: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }

        int failed = 0;
        foreach (var (name, files) in pictures)
        {
            // Cancellation ends the whole run. The catch filter below lets
            // OperationCanceledException through for the same reason, instead of counting it as a
            // failed picture.
            cancellationToken.ThrowIfCancellationRequested();
            InspectionReport report;
            try
            {
                report = PictureInspector.Inspect(files);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // Damaged files are findings in the report; landing here is a fault of the inspector itself.
                error.WriteLine($"error: {name}: the inspector failed on these files: {ex}");
                // There is no report to print in this case, but the picture still counts as failed
                // in the closing line.
                failed++;
                continue;
            }

            Print(name, report, output);
            if (!report.Passed)
            {
                failed++;
            }
        }

        if (pictures.Count > 1)
        {
            output.WriteLine($"{pictures.Count - failed} of {pictures.Count} pictures passed.");
        }

        return Task.FromResult(failed == 0 ? StudioApp.Ok : StudioApp.Failed);
    }

    /// <summary>
    /// Writes the statistics first, then warnings, then errors. Findings go to the output writer as
    /// part of the report; the error writer is left for unusable arguments and inspector failures.
    /// </summary>
    private static void Print(string name, InspectionReport report, TextWriter output)
    {
        output.WriteLine($"{name}: {(report.Passed ? "OK" : $"FAILED ({report.ErrorCount} errors)")}");
        output.WriteLine($"  format      {(report.IsRegionMap ? $"region map (version {report.Version})" : "wall list (version 1)")}");
        output.WriteLine($"  regions     {report.RegionCount} ({report.ValidLabels} with a number label)");
        output.WriteLine($"  colours     {report.ColorCount}");
        // A negative index means there is no region to name, so both size lines are left out.
        if (report.SmallestRegionIndex >= 0)
        {
            output.WriteLine($"  smallest    region {report.SmallestRegionIndex}: {report.SmallestRegion} px");
            output.WriteLine($"  largest     region {report.LargestRegionIndex}: {report.LargestRegion} px");
        }

        foreach (var (file, bytes) in report.FileSizes)
        {
            // Dividing by 1024.0 keeps the fraction: 1536 bytes gives 1.5, where integer division
            // would give 1.
            output.WriteLine($"  {file,-11} {bytes / 1024.0:F1} KiB");
        }

        foreach (string warning in report.Warnings)
        {
            output.WriteLine($"  warning: {warning}");
        }

        foreach (string problem in report.Errors)
        {
            output.WriteLine($"  error: {problem}");
        }
    }
}
