/*
 * Tests how tasks written as iterators of Wait values are started, resumed, nested, stopped and
 * ended by a fault. Setup loads a one-node scene whose Host component owns the tasks; StartTask
 * runs a body at once up to its first wait, and further Steps resume it. The bodies are local
 * iterators that note frame numbers or words in a list, so a wrong frame or order shows as a
 * different list. A wait on a routine runs it inside the same task like a call, while a wait on a
 * task joins one that runs separately.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.Tests.Runtime;

namespace Chromavelle.Engine.Tests.Tasks;

public class FrameTaskSchedulerTests
{
    /// <summary>
    /// Has no behaviour of its own; tasks need a component as their owner.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static (TestRuntime Test, Host Host) Setup(double step = 1.0 / 60.0, IHttpClient? http = null)
    {
        var test = new TestRuntime(step, http);
        Host host = null!;
        test.Runtime.RegisterScene(0, "Home", scene => host = scene.CreateRoot("Host").AddComponent<Host>());
        test.Runtime.LoadScene(0);
        // The scene is built only when a frame runs, so without this Step the host would still be
        // null.
        test.Step();
        return (test, host);
    }

    private static IEnumerator<Wait> Record(List<long> resumes, FrameClock time, Wait wait, int count)
    {
        // Noted before any wait, so the list starts with the frame of StartTask and ends up with
        // count + 1 entries.
        resumes.Add(time.FrameCount);
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            resumes.Add(time.FrameCount);
        }
    }

    [Fact]
    public void Start_RunsToFirstWaitAtOnce_ThenOncePerFrameOnNextFrame()
    {
        var (test, host) = Setup();
        var resumes = new List<long>();
        long started = test.Frame;

        var task = host.StartTask(Record(resumes, host.Time, Wait.NextFrame, 3));

        Assert.Equal([started], resumes);
        test.Step(5);
        // Five frames run but there are only three waits, so the task ends in the third and the
        // extra frames add nothing.
        Assert.Equal([started, started + 1, started + 2, started + 3], resumes);
        Assert.True(task.IsFinished);
        // A finished task leaves the scheduler, so the count does not grow with tasks that are
        // over.
        Assert.Equal(0, test.Runtime.Tasks.Count);
    }

    /// <summary>
    /// Frames of 0.1 s reach 0.1, 0.2 and 0.3, so a wait of 0.25 s ends in the third. A wait of 0.3
    /// s must also take three and not four, so rounding in the summed times may not cost a frame. A
    /// wait of zero still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 0.5, 30)]
    [InlineData(0.1, 0.25, 3)]
    [InlineData(0.1, 0.3, 3)]
    [InlineData(1.0 / 30.0, 2.0, 60)]
    [InlineData(1.0 / 60.0, 0.0, 1)]
    public void WaitSeconds_ResumesInFirstFrameAtLeastThatMuchLater(double step, double seconds, int expectedFrames)
    {
        var (test, host) = Setup(step);
        var resumes = new List<long>();
        long started = test.Frame;

        host.StartTask(Record(resumes, host.Time, Wait.Seconds(seconds), 1));
        // The three extra frames let a resume that comes too late be recorded, so the failure
        // shows the frame in which it happened.
        test.Step(expectedFrames + 3);

        Assert.Equal([started, started + expectedFrames], resumes);
    }

    [Fact]
    public void WaitOneFrameTime_WaitsAsLongAsThePreviousFrameLasted()
    {
        // This test needs frames of unequal length, which the fixed-step clock of TestRuntime
        // cannot give, so time is moved by hand.
        var clock = new SteppedClock();
        var runtime = new GameRuntime(clock, new PlatformServices
        {
            Log = new MemoryLog(),
            Http = new FakeHttpClient(),
            Preferences = new MemoryPreferences(),
            DataDirectory = Path.GetTempPath(),
            Screen = new DeviceScreen(DeviceProfile.Phone),
        });
        Host host = null!;
        runtime.RegisterScene(0, "Home", scene => host = scene.CreateRoot("Host").AddComponent<Host>());
        runtime.LoadScene(0);
        runtime.Step();

        // One slow frame of 0.1 s, then 0.01 s frames: the wait started after the slow frame lasts about 0.1 s.
        clock.Seconds += 0.1;
        runtime.Step();
        var resumes = new List<long>();
        // The task starts after the slow frame, so the wait takes its length from that frame's 0.1
        // s and not from the short frames that follow.
        host.StartTask(Record(resumes, runtime.Time, Wait.OneFrameTime, 1));
        long started = runtime.Time.FrameCount;
        for (int i = 0; i < 15; i++)
        {
            clock.Seconds += 0.01;
            runtime.Step();
        }

        Assert.Equal(2, resumes.Count);
        // A wait of 0.1 s at 0.01 s per frame is ten frames; resuming in the next frame would mean
        // that the wait ignored how long the slow one took.
        Assert.Equal(started + 10, resumes[1]);
    }

    [Fact]
    public void WaitOneFrameTime_AtFixedStep_ResumesNextFrame()
    {
        var (test, host) = Setup();
        var resumes = new List<long>();
        long started = test.Frame;

        host.StartTask(Record(resumes, host.Time, Wait.OneFrameTime, 2));
        test.Step(4);

        // With equal frames the wait lasts exactly one of them, so two waits give three successive
        // frame numbers.
        Assert.Equal([started, started + 1, started + 2], resumes);
    }

    [Fact]
    public void WaitForOperation_ResumesInTheFrameAfterCompletion()
    {
        // Held requests stay unfinished until CompletePending, so the test decides in which frame
        // the answer is there.
        var http = new FakeHttpClient { HoldRequests = true };
        http.AddResponse("http://content/list.json", "[1,2]");
        var (test, host) = Setup(http: http);
        string? body = null;
        long resumedAt = 0;

        IEnumerator<Wait> Download()
        {
            var op = host.Runtime.Services.Http.Get("http://content/list.json");
            yield return Wait.For(op);
            body = op.Text;
            resumedAt = host.Time.FrameCount;
        }

        host.StartTask(Download());
        test.Step(5);
        Assert.Null(body);

        http.CompletePending();
        // Taken before the Step, this is the number of the frame about to run, the first one that
        // can see the completed operation.
        long completedBefore = test.Frame + 1;
        test.Step();

        Assert.Equal("[1,2]", body);
        Assert.Equal(completedBefore, resumedAt);
    }

    [Fact]
    public void WaitForTask_ResumesWhenTheOtherTaskEnds()
    {
        var (test, host) = Setup();
        var order = new List<string>();

        IEnumerator<Wait> Inner()
        {
            yield return Wait.Seconds(0.1);
            order.Add("inner done");
        }

        IEnumerator<Wait> Outer()
        {
            // StartTask makes the inner body a task of its own, with the host as owner; the outer
            // one only waits for its end.
            var inner = host.StartTask(Inner());
            yield return Wait.For(inner);
            order.Add("outer resumed");
        }

        host.StartTask(Outer());
        // The inner wait of 0.1 s takes about six frames of 1/60 s, so ten leave room for the
        // outer task to go on.
        test.Step(10);

        Assert.Equal(["inner done", "outer resumed"], order);
    }

    [Fact]
    public void WaitForRoutine_RunsAsACall_StartsAtOnceAndTheCallerGoesOnInTheFrameItEnds()
    {
        var (test, host) = Setup();
        var log = new List<string>();
        void Mark(string what) => log.Add($"{what}@{host.Time.FrameCount}");

        IEnumerator<Wait> Leaf()
        {
            Mark("leaf");
            yield break;
        }

        IEnumerator<Wait> Inner()
        {
            Mark("inner start");
            yield return Wait.NextFrame;
            // Leaf ends without waiting, so calling it costs no frame: "leaf" and "inner after
            // leaf" carry the same number.
            yield return Wait.For(Leaf());
            Mark("inner after leaf");
            yield return Wait.Seconds(2.0 / 60.0);
            Mark("inner end");
        }

        IEnumerator<Wait> Outer()
        {
            Mark("outer start");
            yield return Wait.For(Inner());
            Mark("outer after inner");
            yield return Wait.NextFrame;
            Mark("outer end");
        }

        long f = test.Frame;
        var task = host.StartTask(Outer());
        // Before any Step both starts are already logged, so entering a nested routine does not
        // wait for the next frame.
        Assert.Equal([$"outer start@{f}", $"inner start@{f}"], log);

        test.Step(6);

        // NextFrame leads from f to f + 1, and the wait of two frame times from there to f + 3.
        // The outer routine goes on in f + 3 as well, and its own NextFrame ends it in f + 4.
        Assert.Equal(
            [
                $"outer start@{f}", $"inner start@{f}", $"leaf@{f + 1}", $"inner after leaf@{f + 1}",
                $"inner end@{f + 3}", $"outer after inner@{f + 3}", $"outer end@{f + 4}",
            ],
            log);
        Assert.True(task.IsFinished);
        Assert.Null(task.Fault);
    }

    [Fact]
    public void WaitForRoutine_TaskStopped_EndsTheRoutineFirstAndNeitherRunsAgain()
    {
        var (test, host) = Setup();
        var log = new List<string>();

        IEnumerator<Wait> Inner()
        {
            // A finally block in a suspended iterator runs only when the iterator is disposed, so
            // its entry shows that stopping the task cleans up the routines and does not merely
            // drop them.
            try
            {
                while (true)
                {
                    log.Add("inner tick");
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                log.Add("inner finally");
            }
        }

        IEnumerator<Wait> Outer()
        {
            try
            {
                yield return Wait.For(Inner());
                log.Add("outer after inner");
            }
            finally
            {
                log.Add("outer finally");
            }
        }

        var task = host.StartTask(Outer());
        test.Step();
        task.Stop();
        test.Step(3);

        Assert.True(task.IsStopped);
        // One tick at the start and one in the single frame before the stop. The inner block ends
        // first, as on a normal return, and neither the line after the wait nor the three later
        // frames add anything.
        Assert.Equal(["inner tick", "inner tick", "inner finally", "outer finally"], log);
    }

    [Fact]
    public void WaitForRoutine_RoutineThrows_IsTheTaskFaultWithTheRoutinesStack()
    {
        var (test, host) = Setup();
        bool callerWentOn = false;

        IEnumerator<Wait> ThrowingRoutine()
        {
            yield return Wait.NextFrame;
            throw new InvalidDataException("bad piece");
        }

        IEnumerator<Wait> Caller()
        {
            yield return Wait.For(ThrowingRoutine());
            callerWentOn = true;
        }

        var task = host.StartTask(Caller(), "Loader");
        test.Step(3);

        Assert.True(task.IsFinished);
        Assert.False(callerWentOn);
        var fault = Assert.IsType<InvalidDataException>(task.Fault);
        // The trace must still name the routine that threw. Rethrowing the caught exception object
        // with "throw ex" on the way up would restart the trace there and lose the name.
        Assert.Contains(nameof(ThrowingRoutine), fault.StackTrace, StringComparison.Ordinal);
        // The log names the task, not the nested routine, so the name given to StartTask is what
        // to search for.
        Assert.Contains(test.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("'Loader'", StringComparison.Ordinal) && l.Contains("bad piece", StringComparison.Ordinal));
        Assert.Equal(0, test.Runtime.Tasks.Count);
    }

    [Fact]
    public void WaitForRoutineWithFaultHandler_DeepFault_EndsTheRoutinesBelowAndTheCallerGoesOnInThatFrame()
    {
        var (test, host) = Setup();
        var log = new List<string>();
        void Mark(string what) => log.Add($"{what}@{host.Time.FrameCount}");

        IEnumerator<Wait> Inner()
        {
            yield return Wait.NextFrame;
            throw new InvalidDataException("bad map");
        }

        IEnumerator<Wait> Middle()
        {
            try
            {
                yield return Wait.For(Inner());
                Mark("middle after inner");
            }
            finally
            {
                Mark("middle finally");
            }
        }

        IEnumerator<Wait> Outer()
        {
            // The handler belongs to this wait, two levels above the routine that throws. Neither
            // Inner nor Middle handles the fault, so both are ended on the way up.
            yield return Wait.For(Middle(), ex => Mark("handled " + ex.Message));
            Mark("outer goes on");
            yield return Wait.NextFrame;
            Mark("outer end");
        }

        long f = test.Frame;
        var task = host.StartTask(Outer());
        test.Step(3);

        // Middle is cleaned up before the handler is called, and then the outer routine goes on,
        // all in frame f + 1. The missing "middle after inner" shows that Middle itself was not
        // resumed.
        Assert.Equal([$"middle finally@{f + 1}", $"handled bad map@{f + 1}", $"outer goes on@{f + 1}", $"outer end@{f + 2}"], log);
        Assert.True(task.IsFinished);
        Assert.Null(task.Fault);
        // A handled fault counts as dealt with: it is neither kept as the task's Fault nor logged
        // as an error.
        Assert.DoesNotContain(test.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void WaitForRoutineWithFaultHandler_HandlerThrows_IsTheTaskFault()
    {
        var (test, host) = Setup();

        IEnumerator<Wait> Inner()
        {
            throw new InvalidDataException("bad map");
#pragma warning disable CS0162 // An iterator needs a yield to be one.
            yield break;
#pragma warning restore CS0162
        }

        IEnumerator<Wait> Outer()
        {
            // The handler passes the first exception on as the inner one, so the test can tell
            // that the handler's own failure became the task's fault.
            yield return Wait.For(Inner(), ex => throw new InvalidOperationException("handler failed", ex));
        }

        var task = host.StartTask(Outer());
        test.Step();

        var fault = Assert.IsType<InvalidOperationException>(task.Fault);
        Assert.IsType<InvalidDataException>(fault.InnerException);
    }

    [Fact]
    public void WaitForRoutineWithFaultHandler_HandlerStopsTheTask_CallerNeverGoesOn()
    {
        var (test, host) = Setup();
        FrameTask task = null!;
        bool callerWentOn = false;

        IEnumerator<Wait> Inner()
        {
            // This wait is needed: the handler uses the task variable, which is set only when
            // StartTask returns. If the routine threw at once, the handler would run inside
            // StartTask and find null.
            yield return Wait.NextFrame;
            throw new InvalidDataException("bad map");
        }

        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(Inner(), _ => task.Stop());
            callerWentOn = true;
        }

        task = host.StartTask(Outer());
        test.Step(3);

        Assert.True(task.IsStopped);
        // Stopping from within the handler counts as a stop, not a fault, although an exception
        // led to it.
        Assert.Null(task.Fault);
        Assert.False(callerWentOn);
    }

    [Fact]
    public void FindUnfinishedOperation_SeesAnOperationARoutineWaitsOn()
    {
        var http = new FakeHttpClient { HoldRequests = true };
        http.AddResponse("http://content/piece.json", "{}");
        var (test, host) = Setup(http: http);
        string? body = null;

        IEnumerator<Wait> Download()
        {
            var op = host.Runtime.Services.Http.Get("http://content/piece.json");
            yield return Wait.For(op);
            body = op.Text;
        }

        IEnumerator<Wait> Load()
        {
            yield return Wait.NextFrame;
            yield return Wait.For(Download());
        }

        host.StartTask(Load());
        // Load is still at its own frame wait and has not called Download, so there is no request
        // to find yet.
        Assert.Null(test.Runtime.Tasks.FindUnfinishedOperation());
        test.Step();

        // The operation is waited on by the nested routine, not by the one the task was started
        // with, so the search has to look at the innermost routine.
        Assert.NotNull(test.Runtime.Tasks.FindUnfinishedOperation());
        http.CompletePending();
        test.Step();
        Assert.Equal("{}", body);
        Assert.Null(test.Runtime.Tasks.FindUnfinishedOperation());
    }

    [Fact]
    public void WaitForRoutine_OneAlreadyRunningInTheTask_FailsTheTask()
    {
        var (test, host) = Setup();
        IEnumerator<Wait>? self = null;

        IEnumerator<Wait> Recursive()
        {
            yield return Wait.NextFrame;
            // The routine waits on the very iterator that is running. Its body does not execute
            // until StartTask, so self is already assigned by then.
            yield return Wait.For(self!);
        }

        self = Recursive();
        var task = host.StartTask(self);
        test.Step(2);

        // An iterator cannot be entered again while it runs, so the scheduler reports a fault on
        // the task instead of hanging or recursing.
        Assert.IsType<InvalidOperationException>(task.Fault);
    }

    [Fact]
    public void FailingTasks_AreLoggedAndEndAlone_WhileOthersGoOn()
    {
        var (test, host) = Setup();
        int ticks = 0;

        IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }

        IEnumerator<Wait> BadCondition()
        {
            // The exception comes from the condition when the scheduler evaluates it, not from the
            // body of the routine, and must end the task in the same way.
            yield return Wait.Until(() => throw new InvalidOperationException("bad condition"));
        }

        IEnumerator<Wait> Counter()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }

        var failing = host.StartTask(Throws(), "Throws");
        var condition = host.StartTask(BadCondition(), "BadCondition");
        host.StartTask(Counter());
        test.Step(3);

        Assert.True(failing.IsFinished);
        Assert.IsType<InvalidOperationException>(failing.Fault);
        Assert.True(condition.IsFinished);
        // One tick when the task starts and one in each of three frames: the two failures did not
        // cost the healthy task a frame.
        Assert.Equal(4, ticks);
        Assert.Contains(test.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("'Throws'", StringComparison.Ordinal));
        Assert.Contains(test.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("'BadCondition'", StringComparison.Ordinal));
    }

    [Fact]
    public void StartTask_OnDestroyedComponent_NeverRuns()
    {
        var (test, host) = Setup();
        host.Node.Destroy();
        // The frame lets the destruction finish, so the owner is gone when the task is offered.
        test.Step();
        bool ran = false;

        IEnumerator<Wait> Body()
        {
            ran = true;
            yield return Wait.NextFrame;
        }

        // Goes to the scheduler directly with the destroyed host as owner, so the check made there
        // is what is tested.
        var task = test.Runtime.Tasks.Start(Body(), host, "late", test.Runtime.Time);

        Assert.False(ran);
        // The caller still receives a task object, already stopped, so it need not test for null.
        Assert.True(task.IsStopped);
        Assert.Equal(0, test.Runtime.Tasks.Count);
    }
}
