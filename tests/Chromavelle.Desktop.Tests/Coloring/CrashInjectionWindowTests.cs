/*
 * Kills the running game at a random moment while it writes, then checks that its files still read
 * and that nothing saved has gone. The kill tests for painting, links and rewards share one
 * pattern: start the process, wait for a sign that the writing is near, sleep a random time, read
 * the store, kill, and read the store again. StoreState, ClaimState and RewardState are such
 * readings, and AssertKeeps compares the later one with the earlier. The catalogue build test
 * checks the files without such a comparison. Restarts without a kill then show that the game can
 * go on from what is left.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Services.DeepLinks;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// SIGKILL at random moments of every kind of write: the start-up's catalogue cache, painting with its automatic
/// save, the back save with its thumbnail, the end of a picture (finished set, calendar, achievements) and the
/// first-start build of the sample catalogue, bonus claims from links (the bonus list, the granted links) and reward claims (the bonus list, the achievement file). After each kill every file must read, nothing that was on disk just
/// before the kill may be gone, and the game must start again and open the picture. The test command runs a fixed
/// handful of kills; CHROMAVELLE_KILLS=N runs N of each kind and N/4 of the catalogue build (the full run is 50: 312 kills).
/// </summary>
public sealed class CrashInjectionWindowTests : IClassFixture<SampleCatalogueFixture>
{
    /// <summary>
    /// A process can't catch or delay this signal, so the game gets no chance to finish a write or
    /// to save on its way out.
    /// </summary>
    private const int SIGKILL = 9;

    private readonly SampleCatalogueFixture _content;

    /// <summary>
    /// The test framework builds a new instance for each test case, so the default achievement
    /// catalogue is put back even after the reward test has written its own version.
    /// </summary>
    public CrashInjectionWindowTests(SampleCatalogueFixture content)
    {
        _content = content;

        // A real achievement catalogue, so that the end of a picture writes the achievement file too.
        File.WriteAllBytes(Path.Combine(content.ContentRoot, "catalogue", "achievements.json"), JsonDocs.WriteBytes(DefaultAchievementCatalogue.Create(content.BaseUrl)));
    }

    /// <summary>
    /// The numeric value is added to the random seed and the name becomes the output folder, so
    /// reordering the members changes the kill times. The two claim kinds have tests of their own
    /// and don't go through Script.
    /// </summary>
    public enum WriteKind
    {
        StartUp,
        Painting,
        BackSave,
        Finishing,
        BonusClaim,
        RewardClaim,
    }

    /// <summary>
    /// A positive number in the variable replaces the caller's default for a kind. Unset, 0, -3 or
    /// a word leaves the default in force.
    /// </summary>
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
        // The seed is fixed, so a kind gets the same series of sleep times in every run of the
        // test, while different kinds get different series.
        var random = new Random(20261225 + (int)kind);
        int killedInWindow = 0;
        for (int k = 0; k < kills; k++)
        {
            // The end of a picture can happen once per data folder: each of those runs starts from a fresh one.
            var runData = kind == WriteKind.Finishing ? Path.Combine(folder, "data-" + k.ToString("000", CultureInfo.InvariantCulture)) : data;
            // Regions saved by earlier kills in this folder are passed on as points to skip, so
            // the run spends its taps on regions that still cause a write. The first run finds no
            // file and starts with an empty list.
            var saved = File.Exists(SavingWindowTests.PiecesPath(runData, id)) ? SavingWindowTests.ReadPieces(runData, id) : [];
            var run = new ColoringRun(Directory.CreateDirectory(Path.Combine(folder, k.ToString("000", CultureInfo.InvariantCulture))).FullName) { DataDirectory = runData };
            run.WaitFor("coloring.gamePlaying", "true").Delay(0.3);
            double window = Script(run, kind, plan, [.. saved.Select(p => (p.x, p.y))]);
            // Start adds no quit step, and this long pause keeps the script busy well past the
            // kill window, so the process should still be alive when the signal comes.
            run.Delay(120);

            using (var process = run.Start(_content.BaseUrl, id))
            {
                if (kind == WriteKind.StartUp)
                {
                    // The start-up writes come before the picture is playing, when no script step
                    // could mark them, so the time runs from the process start: between 0.2 and
                    // 3.2 seconds.
                    Thread.Sleep(TimeSpan.FromSeconds(0.2 + (random.NextDouble() * window)));
                }
                else
                {
                    // Counted from the moment the write begins, so a slow machine moves no kill out of it.
                    SavingWindowTests.WaitForFile(run.PathOf("writing.json"), process, 180);
                    Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * window));
                }

                // This has to be read before the kill. The game goes on writing between this
                // reading and the signal, so the later state may hold more than this one but not
                // less.
                var before = StoreState.Read(runData, id);
                // A process that ended by itself would make the rest of the check meaningless, so
                // the run fails here and shows its output.
                if (process.HasExited)
                {
                    Assert.Fail($"run {k} ended before it was killed: {process.Wait(1)}");
                }

                Assert.Equal(0, SavingWindowTests.Kill(process.Pid, SIGKILL));
                // The process must be gone before the files are read, or the checks could see a
                // store that is still changing.
                process.Wait(30);
                killedInWindow++;

                SavingWindowTests.AssertEveryFileReads(runData, k);
                StoreState.Read(runData, id).AssertKeeps(before, $"{kind} kill {k}");
            }

            // A finishing run has its own data folder, so each one is reopened. The other kinds
            // share a folder that the next kill's run opens anyway, so one reopening after the
            // last kill is enough.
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
        // A quarter of the requested number, but at least one: 50 gives 12, 3 gives 0 and is
        // raised to 1, and an unset variable also gives 1.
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
        // Both argument lists name the same data folder, so each start meets what the killed one
        // left. No --content-url is passed, unlike in the other tests of this class.
        string[] args = ["--fixed-frame-time", "0.0166667", "--data-dir", data, "--script", script];
        string[] killedArgs = ["--fixed-frame-time", "0.0166667", "--data-dir", data, "--script", killScript];
        for (int k = 0; k < kills; k++)
        {
            using var process = AppProcess.Start(killedArgs);
            // The kill falls between 1 and 13 seconds after the start, and no snapshot is taken:
            // files must read, but a half-built catalogue need not be complete.
            Thread.Sleep(TimeSpan.FromSeconds(1 + (random.NextDouble() * 12)));
            if (process.HasExited)
            {
                Assert.Fail($"the build ended before kill {k}: {process.Wait(1)}");
            }

            Assert.Equal(0, SavingWindowTests.Kill(process.Pid, SIGKILL));
            process.Wait(30);
            SavingWindowTests.AssertEveryFileReads(data, k);
        }

        // The limit of 400 seconds is longer than the script's own wait of 300, so a start that
        // hangs can be reported by the script step before the process is given up.
        var result = AppProcess.Run(args, timeoutSeconds: 400);
        File.WriteAllText(Path.Combine(folder, "output.txt"), result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    [WindowFact]
    public void KillNine_DuringBonusClaims_LosesNoGrantGrantsNothingTwiceAndTheGameStarts()
    {
        const int Links = 16;
        int kills = KillsPerKind(3);
        var folder = TestOutput.For(nameof(CrashInjectionWindowTests), nameof(WriteKind.BonusClaim));
        var data = Path.Combine(folder, "data");
        using var runtimeDir = new TempFolder();
        // The killed process and the restart use the same private runtime directory, so the
        // restart meets whatever the killed one left there, and nothing is shared with the user's
        // own session.
        var environment = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtimeDir.Path };
        var random = new Random(20261225 + (int)WriteKind.BonusClaim);

        // Documents of growing size over a slow link: the claims of one start end one after another, spread over
        // about two seconds, instead of all in the same frame.
        using var proxy = new FaultProxy(new Uri(_content.BaseUrl));
        // The title of link i has 100 * i characters, so at 1024 bytes a second the document of
        // link 15 takes about a second and a half longer than that of link 0.
        proxy.SlowBytesPerSecond = 1024;
        var killScript = Path.Combine(folder, "kill.jsonl");
        var restartScript = Path.Combine(folder, "restart.jsonl");
        File.WriteAllText(killScript, """{"delay": 600, "action": "quit"}""");
        File.WriteAllText(restartScript, """
            {"action": "waitFor", "state": "home.loaded", "equals": true, "timeout": 120}
            {"action": "waitFor", "state": "deepLink.waiting", "equals": 0, "timeout": 60}
            {"delay": 3, "action": "quit"}
            """);
        int granted = 0;
        for (int k = 0; k < kills; k++)
        {
            // New link IDs every start, with pictures shared between neighbouring links and with the last start's.
            var links = new List<string>();
            for (int i = 0; i < Links; i++)
            {
                // For k 2 and i 3 the link ID is 204 and the pictures are 3000203 and 3000204;
                // link 4 then brings 3000204 again. Such a shared picture must end up in the bonus
                // list once.
                int id = (k * 100) + i + 1;
                var pictures = new GameDataList { dataList = [new GameData { itemID = 3_000_000 + (k * 100) + i, title = new string('p', 100 * i) }, new GameData { itemID = 3_000_000 + (k * 100) + i + 1 }] };
                var document = Path.Combine(_content.ContentRoot, "bonus", $"k{k}l{i}.json");
                Directory.CreateDirectory(Path.GetDirectoryName(document)!);
                File.WriteAllBytes(document, JsonDocs.WriteBytes(pictures));
                links.Add($"chromavelle://k{k}l{i}?id={id.ToString(CultureInfo.InvariantCulture)}");
            }

            string[] common = ["--fixed-frame-time", "0.0166667", "--data-dir", data, "--content-url", proxy.BaseUrl];
            // Read before the start, so that the grants of this kill's run can be told from those
            // of earlier rounds and their restarts.
            var before = ClaimState.Read(data);
            // Requests outside /bonus/ stay at full speed; otherwise the start-up would be slowed
            // too and the claims would begin much later.
            proxy.Rule = path => path.StartsWith("/bonus/", StringComparison.Ordinal) ? ProxyFault.Slow : ProxyFault.None;
            // The request list may already hold bonus requests from earlier rounds, so the loop
            // below waits for the count to change instead of waiting for the first entry.
            int requested = proxy.Requests.Count(r => r.StartsWith("/bonus/", StringComparison.Ordinal));
            using (var process = AppProcess.Start([.. common, "--script", killScript, .. links], environment))
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (proxy.Requests.Count(r => r.StartsWith("/bonus/", StringComparison.Ordinal)) == requested)
                {
                    Assert.False(process.HasExited, $"run {k} ended before it claimed: {(process.HasExited ? process.Wait(1).ToString() : "")}");
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(180), $"run {k} asked for no bonus document");
                    Thread.Sleep(20);
                }

                // The sleep of up to 2 seconds starts at the first bonus request, which is when
                // the spread-out claims begin.
                Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * 2.0));
                var justBefore = ClaimState.Read(data);
                Assert.False(process.HasExited, $"run {k} ended before it was killed");
                Assert.Equal(0, SavingWindowTests.Kill(process.Pid, SIGKILL));
                process.Wait(30);

                SavingWindowTests.AssertEveryFileReads(data, k);
                var after = ClaimState.Read(data);
                after.AssertKeeps(justBefore, $"bonus claim kill {k}");
                // Adds what this run granted before its kill. The grants of the restart are left
                // out, because the next round's first reading already contains them.
                granted += after.Links.Count - before.Links.Count;
            }

            // The same links again, on a healthy link: what was granted before the kill is refused, the rest granted.
            var killed = ClaimState.Read(data);
            proxy.Heal();
            var logPath = Path.Combine(data, "chromavelle.log");
            // Remembers where the log ends now, so that the refusals looked for below can't be
            // matched by lines from an earlier start.
            long logStart = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
            var result = AppProcess.Run([.. common, "--script", restartScript, .. links], environment, timeoutSeconds: 300);
            File.WriteAllText(Path.Combine(folder, $"restart-{k:000}.txt"), result.ToString());
            Assert.True(result.ExitCode == 0, result.ToString());
            string log = ReadFrom(logPath, logStart);
            var restarted = ClaimState.Read(data);
            restarted.AssertKeeps(killed, $"the start after bonus claim kill {k}");
            // After the restart each link must be recorded and its first picture present. A link
            // that was recorded before the restart must also show up in the new log lines as
            // already claimed, which proves it was refused and not granted again.
            for (int i = 0; i < Links; i++)
            {
                int id = (k * 100) + i + 1;
                Assert.Contains(id, restarted.Links);
                Assert.Contains(3_000_000 + (k * 100) + i, restarted.Bonus);
                if (killed.Links.Contains(id))
                {
                    Assert.Contains($"{links[i]} → claimed: {GlobalConstant.ERROR_BONUS_HAS_CLAIMED}", log, StringComparison.Ordinal);
                }
            }
        }

        // The zeros are written as plain text: this line is reached only if no assertion above has
        // failed, so they hold whenever the file exists. With 3 kills, links is 48.
        File.WriteAllText(Path.Combine(folder, "figures.txt"), $"kills {kills}, links {kills * Links}, granted before a kill {granted}, granted after the restart {(kills * Links) - granted}, damaged files 0, lost grants 0, duplicates 0\n");

        // The kills must have met claims: some granted before a kill, some left for the start after it.
        Assert.True(granted < kills * Links, $"every one of the {kills * Links} links was granted before its kill");
    }

    [WindowFact]
    public void KillNine_DuringRewardClaims_LosesNoClaimClaimsNothingTwiceAndTheGameStarts()
    {
        const int Claims = 4;
        int kills = KillsPerKind(2);
        var folder = TestOutput.For(nameof(CrashInjectionWindowTests), nameof(WriteKind.RewardClaim));
        var random = new Random(20261225 + (int)WriteKind.RewardClaim);
        // Document n holds pictures 4000000 + n and 4000001 + n, so neighbours overlap: reward 1
        // brings 4000001 and 4000002, reward 2 brings 4000002 and 4000003. The leading slash is
        // cut because Path.Combine would otherwise drop the content root.
        for (int n = 1; n <= DefaultAchievementCatalogue.RewardPaths.Count; n++)
        {
            var document = Path.Combine(_content.ContentRoot, DefaultAchievementCatalogue.RewardPaths[n - 1].TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(document)!);
            File.WriteAllBytes(document, JsonDocs.WriteBytes(new GameDataList { dataList = [new GameData { itemID = 4_000_000 + n }, new GameData { itemID = 4_000_001 + n }] }));
        }

        // Every achievement has its first level finished and unclaimed; the first few rows are claimed in turn.
        var progress = DefaultAchievementCatalogue.Create(_content.BaseUrl);

        // A reward of its own per claimed row, so that each claim writes the bonus list too, not only the claim.
        for (int i = 0; i < Claims; i++)
        {
            progress.achievements[i].AchievementLevels[0].RewardUrl = _content.BaseUrl.TrimEnd('/') + DefaultAchievementCatalogue.RewardPaths[i];
        }

        // The served catalogue is written before the loop below marks the levels finished. The
        // same object is saved later as the player's own file with those marks, so moving this
        // write would change what the server offers.
        File.WriteAllBytes(Path.Combine(_content.ContentRoot, "catalogue", "achievements.json"), JsonDocs.WriteBytes(progress));
        foreach (var item in progress.achievements)
        {
            item.AchievementLevels[0].Finished = true;
        }

        var claimed = progress.achievements.Take(Claims).Select(a => a.ItemID).ToList();
        // The raw string ends without a line break; AppendLine adds it, so the next step starts on
        // a line of its own.
        var killScript = new StringBuilder("""
            {"action": "waitFor", "state": "home.loaded", "equals": true, "timeout": 120}
            {"delay": 1, "action": "waitFor", "state": "home.achievementAlert", "equals": false, "timeout": 30}
            {"delayFrames": 2, "action": "clickNode", "path": "Canvas/TopPanel/ButtonAchievement"}
            """).AppendLine();
        // This dump is the sign that the achievement panel has been asked for and the claims come
        // next. The test measures its kill time from the moment the file appears.
        killScript.AppendLine(CultureInfo.InvariantCulture, $$"""{"delay": 0.5, "action": "dump", "path": "{{Path.Combine(folder, "writing.json")}}"}""");
        foreach (int id in claimed)
        {
            killScript.AppendLine(CultureInfo.InvariantCulture, $$"""{"delay": 0.8, "action": "clickNode", "path": "Canvas/PanelAchievement/List/Content/Achievement {{id}}/ButtonClaim"}""");
        }

        // Keeps the process running long after the last claim, so it doesn't quit before the kill.
        killScript.AppendLine("""{"delay": 600, "action": "quit"}""");
        File.WriteAllText(Path.Combine(folder, "kill.jsonl"), killScript.ToString());
        var state = Path.Combine(folder, "state.json");
        File.WriteAllText(Path.Combine(folder, "restart.jsonl"), $$"""
            {"action": "waitFor", "state": "home.loaded", "equals": true, "timeout": 120}
            {"delay": 1, "action": "dump", "path": "{{state}}"}
            {"delayFrames": 2, "action": "quit"}
            """);
        int claimedBeforeKill = 0;
        for (int k = 0; k < kills; k++)
        {
            // A level can be claimed once per store: each kill starts from a fresh one, with earlier bonus pictures.
            var data = Path.Combine(folder, "data-" + k.ToString("000", CultureInfo.InvariantCulture));
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, GlobalData.ACHIEVEMENT_LOCAL), JsonDocs.WriteBytes(progress));
            // Picture 4000002 belongs to rewards 1 and 2 and is already in the list, so claiming
            // either must not add it twice. Picture 9 belongs to neither and must survive the
            // claims.
            File.WriteAllBytes(Path.Combine(data, GlobalData.BONUS_FILE), JsonDocs.WriteBytes(new GameDataList { dataList = [new GameData { itemID = 4_000_002 }, new GameData { itemID = 9 }] }));
            // A file left from the last kill would end the wait below at once, and the sleep would
            // then be counted from the wrong moment.
            File.Delete(Path.Combine(folder, "writing.json"));
            string[] common = ["--fixed-frame-time", "0.0166667", "--data-dir", data, "--content-url", _content.BaseUrl];
            using (var process = AppProcess.Start([.. common, "--script", Path.Combine(folder, "kill.jsonl")]))
            {
                SavingWindowTests.WaitForFile(Path.Combine(folder, "writing.json"), process, 180);
                // The four clicks are 0.8 seconds apart and begin about 0.8 seconds after the
                // dump. The kill falls between 0.6 and 3.8 seconds, so it can come before the
                // first click, among them or after the last.
                Thread.Sleep(TimeSpan.FromSeconds(0.6 + (random.NextDouble() * Claims * 0.8)));
                var before = RewardState.Read(data);
                Assert.False(process.HasExited, $"run {k} ended before it was killed");
                Assert.Equal(0, SavingWindowTests.Kill(process.Pid, SIGKILL));
                process.Wait(30);

                SavingWindowTests.AssertEveryFileReads(data, k);
                var after = RewardState.Read(data);
                after.AssertKeeps(before, $"reward claim kill {k}");
                // The store was fresh at the start of this round, so the claims found now were
                // made by this run and need no earlier count taken off.
                claimedBeforeKill += after.Claimed.Count;
            }

            var killed = RewardState.Read(data);
            var result = AppProcess.Run([.. common, "--script", Path.Combine(folder, "restart.jsonl")], timeoutSeconds: 300);
            File.WriteAllText(Path.Combine(folder, $"restart-{k:000}.txt"), result.ToString());
            Assert.True(result.ExitCode == 0, result.ToString());
            RewardState.Read(data).AssertKeeps(killed, $"the start after reward claim kill {k}");

            // A level claimed before the kill offers no claim again; the others still do.
            var rows = JsonNode.Parse(File.ReadAllText(state))!["home"]!["achievements"]!.AsArray();
            foreach (int id in claimed)
            {
                bool claimable = rows.Single(r => (int)r!["ItemID"]! == id)!["claimable"]!.GetValue<bool>();
                // Exactly one of the two must be true: a level recorded as claimed offers no
                // claim, and one not recorded still does. Single also fails the test if the
                // achievement is missing from the list or appears twice.
                Assert.True(claimable != killed.Claimed.Contains(id), $"after kill {k}: achievement {id} claimable {claimable}, claimed {killed.Claimed.Contains(id)}");
            }
        }

        File.WriteAllText(Path.Combine(folder, "figures.txt"), $"kills {kills}, claims {kills * Claims}, claimed before a kill {claimedBeforeKill}, damaged files 0, lost claims 0, duplicates 0\n");
        Assert.True(claimedBeforeKill < kills * Claims, $"every one of the {kills * Claims} claims was made before its kill");
    }

    /// <summary>
    /// Sharing for reading and writing lets the log be opened while another handle is still writing
    /// to it. If the file is now shorter than the offset, reading starts at its end and gives an
    /// empty text.
    /// </summary>
    private static string ReadFrom(string path, long offset)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(Math.Min(offset, stream.Length), SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Writes the run's script; returns how long after its write starts a kill may come, in seconds.</summary>
    private static double Script(ColoringRun run, WriteKind kind, SamplePicturePlan plan, HashSet<(int X, int Y)> skip)
    {
        switch (kind)
        {
            // The marker is dumped for the folder's sake, but the caller doesn't wait for it with
            // this kind and counts from the process start.
            case WriteKind.StartUp:
                run.Dump("writing.json");
                return 3;
            // The marker comes before the taps, so the window of 5 seconds covers the painting and
            // the saves that go with it.
            case WriteKind.Painting:
                run.Dump("writing.json");
                PaintColors(run, plan, skip, lastColorToo: false);
                return 5;
            // Up to 25 new regions are painted before the marker, so there is something to save
            // when Escape leaves the picture. The window then covers the save on leaving, not the
            // painting.
            case WriteKind.BackSave:
                PaintColors(run, plan, skip, lastColorToo: false, limit: 25);
                run.Dump("writing.json").Key("Escape");
                return 1.5;
            // Everything but the last region is painted first. The marker is followed by the one
            // tap that completes the picture, so the window of 3 seconds covers the writes at its
            // end.
            default:
                PaintColors(run, plan, skip, lastColorToo: true, holdLast: true);
                var last = plan.Taps[^1][^1];
                run.Dump("writing.json").TapTexture(last.X, last.Y);
                return 3;
        }
    }

    /// <summary>
    /// Taps the planned regions colour by colour, leaving out those in skip, which don't count
    /// towards limit. The order matters because the script doesn't choose colours and the game
    /// moves from one to the next.
    /// </summary>
    private static void PaintColors(ColoringRun run, SamplePicturePlan plan, HashSet<(int X, int Y)> skip, bool lastColorToo, int limit = int.MaxValue, bool holdLast = false)
    {
        int tapped = 0;
        for (int c = 0; c < plan.Taps.Count && tapped < limit; c++)
        {
            bool lastColor = c == plan.Taps.Count - 1;
            // One region of the last colour is left out unless it is wanted and not held back.
            // With 3 and 4 regions in two colours, 6 are tapped; the picture then stays
            // unfinished, even over several runs on the same data.
            int end = plan.Taps[c].Count - (lastColor && (!lastColorToo || holdLast) ? 1 : 0);
            for (int i = 0; i < end && tapped < limit; i++)
            {
                if (!skip.Contains(plan.Taps[c][i]))
                {
                    run.TapTexture(plan.Taps[c][i].X, plan.Taps[c][i].Y);
                    tapped++;
                }
            }

            // Gives the game time to select the next colour, also when the regions of this one
            // were painted earlier and no tap was sent.
            run.Delay(0.35);
        }
    }

    private void AssertOpens(string folder, string data, int id)
    {
        var run = new ColoringRun(Directory.CreateDirectory(folder).FullName) { DataDirectory = data };
        // The wait is for the screen and not for gamePlaying, since a picture finished before the
        // kill may open as completed and would then not reach that state. The 4 seconds let the
        // loading end before the dump.
        run.Line("""{"action": "waitFor", "state": "coloring.screen", "equals": "coloring", "timeout": 120}""").Delay(4).Dump("opened.json");
        var result = run.Run(_content.BaseUrl, id);
        Assert.True(result.ExitCode == 0, result.ToString());
        var coloring = run.ReadDump("opened.json")["coloring"]!;
        Assert.True(coloring["gamePlaying"]!.GetValue<bool>() || coloring["completed"]!.GetValue<bool>(), coloring.ToJsonString());
        // The conditional access accepts both a missing loadError and one that is null; a text
        // there fails the test.
        Assert.Null(coloring["loadError"]?.GetValue<string>());
    }

    /// <summary>The claimed achievements and the bonus list on disk; a claimed level's reward must be in the list.</summary>
    private sealed record RewardState(HashSet<int> Claimed, List<int> Bonus, Dictionary<int, int> Rewards)
    {
        public static RewardState Read(string data)
        {
            var bonusPath = Path.Combine(data, GlobalData.BONUS_FILE);
            // The achievement file is read without a check because the test writes it before the
            // start; its absence after a kill is then a failure. A missing bonus list counts as
            // empty.
            var saved = JsonDocs.Read<AchievementDataList>(File.ReadAllBytes(Path.Combine(data, GlobalData.ACHIEVEMENT_LOCAL)));
            var claimed = saved.achievements.Where(a => a.AchievementLevels[0].Claim).ToList();
            var bonus = File.Exists(bonusPath) ? JsonDocs.Read<GameDataList>(File.ReadAllBytes(bonusPath)).dataList.Select(d => d.itemID).ToList() : [];
            // The index is raised by one to give the document number: the third path gives 3. An
            // address that matches no path gives 0, and the check for pictures 4000000 and 4000001
            // then fails, since no reward document holds the first.
            int Reward(AchievementItem a) => DefaultAchievementCatalogue.RewardPaths.ToList().FindIndex(p => a.AchievementLevels[0].RewardUrl!.EndsWith(p, StringComparison.Ordinal)) + 1;
            return new RewardState([.. claimed.Select(a => a.ItemID)], bonus, claimed.ToDictionary(a => a.ItemID, Reward));
        }

        public void AssertKeeps(RewardState before, string when)
        {
            Assert.True(before.Claimed.IsSubsetOf(Claimed), $"{when}: claims lost {string.Join(",", before.Claimed.Except(Claimed))}");
            Assert.True(before.Bonus.ToHashSet().IsSubsetOf(Bonus), $"{when}: bonus pictures lost {string.Join(",", before.Bonus.Except(Bonus))}");
            Assert.True(Bonus.Count == Bonus.Distinct().Count(), $"{when}: the bonus list holds a picture twice: {string.Join(",", Bonus)}");
            // This looks at the claims in the later state, not at those before the kill. A kill
            // between the two writes may leave a reward whose claim isn't recorded, but not a
            // claim whose reward is missing.
            foreach (var (item, reward) in Rewards)
            {
                Assert.True(Bonus.Contains(4_000_000 + reward) && Bonus.Contains(4_000_001 + reward), $"{when}: achievement {item} is claimed without its reward {reward}");
            }
        }
    }

    /// <summary>The granted links and the bonus list on disk; the list must hold no picture twice.</summary>
    private sealed record ClaimState(List<int> Links, List<int> Bonus)
    {
        public static ClaimState Read(string data)
        {
            var linksPath = Path.Combine(data, ClaimedLinkFile.CACHE_BONUS);
            var bonusPath = Path.Combine(data, GlobalData.BONUS_FILE);
            // The file holds link IDs parted by commas. Empty entries are dropped, so "101,102,"
            // gives two links and an empty file gives none; anything else that isn't a number
            // throws.
            var links = File.Exists(linksPath)
                ? File.ReadAllText(linksPath).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToList()
                : [];
            var bonus = File.Exists(bonusPath) ? JsonDocs.Read<GameDataList>(File.ReadAllBytes(bonusPath)).dataList.Select(d => d.itemID).ToList() : [];
            return new ClaimState(links, bonus);
        }

        public void AssertKeeps(ClaimState before, string when)
        {
            Assert.True(before.Links.ToHashSet().IsSubsetOf(Links), $"{when}: granted links lost {string.Join(",", before.Links.Except(Links))}");
            Assert.True(before.Bonus.ToHashSet().IsSubsetOf(Bonus), $"{when}: bonus pictures lost {string.Join(",", before.Bonus.Except(Bonus))}");
            Assert.True(Links.Count == Links.Distinct().Count(), $"{when}: a link is granted twice: {string.Join(",", Links)}");
            Assert.True(Bonus.Count == Bonus.Distinct().Count(), $"{when}: the bonus list holds a picture twice: {string.Join(",", Bonus)}");

            // A link is written down only once its pictures are: a granted link whose pictures are missing is a lost grant.
            Assert.True(Bonus.Count >= Links.Count, $"{when}: {Links.Count} links granted, {Bonus.Count} bonus pictures");
        }
    }

    /// <summary>What the store holds on disk, as far as a kill could take it away.</summary>
    private sealed record StoreState(int Pieces, HashSet<int> Finished, HashSet<int> Works, int DailyFinished, Dictionary<int, int> Achievements, HashSet<string> Caches)
    {
        public static StoreState Read(string data, int id)
        {
            // Gives null for a file that doesn't exist, and the callers below turn that into 0 or
            // an empty collection. An early kill, before the first write of a file, therefore
            // compares as nothing saved.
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
            // An achievement that has vanished fails like one whose progress fell, and the message
            // then shows -1 for it. New achievements and higher progress are accepted.
            foreach (var (item, progress) in before.Achievements)
            {
                Assert.True(Achievements.TryGetValue(item, out int now) && now >= progress, $"{when}: achievement {item} went from {progress} to {(Achievements.TryGetValue(item, out int n) ? n : -1)}");
            }

            Assert.True(before.Caches.IsSubsetOf(Caches), $"{when}: cache times lost {string.Join(",", before.Caches.Except(Caches))}");
        }
    }
}
