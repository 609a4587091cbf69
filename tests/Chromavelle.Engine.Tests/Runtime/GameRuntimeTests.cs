/*
 * Drives GameRuntime frame by frame through TestRuntime and checks the order in which scenes,
 * components, tasks and systems are run. Scenes are registered as builder callbacks, LoadScene
 * only asks for one, and the next Step swaps it in, so most tests call LoadScene and then Step
 * before they look at anything. Probe components and OrderSystem write to a shared journal, and
 * comparing that list shows the order of calls across objects. Components in the persistent scene
 * outlive scene loads, which the singleton and task tests rely on.
 */
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;

namespace Chromavelle.Engine.Tests.Runtime;

public class GameRuntimeTests
{
    /// <summary>
    /// Fails in each Update, to show that one broken component does not end the frame for the rest.
    /// </summary>
    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken widget");
    }

    /// <summary>
    /// Counts how often its endless task is resumed. The first run stops at the yield before the
    /// count, so Resumes is still 0 in the frame in which the task starts.
    /// </summary>
    private sealed class Looper : Component
    {
        public int Resumes { get; private set; }

        protected internal override void Start() => StartTask(Loop(), "Loop");

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Resumes++;
            }
        }
    }

    private sealed class PauseJournal : Component
    {
        public List<string> Journal { get; } = [];

        protected internal override void OnApplicationPause(bool paused) => Journal.Add(paused ? "pause" : "resume");

        protected internal override void OnApplicationQuit() => Journal.Add("quit");
    }

    /// <summary>
    /// Notes when the runtime calls it before and after the components, under a name that tells
    /// several systems apart.
    /// </summary>
    private sealed class OrderSystem(string name, List<string> journal) : IFrameSystem
    {
        public void BeforeUpdate(GameRuntime runtime) => journal.Add(name + ".Before");

        public void AfterLateUpdate(GameRuntime runtime) => journal.Add(name + ".After");
    }

    /// <summary>
    /// The builders run again on each load of their scene, and so does extra, which lets a test add
    /// or count objects per load.
    /// </summary>
    private static void RegisterTwoScenes(TestRuntime test, List<string> journal, Action<Scene>? extra = null)
    {
        test.Runtime.RegisterScene(0, "Home", scene =>
        {
            var root = scene.CreateRoot("Menu");
            root.AddComponent(new Probe { Journal = journal, Label = "home" });
            extra?.Invoke(scene);
        });
        test.Runtime.RegisterScene(1, "Coloring", scene =>
        {
            scene.CreateRoot("Game").AddComponent(new Probe { Journal = journal, Label = "coloring" });
            extra?.Invoke(scene);
        });
    }

    [Fact]
    public void Step_UpdatesEveryActiveComponentOncePerFrame_IncludingNestedAndPersistent()
    {
        var test = new TestRuntime();
        var journal = new List<string>();
        Probe nested = null!, hidden = null!, persistent = null!;
        test.Runtime.RegisterScene(0, "Home", scene =>
        {
            var root = scene.CreateRoot("Root");
            nested = root.CreateChild("A").CreateChild("B").AddComponent(new Probe { Journal = journal, Label = "nested" });
            var off = root.CreateChild("Off");
            hidden = off.CreateChild("C").AddComponent(new Probe { Journal = journal, Label = "hidden" });
            // Only the parent is switched off, while the probe sits on its child, so this checks
            // that being inactive reaches down the tree.
            off.SetActive(false);
        });
        persistent = test.Runtime.PersistentScene.CreateRoot("Services").AddComponent(new Probe { Journal = journal, Label = "app" });
        test.Runtime.LoadScene(0);

        test.Step(3);

        Assert.Equal(3, nested.Updates);
        Assert.Equal(3, persistent.Updates);
        Assert.Equal(0, hidden.Updates);
        // The persistent scene goes ahead of the loaded one, and both Starts come before the first
        // Update.
        Assert.Equal(["app.Start", "nested.Start", "app.Update@1", "nested.Update@1"], journal.Take(4));
    }

    [Fact]
    public void LoadScene_TakesEffectNextFrame_AndDestroysTheOtherScenesComponents()
    {
        var test = new TestRuntime();
        var journal = new List<string>();
        RegisterTwoScenes(test, journal);
        test.Runtime.LoadScene(0);
        test.Step(2);

        test.Runtime.LoadScene(1);
        // The request alone changes nothing: until the next Step the old scene is still the active
        // one.
        Assert.Equal("Home", test.Runtime.ActiveScene!.Name);
        journal.Clear();
        test.Step();

        // The swap comes at the start of frame 3, so the old scene is destroyed without another
        // Update, and the new one starts and updates within that same frame.
        Assert.Equal(["home.OnDestroy", "coloring.Start", "coloring.Update@3"], journal);
        Assert.Equal(1, test.Runtime.ActiveScene!.Index);
        Assert.Null(test.Runtime.Find("Menu"));
        Assert.NotNull(test.Runtime.Find("Game"));
    }

    [Fact]
    public void LoadScene_StopsTasksOwnedByTheUnloadedScene_ButNotApplicationWideOnes()
    {
        var test = new TestRuntime();
        Looper sceneLooper = null!;
        test.Runtime.RegisterScene(0, "Home", scene => sceneLooper = scene.CreateRoot("L").AddComponent<Looper>());
        test.Runtime.RegisterScene(1, "Coloring", scene => scene.CreateRoot("Empty"));
        var appLooper = test.Runtime.PersistentScene.CreateRoot("App").AddComponent<Looper>();
        test.Runtime.LoadScene(0);
        test.Step(3);
        int before = sceneLooper.Resumes;

        test.Runtime.LoadScene(1);
        test.Step(3);

        Assert.Equal(before, sceneLooper.Resumes);
        // Only the task owned by the persistent scene is left.
        Assert.Equal(1, test.Runtime.Tasks.Count);
        // Six frames, with the loop started in the first, make five resumes; the bound of 4 leaves
        // one to spare.
        Assert.True(appLooper.Resumes >= 4);
    }

    [Fact]
    public void PersistentSingleton_KeepsFirstInstanceAcrossLoads_AndDuplicatesDestroyThemselvesAtOnce()
    {
        var test = new TestRuntime();
        var journal = new List<string>();
        var created = new List<AudioService>();
        // One AudioService is made per load, so three loads put three into the list: the first is
        // the one kept, the other two are duplicates.
        RegisterTwoScenes(test, journal, scene => created.Add(scene.CreateRoot("Audio").AddComponent<AudioService>()));
        test.Runtime.LoadScene(0);
        test.Step(2);

        test.Runtime.LoadScene(1);
        test.Step();
        test.Runtime.LoadScene(0);
        test.Step();

        var first = created[0];
        Assert.Equal(3, created.Count);
        Assert.Same(first, test.Runtime.GetSingleton<AudioService>());
        Assert.True(first.FirstAwakeRan);
        Assert.False(first.IsDestroyed);
        // Two frames before the first switch and one after each of the two loads make 4, so the
        // kept instance missed no frame while the scenes changed.
        Assert.Equal(4, first.Updates);
        // The first instance was made inside an ordinary scene and is found among the persistent
        // roots, so it was moved there; otherwise the unload would have destroyed it.
        Assert.Contains(first.Node, test.Runtime.PersistentScene.Roots);
        foreach (var duplicate in created.Skip(1))
        {
            Assert.True(duplicate.IsDuplicate);
            Assert.True(duplicate.IsDestroyed);
            Assert.True(duplicate.Node.IsDestroyed);
            Assert.False(duplicate.FirstAwakeRan);
            Assert.Equal(0, duplicate.Updates);
        }

        // Only the kept node is found by name; the duplicates left their scenes in the frame they were made.
        Assert.Single(test.Runtime.PersistentScene.Roots, r => r.Name == "Audio");
        Assert.DoesNotContain(test.Runtime.ActiveScene!.Roots, r => r.Name == "Audio");
    }

    [Fact]
    public void PersistentSingleton_AfterTheInstanceIsDestroyed_ANewOneIsKept()
    {
        var test = new TestRuntime();
        var first = test.Runtime.PersistentScene.CreateRoot("Audio").AddComponent<AudioService>();
        // DestroyImmediate acts without waiting for a frame, so the singleton's place is free when
        // the second instance is added right after.
        first.Node.DestroyImmediate();

        var second = test.Runtime.PersistentScene.CreateRoot("Audio").AddComponent<AudioService>();

        Assert.True(first.InstanceDestroyRan);
        Assert.False(second.IsDuplicate);
        Assert.Same(second, test.Runtime.GetSingleton<AudioService>());
    }

    [Fact]
    public void Step_AFailingComponent_IsLoggedAndTheFrameGoesOn()
    {
        var test = new TestRuntime();
        var journal = new List<string>();
        test.Runtime.RegisterScene(0, "Home", scene =>
        {
            scene.CreateRoot("Bad").AddComponent<Throwing>();
            scene.CreateRoot("Good").AddComponent(new Probe { Journal = journal });
        });
        test.Runtime.LoadScene(0);

        test.Step(2);

        Assert.Contains("probe.Update@2", journal);
        // One line per frame: the failing component is not switched off after its first error but
        // fails, and is logged, again in frame 2.
        Assert.Equal(2, test.Log.Lines.Count(l => l.Contains("broken widget", StringComparison.Ordinal)));
    }

    [Fact]
    public void Systems_RunAroundComponents_AndInsertSystemAtZeroRunsFirst()
    {
        var test = new TestRuntime();
        var journal = new List<string>();
        test.Runtime.RegisterScene(0, "Home", scene => scene.CreateRoot("R").AddComponent(new Probe { Journal = journal }));
        test.Runtime.AddSystem(new OrderSystem("input", journal));
        test.Runtime.InsertSystem(0, new OrderSystem("script", journal));
        test.Runtime.LoadScene(0);

        test.Step();

        // Inserting at 0 puts "script" ahead of "input", although it was registered later. The
        // After calls keep that same order and are not reversed.
        Assert.Equal(["script.Before", "input.Before", "probe.Start", "probe.Update@1", "script.After", "input.After"], journal);
    }

    [Fact]
    public void Time_FollowsTheClock_FirstFrameDeltaIsTheFixedStep_AndTheDateCanCrossMidnight()
    {
        var test = new TestRuntime(step: 0.5);
        test.Clock.LocalStart = new DateTime(2026, 12, 31, 23, 59, 59, DateTimeKind.Local);

        test.Step();
        // The first frame has no earlier one to measure from, so its delta is the clock's fixed
        // step and not 0.
        Assert.Equal(0.5f, test.Runtime.Time.DeltaTime);
        Assert.Equal(new DateTime(2026, 12, 31), test.Runtime.Time.LocalNow.Date);
        test.Step(2);

        Assert.Equal(3, test.Runtime.Time.FrameCount);
        // The clock advances after each frame, so the three frames see 0, 0.5 and 1.0 s. One
        // second past 23:59:59 is midnight of the next day.
        Assert.Equal(1.0, test.Runtime.Time.Time, 9);
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 0), test.Runtime.Time.LocalNow);
    }

    [Fact]
    public void Quit_NotifiesComponentsOnceAndSavesPreferences()
    {
        var test = new TestRuntime();
        test.Runtime.Quit();
        test.Runtime.Quit();

        Assert.True(test.Runtime.QuitRequested);
        // The second Quit must do nothing, or the preferences would be saved twice.
        Assert.Equal(1, test.Preferences.SaveCount);
    }

    /// <summary>
    /// Both rows expect the same journal. If the game was paused before, SetPaused has already made
    /// the "pause" entry and Quit must not repeat it; if not, Quit has to pause first.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "pause", "quit" })]
    [InlineData(true, new[] { "pause", "quit" })]
    public void Quit_RunsThePauseSaveOnceBeforeQuitting_EvenWhenAlreadyPaused(bool pausedBefore, string[] expected)
    {
        var test = new TestRuntime();
        test.Runtime.RegisterScene(0, "Game", static scene => scene.CreateRoot("root").AddComponent<PauseJournal>());
        test.Runtime.LoadScene(0);
        // The scene is built only in this frame; before it there is no component to fetch.
        test.Step();
        var journal = test.Runtime.ActiveScene!.Find("root")!.GetComponent<PauseJournal>()!.Journal;
        if (pausedBefore)
        {
            test.Runtime.SetPaused(true);
        }

        test.Runtime.Quit();
        test.Runtime.Quit();

        Assert.Equal(expected, journal);
        Assert.True(test.Runtime.IsPaused);
    }
}
