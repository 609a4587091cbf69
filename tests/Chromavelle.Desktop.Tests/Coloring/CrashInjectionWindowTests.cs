using System.Globalization;
using System.Text.Json;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// SIGKILL at random moments of every kind of write: the start-up's catalogue cache, painting with its automatic
/// save, the back save with its thumbnail, the end of a picture (finished set, calendar, achievements) and the
/// first-start build of the sample catalogue. After each kill every file must read, nothing that was on disk just
/// before the kill may be gone, and the game must start again and open the picture. The test command runs a fixed
/// handful of kills; CHROMAVELLE_KILLS=N runs N of each kind and N/4 of the catalogue build (the full run is 50: 212 kills).
/// </summary>
public sealed class CrashInjectionWindowTests : IClassFixture<SampleCatalogueFixture>
{
    private const int SIGKILL = 9;

    private readonly SampleCatalogueFixture _content;

    public CrashInjectionWindowTests(SampleCatalogueFixture content)
    {
        _content = content;

        // A real achievement catalogue, so that the end of a picture writes the achievement file too.
        File.WriteAllBytes(Path.Combine(content.ContentRoot, "catalogue", "achievements.json"), JsonDocs.WriteBytes(DefaultAchievementCatalogue.Create(content.BaseUrl)));
    }

    public enum WriteKind
    {
        StartUp,
        Painting,
        BackSave,
        Finishing,
    }

    private static int KillsPerKind(int subset) =>
        int.TryParse(Environment.GetEnvironmentVariable("CHROMAVELLE_KILLS"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : subset;

    [WindowTheory]
    [InlineData(WriteKind.StartUp, 1)]
    [InlineData(WriteKind.Painting, 2)]
    [InlineData(WriteKind.BackSave, 1)]
    [InlineData(WriteKind.Finishing, 1)]
    public void KillNine_DuringAWrite_LosesNothingSavedAndTheGameOpensThePictureAgain(WriteKind kind, int subset)
    {
        int kills = KillsPerKind(subset);
        var plan = _content.Plan(kind == WriteKind.Finishing ? SampleCatalogueFixture.WallListPicture : SampleCatalogueFixture.RegionMapPicture);
        int id = plan.Info.Id;
        var folder = TestOutput.For(nameof(CrashInjectionWindowTests), kind.ToString());
        var data = Path.Combine(folder, "data");
        var random = new Random(20261225 + (int)kind);
        int killedInWindow = 0;
        for (int k = 0; k < kills; k++)
        {
            // The end of a picture can happen once per data folder: each of those runs starts from a fresh one.
            var runData = kind == WriteKind.Finishing ? Path.Combine(folder, "data-" + k.ToString("000", CultureInfo.InvariantCulture)) : data;
            var saved = File.Exists(SavingWindowTests.PiecesPath(runData, id)) ? SavingWindowTests.ReadPieces(runData, id) : [];
            var run = new ColoringRun(Directory.CreateDirectory(Path.Combine(folder, k.ToString("000", CultureInfo.InvariantCulture))).FullName) { DataDirectory = runData };
            run.WaitFor("coloring.gamePlaying", "true").Delay(0.3);
            double window = Script(run, kind, plan, [.. saved.Select(p => (p.x, p.y))]);
            run.Delay(120);

            using (var process = run.Start(_content.BaseUrl, id))
            {
                if (kind == WriteKind.StartUp)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(0.2 + (random.NextDouble() * window)));
                }
                else
                {
                    // Counted from the moment the write begins, so a slow machine moves no kill out of it.
                    SavingWindowTests.WaitForFile(run.PathOf("writing.json"), process, 180);
                    Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * window));
                }

                var before = StoreState.Read(runData, id);
                if (process.HasExited)
                {
                    Assert.Fail($"run {k} ended before it was killed: {process.Wait(1)}");
                }

                Assert.Equal(0, SavingWindowTests.Kill(process.Pid, SIGKILL));
                process.Wait(30);
                killedInWindow++;

                SavingWindowTests.AssertEveryFileReads(runData, k);
                StoreState.Read(runData, id).AssertKeeps(before, $"{kind} kill {k}");
            }

