/*
 * Measures the built game from outside by running it as a child process under a generated script.
 * Run reads the options, builds the executable if asked, and then has StartUpRuns and PictureRuns
 * each write a script of JSON lines and play it several times. The script's marks name the
 * sections, and RunGame reads the frame-time file back as rows carrying those names. Table and the
 * closing lines of Run reduce the rows to medians over the runs. Each half first does one
 * unmeasured run that prepares its data folder, so the measured runs depend on that order.
 */
using System.Diagnostics;
using System.Globalization;
using Chromavelle.Authoring.Samples;
using Chromavelle.Benchmarks.Picture;
using Chromavelle.Content;
using Chromavelle.Content.Server;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Window;

/// <summary>
/// Frame times and resident memory of the real executable in a window: a second start up to the interactive home
/// screen and the grid's fill, then the largest wall-list and region-map pictures opened and closed, once each and
/// ten times in a row. Every figure is the median over the runs; the machine's other load shows up in them, so
/// compare runs made side by side.
/// Usage: xvfb-run -a -s "-screen 0 1920x1200x24" dotnet run -c Release --project bench/Chromavelle.Benchmarks --
/// window-frames [--runs N] [--only start|pictures] [--work DIR] [--no-build]
/// </summary>
internal static class WindowFramesCommand
{
    public const string NAME = "window-frames";

    /// <summary>
    /// Counts opens in total, shared in turn between the two pictures, so 10 means five of each.
    /// The number is also part of a section name.
    /// </summary>
    private const int OPEN_CLOSE_ROUNDS = 10;

