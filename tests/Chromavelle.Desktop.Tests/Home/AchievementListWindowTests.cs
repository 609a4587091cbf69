using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Home;

/// <summary>
/// The achievement panel's list in the real window: opened from the top panel, dragged up by a finger and turned
/// by the wheel; its content must move both in the state and on screen. Captures stay in
/// test-output/AchievementListWindowTests/.
/// </summary>
public sealed class AchievementListWindowTests
{
    private const float CellSpacing = 24f;

    private static readonly Color32 s_backdrop = new(242, 242, 247, 255);

    [WindowFact]
    public void AchievementList_DraggedAndWheeled_ItsCellsMoveUpTheScreen()
    {
        var run = new HomeRun(TestOutput.For(nameof(AchievementListWindowTests)));
        run.WaitFor("home.loaded", "true", 300).PastTheFirstUnlockAlert()
            .ClickNode("Canvas/TopPanel/ButtonAchievement")
            .WaitFor("home.achievementPanel", "true").Screenshot("open.png", 0.8).Dump("open.json")

            // 300 window pixels up the list's middle, well past any drag threshold.
            .Line("""{"delayFrames": 2, "action": "drag", "x": 270, "y": 800, "toX": 270, "toY": 500, "frames": 12}""")
            .Screenshot("dragged.png", 1.5).Dump("dragged.json")
            .Line("""{"delayFrames": 2, "action": "wheel", "x": 270, "y": 600, "delta": -3}""")
            .Screenshot("wheeled.png", 1.5).Dump("wheeled.json");
        var result = run.Run();

        Assert.True(result.ExitCode == 0, result.ToString());
        float open = Scroll(run, "open.json");
        float dragged = Scroll(run, "dragged.json");
        float wheeled = Scroll(run, "wheeled.json");
        Assert.Equal(0f, open, 1);
        Assert.True(dragged > 200f, $"The drag moved the list by {dragged - open} units.");
        Assert.True(wheeled > dragged + 50f, $"The wheel moved the list by {wheeled - dragged} units.");

        int[] openEdges = CellTops(run, "open.png");
        int[] draggedEdges = CellTops(run, "dragged.png");
        int[] wheeledEdges = CellTops(run, "wheeled.png");
        Assert.NotEmpty(openEdges);
        Assert.NotEmpty(draggedEdges);
        Assert.NotEmpty(wheeledEdges);
        Assert.NotEqual(openEdges[0], draggedEdges[0]);
        Assert.NotEqual(draggedEdges[0], wheeledEdges[0]);

        // Every cell is one pitch below the last, so a list moved by `scroll` units puts its cell tops where the
        // open list's tops, moved up as far, fall modulo the pitch.
        float s = PixelImage.Load(run.PathOf("open.png")).Width / 1080f;
        float pitch = (Game.Screens.HomeScreen.AchievementCellHeight + CellSpacing) * s;
        foreach (var (scroll, edges) in new[] { (dragged, draggedEdges), (wheeled, wheeledEdges) })
        {
            float off = (openEdges[0] - (scroll * s) - edges[0]) % pitch;
            off = off < 0 ? off + pitch : off;
            Assert.True(off <= 3f || off >= pitch - 3f, $"The cells on screen are {off} pixels from where a list scrolled by {scroll} units puts them.");
        }
    }

    // The same gestures as X events, so they come the whole way through raylib's mouse and wheel as a user's do.
    [WindowFact]
    public void AchievementList_RealMouseDragAndWheel_ScrollIt()
    {
        var run = new HomeRun(TestOutput.For(nameof(AchievementListWindowTests), nameof(AchievementList_RealMouseDragAndWheel_ScrollIt)));
        run.WaitFor("home.loaded", "true", 300).PastTheFirstUnlockAlert()
            .ClickNode("Canvas/TopPanel/ButtonAchievement")
            .WaitFor("home.achievementPanel", "true").Dump("open.json")
            .Line($$"""{"delay": 5, "action": "dump", "path": "{{Escape(run.PathOf("dragged.json"))}}"}""")
            .Line($$"""{"delay": 4, "action": "dump", "path": "{{Escape(run.PathOf("wheeled.json"))}}"}""");
        using var app = run.Start();
        using (var window = X11Window.WaitFor(app.Pid, TimeSpan.FromSeconds(60)))
        {
            WaitForFile(run.PathOf("open.json"), app);
            Thread.Sleep(500);
            window.PressMouse(270, 800);
            for (int i = 1; i <= 15; i++)
            {
                Thread.Sleep(30);
                window.DragMouse(270, 800 - (20 * i));
            }

            Thread.Sleep(60);
            window.ReleaseMouse(270, 500);
            WaitForFile(run.PathOf("dragged.json"), app);
            for (int i = 0; i < 3; i++)
            {
                window.Wheel(270, 600, down: true);
                Thread.Sleep(60);
            }
        }

        var result = app.Wait(120);
        File.WriteAllText(run.PathOf("output.txt"), result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
        float dragged = Scroll(run, "dragged.json");
        float wheeled = Scroll(run, "wheeled.json");
        Assert.Equal(0f, Scroll(run, "open.json"), 1);
        Assert.True(dragged > 200f, $"A real drag moved the list by {dragged} units.");
        Assert.True(wheeled > dragged + 50f, $"The real wheel moved the list by {wheeled - dragged} units.");
    }

    private static string Escape(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);

    private static void WaitForFile(string path, AppProcess.Running app)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (!File.Exists(path))
        {
            Assert.False(app.HasExited, $"The game ended before writing {Path.GetFileName(path)}.");
            Assert.True(DateTime.UtcNow < deadline, $"No {Path.GetFileName(path)} within two minutes.");
            Thread.Sleep(20);
        }

        Thread.Sleep(50);
    }

    private static float Scroll(HomeRun run, string dump)
    {
        var home = (JsonObject)run.ReadDump(dump)["home"]!;
        Assert.True(home["achievementPanel"]!.GetValue<bool>(), $"The panel is closed in {dump}.");
        return home["achievementScroll"]!.GetValue<float>();
    }

    // Rows (from the top) where a cell starts on the backdrop, down a column just inside the cells' left edge.
    private static int[] CellTops(HomeRun run, string name)
    {
        var image = PixelImage.Load(run.PathOf(name));
        float s = image.Width / 1080f;
        int x = (int)(35f * s);
        var tops = new List<int>();
        bool inCell = true;
        for (int top = (int)(160f * s); top < image.Height; top++)
        {
            var rect = new RectInt(x, image.Height - 1 - top, 1, 1);
            bool cell = PixelImage.Count(image, rect, s_backdrop, tolerance: 10) == 0;
            if (cell && !inCell)
            {
                tops.Add(top);
            }

            inCell = cell;
        }

        return [.. tops];
    }
}
