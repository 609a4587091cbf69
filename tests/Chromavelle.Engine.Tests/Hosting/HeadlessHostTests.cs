/*
 * Runs the engine without a window and checks how frames, waiting tasks and the data directory
 * behave. A test builds a HeadlessHost, often with a configure callback that registers and loads a
 * scene, then drives it with Step, RunFor, StepUntil or Run. Two small components start a frame
 * task that waits on an HTTP request or on worker work and then stores the result, which tells the
 * test that the task has resumed. Disposing the host matters as well, since the directory tests
 * look at the disk after it.
 */
using System.Text;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.Tests.Platform;

namespace Chromavelle.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>
    /// Done stays null until the task resumes after its yield, so a null Done means the request is
    /// still being waited on. Url must be set before Start runs, because the task reads it at once.
    /// </summary>
    private sealed class Downloader : Component
    {
        public string? Url { get; set; }

        public HttpOperation? Done { get; private set; }

        protected internal override void Start() => StartTask(Download());

        private IEnumerator<Wait> Download()
        {
            var op = Runtime.Services.Http.Get(Url!);
            yield return Wait.For(op);
            Done = op;
        }
    }

    [Fact]
    public void Steps_AdvanceFixedTime_AndRunForCoversTheSeconds()
    {
        using var host = new HeadlessHost(AppOptions.Parse(["--fixed-frame-time", "0.1"]), log: new MemoryLog());

        host.Step();
        host.Step(4);
        Assert.Equal(5, host.FrameCount);
        // Five frames of 0.1 s give 0.4 and not 0.5, because the first frame is at time 0. The
        // comparison allows for rounding at nine decimals.
        Assert.Equal(0.4, host.Runtime.Time.Time, 9);

        // 1.0 s at 0.1 s a frame is ten more frames, 5 + 10 = 15. The exact count also catches a
        // rounding error that would add an eleventh.
        host.RunFor(1.0);
        Assert.Equal(15, host.FrameCount);
    }

    [Fact]
    public void StepUntil_ReturnsFramesTaken_OrThrowsNamingTheCondition()
    {
        using var host = new HeadlessHost(log: new MemoryLog());

        // The result is the number of frames stepped by this call, which equals FrameCount here
        // only because the host starts at 0.
        Assert.Equal(10, host.StepUntil(() => host.FrameCount == 10, 20));
        var ex = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 5, "the home screen"));
        Assert.Contains("the home screen did not hold within 5 frames", ex.Message);
    }

    [Fact]
    public void FrameTask_WaitingOnRealHttp_ResumesOnTheFrameThread()
    {
        using var server = new LoopbackHttpServer();
        server.Respond("/categories.json", 200, Encoding.UTF8.GetBytes("{\"ok\":true}"));
        Downloader downloader = null!;
        // The scene callback assigns downloader when it builds the scene, so the variable can
        // still be null when the condition is first checked. That is why the condition below uses
        // the null-conditional operator.
        using var host = new HeadlessHost(log: new MemoryLog(), configure: rt =>
        {
            rt.RegisterScene(0, "Home", scene => downloader = scene.CreateRoot("D").AddComponent(new Downloader { Url = server.Url("/categories.json") }));
            rt.LoadScene(0);
        });

        // Started in frame 1; the host holds frame 2 until the response is in, so the frame count never depends on the network.
        Assert.Equal(2, host.StepUntil(() => downloader?.Done is not null, 100, "the download"));

        Assert.Equal("{\"ok\":true}", downloader.Done!.Text);
    }

    private sealed class Worker : Component
    {
        /// <summary>
        /// Keeps the worker blocked until the test opens it, so the work cannot finish before the
        /// host has had to wait for it.
        /// </summary>
        public ManualResetEventSlim Gate { get; } = new();

        public int? Result { get; private set; }

        protected internal override void Start() => StartTask(Work());

        private IEnumerator<Wait> Work()
        {
            var op = WorkerOperation<int>.Run(() =>
            {
                // The time limit lets the worker thread end even if the gate is never opened. The
                // result is 7 either way.
                Gate.Wait(TimeSpan.FromSeconds(30));
                return 7;
            });
            yield return Wait.For(op);
            Result = op.Result;
        }
    }

    [Fact]
    public void FrameTask_WaitingOnWorkerOperation_HoldsTheNextFrameUntilItIsDone()
    {
        Worker worker = null!;
        using var host = new HeadlessHost(log: new MemoryLog(), configure: rt =>
        {
            rt.RegisterScene(0, "Home", scene => worker = scene.CreateRoot("W").AddComponent(new Worker()));
            rt.LoadScene(0);
        });
        // Opens the gate from a timer thread, since the test's own thread is busy inside StepUntil
        // by then. The lambda reads worker when the timer fires, not when the timer is created.
        using var release = new Timer(_ => worker.Gate.Set(), null, TimeSpan.FromMilliseconds(200), Timeout.InfiniteTimeSpan);

        // Started in frame 1; frame 2 starts only once the work is done, however long it takes.
        Assert.Equal(2, host.StepUntil(() => worker.Result is not null, 100, "the work"));

        Assert.Equal(7, worker.Result);
        // Result is set, so the worker has already left Gate.Wait and the gate is no longer in
        // use.
        worker.Gate.Dispose();
    }

    [Fact]
    public void FrameTask_WaitingOnAHeldTestDouble_DoesNotHoldFrames()
    {
        // The fake keeps the request pending until CompletePending is called. Only this test
        // thread makes that call, so a host that held frames for the request would be waiting for
        // the very thread it blocks.
        var http = new FakeHttpClient { HoldRequests = true };
        http.AddResponse("http://content/a.json", "{}");
        Downloader downloader = null!;
        using var host = new HeadlessHost(log: new MemoryLog(), http: http, configure: rt =>
        {
            rt.RegisterScene(0, "Home", scene => downloader = scene.CreateRoot("D").AddComponent(new Downloader { Url = "http://content/a.json" }));
            rt.LoadScene(0);
        });
        // Started after the host is built, so the limit below covers the steps and not the set-up.
        var watch = System.Diagnostics.Stopwatch.StartNew();

        host.Step(5);
        Assert.Null(downloader.Done);
        http.CompletePending();
        // Completing the request does not run the task by itself. It takes another frame for the
        // task to resume and set Done.
        host.Step();

        Assert.Equal("{}", downloader.Done!.Text);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "Frames waited on a request that only the test completes.");
    }

    [Fact]
    public void Run_WithFrames_QuitsAfterThatFrame_SavesPreferencesInTheDataDirectory()
    {
        var dir = Directory.CreateTempSubdirectory("headless-").FullName;
        try
        {
            var log = new MemoryLog();
            // Frame 3 comes before the last frame, 12, so the screenshot request is reached. The
            // inner using block disposes the host before the preferences file is read back.
            using (var host = new HeadlessHost(AppOptions.Parse(["--frames", "12", "--data-dir", dir, "--screenshot", "3:x.png"]), log: log))
            {
                host.Runtime.Services.Preferences.SetInt("setting_show_number", 1);

                Assert.Equal(0, host.Run());
                Assert.Equal(12, host.FrameCount);
                Assert.True(host.Runtime.QuitRequested);
            }

            // The test never calls Save itself. A new FilePreferences reads the value from disk,
            // which shows that the host's run wrote it.
            Assert.Equal(1, new FilePreferences(Path.Combine(dir, "preferences.json"), log).GetInt("setting_show_number"));
            // A screenshot that cannot be taken here is logged as skipped and does not fail the
            // run, which returned 0 above.
            Assert.Contains(log.Lines, l => l.Contains("Screenshot at frame 3", StringComparison.Ordinal) && l.Contains("skipped", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Start_RemovesStaleTemporariesOfKilledWrites_AndKeepsFreshOnes()
    {
        var dir = Directory.CreateTempSubdirectory("headless-").FullName;
        try
        {
            var stale = Path.Combine(dir, ".game_finished.0a1b2c3d.tmp");
            var fresh = Path.Combine(dir, ".my_art.json.4e5f6a7b.tmp");
            File.WriteAllText(stale, "[1,");
            File.WriteAllText(fresh, "{");
            // Both names have the temporary form, so only the age separates them: one hour against
            // a few moments.
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
            var log = new MemoryLog();

            // No frame is stepped, so creating and disposing the host must be enough to trigger
            // the cleanup.
            new HeadlessHost(AppOptions.Parse(["--data-dir", dir]), log: log).Dispose();

            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(fresh));
            Assert.Contains(log.Lines, l => l.Contains("Removed 1 temporary file", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Dispose_RemovesTheTemporaryDataDirectory_ButNeverAGivenOne()
    {
        string temp;
        using (var host = new HeadlessHost(log: new MemoryLog()))
        {
            temp = host.DataDirectory;
            // Puts a file in the directory, so its removal has to cope with contents and not just
            // an empty folder.
            File.WriteAllText(host.Runtime.Services.DataPath("my_art.json"), "[]");
            Assert.True(Directory.Exists(temp));
        }

        Assert.False(Directory.Exists(temp));

        var given = Directory.CreateTempSubdirectory("given-").FullName;
        new HeadlessHost(AppOptions.Parse(["--data-dir", given]), log: new MemoryLog()).Dispose();
        Assert.True(Directory.Exists(given));
        Directory.Delete(given, recursive: true);
    }

    [Fact]
    public void Screen_FollowsDeviceAndSize()
    {
        using var host = new HeadlessHost(AppOptions.Parse(["--device", "tablet", "--size", "768x1024"]), log: new MemoryLog());

        // The tablet's native width is 1536 at 264 dpi. A width of 768 is half of that, so the
        // density halves to 132.
        Assert.Equal((768, 1024, 132f), (host.Runtime.Services.Screen.Width, host.Runtime.Services.Screen.Height, host.Runtime.Services.Screen.Dpi));
    }
}
