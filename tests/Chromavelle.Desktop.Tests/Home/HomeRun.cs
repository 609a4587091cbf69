using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;

namespace Chromavelle.Desktop.Tests.Home;

/// <summary>One run of the real executable in a window on the home screen, its script and captures in a test folder.</summary>
internal sealed class HomeRun
{
    private readonly StringBuilder _script = new();

    /// <param name="dataDirectory">The data of an earlier run to start from; without it the run starts from nothing.</param>
    public HomeRun(string directory, string? dataDirectory = null)
    {
        Directory = directory;
        DataDirectory = dataDirectory ?? Path.Combine(directory, "data");
        if (dataDirectory is null && System.IO.Directory.Exists(DataDirectory))
        {
            System.IO.Directory.Delete(DataDirectory, recursive: true);
        }
    }

    public string Directory { get; }

    public string DataDirectory { get; }

    public string PathOf(string name) => Path.Combine(Directory, name);

    public HomeRun Line(string json)
    {
        _script.AppendLine(json);
        return this;
    }

    public HomeRun WaitFor(string state, string value, int timeout = 60) =>
        Line($$"""{"action": "waitFor", "state": "{{state}}", "equals": {{value}}, "timeout": {{timeout}}}""");

    /// <summary>
    /// A fresh data folder unlocks the hint-collecting achievement at start-up; its alert covers the top panel for
    /// 5 s and takes taps meant for the pager, so checks of the top wait until it has gone.
    /// </summary>
    public HomeRun PastTheFirstUnlockAlert() => WaitFor("home.achievementAlert", "true", 30).WaitFor("home.achievementAlert", "false", 30);

    public HomeRun ClickNode(string path) => Line($$"""{"delayFrames": 2, "action": "clickNode", "path": "{{path}}"}""");

    public HomeRun Screenshot(string name, double delay = 0.5) =>
        Line($$"""{"delay": {{F(delay)}}, "action": "screenshot", "path": "{{Escape(PathOf(name))}}"}""");

    public HomeRun Dump(string name) => Line($$"""{"action": "dump", "path": "{{Escape(PathOf(name))}}"}""");

    /// <summary>Runs the script; without <paramref name="contentUrl"/> the game serves its embedded sample catalogue.</summary>
    public AppProcess.Result Run(string? contentUrl = null, int timeoutSeconds = 400)
    {
        Line("""{"delayFrames": 2, "action": "quit"}""");
        var script = PathOf("script.jsonl");
        File.WriteAllText(script, _script.ToString());
        var args = new List<string> { "--fixed-frame-time", "0.0166667", "--data-dir", DataDirectory, "--script", script };
        if (contentUrl is not null)
        {
            args.AddRange(["--content-url", contentUrl]);
        }

        var result = AppProcess.Run(args, timeoutSeconds: timeoutSeconds);
        File.WriteAllText(PathOf("output.txt"), result.ToString());
        return result;
    }

    /// <summary>Starts the script without waiting, for a test that sends the window real input meanwhile.</summary>
    public AppProcess.Running Start()
    {
        Line("""{"delayFrames": 2, "action": "quit"}""");
        var script = PathOf("script.jsonl");
        File.WriteAllText(script, _script.ToString());
        return AppProcess.Start(["--fixed-frame-time", "0.0166667", "--data-dir", DataDirectory, "--script", script]);
    }

    public JsonObject ReadDump(string name) => (JsonObject)JsonNode.Parse(File.ReadAllText(PathOf(name)))!;

    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Escape(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
