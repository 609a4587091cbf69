using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Home;

/// <summary>
/// The first start in the real window: the preparation screen while the sample catalogue is drawn, then the home
/// screen in the same run; and a preparation that cannot write its folder. Captures stay in
/// test-output/PreparationWindowTests/&lt;test&gt;/.
/// </summary>
public sealed class PreparationWindowTests
{
    private static readonly Color32 s_accent = new(237, 92, 115, 255);
    private static readonly Color32 s_track = new(217, 217, 224, 255);
    private static readonly Color32 s_placeholder = new(224, 224, 230, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);

    [WindowFact]
    public void FirstStart_EmptyDataFolder_ShowsProgressAndPicturesThenTheHomeScreen()
    {
        var run = new HomeRun(TestOutput.For(nameof(PreparationWindowTests)));
        run.WaitFor("preparation.previewShown", "true", 200)
            .Line("""{"delayFrames": 2, "action": "dump", "path": "PATH"}""".Replace("PATH", Escape(run.PathOf("preparing.json")), StringComparison.Ordinal))
            .Line("""{"delayFrames": 0, "action": "screenshot", "path": "PATH"}""".Replace("PATH", Escape(run.PathOf("preparing.png")), StringComparison.Ordinal))
            .WaitFor("home.loaded", "true", 300).Screenshot("home.png", 1.5).Dump("home.json");
        var result = run.Run();

        Assert.True(result.ExitCode == 0, result.ToString());
        var dump = run.ReadDump("preparing.json");
        Assert.Equal(2, dump["screen"]!["index"]!.GetValue<int>());
        var preparation = (JsonObject)dump["preparation"]!;
        Assert.Equal("preparing", preparation["phase"]!.GetValue<string>());
        double progress = preparation["progress"]!.GetValue<double>();
        Assert.InRange(progress, 0.01, 0.99);
        Assert.False(string.IsNullOrEmpty(preparation["picture"]!.GetValue<string>()));

        // 540 × 960 window on a 1080-unit canvas: the 800 × 36 bar is 400 × 18 pixels, 135 below the centre.
        var image = PixelImage.Load(run.PathOf("preparing.png"));
        var check = new PixelAssert(image, run.Directory);
        int filled = (int)(progress * 400);
        const int left = 70, top = 607;
        if (filled > 8)
        {
            check.Mostly("the bar's filled part", Down(left + 2, top + 2, filled - 4, 14), s_accent, tolerance: 24);
        }

        check.Mostly("the bar's empty part", Down(left + filled + 4, top + 2, 400 - filled - 8, 14), s_track, tolerance: 16);
        check.HasInk("the finished picture's preview", Down(130, 250, 280, 280), s_placeholder, minPixels: 2000);

        var home = run.ReadDump("home.json");
        Assert.Equal(0, home["screen"]!["index"]!.GetValue<int>());
        Assert.True(home["home"]!["itemCount"]!.GetValue<int>() > 0, "The library grid is empty.");
        var after = new PixelAssert(PixelImage.Load(run.PathOf("home.png")), run.Directory);
        after.Mostly("the Library tab's marker", Down(40, 884, 26, 26), s_accent, minFraction: 0.8, tolerance: 24);
        after.HasInk("the library grid's first picture", Down(40, 300, 460, 440), s_white, minPixels: 5000);
        Assert.Contains("Preparing the sample pictures", result.ToString(), StringComparison.Ordinal);

        // The next start finds the catalogue built: nothing to prepare, nothing said about it.
        var again = AppProcess.Run(["--headless", "--frames", "3", "--data-dir", run.DataDirectory]);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.DoesNotContain("Preparing", again.ToString(), StringComparison.Ordinal);
    }

    [WindowFact]
    public void FirstStart_CatalogueFolderCannotBeWritten_ShowsWhereAndWhatToDo_ThenGoesOnWithoutPictures()
    {
        var run = new HomeRun(TestOutput.For(nameof(PreparationWindowTests)));
        Directory.CreateDirectory(run.DataDirectory);
        string cache = Path.Combine(run.DataDirectory, SampleContentServer.CacheFolder);

        // A file where the catalogue's folder should be: the build cannot create it.
        File.WriteAllText(cache, "not a folder");
        run.WaitFor("preparation.phase", "\"failed\"", 120).Screenshot("failed.png").Dump("failed.json")
            .ClickNode("Canvas/Preparation/Error/ButtonContinue").WaitFor("screen.index", "0", 30).Dump("home.json");
        var result = run.Run();

        Assert.True(result.ExitCode == 0, result.ToString());
        var preparation = (JsonObject)run.ReadDump("failed.json")["preparation"]!;
        string error = preparation["error"]!.GetValue<string>();
        Assert.Contains(cache, error, StringComparison.Ordinal);
        Assert.Contains("--data-dir", error, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(cache));
        Assert.Equal(0, run.ReadDump("home.json")["screen"]!["index"]!.GetValue<int>());

        // The Retry button (accent, 640 × 120 units, 165 below the centre) and the message above it are drawn.
        var check = new PixelAssert(PixelImage.Load(run.PathOf("failed.png")), run.Directory);
        check.Mostly("the Retry button", Down(120, 620, 60, 20), s_accent, tolerance: 24);
        check.HasInk("the message", Down(30, 322, 480, 120), new Color32(242, 242, 247, 255));
    }

    /// <summary>A box measured down from the top of the 960-pixel window, as read off a capture; images keep row 0 at the bottom.</summary>
    private static RectInt Down(int x, int top, int width, int height) => new(x, 960 - top - height, width, height);

    private static string Escape(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
