/*
 * Takes the preparation screen from opening to the home scene, with a fake preparation that can
 * report progress, wait, fail or succeed on demand. The constructor registers both scenes, the
 * home one being only a counter of its builds. Prepare blocks until Release is set while the test
 * goes on stepping frames, so the work and the frames run on different threads. For that reason
 * the tests poll with StepUntil rather than step a fixed number of frames.
 */
using Chromavelle.Engine.UI;
using Chromavelle.Game.Preparation;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

public sealed class PreparationScreenTests : IDisposable
{
    private readonly TestRig _rig = new();
    private readonly LaunchRequest _launch = new(null, null, false);
    private readonly FakePreparation _preparation = new();
    private int _homeBuilds;

    public PreparationScreenTests()
    {
        _rig.Runtime.RegisterScene(GameApp.HomeScene, HomeScreen.SceneName, _ => _homeBuilds++);
        _rig.Runtime.RegisterScene(PreparationScreen.SceneIndex, PreparationScreen.SceneName, scene => PreparationScreen.Build(scene, _preparation, _launch));
    }

    public void Dispose()
    {
        // Releasing first lets a Prepare that is still waiting return before the rig goes. The
        // event is disposed last because that wait uses it.
        _preparation.Release.Set();
        _rig.Dispose();
        _preparation.Release.Dispose();
    }

    private PreparationController Controller => _rig.Runtime.Find("Canvas/Preparation")!.GetComponent<PreparationController>()!;

    [Fact]
    public void Prepare_WhileRunning_ShowsTheBarAndPercent_ThenLoadsHomeWithTheAddress()
    {
        _preparation.Report = new PreparationProgress("Drawing the pictures", 0.4, "Cat");
        Open();

        // The report crosses from the working thread, so the frame in which it shows is not known
        // beforehand. Release is still unset, which keeps the screen in its preparing phase for
        // the checks that follow.
        StepUntil(() => (double)Controller.CaptureState()["progress"]! == 0.4);

        Assert.Equal(PreparationController.PhasePreparing, Controller.Phase);
        Assert.Equal(0.4f * PreparationScreen.BarWidth, _rig.Runtime.Find("Canvas/Preparation/Progress/Bar/Fill")!.SizeDelta.X, 3);
        Assert.Equal("40%", _rig.Runtime.Find("Canvas/Preparation/Progress/Percent")!.GetComponent<Text>()!.Value);
        Assert.Equal("Drawing the pictures", (string?)Controller.CaptureState()["step"]);
        Assert.Equal(0, _homeBuilds);

        _preparation.Release.Set();
        StepUntil(() => _homeBuilds == 1);

        Assert.Equal(GameApp.HomeScene, _rig.Runtime.ActiveScene!.Index);
        // The fake returns its address without a closing slash; the launch request must hold it
        // with one.
        Assert.Equal("http://127.0.0.1:9/", _launch.ContentBaseUrl);
    }

    [Fact]
    public void Prepare_Fails_ShowsTheMessageAndRetryPreparesAgain()
    {
        // One failure makes the first call throw and the second succeed. Release stays set once
        // set, so neither call waits.
        _preparation.FailuresLeft = 1;
        _preparation.Release.Set();
        Open();

        StepUntil(() => Controller.Phase == PreparationController.PhaseFailed);

        Assert.Equal(FakePreparation.Message, (string?)Controller.CaptureState()["error"]);
        Assert.Equal(FakePreparation.Message, _rig.Runtime.Find("Canvas/Preparation/Error/Message")!.GetComponent<Text>()!.Value);
        Assert.True(_rig.Runtime.Find("Canvas/Preparation/Error")!.ActiveSelf);
        Assert.False(_rig.Runtime.Find("Canvas/Preparation/Progress")!.ActiveSelf);
        Assert.Contains("ERROR " + FakePreparation.Message, _rig.Log.Lines);
        Assert.Equal(0, _homeBuilds);

        Controller.Retry();
        StepUntil(() => _homeBuilds == 1);

        Assert.Equal(2, _preparation.Calls);
        Assert.Equal("http://127.0.0.1:9/", _launch.ContentBaseUrl);
    }

    [Fact]
    public void ContinueWithoutPictures_AfterAFailure_LoadsHomeWithoutAnAddress()
    {
        _preparation.FailuresLeft = 1;
        _preparation.Release.Set();
        Open();
        StepUntil(() => Controller.Phase == PreparationController.PhaseFailed);

        Controller.ContinueWithoutPictures();
        StepUntil(() => _homeBuilds == 1);

        Assert.Null(_launch.ContentBaseUrl);
        // Still one call: going on without pictures must not start the preparation again.
        Assert.Equal(1, _preparation.Calls);
    }

    private void Open()
    {
        _rig.Runtime.LoadScene(PreparationScreen.SceneIndex);
        _rig.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds, and fails after ten seconds.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        // Measured in real time, because the simulated clock says nothing about how far the other
        // thread has come. The short sleep in the loop gives that thread room to run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The preparation screen never got there.");
            _rig.Step();
            Thread.Sleep(1);
        }
    }

    private sealed class FakePreparation : ICataloguePreparation
    {
        public const string Message = "The disk is full: free some space in /data and press Retry.";

        public ManualResetEventSlim Release { get; } = new();

        public PreparationProgress? Report { get; set; }

        public int FailuresLeft { get; set; }

        public int Calls { get; private set; }

        /// <summary>
        /// Counts the call, passes on the report if there is one, and then waits, so a test can
        /// inspect the running state before the outcome. Cancelling the token ends the wait with an
        /// exception.
        /// </summary>
        public string Prepare(IProgress<PreparationProgress> progress, CancellationToken cancellationToken)
        {
            Calls++;
            if (Report is { } report)
            {
                progress.Report(report);
            }

            Release.Wait(cancellationToken);
            if (FailuresLeft > 0)
            {
                FailuresLeft--;
                throw new CataloguePreparationException(Message);
            }

            return "http://127.0.0.1:9";
        }
    }
}
