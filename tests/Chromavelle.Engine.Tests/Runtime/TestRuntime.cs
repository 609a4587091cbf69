/*
 * Bundles a GameRuntime with the fixed-step clock and the in-memory services it runs on, so that
 * tests can drive frames by hand and inspect the log and preferences afterwards. The parts are
 * created before the runtime, which receives the same objects that the properties expose.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Runtime;

/// <summary>A runtime on a fixed 1/60 s clock with in-memory services; Step advances the clock after each frame.</summary>
internal sealed class TestRuntime
{
    public TestRuntime(double step = 1.0 / 60.0, IHttpClient? http = null)
    {
        Clock = new FixedStepClock(step);
        Log = new MemoryLog();
        Http = http ?? new FakeHttpClient();
        Preferences = new MemoryPreferences();
        Runtime = new GameRuntime(Clock, new PlatformServices
        {
            Log = Log,
            Http = Http,
            Preferences = Preferences,
            DataDirectory = Path.GetTempPath(),
            Screen = new DeviceScreen(DeviceProfile.Phone),
        });
    }

    public FixedStepClock Clock { get; }

    public MemoryLog Log { get; }

    public IHttpClient Http { get; }

    public MemoryPreferences Preferences { get; }

    public GameRuntime Runtime { get; }

    public long Frame => Runtime.Time.FrameCount;

    public void Step(int frames = 1)
    {
        // Running the frame before advancing means that the first frame sees time 0. After n
        // frames the last one has seen (n - 1) steps, while the clock already stands at n.
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step();
            Clock.Advance();
        }
    }
}
