/*
 * Checks the parser that turns script text into typed lines, without running any of them. One test
 * reads a script covering many actions and timings and inspects the resulting fields. The others
 * feed bad input and expect an AutomationScriptException carrying the source name, line number and
 * reason. Parsing stops at a bad line and returns no partial script.
 */
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Input;

namespace Chromavelle.Engine.Tests.Automation;

public class AutomationScriptTests
{
    /// <summary>
    /// Actions take different fields, so each assertion looks only at those its line sets. The
    /// lines are indexed from 0 in the order of the text.
    /// </summary>
    [Fact]
    public void Parse_ReadsEveryActionAndTiming_SkippingBlankAndCommentLines()
    {
        var script = AutomationScript.Parse("""
            # a comment
            {"frame": 30, "action": "click", "x": 540, "y": 1700.5}

            // another comment
            {"delay": 0.5, "action": "clickNode", "path": "Canvas/Tabs/Daily"}
            {"delayFrames": 0, "action": "drag", "x": 1, "y": 2, "toX": 3, "toY": 4, "frames": 6, "finger": 1}
            {"action": "key", "key": "escape"}
            {"action": "wheel", "x": 10, "y": 20, "delta": -1}
            {"action": "tapTexture", "x": 1024, "y": 12}
            {"action": "waitFor", "state": "coloring.painted", "equals": [1, 2], "timeout": 3}
            {"action": "dump", "path": "out/state.json"}
            {"action": "quit"}
            """, "run.jsonl");

        var lines = script.Lines;
        // Blank and comment lines yield no entry but still count, so the first action has number 2
        // and the second has 5. Error messages can then point at the line an editor shows.
        Assert.Equal([2, 5, 6, 7, 8, 9, 10, 11, 12], lines.Select(l => l.LineNumber));
        Assert.Equal((ScriptActionKind.Click, 30L, 540f, 1700.5f), (lines[0].Action, lines[0].Frame!.Value, lines[0].X, lines[0].Y));
        Assert.Equal((0.5, "Canvas/Tabs/Daily"), (lines[1].DelaySeconds!.Value, lines[1].Path!));
        Assert.Equal((0, 6, 1, 3f, 4f), (lines[2].DelayFrames!.Value, lines[2].Frames, lines[2].Finger, lines[2].ToX, lines[2].ToY));
        // The script spells the key in lower case, so key names are matched without regard to
        // case.
        Assert.Equal(Key.Escape, lines[3].Key);
        Assert.Equal(-1f, lines[4].Delta);
        Assert.Equal(ScriptActionKind.TapTexture, lines[5].Action);
        Assert.Equal(("coloring.painted", 3.0), (lines[6].State!, lines[6].Timeout));
        // JsonNode compares by reference with Equals, so the arrays need DeepEquals to be compared
        // by content.
        Assert.True(JsonNode.DeepEquals(new JsonArray(1, 2), lines[6].EqualsValue));
        Assert.Equal(ScriptActionKind.Quit, lines[8].Action);
    }

    [Theory]
    [InlineData("{\"action\": \"click\", \"x\": 1", 1, "not valid JSON")]
    [InlineData("[1, 2]", 1, "one JSON object")]
    [InlineData("{\"frame\": 3}", 1, "missing \"action\"")]
    [InlineData("{\"action\": \"tap\"}", 1, "unknown action \"tap\"")]
    [InlineData("{\"action\": \"click\", \"x\": 1}", 1, "missing \"y\"")]
    [InlineData("{\"action\": \"click\", \"x\": \"1\", \"y\": 2}", 1, "\"x\" must be a number")]
    [InlineData("{\"action\": \"quit\", \"frame\": 0}", 1, "\"frame\" must be at least 1")]
    [InlineData("{\"action\": \"quit\", \"frame\": 2.5}", 1, "\"frame\" must be a whole number")]
    [InlineData("{\"action\": \"quit\", \"delay\": -1}", 1, "\"delay\" must be at least 0")]
    [InlineData("{\"action\": \"quit\", \"frame\": 5, \"delay\": 1}", 1, "only one of")]
    [InlineData("{\"action\": \"key\", \"key\": \"Hyper\"}", 1, "unknown key \"Hyper\"")]
    [InlineData("{\"action\": \"clickNode\"}", 1, "missing \"path\"")]
    [InlineData("{\"action\": \"type\", \"text\": \"\"}", 1, "missing \"text\"")]
    [InlineData("{\"action\": \"type\", \"text\": 5}", 1, "\"text\" must be a string")]
    [InlineData("{\"action\": \"dropFiles\"}", 1, "\"paths\" must be a list of one or more strings")]
    [InlineData("{\"action\": \"dropFiles\", \"paths\": []}", 1, "\"paths\" must be a list of one or more strings")]
    [InlineData("{\"action\": \"dropFiles\", \"paths\": [\"a.png\", 3]}", 1, "\"paths\" must hold only non-empty strings")]
    [InlineData("{\"action\": \"waitFor\", \"state\": \"painted\", \"equals\": 1}", 1, "provider.field")]
    [InlineData("{\"action\": \"waitFor\", \"state\": \"a.b\"}", 1, "needs \"equals\"")]
    [InlineData("{\"action\": \"setDate\", \"date\": \"24.12.2026\"}", 1, "\"date\" must be yyyy-MM-dd")]
    [InlineData("{\"action\": \"resize\", \"width\": 800}", 1, "missing \"height\"")]
    [InlineData("{\"action\": \"resize\", \"width\": 0, \"height\": 600}", 1, "\"width\" must be at least 1")]
    [InlineData("{\"action\": \"mark\"}", 1, "missing \"name\"")]
    [InlineData("# c\n\n{\"action\": \"quit\", \"frame\": 9}\n{\"action\": \"quit\", \"frame\": 4}", 4, "frame 4 comes before frame 9")]
    public void Parse_BadLine_FailsNamingTheLine(string text, int line, string reason)
    {
        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse(text, "bad.jsonl"));

        Assert.Equal(line, ex.LineNumber);
        // The message starts with the source and line, while Reason is checked for the cause, so a
        // caller can use either form.
        Assert.StartsWith($"bad.jsonl:{line}: ", ex.Message);
        Assert.Contains(reason, ex.Reason);
    }

    /// <summary>
    /// A failure to open the file is turned into the script's own exception type, so callers need
    /// to catch only one.
    /// </summary>
    [Fact]
    public void Load_MissingFile_IsAScriptError()
    {
        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Load("/nonexistent/run.jsonl"));
        Assert.Contains("cannot read the script", ex.Message);
    }
}
