/*
 * Draws the sample pictures into a folder and prints a table of their sizes and region counts.
 * With --only, the named pictures are built one after another in the order given; otherwise
 * SamplePictureBuilder.Build makes the whole set, with progress lines, cancellation and the
 * requested number of jobs. Both paths fill the same list, which feeds the table and the closing
 * summary.
 */
using System.Diagnostics;
using Chromavelle.Authoring.Samples;

namespace Chromavelle.Studio.Commands;

/// <summary>Draws and writes the built-in sample pictures.</summary>
public sealed class BuildPicturesCommand : IStudioCommand
{
    public string Name => "build-pictures";

    public string Usage => "--output DIR [--only NAME[,NAME...]] [--jobs N]";

    public string Summary => "Build the sample pictures (line art, map, piece, origin, thumbnails).";

    public Task<int> RunAsync(CommandLine args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        args.AllowOnly("output", "only", "jobs");
        int jobs = args.GetInt("jobs", 0);
        string outputDir = args.Require("output");
        var watch = Stopwatch.StartNew();
        IReadOnlyList<SamplePictureInfo> built;
        try
        {
            if (args.Get("only") is { } only)
            {
                var list = new List<SamplePictureInfo>();
                // Spaces around names and empty entries are dropped, so a trailing comma does no
                // harm. This path does not use the job count or the cancellation token and prints
                // no progress.
                foreach (string name in only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var picture = SamplePictureBuilder.Find(name) ?? throw new UsageException($"No sample picture is called '{name}'.");
                    list.Add(SamplePictureBuilder.BuildOne(picture, outputDir));
                }

                built = list;
            }
            else
            {
                var progress = new SynchronousProgress(p => output.WriteLine($"[{p.Done}/{p.Total}] {p.Name}"));
                built = SamplePictureBuilder.Build(outputDir, progress, cancellationToken, jobs);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Disk and permission errors become a message and a failed result; other exceptions go
            // on to the caller.
            error.WriteLine($"error: could not write the pictures: {ex.Message}");
            return Task.FromResult(StudioApp.Failed);
        }

        // The column widths must match those of the row format below. A negative width aligns text
        // to the left, a positive one aligns numbers to the right.
        output.WriteLine($"{"id",-6} {"name",-20} {"ver",3} {"regions",7} {"colours",7} {"smallest",8} {"largest",8}");
        foreach (var info in built)
        {
            output.WriteLine($"{info.Id,-6} {info.Name,-20} {info.Version,3} {info.RegionCount,7} {info.ColorCount,7} {info.SmallestRegion,8} {info.LargestRegion,8}");
        }

        // The full path shows where a relative --output ended up.
        output.WriteLine($"Built {built.Count} pictures in {watch.Elapsed.TotalSeconds:F1} s into {Path.GetFullPath(outputDir)}.");
        return Task.FromResult(StudioApp.Ok);
    }

    /// <summary>Reports on the calling worker thread; the writer is synchronised.</summary>
    private sealed class SynchronousProgress(Action<(int Done, int Total, string Name)> report) : IProgress<(int Done, int Total, string Name)>
    {
        private readonly Lock _lock = new();

        /// <summary>
        /// Runs the callback before returning, unlike Progress&lt;T&gt;, which posts it and could
        /// let progress lines appear after the table. The lock lets one report print at a time.
        /// </summary>
        public void Report((int Done, int Total, string Name) value)
        {
            lock (_lock)
            {
                report(value);
            }
        }
    }
}
