/*
 * Checks how command-line arguments become an AppOptions object, and what that object then builds.
 * Parse returns the options or throws AppOptionsException, while TryParse reports the same failure
 * through a bool and a message, so the failure test runs both on the same input. Two further tests
 * follow the parsed values onward: into the clock that CreateClock picks for headless or windowed
 * runs, and into the identity and the help text. The tests share no state and pass their arguments
 * in directly.
 */
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Hosting;

public class AppOptionsTests
{
    [Fact]
    public void Parse_EveryOption_IsRead()
    {
        // The two screenshot requests use both spellings, "--name value" and "--name=value". The
        // option may be repeated, and the requests keep their command-line order.
        var o = AppOptions.Parse([
            "--frames", "120", "--screenshot", "60:out/home.png", "--screenshot=90:/tmp/b.png", "--fixed-frame-time", "0.02",
            "--date", "2026-12-31", "--data-dir", "/tmp/d", "--headless", "--script", "run.jsonl",
            "--device", "tablet", "--size", "768x1024",
        ]);

        Assert.Equal(120, o.Frames);
        Assert.Equal([new ScreenshotRequest(60, "out/home.png"), new ScreenshotRequest(90, "/tmp/b.png")], o.Screenshots);
        Assert.Equal(0.02, o.FixedFrameTime);
        Assert.Equal(new DateOnly(2026, 12, 31), o.Date);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.True(o.Headless);
        Assert.Equal("run.jsonl", o.ScriptPath);
        // Compared by reference: the name "tablet" must select the shared profile instance, not an
        // equal copy.
        Assert.Same(DeviceProfile.Tablet, o.Device);
        Assert.Equal((768, 1024), o.Size);
    }

    [Fact]
    public void Parse_Nothing_GivesDefaults()
    {
        var o = AppOptions.Parse([]);

        Assert.Null(o.Frames);
        Assert.Empty(o.Screenshots);
        Assert.False(o.Headless);
        Assert.Same(DeviceProfile.Phone, o.Device);
        Assert.Null(o.Size);
    }

    /// <summary>
    /// The first string is the expected start of the message and the rest are the arguments.
    /// "--frames --headless" shows that a following option is not swallowed as a value, and
    /// 2026-02-30 has the right shape but is no calendar date. "10x10" is well formed too, yet is
    /// refused as a size.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fast'", "--fast")]
    [InlineData("Unknown option 'extra'", "extra")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--screenshot needs FRAME:PATH", "--screenshot", "home.png")]
    [InlineData("--screenshot needs FRAME:PATH", "--screenshot", "12:")]
    [InlineData("--screenshot FRAME needs a whole number", "--screenshot", "x:a.png")]
    [InlineData("--fixed-frame-time needs seconds", "--fixed-frame-time", "0")]
    [InlineData("--fixed-frame-time needs seconds", "--fixed-frame-time", "NaN")]
    [InlineData("--date needs a date as yyyy-MM-dd", "--date", "2026/12/23")]
    [InlineData("--date needs a date as yyyy-MM-dd", "--date", "2026-02-30")]
    [InlineData("--device must be phone, phone-notch or tablet", "--device", "watch")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "800")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("Unknown option '--open'", "--open", "12")]
    [InlineData("Unknown option '--demo'", "--demo")]
    public void Parse_BadCommandLines_FailWithAMessageNamingTheOption(string expected, params string[] args)
    {
        var ex = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
        // Only the start is fixed, so a message may go on to give more detail.
        Assert.StartsWith(expected, ex.Message);

        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void CreateClock_HeadlessIsFixedOnTheGivenDate_WindowIsRealTimeShiftedToIt()
    {
        var o = AppOptions.Parse(["--date", "2027-03-04", "--fixed-frame-time", "0.05"]);
        var headless = Assert.IsType<FixedStepClock>(o.CreateClock(headless: true));
        Assert.Equal(0.05, headless.Step);
        // Only a date is given, so the fixed clock supplies the time of day, 10:00, which makes
        // headless runs repeatable.
        Assert.Equal(new DateTime(2027, 3, 4, 10, 0, 0), headless.LocalNow);

        var window = Assert.IsType<RealClock>(AppOptions.Parse(["--date", "2027-03-04"]).CreateClock(headless: false));
        // The real clock keeps running, so only the date is compared. An exact time would differ
        // from run to run.
        Assert.Equal(new DateOnly(2027, 3, 4), DateOnly.FromDateTime(window.LocalNow));
    }

    [Fact]
    public void Parse_Identity_IsTheOneGivenAndNamesTheDataFolderInTheHelp()
    {
        var identity = new AppIdentity("Sketchbook", "sketchbook", "Sketchbook/2.0");

        var o = AppOptions.Parse(["--headless"], identity);

        Assert.Same(identity, o.Identity);
        // Without an identity argument the shared Unnamed instance is used, so Identity is not
        // null.
        Assert.Same(AppIdentity.Unnamed, AppOptions.Parse([]).Identity);
        Assert.Contains("$XDG_DATA_HOME/sketchbook)", AppOptions.Usage(identity), StringComparison.Ordinal);
        Assert.Equal("sketchbook.log", identity.LogFileName);
    }
}
