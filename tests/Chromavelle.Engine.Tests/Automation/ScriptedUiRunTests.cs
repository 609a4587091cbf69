/*
 * Runs scripted clicks through the engine's own input and UI systems, where a real canvas and
 * button decide whether the click counts. Build writes the script, sets up a scene with one button
 * and optionally an image over it, and returns the host with a list of the frames in which the
 * button fired. The test runs the host, then reads the exit code, the list and the script error.
 */
using System.Numerics;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.Automation;

/// <summary>Scripts against the real input and UI passes of the headless host.</summary>
public sealed class ScriptedUiRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ui-script-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The list is empty when this returns and fills only while the host runs. The caller disposes
    /// the host.
    /// </summary>
    private (HeadlessHost Host, List<long> Clicks) Build(string script, bool covered)
    {
        var path = Path.Combine(_dir, "run.jsonl");
        File.WriteAllText(path, script);
        var clicks = new List<long>();
        var host = new HeadlessHost(AppOptions.Parse(["--script", path]), rt =>
        {
            rt.RegisterScene(0, "Home", scene =>
            {
                var canvas = scene.CreateRoot("Canvas");
                canvas.AddComponent(new UiCanvas { ReferenceWidth = UiCanvas.PhoneReferenceWidth });

                // 300 x 200 at the top-left quarter: centre (250, 1620) y-up, i.e. (250, 300) in window pixels.
                var play = canvas.CreateChild("Play");
                play.Place(new Vector2(0, 1), new Vector2(250, -300), new Vector2(300, 200));
                play.AddComponent<Image>();
                // Storing the frame number rather than a count lets the test tell a click on
                // release from one on press.
                play.AddComponent<Button>().OnClick += () => clicks.Add(rt.Time.FrameCount);
                if (covered)
                {
                    // The cover has the same centre but measures 400 x 400, so it hides the whole
                    // 300 x 200 button. It is created after the button and therefore lies on top
                    // of it.
                    var cover = canvas.CreateChild("Cover");
                    cover.Place(new Vector2(0, 1), new Vector2(250, -300), new Vector2(400, 400));
                    cover.AddComponent<Image>();
                }
            });
            rt.LoadScene(0);
        }, _log);
        return (host, clicks);
    }

    /// <summary>
    /// Both rows aim at the same point, once through the node path and once in window pixels. The
    /// press comes in frame 5 and the release in 6, and the button must fire only in 6.
    /// </summary>
    [Theory]
    [InlineData("""{"frame": 5, "action": "clickNode", "path": "Canvas/Play"}""")]
    [InlineData("""{"frame": 5, "action": "click", "x": 250, "y": 300}""")]
    public void ClickOnAButton_ByPathOrWindowPixels_FiresItOnRelease(string line)
    {
        var (host, clicks) = Build(line, covered: false);
        using (host)
        {
            Assert.Equal(0, host.Run());
            Assert.Equal([6L], clicks);
            Assert.NotNull(host.Runtime.GetSystem<InputSystem>());
        }
    }

    /// <summary>
    /// The path resolves to a visible node, but a real click there would hit the cover. The line
    /// must therefore fail and name what is in the way, without firing the button.
    /// </summary>
    [Fact]
    public void ClickNode_CoveredButton_FailsNamingTheCover()
    {
        var (host, clicks) = Build("""{"frame": 5, "action": "clickNode", "path": "Canvas/Play"}""", covered: true);
        using (host)
        {
            Assert.Equal(1, host.Run());
            Assert.Contains("run.jsonl:1: clickNode 'Canvas/Play'", host.Script!.Error);
            Assert.Contains("blocked by 'Canvas/Cover'", host.Script.Error);
            Assert.Empty(clicks);
        }
    }
}
