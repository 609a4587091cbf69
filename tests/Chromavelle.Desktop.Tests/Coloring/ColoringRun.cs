/*
 * Collects script steps as lines of JSON, then starts the application with them and gives access
 * to what it left in the folder. The step methods return the same object, so calls chain, and the
 * lines keep the order of the calls. Run and Start write the script to disk through Arguments, so
 * steps have to be added before either call. Dumps and screenshots can be read once the
 * application has reached their steps; ReadDump throws if the file is missing.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>One run of the real executable in a window opening one picture, its script and captures in a test folder.</summary>
internal sealed class ColoringRun
{
    private readonly StringBuilder _script = new();

    public ColoringRun(string directory)
    {
        Directory = directory;
        DataDirectory = Path.Combine(directory, "data");
    }

    public string Directory { get; }

    /// <summary>
    /// An object initializer runs after the constructor and so replaces the default folder, which
    /// lets several runs share one store.
    /// </summary>
    public string DataDirectory { get; init; }

    /// <summary>Window size in pixels; null for the device's default window.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Stored settings the run starts with (key, integer value).</summary>
    public ColoringRun Preference(string key, int value)
    {
        var path = System.IO.Path.Combine(DataDirectory, "preferences.json");
        var prefs = File.Exists(path) ? (JsonObject)JsonNode.Parse(File.ReadAllText(path))! : [];
        prefs[key] = value;
        // The full name is needed because Directory alone means the string property inside this
        // class.
        System.IO.Directory.CreateDirectory(DataDirectory);
        File.WriteAllText(path, prefs.ToJsonString());
        return this;
    }

    public string PathOf(string name) => Path.Combine(Directory, name);

    public ColoringRun Line(string json)
    {
        _script.AppendLine(json);
        return this;
    }

    /// <summary>
    /// The value goes in as raw JSON: true or 3 can be passed as they are, while a text would need
    /// its own quotes.
    /// </summary>
    public ColoringRun WaitFor(string state, string value, int timeout = 60) =>
        Line($$"""{"action": "waitFor", "state": "{{state}}", "equals": {{value}}, "timeout": {{timeout}}}""");

    public ColoringRun Screenshot(string name, double delay = 0.2) =>
        Line($$"""{"delay": {{F(delay)}}, "action": "screenshot", "path": "{{Escape(PathOf(name))}}"}""");

    public ColoringRun Dump(string name) => Line($$"""{"action": "dump", "path": "{{Escape(PathOf(name))}}"}""");

    /// <summary>A tap, with the finger lifted for a frame before it as with any real hand.</summary>
    public ColoringRun TapTexture(int x, int y) => Line($$"""{"delayFrames": 2, "action": "tapTexture", "x": {{x}}, "y": {{y}}}""");

    public ColoringRun Wheel(int x, int y, float delta) => Line($$"""{"delayFrames": 2, "action": "wheel", "x": {{x}}, "y": {{y}}, "delta": {{F(delta)}}}""");

    public ColoringRun ClickNode(string path) => Line($$"""{"delayFrames": 2, "action": "clickNode", "path": "{{Escape(path)}}"}""");

    public ColoringRun Key(string key) => Line($$"""{"delayFrames": 2, "action": "key", "key": "{{key}}"}""");

    public ColoringRun Delay(double seconds) => Line($$"""{"delay": {{F(seconds)}}, "action": "log", "message": "wait"}""");

    /// <summary>
    /// Adds the quit step, blocks until the process ends and saves its output before the caller
    /// asserts anything, so a failed test still leaves output.txt. Checking the exit code is left
    /// to the caller.
    /// </summary>
    public AppProcess.Result Run(string contentUrl, int itemId, int timeoutSeconds = 300, IReadOnlyDictionary<string, string?>? environment = null)
    {
        Line("""{"delayFrames": 2, "action": "quit"}""");
        var result = AppProcess.Run(Arguments(contentUrl, itemId), environment, timeoutSeconds);
        File.WriteAllText(PathOf("output.txt"), result.ToString());
        return result;
    }

    /// <summary>Starts the run without a closing quit, for a test that ends the process itself.</summary>
    public AppProcess.Running Start(string contentUrl, int itemId) => AppProcess.Start(Arguments(contentUrl, itemId));

    private string[] Arguments(string contentUrl, int itemId)
    {
        var script = PathOf("script.jsonl");
        File.WriteAllText(script, _script.ToString());
        string[] args =
        [
            "--fixed-frame-time", "0.0166667", "--data-dir", DataDirectory, "--script", script,
            "--content-url", contentUrl, "--open", itemId.ToString(CultureInfo.InvariantCulture),
        ];
        return Size is { } size ? [.. args, "--size", $"{size.Width}x{size.Height}"] : args;
    }

    public JsonObject ReadDump(string name) => (JsonObject)JsonNode.Parse(File.ReadAllText(PathOf(name)))!;

    /// <summary>
    /// The invariant culture keeps 0.35 from becoming 0,35 on some machines, which would break the
    /// JSON.
    /// </summary>
    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Backslashes are doubled first; in the other order, the backslash put before a quote would
    /// itself be doubled and the quote would end the string.
    /// </summary>
    private static string Escape(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