    /// <summary>
    /// Returns 0 on success, 1 when the build or a game run fails, 2 for an unknown argument and 3
    /// without a display.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 3;
        string work = Path.Combine(Path.GetTempPath(), "chromavelle-window-frames");
        bool build = true;
        string only = "";
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option that lacks its value fails this guard and falls through to the
                // unknown-argument case.
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--work" when i + 1 < args.Length:
                    work = Path.GetFullPath(args[++i]);
                    break;
                case "--only" when i + 1 < args.Length && args[i + 1] is "start" or "pictures":
                    only = args[++i];
                    break;
                case "--no-build":
                    build = false;
                    break;
                default:
                    Console.Error.WriteLine($"window-frames: unknown argument '{args[i]}'.");
                    return 2;
            }
        }

        // Checked ahead of the build, so a missing display is reported without waiting for it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-frames needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1200x24\".");
            return 3;
        }

        var root = RepositoryRoot();
        var exe = Path.Combine(root, "src", "Chromavelle.Desktop", "bin", "Release", "net10.0", "chromavelle.dll");
        // With --no-build the test short-circuits and whatever is already in the Release folder
        // gets measured. A build that runs out of time returns -1 and counts as failed too.
        if (build && Exec("dotnet", ["build", Path.Combine(root, "src", "Chromavelle.Desktop"), "-c", "Release", "-m:4", "-v", "q", "-nologo"], TimeSpan.FromMinutes(10)) != 0)
        {
            Console.Error.WriteLine("window-frames: the Release build failed.");
            return 1;
        }

        Directory.CreateDirectory(work);
        // A half that is left out gets an empty result, which keeps null free to mean a failed
        // run. Both halves are tried before either is checked.
        var start = only == "pictures" ? new StartUpResult() : StartUpRuns(exe, work, runs);
        var pictures = only == "start" ? new PictureResult() : PictureRuns(exe, work, runs);
        if (start is null || pictures is null)
        {
            return 1;
        }

        Console.WriteLine();
        Console.WriteLine($"Medians of {runs} runs ({Environment.ProcessorCount} cores; other load on the machine shows up in the figures).");
        Console.WriteLine(Table([.. start.Sections, .. pictures.Sections]));
        if (start.Interactive.Count > 0)
        {
            Console.WriteLine($"second start to interactive home: {Median(start.Interactive):0.00} s (runs: {string.Join(", ", start.Interactive.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))})");
        }

        // Empty when the pictures were left out, in which case the ratios below would have nothing
        // to divide.
        if (pictures.WallsOpenPeak.Count > 0)
        {
            double walls = Median(pictures.WallsOpenPeak);
            double map = Median(pictures.MapOpenPeak);
            double after = Median(pictures.AfterRounds);
            Console.WriteLine($"one open, RSS peak: largest wall list {Mb(walls)}, largest region map {Mb(map)}");
            // The ratios show how far memory stays above a single open. With 600 MB afterwards and
            // peaks of 400 MB for the wall list and 500 MB for the region map, they read 1.20 and
            // 1.50.
            Console.WriteLine($"after {OPEN_CLOSE_ROUNDS} opens and closes, RSS: {Mb(after)} ({after / Math.Max(walls, map):0.00} x the larger one open, {after / walls:0.00} x the wall list's), peak {Mb(Median(pictures.RoundsPeak))}");
        }

        return 0;
    }

    private static StartUpResult? StartUpRuns(string exe, string work, int runs)
    {
        // This folder is kept from one invocation to the next, unlike the one for the pictures.
        var data = Path.Combine(work, "home-data");
        var script = Path.Combine(work, "home.jsonl");
        // The marked names become the sections of the frame rows, so the lookup of "home grid
        // fill" below has to match this text. That mark follows the home.loaded wait with no
        // delay, which makes its first frame the moment the home screen became usable.
        File.WriteAllLines(script,
        [
            """{"action": "waitFor", "state": "home.loaded", "equals": true, "timeout": 300}""",
            """{"delayFrames": 0, "action": "mark", "name": "home grid fill"}""",
            """{"delay": 3, "action": "mark", "name": "home grid scroll"}""",
            .. Enumerable.Repeat("""{"delay": 0.15, "action": "wheel", "x": 270, "y": 600, "delta": -1}""", 20),
            """{"delay": 2, "action": "quit"}""",
        ]);

        // The first start builds the sample catalogue and fetches the thumbnails; the runs measured are second starts.
        Console.WriteLine("first start (builds the sample catalogue; not measured) ...");
        if (RunGame(exe, data, script, Path.Combine(work, "first.csv"), []) is null)
        {
            return null;
        }

        var result = new StartUpResult();
        for (int i = 0; i < runs; i++)
        {
            Console.WriteLine($"second start, run {i + 1} of {runs} ...");
            var rows = RunGame(exe, data, script, Path.Combine(work, $"home-{i + 1}.csv"), []);
            if (rows is null)
            {
                return null;
            }

            // The first row of the section carries the time since the start in milliseconds,
            // stored here in seconds. A run without that section would throw.
            result.Interactive.Add(rows.First(r => r.Section == "home grid fill").SinceStartMs / 1000);
            result.Sections.Add(rows);
        }

        return result;
    }

    private static PictureResult? PictureRuns(string exe, string work, int runs)
    {
        var walls = SamplePictures.LargestWallList();
        // Version 2 is what selects region maps here. The sample set must hold at least one, since
        // the result is used without a null check.
        var map = SamplePictures.All.Where(p => p.Version == 2).MaxBy(p => p.RegionCount)!;
        Console.WriteLine($"pictures: {walls.Name} (wall list, {walls.RegionCount} regions), {map.Name} (region map, {map.RegionCount} regions)");
        var content = Path.Combine(work, "content");
        // Written before the server starts on this folder, with just the two pictures to be
        // opened.
        WriteCatalogue(content, [walls, map]);
        // Port 0 lets the system choose a free port, so the game must be given the address from
        // BaseUrl.
        var server = ContentServer.StartAsync(new ContentServerOptions { ContentRoot = content, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            // The server has to outlive all the runs, and the finally block stops it even when one
            // of them throws.
            return PictureRuns(exe, work, runs, walls, map, ["--content-url", server.BaseUrl + "/"]);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static PictureResult? PictureRuns(string exe, string work, int runs, SamplePictureInfo walls, SamplePictureInfo map, string[] extra)
    {

        var lines = new List<string>
        {
            """{"action": "waitFor", "state": "home.loaded", "equals": true, "timeout": 60}""",
        };
        // Adds the script lines for one visit to a picture. With a section name the visit is split
        // in two, such as "open walls" up to the moment the picture is playable and "open walls
        // shown" after it. With null it adds no marks, so its frames stay in the section already
        // running.
        void OpenAndClose(int id, string? section)
        {
            lines.Add(section is null ? """{"delay": 0.5, "action": "log", "message": "open"}""" : $$"""{"delay": 1, "action": "mark", "name": "{{section}}"}""");
            lines.Add($$"""{"delayFrames": 0, "action": "clickNode", "path": "Canvas/Grid/Content/item_{{id}}"}""");
            lines.Add("""{"action": "waitFor", "state": "coloring.gamePlaying", "equals": true, "timeout": 60}""");
            if (section is not null)
            {
                lines.Add($$"""{"delayFrames": 0, "action": "mark", "name": "{{section}} shown"}""");
            }

            // Long enough for anything the renderer does once a picture has settled.
            lines.Add("""{"delay": 1.5, "action": "key", "key": "Escape"}""");
            lines.Add("""{"action": "waitFor", "state": "home.loaded", "equals": true, "timeout": 60}""");
        }

        OpenAndClose(walls.Id, "open walls");
        OpenAndClose(map.Id, "open map");
        // Opens one section for all the rounds that follow. Its name must keep the ending "opens
        // and closes", by which the rows are picked out later.
        lines.Add($$"""{"delay": 1, "action": "mark", "name": "{{OPEN_CLOSE_ROUNDS}} opens and closes"}""");
        for (int i = 0; i < OPEN_CLOSE_ROUNDS; i++)
        {
            // Even rounds take the wall list and odd ones the region map, so each open replaces a
            // picture of the other format.
            OpenAndClose(i % 2 == 0 ? walls.Id : map.Id, null);
        }

        lines.Add("""{"delay": 1, "action": "mark", "name": "after"}""");
        lines.Add("""{"delay": 2, "action": "quit"}""");
        var script = Path.Combine(work, "pictures.jsonl");
        File.WriteAllLines(script, lines);

        var data = Path.Combine(work, "pictures-data");
        // Without an empty folder, files left by an earlier invocation could spare the first run
        // its downloads.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        // The first run downloads the picture files; the measured ones open them from the data folder.
        Console.WriteLine("pictures, first run (downloads the files; not measured) ...");
        if (RunGame(exe, data, script, Path.Combine(work, "pictures-first.csv"), extra) is null)
        {
            return null;
        }

        var result = new PictureResult();
        for (int i = 0; i < runs; i++)
        {
            Console.WriteLine($"pictures, run {i + 1} of {runs} ...");
            var rows = RunGame(exe, data, script, Path.Combine(work, $"pictures-{i + 1}.csv"), extra);
            if (rows is null)
            {
                return null;
            }

            result.Sections.Add(rows);
            // The prefix matches both "open walls" and "open walls shown", so the peak covers
            // loading as well as the settled picture. Max throws if a run has no such rows.
            result.WallsOpenPeak.Add(rows.Where(r => r.Section.StartsWith("open walls", StringComparison.Ordinal)).Max(r => r.RssMb));
            result.MapOpenPeak.Add(rows.Where(r => r.Section.StartsWith("open map", StringComparison.Ordinal)).Max(r => r.RssMb));
            // Matching the ending avoids repeating the number of rounds in the name.
            result.RoundsPeak.Add(rows.Where(r => r.Section.EndsWith("opens and closes", StringComparison.Ordinal)).Max(r => r.RssMb));
            // The last frame before quitting, and not a peak, as this figure is about what memory
            // remains.
            result.AfterRounds.Add(rows.Last(r => r.Section == "after").RssMb);
        }

        return result;
    }

    /// <summary>
    /// Lays out a complete content folder for the server: picture files, a catalogue with one
    /// category, and the configuration. The old folder goes first, because File.Copy refuses to
    /// overwrite an existing file.
    /// </summary>
    private static void WriteCatalogue(string root, IReadOnlyList<SamplePictureInfo> pictures)
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var list = new GameDataList();
        foreach (var info in pictures)
        {
            foreach (var file in new[] { info.ImageFile, info.MapFile, info.PieceFile, info.OriginFile, info.ThumbFile })
            {
                // An empty name means the picture has no such file. It is skipped here and gets an
                // empty address below.
                if (file.Length > 0)
                {
                    var target = Path.Combine(root, "pictures", file);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(SamplePictures.PathOf(file), target);
                }
            }

            // The server fills in its own address for the placeholder.
            string Url(string file) => file.Length == 0 ? "" : ContentBase.Placeholder + "/pictures/" + file;
            // The itemID also ends up in the script, which clicks the grid node item_ followed by
            // this number.
            list.dataList.Add(new GameData
            {
                itemID = info.Id,
                version = info.Version,
                itemKind = GameData.ITEM_KIND_FREE_MEDIUM,
                imageUrl = Url(info.ImageFile),
                mapUrl = Url(info.MapFile),
                pieceUrl = Url(info.PieceFile),
                originUrl = Url(info.OriginFile),
                thumbUrl = Url(info.ThumbFile),
                title = info.Title,
            });
        }

        var categories = new CategoryList();
        // The address must lead to the category_1.json written below, which holds the list of both
        // pictures.
        categories.dataList.Add(new Category { title = "Largest", categoryID = 1, requestUrl = ContentBase.Placeholder + "/catalogue/category_1.json" });
        var catalogue = Path.Combine(root, "catalogue");
        var config = Path.Combine(root, "config");
        Directory.CreateDirectory(catalogue);
        Directory.CreateDirectory(config);
        File.WriteAllBytes(Path.Combine(catalogue, "categories.json"), JsonDocs.WriteBytes(categories));
        File.WriteAllBytes(Path.Combine(catalogue, "category_1.json"), JsonDocs.WriteBytes(list));
        // The remaining documents hold empty lists and switches set to false, apart from a single
        // page, so the catalogue offers no pictures beyond the two above.
        File.WriteAllText(Path.Combine(config, "ad_config.json"), "{\"listAdConfig\":[]}");
        File.WriteAllText(Path.Combine(config, "ad_display.json"), "{\"fullBeforePlay\":false,\"fullAfterPlay\":false}");
        File.WriteAllText(Path.Combine(catalogue, "daily.json"), "{\"dataList\":[]}");
        File.WriteAllText(Path.Combine(catalogue, "achievements.json"), "{\"achievements\":[]}");
        File.WriteAllText(Path.Combine(catalogue, "pages.json"), "{\"pages\":[{\"Title\":\"Welcome\",\"ItemKind\":1002,\"ActiveFrom\":0,\"ActiveEnd\":99991231}]}");
        File.WriteAllText(Path.Combine(catalogue, "news.json"), "{\"dataList\":[]}");
    }

    /// <summary>
    /// Plays one script in a fresh process and returns its frames in file order, or null after
    /// printing where the log is. Callers give up on their half at the first null.
    /// </summary>
    private static List<FrameRow>? RunGame(string exe, string data, string script, string csv, string[] extra)
    {
        // Removes an earlier run's figures, so that the file found afterwards must come from this
        // run. Deleting a file that isn't there does nothing.
        File.Delete(csv);
        int code = Exec("dotnet", [exe, "--data-dir", data, "--script", script, "--frame-times", csv, .. extra], TimeSpan.FromMinutes(10));
        if (code != 0 || !File.Exists(csv))
        {
            Console.Error.WriteLine($"window-frames: the game exited with {code}; see {Path.Combine(data, "chromavelle.log")}.");
            return null;
        }

        var rows = new List<FrameRow>();
        foreach (var line in File.ReadLines(csv).Skip(1))
        {
            // The fields used are 1 for the section, 2 for the time since the start, 3 for the
            // frame time and 5 for the memory. Quoting isn't handled, so a section name must not
            // contain a comma.
            var f = line.Split(',');
            rows.Add(new FrameRow(f[1], D(f[2]), D(f[3]), D(f[5])));
        }

        return rows;
    }

    /// <summary>
    /// Reduces each run to one set of figures per section, then prints the median of each figure
    /// over the runs that had that section. Pooling all frames instead would let one slow run
    /// dominate the upper percentiles.
    /// </summary>
    private static string Table(IEnumerable<List<FrameRow>> runs)
    {
        // One list of per-run figures per section name, in first-seen order.
        var order = new List<string>();
        var figures = new Dictionary<string, List<(double P50, double P95, double Max, int Slow, double Peak, double End, int Frames)>>();
        foreach (var run in runs)
        {
            foreach (var group in run.GroupBy(r => r.Section))
            {
                if (!figures.TryGetValue(group.Key, out var list))
                {
                    figures[group.Key] = list = [];
                    order.Add(group.Key);
                }

                var ms = group.Select(r => r.FrameMs).Order().ToList();
                // The frame times are sorted for the ranks, which puts the maximum last. The group
                // itself keeps the file's order, so its last row gives the memory at the section's
                // end. A frame counts as slow above 1000 / 30, about 33.3 ms.
                list.Add((Rank(ms, 0.5), Rank(ms, 0.95), ms[^1], ms.Count(m => m > 1000.0 / 30), group.Max(r => r.RssMb), group.Last().RssMb, ms.Count));
            }
        }

        var text = new System.Text.StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{"section",-26} {"frames",6} {"p50 ms",7} {"p95 ms",7} {"max ms",7} {">33 ms",6} {"RSS peak",9} {"RSS end",9}");
        foreach (var name in order)
        {
            var l = figures[name];
            text.AppendLine(CultureInfo.InvariantCulture, $"{name,-26} {Median(l.Select(x => (double)x.Frames)),6:0} {Median(l.Select(x => x.P50)),7:0.0} {Median(l.Select(x => x.P95)),7:0.0} {Median(l.Select(x => x.Max)),7:0.0} {Median(l.Select(x => (double)x.Slow)),6:0} {Mb(Median(l.Select(x => x.Peak))),9} {Mb(Median(l.Select(x => x.End))),9}");
        }

        return text.ToString();
    }

    /// <summary>
    /// Nearest rank in a list that must be sorted and not empty: for 40 frames, p95 is ceil(38) - 1
    /// = index 37 and p50 is index 19. The clamp keeps the ends inside the list.
    /// </summary>
    private static double Rank(List<double> sorted, double fraction) => sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// Sorts a copy, so callers may pass values in any order. An even count gives the mean of the
    /// middle two, so 3, 5, 9, 11 yields 7, and an empty list gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[(v.Count / 2) - 1] + v[v.Count / 2]) / 2;
    }

    private static string Mb(double mb) => mb.ToString("0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// The invariant culture reads the decimal point the same way whatever the machine's regional
    /// settings are.
    /// </summary>
    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs a program to its end and returns its exit code, or -1 when it had to be killed for
    /// taking too long. Its output is shown only after a non-zero exit.
    /// </summary>
    private static int Exec(string file, string[] args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            // Passing arguments one by one leaves the quoting to the runtime, so paths with spaces
            // stay whole.
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Both streams are drained while the process runs. Otherwise a full pipe would block the
        // child, and the wait below would last until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Takes down child processes too, since dotnet may have started others.
            process.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"window-frames: '{file} {string.Join(' ', args)}' took longer than {timeout}; stopped.");
            return -1;
        }

        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine(output.Result);
            Console.Error.WriteLine(errors.Result);
        }

        return process.ExitCode;
    }

    /// <summary>
    /// Climbs from the folder of the running program until one contains the solution file, so the
    /// command works from any current directory but not from a copy outside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Chromavelle.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("window-frames runs from the repository's build output.");
    }

    /// <summary>
    /// One frame of a run. Both times are in milliseconds.
    /// </summary>
    private sealed record FrameRow(string Section, double SinceStartMs, double FrameMs, double RssMb);

    /// <summary>
    /// Holds one entry per measured run in each list. Empty lists mean that this half was not asked
    /// for.
    /// </summary>
    private sealed class StartUpResult
    {
        public List<double> Interactive { get; } = [];

        public List<List<FrameRow>> Sections { get; } = [];
    }

    /// <summary>
    /// The four memory lists are filled together with Sections, so the same index means the same
    /// run in all of them.
    /// </summary>
    private sealed class PictureResult
    {
        public List<List<FrameRow>> Sections { get; } = [];

        public List<double> WallsOpenPeak { get; } = [];

        public List<double> MapOpenPeak { get; } = [];

        public List<double> RoundsPeak { get; } = [];

        public List<double> AfterRounds { get; } = [];
    }
}
