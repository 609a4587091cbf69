/*
 * Ends the painting app from outside and inspects the data directory it leaves behind. Each test
 * queues a long script on a ColoringRun, starts the process without waiting for its end, uses a
 * dump file as the sign that a certain step was reached, and then sends a signal through libc's
 * kill. The SIGTERM and SIGINT cases demand a normal exit and a complete save. The kill loop
 * reuses one data directory for all its runs, so each run starts from whatever the previous kill
 * left, and file checks follow every kill.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.DeepLinks;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// The real executable painting in a window and then ended from outside: by SIGTERM or SIGINT (the painting must
/// be saved) and by repeated SIGKILL at random moments (every file left must still be readable, and the picture
/// must reopen with what was saved).
/// </summary>
public sealed partial class SavingWindowTests : IClassFixture<SampleCatalogueFixture>
{
    /// <summary>
    /// SIGKILL cannot be caught by a process, so no exit code of the app runs after it; the other
    /// two can be handled, which is what the first test depends on.
    /// </summary>
    private const int SIGKILL = 9;
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    private readonly SampleCatalogueFixture _content;

    public SavingWindowTests(SampleCatalogueFixture content)
    {
        _content = content;
    }

    [WindowTheory]
    [InlineData(SIGTERM, SampleCatalogueFixture.WallListPicture)]
    [InlineData(SIGINT, SampleCatalogueFixture.RegionMapPicture)]
    public void Signal_WhilePainting_SavesThePaintedRegionsAndRequestsTheThumbnailBeforeExit(int signal, string pictureName)
    {
        var plan = _content.Plan(pictureName);
        var run = new ColoringRun(TestOutput.For(nameof(SavingWindowTests), $"{pictureName}-{signal}"));
        run.WaitFor("coloring.gamePlaying", "true").WaitFor("coloring.selectedColor", FirstColor(plan), 10);
        // With one region left open the picture is not completed, so the signal arrives during
        // painting and not during the end of the picture.
        PaintEverythingButTheLastRegion(run, plan);
        // The long delay keeps the script busy after the dump, so that the signal ends the app and
        // not the end of the script.
        run.Dump("painted.json").Delay(120);
        using var process = run.Start(_content.BaseUrl, plan.Info.Id);
        WaitForFile(run.PathOf("painted.json"), process, 300);
        // Read before the signal: this is the game's own count, against which the saved file is
        // compared afterwards.
        int painted = run.ReadDump("painted.json")["coloring"]!["finishedPieces"]!.GetValue<int>();

        Assert.Equal(0, Kill(process.Pid, signal));
        var result = process.Wait(60);
        File.WriteAllText(run.PathOf("output.txt"), result.ToString());

        // Exit code 0 shows that the app handled the signal and shut down in order; the default
        // action of either signal would end it with a failure status.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(painted > 0, "nothing was painted before the signal");
        var pieces = ReadPieces(run.DataDirectory, plan.Info.Id);
        // Equality means that regions painted since the last automatic save must be in the file
        // too.
        Assert.Equal(painted, pieces.Count);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(run.DataDirectory, "preferences.json")))!;
        Assert.Equal(plan.Info.Id, prefs[GlobalConstant.REQUEST_DRAW_THUMB]!.GetValue<int>());
    }

    [WindowFact]
    public void KillNine_AtRandomMomentsWhilePainting_LeavesEveryFileReadableAndReopensWithWhatWasSaved()
    {
        const int Kills = 20;
        var plan = _content.Plan(SampleCatalogueFixture.RegionMapPicture);
        var folder = TestOutput.For(nameof(SavingWindowTests), "kill-loop");
        var data = Path.Combine(folder, "data");
        // The fixed seed repeats the same sequence of delays in every test run.
        var random = new Random(20261225);
        var total = Stopwatch.StartNew();
        int reopened = 0;
        for (int k = 0; k < Kills; k++)
        {
            // Taken before the process starts, as the floor for what the reopened picture must
            // show. The first run may find no file yet, and ReadPieces would throw on that.
            var saved = File.Exists(PiecesPath(data, plan.Info.Id)) ? ReadPieces(data, plan.Info.Id) : [];
            int savedBefore = saved.Count;
            var runFolder = Directory.CreateDirectory(Path.Combine(folder, k.ToString("00", CultureInfo.InvariantCulture))).FullName;
            // The script's own output goes to a folder per run, while the data directory is shared
            // by the whole loop.
            var run = new ColoringRun(runFolder) { DataDirectory = data };
            run.WaitFor("coloring.gamePlaying", "true").Dump("open.json").Delay(0.5);

            // Saved pieces hold the tapped pixels: leaving those taps out makes every run paint new regions.
            PaintEverythingButTheLastRegion(run, plan, [.. saved.Select(p => (p.x, p.y))]);
            run.Delay(120);

            // Every fourth run dies during the start-up (download, load); the others at a moment of the painting,
            // counted from the picture being open so that a slow start on a busy machine moves no kill out of it.
            bool duringStartUp = k % 4 == 0;
            using (var process = run.Start(_content.BaseUrl, plan.Info.Id))
            {
                if (duringStartUp)
                {
                    // Between 0.2 and 2.2 seconds after the start.
                    Thread.Sleep(TimeSpan.FromSeconds(0.2 + (random.NextDouble() * 2)));
                }
                else
                {
                    WaitForFile(run.PathOf("open.json"), process, 120);
                    Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * 4));
                }

                // A process that ended by itself would leave nothing to kill, and the run would
                // prove nothing about interrupted writes.
                Assert.False(process.HasExited, $"run {k} ended before it was killed");
                Assert.Equal(0, Kill(process.Pid, SIGKILL));
                // The process must be gone before its files are read; its exit code is not
                // checked, since a killed process cannot report success.
                process.Wait(30);
            }

            AssertEveryFileReads(data, k);
            // The dump is queued ahead of this run's taps, so its count shows what was loaded and
            // not what was painted now. A start-up kill that came late enough to leave the dump is
            // counted as well.
            if (File.Exists(run.PathOf("open.json")))
            {
                reopened++;
                int shown = run.ReadDump("open.json")["coloring"]!["finishedPieces"]!.GetValue<int>();
                Assert.True(shown >= savedBefore, $"run {k} reopened with {shown} painted regions, {savedBefore} were saved");
            }

            Assert.True(total.Elapsed < TimeSpan.FromMinutes(8), $"the loop took too long ({k + 1} runs in {total.Elapsed})");
        }

        // Runs 0, 4, 8, 12 and 16 die during start-up, so 20 - 5 = 15 runs have to reach the open
        // picture.
        Assert.True(reopened >= Kills - (Kills / 4), $"only {reopened} of {Kills} runs got as far as opening the picture");
        Assert.True(ReadPieces(data, plan.Info.Id).Count >= 2 * GameController.AUTO_SAVE_REGIONS, "too little painting was saved for the kills to meet writes");
    }

    private static string FirstColor(SamplePicturePlan plan) => plan.Palette.colors[0].index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Queues taps in palette order and leaves out the last region of the last colour: lists of 3
    /// and 2 taps give 3 and then 1. Taps found in skip are dropped by exact position, while the
    /// pause after each colour stays.
    /// </summary>
    private static void PaintEverythingButTheLastRegion(ColoringRun run, SamplePicturePlan plan, HashSet<(int X, int Y)>? skip = null)
    {
        for (int c = 0; c < plan.Taps.Count; c++)
        {
            int end = c == plan.Taps.Count - 1 ? plan.Taps[c].Count - 1 : plan.Taps[c].Count;
            for (int k = 0; k < end; k++)
            {
                if (skip?.Contains(plan.Taps[c][k]) == true)
                {
                    continue;
                }

                run.TapTexture(plan.Taps[c][k].X, plan.Taps[c][k].Y);
            }

            run.Delay(0.35);
        }
    }

    /// <summary>Every file of the data directory reads as what its name says it is; temporaries of writes cut short are left out.</summary>
    internal static void AssertEveryFileReads(string data, int run)
    {
        // Looks only at the top level of the data directory, not into subfolders.
        foreach (var path in Directory.GetFiles(data))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                // The listed exception types are what unreadable content raises; they become a
                // failure that names the file and the run. Failed asserts inside pass through
                // unchanged.
                ReadAsItsKind(path, name);
            }
            catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or InvalidOperationException or ArgumentException)
            {
                Assert.Fail($"after kill {run}: '{name}' does not read: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Picks the reader by file name, and the order of the tests matters: "finished_data_3" also
    /// starts with "finished_" and would be decoded as an image if the gzip test did not come
    /// first.
    /// </summary>
    private static void ReadAsItsKind(string path, string name)
    {
        // Logs are free text with no format to check.
        if (name.EndsWith(".log", StringComparison.Ordinal))
        {
            return;
        }

        // A category's cached list and its finished list ("data_{id}", "finished_data_{id}") are gzip JSON.
        if ((name.StartsWith("data_", StringComparison.Ordinal) || name.StartsWith("finished_data_", StringComparison.Ordinal)) && !name.EndsWith(".json", StringComparison.Ordinal))
        {
            JsonNode.Parse(Util.ReadCompressFile(path));
            return;
        }

        if (name.StartsWith("image_", StringComparison.Ordinal) || name.StartsWith("thumb_", StringComparison.Ordinal)
            || name.StartsWith("finished_", StringComparison.Ordinal) || name.StartsWith("origin_", StringComparison.Ordinal))
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            Assert.True(image.Width > 0);
            return;
        }

        if (name.StartsWith("getmicrosoft_", StringComparison.Ordinal) || name.StartsWith("getgoogle_", StringComparison.Ordinal))
        {
            var bytes = File.ReadAllBytes(path);
            // These names may hold either kind of content, so the first two bytes decide: 0x1f
            // 0x8b opens a gzip stream, anything else has to decode as an image. The length test
            // keeps a shorter file from being indexed past its end.
            if (bytes.Length > 1 && bytes[0] == 0x1f && bytes[1] == 0x8b)
            {
                JsonNode.Parse(Util.ReadCompressFile(path));
            }
            else
            {
                ImageCodec.Decode(bytes);
            }

            return;
        }

        if (name.StartsWith("getapple_", StringComparison.Ordinal))
        {
            Assert.NotNull(JsonDocs.Read<FinishedPieceDataList>(File.ReadAllText(path)).dataList);
            return;
        }

        // The granted links are "5,12,7", no JSON.
        if (name == ClaimedLinkFile.CACHE_BONUS)
        {
            var text = File.ReadAllText(path);
            // An empty file is valid and means no links. "5,,7" and "5, 7" both fail, as an empty
            // part or a space is no integer under this style.
            Assert.True(text.Length == 0 || text.Split(',').All(part => int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)), $"'{name}' holds '{text}'");
            return;
        }

        // The store's lists and the preferences are JSON.
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(path)));
    }

    internal static string PiecesPath(string data, int itemId) => Path.Combine(data, GameData.GetFinishedPieceUrl(itemId));

    internal static List<FinishedPiece> ReadPieces(string data, int itemId) =>
        JsonDocs.Read<FinishedPieceDataList>(File.ReadAllText(PiecesPath(data, itemId))).dataList;

    /// <summary>
    /// Polls every 50 ms until the file exists. An early end of the process fails at once with its
    /// output instead of using up the timeout.
    /// </summary>
    internal static void WaitForFile(string path, AppProcess.Running process, int timeoutSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (process.HasExited)
            {
                Assert.Fail("the run ended before " + Path.GetFileName(path) + ": " + process.Wait(5));
            }

            if (watch.Elapsed > TimeSpan.FromSeconds(timeoutSeconds))
            {
                Assert.Fail($"{Path.GetFileName(path)} did not appear within {timeoutSeconds} s");
            }

            Thread.Sleep(50);
        }

        // The dump is written in one go; a moment more lets it be closed.
        Thread.Sleep(100);
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure, so callers assert on 0.
    /// </summary>
    internal static int Kill(int pid, int signal) => SysKill(pid, signal);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SysKill(int pid, int sig);
}
