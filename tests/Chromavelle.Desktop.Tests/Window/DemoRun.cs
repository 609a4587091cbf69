using Chromavelle.Desktop.Tests.Support;

namespace Chromavelle.Desktop.Tests.Window;

/// <summary>One run of the demo in a window with fixed frame time, its script and captures in a test folder.</summary>
internal sealed class DemoRun
{
    public DemoRun(string directory)
    {
        Directory = directory;
        DataDirectory = Path.Combine(directory, "data");
    }

    public string Directory { get; }

    public string DataDirectory { get; }

    public string PathOf(string name) => Path.Combine(Directory, name);

    /// <summary>Runs the demo with <paramref name="scriptLines"/> (JSON lines) and any extra options.</summary>
    public AppProcess.Result Run(IEnumerable<string> scriptLines, params string[] extra)
    {
        using var running = Start(scriptLines, extra);
        var result = running.Wait();
        File.WriteAllText(PathOf("output.txt"), result.ToString());
        return result;
    }

    public AppProcess.Running Start(IEnumerable<string> scriptLines, params string[] extra)
    {
        var script = PathOf("script.jsonl");
        File.WriteAllLines(script, scriptLines);
        string[] args = ["--demo", "--fixed-frame-time", "0.0166667", "--data-dir", DataDirectory, "--script", script, .. extra];
        return AppProcess.Start(args);
    }

    public static string Screenshot(int frame, string path) =>
        $$"""{"frame": {{frame}}, "action": "screenshot", "path": "{{Escape(path)}}"}""";

    public static string Escape(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