            if (kind == WriteKind.Finishing || k == kills - 1)
            {
                AssertOpens(Path.Combine(folder, k.ToString("000", CultureInfo.InvariantCulture), "reopen"), runData, id);
            }
        }

        Assert.Equal(kills, killedInWindow);
    }

    [WindowFact]
    public void KillNine_DuringTheSampleCatalogueBuild_TheNextStartBuildsItAndShowsTheHome()
    {
        int kills = Math.Max(1, KillsPerKind(0) / 4);
        var folder = TestOutput.For(nameof(CrashInjectionWindowTests), "sample-build");
        var data = Path.Combine(folder, "data");
        var random = new Random(20261226);
        var script = Path.Combine(folder, "home.jsonl");
        var killScript = Path.Combine(folder, "kill.jsonl");
        File.WriteAllText(script, """
            {"action": "waitFor", "state": "home.loaded", "equals": true, "timeout": 300}
            {"delay": 0.5, "action": "quit"}
            """);

        // Runs that are killed never quit by themselves, however quickly a resumed build ends.
        File.WriteAllText(killScript, """{"delay": 600, "action": "quit"}""");
        string[] args = ["--fixed-frame-time", "0.0166667", "--data-dir", data, "--script", script];
        string[] killedArgs = ["--fixed-frame-time", "0.0166667", "--data-dir", data, "--script", killScript];
        for (int k = 0; k < kills; k++)
        {
            using var process = AppProcess.Start(killedArgs);
            Thread.Sleep(TimeSpan.FromSeconds(1 + (random.NextDouble() * 12)));
            if (process.HasExited)
            {
                Assert.Fail($"the build ended before kill {k}: {process.Wait(1)}");
            }

            Assert.Equal(0, SavingWindowTests.Kill(process.Pid, SIGKILL));
            process.Wait(30);
            SavingWindowTests.AssertEveryFileReads(data, k);
        }

        var result = AppProcess.Run(args, timeoutSeconds: 400);
        File.WriteAllText(Path.Combine(folder, "output.txt"), result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    /// <summary>Writes the run's script; returns how long after its write starts a kill may come, in seconds.</summary>
    private static double Script(ColoringRun run, WriteKind kind, SamplePicturePlan plan, HashSet<(int X, int Y)> skip)
    {
        switch (kind)
        {
            case WriteKind.StartUp:
                run.Dump("writing.json");
                return 3;
            case WriteKind.Painting:
                run.Dump("writing.json");
                PaintColors(run, plan, skip, lastColorToo: false);
                return 5;
            case WriteKind.BackSave:
                PaintColors(run, plan, skip, lastColorToo: false, limit: 25);
                run.Dump("writing.json").Key("Escape");
                return 1.5;
            default:
                PaintColors(run, plan, skip, lastColorToo: true, holdLast: true);
                var last = plan.Taps[^1][^1];
                run.Dump("writing.json").TapTexture(last.X, last.Y);
                return 3;
        }
    }

    private static void PaintColors(ColoringRun run, SamplePicturePlan plan, HashSet<(int X, int Y)> skip, bool lastColorToo, int limit = int.MaxValue, bool holdLast = false)
    {
        int tapped = 0;
        for (int c = 0; c < plan.Taps.Count && tapped < limit; c++)
        {
            bool lastColor = c == plan.Taps.Count - 1;
            int end = plan.Taps[c].Count - (lastColor && (!lastColorToo || holdLast) ? 1 : 0);
            for (int i = 0; i < end && tapped < limit; i++)
            {
                if (!skip.Contains(plan.Taps[c][i]))
                {
                    run.TapTexture(plan.Taps[c][i].X, plan.Taps[c][i].Y);
                    tapped++;
                }
            }

            run.Delay(0.35);
        }
    }

    private void AssertOpens(string folder, string data, int id)
    {
        var run = new ColoringRun(Directory.CreateDirectory(folder).FullName) { DataDirectory = data };
        run.Line("""{"action": "waitFor", "state": "coloring.screen", "equals": "coloring", "timeout": 120}""").Delay(4).Dump("opened.json");
        var result = run.Run(_content.BaseUrl, id);
        Assert.True(result.ExitCode == 0, result.ToString());
        var coloring = run.ReadDump("opened.json")["coloring"]!;
        Assert.True(coloring["gamePlaying"]!.GetValue<bool>() || coloring["completed"]!.GetValue<bool>(), coloring.ToJsonString());
        Assert.Null(coloring["loadError"]?.GetValue<string>());
    }

    /// <summary>What the store holds on disk, as far as a kill could take it away.</summary>
    private sealed record StoreState(int Pieces, HashSet<int> Finished, HashSet<int> Works, int DailyFinished, Dictionary<int, int> Achievements, HashSet<string> Caches)
    {
        public static StoreState Read(string data, int id)
        {
            T? Json<T>(string name)
                where T : class
            {
                var path = Path.Combine(data, name);
                return File.Exists(path) ? JsonDocs.Read<T>(File.ReadAllBytes(path)) : null;
            }

            var pieces = File.Exists(SavingWindowTests.PiecesPath(data, id)) ? SavingWindowTests.ReadPieces(data, id).Count : 0;
            return new StoreState(
                pieces,
                [.. Json<GameFinishedDataList>(GlobalData.GAME_FINISHED)?.dataList ?? []],
                [.. (Json<GameDataList>(GlobalData.MY_ART_FILE)?.dataList ?? []).Select(g => g.itemID)],
                Json<DailyColorData>(GlobalData.DAILY_COLOR_LOCAL)?.totalFinished ?? 0,
                (Json<AchievementDataList>(GlobalData.ACHIEVEMENT_LOCAL)?.achievements ?? []).ToDictionary(a => a.ItemID, a => a.Progress),
                [.. (Json<DataCacheDataList>(GlobalData.DATA_CACHE)?.dataCaches ?? []).Select(c => c.fileName ?? "")]);
        }

        public void AssertKeeps(StoreState before, string when)
        {
            // A finished picture's painted regions may be cleared on purpose only once it is in the finished set.
            Assert.True(Pieces >= before.Pieces || Finished.Count > before.Finished.Count, $"{when}: painted regions went from {before.Pieces} to {Pieces}");
            Assert.True(before.Finished.IsSubsetOf(Finished), $"{when}: finished set lost {string.Join(",", before.Finished.Except(Finished))}");
            Assert.True(before.Works.IsSubsetOf(Works), $"{when}: works lost {string.Join(",", before.Works.Except(Works))}");
            Assert.True(DailyFinished >= before.DailyFinished, $"{when}: the calendar's count went from {before.DailyFinished} to {DailyFinished}");
            foreach (var (item, progress) in before.Achievements)
            {
                Assert.True(Achievements.TryGetValue(item, out int now) && now >= progress, $"{when}: achievement {item} went from {progress} to {(Achievements.TryGetValue(item, out int n) ? n : -1)}");
            }

            Assert.True(before.Caches.IsSubsetOf(Caches), $"{when}: cache times lost {string.Join(",", before.Caches.Except(Caches))}");
        }
    }
}
