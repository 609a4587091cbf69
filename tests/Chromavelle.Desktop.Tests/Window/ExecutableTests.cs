/*
 * Starts the built executable with given options and environment and checks its exit code, its two
 * output streams and, for the windowed run, one capture. Most cases take the display variables
 * away, so they behave alike on a desktop and on a build machine. Expected codes come from
 * Launcher's constants, which keeps the tests in step with the program.
 */
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Window;

/// <summary>The built executable's behaviour at its edges: no display, headless runs, bad options.</summary>
public sealed class ExecutableTests
{
    /// <summary>
    /// Both variables are listed because either one, X11's or Wayland's, could lead the process to
    /// a display on a developer's desktop.
    /// </summary>
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Window_NoDisplay_SaysWhatIsMissingAndExitsNonZero()
    {
        // Eight hex digits of a random GUID keep this run's data apart from other runs and from a
        // player's own data.
        var dataDir = Path.Combine(Path.GetTempPath(), "chromavelle-test-" + Guid.NewGuid().ToString("N")[..8]);
        var result = AppProcess.Run(["--frames", "5", "--data-dir", dataDir], s_noDisplay);

        // 3 is the host's own answer; a native crash would be a signal (134, 139) instead.
        Assert.True(result.ExitCode == Launcher.ExitNoDisplay, result.ToString());
        Assert.Contains("DISPLAY", result.Stderr);
        Assert.Contains("--headless", result.Stderr);
        Assert.Contains("xvfb-run", result.Stderr);
    }

    [Fact]
    public void Window_DisplayThatDoesNotAnswer_SaysSoInsteadOfCrashing()
    {
        // Here a display is named but no server is expected behind it, which is a different
        // failure from having none named. Wayland stays unset so that it cannot step in, and the
        // message must quote the display that was tried.
        var result = AppProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == Launcher.ExitNoDisplay, result.ToString());
        Assert.Contains("':987'", result.Stderr);
    }

    [WindowFact]
    public void Game_InAWindow_StartsDrawsAndQuitsAfterTheFrames()
    {
        var dir = TestOutput.For(nameof(ExecutableTests));
        var capture = Path.Combine(dir, "game.png");
        // The screenshot option takes the frame, a colon and the path. Frame 30 is also the last
        // one, so the game has had half a second of fixed time to draw.
        var result = AppProcess.Run(["--frames", "30", "--fixed-frame-time", "0.0166667", "--data-dir", Path.Combine(dir, "data"), "--screenshot", "30:" + capture]);
        File.WriteAllText(Path.Combine(dir, "output.txt"), result.ToString());

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PixelImage.Load(capture);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // A pixel near the corner stands for the background. More than 1000 of the 540 x 960 =
        // 518,400 pixels must differ from it, which a blank window cannot reach.
        var background = image.GetPixel32(2, 2);
        Assert.True(PixelImage.CountNot(image, new RectInt(0, 0, 540, 960), background) > 1000, "the game drew nothing");
    }

    [Fact]
    public void Headless_NoDisplay_RunsTheFramesAndExitsZero()
    {
        using var dataDir = new TempFolder();

        // A content address that refuses connections keeps the run from building the sample catalogue.
        var result = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", dataDir.Path, "--content-url", "http://127.0.0.1:9/"], s_noDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        // A headless run should not touch the window library, so its name must not turn up in
        // either stream.
        Assert.DoesNotContain("raylib", result.Stdout + result.Stderr, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "nocolon")]
    [InlineData("--open", "pic_17")]
    [InlineData("--replay")]
    [InlineData("--content-url", "file:///srv")]
    [InlineData("--headless", "--tool", "paint")]
    public void Options_Invalid_ExitWithUsageError(params string[] args)
    {
        // With no display available, a wrongly accepted windowed option would end in the
        // no-display exit instead, so this also shows that options are judged first.
        var result = AppProcess.Run(args, s_noDisplay);

        Assert.True(result.ExitCode == Launcher.ExitBadOptions, result.ToString());
        Assert.NotEmpty(result.Stderr.Trim());
    }

    [Fact]
    public void Help_ListsEveryOptionOfTheReadmeTable()
    {
        var readme = FindReadme();
        // Cuts the option names out of the README's table. A row starting "| `--frames" loses its
        // first three characters, and the split at a space or backtick leaves "--frames".
        var options = File.ReadLines(readme)
            .SkipWhile(l => l != "## Options")
            .TakeWhile(l => !l.StartsWith("Exit codes", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `--", StringComparison.Ordinal))
            .Select(l => l[3..].Split(' ', '`')[0])
            .Distinct()
            .ToList();

        var result = AppProcess.Run(["--help"], s_noDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Assert.All passes on an empty list, so without this count a renamed heading would make
        // the test pass while checking nothing.
        Assert.True(options.Count >= 14, $"the README's table was not found in {readme}");
        // The spaces around the name keep a short option from matching inside a longer one.
        Assert.All(options, o => Assert.Contains("  " + o + " ", result.Stdout, StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and takes the first folder holding
    /// both files. Asking for the solution file too keeps a README of some subfolder from being
    /// picked.
    /// </summary>
    private static string FindReadme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Chromavelle.slnx")))
            {
                return path;
            }
        }

        throw new InvalidOperationException("README.md not found above " + AppContext.BaseDirectory);
    }
}
