/*
 * Checks how the command line is divided between the game and its host. GameOptions.Parse takes
 * out the options and links it knows, and returns the remaining arguments in their old order
 * through hostArgs, which AppOptions.Parse can then read. Wrong or incomplete game options must
 * end in an AppOptionsException whose message starts with the expected text.
 */
using Chromavelle.Engine.Hosting;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void Parse_GameOptions_AreReadAndEveryOtherArgumentGoesToTheHostInOrder()
    {
        // Mixes the two ways to give a value, as the next argument and after an equals sign, and
        // puts game options between host options. The host's own values, such as 120 and 60:a.png,
        // must stay directly behind their options.
        var o = GameOptions.Parse(
            ["--frames", "120", "--content-url", "http://127.0.0.1:5000/", "--headless", "--open=17", "--replay", "--screenshot", "60:a.png", "--date=2026-12-31"],
            out var hostArgs);

        Assert.Equal("http://127.0.0.1:5000/", o.ContentUrl);
        Assert.Equal(17, o.OpenItemId);
        Assert.True(o.Replay);
        Assert.False(o.Demo);
        Assert.Null(o.Tool);
        Assert.Equal(["--frames", "120", "--headless", "--screenshot", "60:a.png", "--date=2026-12-31"], hostArgs);

        // Runs the remainder through the host's parser to show that it is still well formed once
        // the game's options are gone.
        var host = AppOptions.Parse(hostArgs);
        Assert.Equal(120, host.Frames);
        Assert.True(host.Headless);
    }

    [Fact]
    public void Parse_Tool_TakesItsPathsUpToTheNextOption()
    {
        var o = GameOptions.Parse(["--data-dir", "d", "--tool", ToolScreens.MaskTest, "MAP.png", "piece.json", "--headless"], out var hostArgs);

        Assert.Equal(ToolScreens.MaskTest, o.Tool);
        // Path collection ends at the next argument that is an option, so --headless goes to the
        // host and is not taken as a third path.
        Assert.Equal(["MAP.png", "piece.json"], o.ToolPaths);
        Assert.Equal(["--data-dir", "d", "--headless"], hostArgs);
    }

    [Fact]
    public void Parse_Links_AreTakenOutAsLinksAndOtherWordsStillReachTheHost()
    {
        // The last two arguments look similar to links, but one has a longer scheme name and the
        // other an unrelated prefix, so both must pass through unchanged.
        var o = GameOptions.Parse(
            ["chromavelle://spring?id=12", "--headless", "https://chromavelle.example/bonus?bonus=a&id=3", "chromavellex://a?id=1", "apple:x"],
            out var hostArgs);

        Assert.Equal(["chromavelle://spring?id=12", "https://chromavelle.example/bonus?bonus=a&id=3"], o.DeepLinks);
        Assert.Equal(["--headless", "chromavellex://a?id=1", "apple:x"], hostArgs);
    }

    [Fact]
    public void Parse_Notify_TakesTheReminderTexts()
    {
        var o = GameOptions.Parse(["--notify", "--notify-title", "Time to colour", "--notify-text=A new picture"], out var hostArgs);

        Assert.True(o.Notify);
        Assert.Equal(("Time to colour", "A new picture"), (o.NotifyTitle, o.NotifyText));
        Assert.Empty(hostArgs);
        // The reminder title is valid only together with --notify; alone it is an error and is not
        // silently ignored.
        Assert.Throws<AppOptionsException>(() => GameOptions.Parse(["--notify-title", "x"], out _));
    }

    [Fact]
    public void Parse_Nothing_GivesTheGameWithNoPictureToOpen()
    {
        var o = GameOptions.Parse([], out var hostArgs);

        // An absent URL, picture number or tool is null, while the path list is empty and can be
        // enumerated without a check.
        Assert.Null(o.ContentUrl);
        Assert.Null(o.OpenItemId);
        Assert.False(o.Replay);
        Assert.False(o.Demo);
        Assert.Null(o.Tool);
        Assert.Empty(o.ToolPaths);
        Assert.Empty(hostArgs);
    }

    /// <summary>
    /// Each row gives the start of the message and then the arguments, which the params array
    /// collects. An option name is not accepted as a value, so --open followed by --headless counts
    /// as missing its value, while an empty text after the equals sign has its own message. The
    /// --replay=yes row also supplies --open, so that the complaint is about the value and not the
    /// missing picture.
    /// </summary>
    [Theory]
    [InlineData("--content-url needs an http or https URL", "--content-url", "file:///srv")]
    [InlineData("--content-url needs a value", "--content-url")]
    [InlineData("--replay needs --open", "--replay")]
    [InlineData("--replay takes no value", "--open", "3", "--replay=yes")]
    [InlineData("--open needs a picture number (itemID), not 'pic_17'", "--open", "pic_17")]
    [InlineData("--open needs a value", "--open", "--headless")]
    [InlineData("--open needs a non-empty value", "--open=")]
    [InlineData("--demo takes no value", "--demo=1")]
    [InlineData("--tool needs a tool name", "--tool")]
    [InlineData("--tool needs a tool name", "--tool", "paint")]
    [InlineData("Give --demo or --tool, not both", "--demo", "--tool", "gen-map")]
    [InlineData("--tool gen-map takes at most an input and an output folder", "--tool", "gen-map", "in", "out", "more")]
    [InlineData("label-test needs the piece file", "--tool", "label-test")]
    public void Parse_BadGameOptions_FailWithAMessageNamingTheOption(string expected, params string[] args)
    {
        var ex = Assert.Throws<AppOptionsException>(() => GameOptions.Parse(args, out _));

        // Only the start is compared, so a message may go on with further detail.
        Assert.StartsWith(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Usage_ReplayOption_SaysItStartsThePictureOver()
    {
        // Single also fails if the option is missing from the help text or listed twice.
        var line = GameOptions.Usage.Split('\n').Single(l => l.TrimStart().StartsWith("--replay", StringComparison.Ordinal));

        // --replay throws the saved pieces away; it has nothing to do with the replay of a finished picture.
        Assert.Contains("over", line, StringComparison.Ordinal);
        Assert.DoesNotContain("finished", line, StringComparison.Ordinal);
    }
}
