/*
 * Runs the picture data generator on an input folder and reports through the two writers: each
 * skipped item becomes a warning on the error writer, and the closing summary goes to the output
 * writer. Skipped items leave the exit code at Ok; a PaintDataException turns it into Failed.
 */
using Chromavelle.Game.Tools;

namespace Chromavelle.Studio.Commands;

/// <summary>Runs the picture data generator: painting data in, "MAP.png" out.</summary>
public sealed class GenMapCommand : IStudioCommand
{
    public string Name => "gen-map";

    public string Usage => "--input DIR --output DIR";

    public string Summary => "Generate MAP.png from PAINTDATA.txt and its point files.";

    public Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        // The option checks sit outside the try, so a UsageException passes up to
        // StudioApp.RunAsync, which answers it with the usage line.
        args.AllowOnly("input", "output");
        string input = args.Require("input");
        string outputDir = args.Require("output");
        try
        {
            var result = GenDataController.Generate(input, outputDir);
            foreach (var skipped in result.Skipped)
            {
                error.WriteLine($"warning: {skipped}");
            }

            output.WriteLine($"Wrote {result.OutputPath}: {result.RegionCount} regions, {result.PointCount} points.");
            return Task.FromResult(StudioApp.Ok);
        }
        catch (PaintDataException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }
    }
}
