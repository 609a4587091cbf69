/*
 * Turns command line options into one call of CatalogueBuilder.Build and reports what it wrote.
 * All options but the imported folders are checked before the build starts, and bad ones raise a
 * UsageException, while failures of the build itself are printed to the error writer and returned
 * as StudioApp.Failed. Pictures come from imported folders if any are named, otherwise from the
 * built-in samples. Progress lines pass through LineProgress while the build runs; the document
 * list and summary follow when it is done.
 */
using System.Diagnostics;
using System.Globalization;
using Chromavelle.Content;
using Chromavelle.Content.Catalogue;

namespace Chromavelle.Studio.Commands;

/// <summary>Builds the sample pictures and every catalogue document into a folder that any static host can serve.</summary>
public sealed class BuildCatalogueCommand : IStudioCommand
{
    public string Name => "build-catalogue";

    public string Usage => "--output DIR [--base-url URL] [--date YYYY-MM-DD] [--imported DIR[,DIR...]] [--jobs N]";

    public string Summary => "Build the sample catalogue: pictures, categories, daily pictures, pages, news, achievements, ads, rewards, bonuses.";

    public Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        args.AllowOnly("output", "base-url", "date", "imported", "jobs");
        // Only the sample source uses the job count; with --imported it is checked but has no
        // effect.
        int jobs = args.GetInt("jobs", 0);
        if (jobs < 0)
        {
            throw new UsageException($"Option --jobs needs 0 (one per core) or more, not {jobs}.");
        }

        string outputDir = args.Require("output");
        // Has followed by Require makes an option without a value an error; Get alone would return
        // null, as if the option had not been given.
        string? baseUrl = args.Has("base-url") ? args.Require("base-url") : null;
        // Without --date the local calendar day of this machine is used, so the same command can
        // build a different catalogue tomorrow.
        var today = args.Has("date") ? ParseDate(args.Require("date")) : DateOnly.FromDateTime(DateTime.Now);
        if (baseUrl is not null)
        {
            try
            {
                // A malformed URL is the caller's mistake, so it is rethrown as a usage error
                // here, apart from the ArgumentException handler around the build.
                baseUrl = ContentBase.Normalize(baseUrl);
            }
            catch (ArgumentException ex)
            {
                throw new UsageException(ex.Message);
            }
        }

        var watch = Stopwatch.StartNew();
        CatalogueBuildResult result;
        try
        {
            var progress = new LineProgress(output);
            // The folder list is trimmed and empty entries are dropped, so "a, ,b" gives the two
            // folders a and b.
            IPictureSource source = args.Has("imported")
                ? new ImportedPictureSource(args.Require("imported").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                : new SamplePictureSource(jobs);
            result = CatalogueBuilder.Build(outputDir, source, today, baseUrl, progress, cancellationToken);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: could not write the catalogue: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }

        foreach (var document in result.Documents)
        {
            output.WriteLine("  " + document);
        }

        output.WriteLine($"Built {result.PictureCount} pictures and {result.Documents.Count} documents for {today:yyyy-MM-dd} in {watch.Elapsed.TotalSeconds:F1} s into {result.ContentRoot}.");
        // Without a base URL the documents carry a placeholder, so the hint names the serve
        // command; with one it gives the address of the categories.
        output.WriteLine(baseUrl is null
            ? $"URLs start with {ContentBase.Placeholder}; serve the folder with: chromavelle-studio serve --content {result.ContentRoot}"
            : $"URLs start with {baseUrl}; the categories are at {ContentAddresses.For(baseUrl).CategoryUrl}");
        return Task.FromResult(StudioApp.Ok);
    }

    /// <summary>
    /// The exact pattern under the invariant culture gives the same result on every machine and
    /// refuses a month or day written with one digit.
    /// </summary>
    private static DateOnly ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : throw new UsageException($"Option --date needs a date as YYYY-MM-DD, not '{text}'.");

    /// <summary>Prints each step once; picture progress arrives from worker threads.</summary>
    private sealed class LineProgress(TextWriter output) : IProgress<BuildProgress>
    {
        /// <summary>
        /// Keeps reports from different threads from mixing on the shared writer.
        /// </summary>
        private readonly Lock _lock = new();

        public void Report(BuildProgress value)
        {
            lock (_lock)
            {
                // Fraction runs as a share of one: 0.5 is printed as "[ 50%]", padded to three
                // places so the messages line up.
                output.WriteLine($"[{value.Fraction * 100,3:F0}%] {value.Message}");
            }
        }
    }
}
