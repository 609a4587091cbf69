using System.Runtime.CompilerServices;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Desktop;

/// <summary>
/// The command line: options, then the headless host or the window. Headless runs never touch raylib, so they
/// work on machines without a display or OpenGL.
/// </summary>
internal static class Launcher
{
    public const string DemoOption = "--demo";
    public const string ToolOption = "--tool";

    public const int ExitScriptFailed = 1;
    public const int ExitBadOptions = 2;
    public const int ExitBadScript = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitWindowFailed = 4;

    public static int Run(string[] args)
    {
        // --demo is the window's own flag; the shared options never see it.
        bool demo = Array.IndexOf(args, DemoOption) >= 0;
        var rest = Array.FindAll(args, a => a != DemoOption);
        if (!TakeTool(ref rest, demo, out var tool, out var toolPaths, out var error) || !AppOptions.TryParse(rest, out var options, out error))
        {
            Console.Error.WriteLine(error);
            return ExitBadOptions;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine("Usage: chromavelle [options]");
            Console.WriteLine(AppOptions.Usage.TrimEnd());
            Console.WriteLine("  --demo                   show the engine demo scene instead of the game");
            Console.WriteLine($"  --tool NAME [PATH...]    open an authoring tool instead of the game: {ToolScreens.Usage}");
            return 0;
        }

        if (!options.Headless && DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }

        // Without a content server the game gets the built-in sample catalogue on a local port.
        var content = !demo && tool is null && options.ContentUrl is null ? SampleContentServer.TryStart(options) : null;
        try
        {
            var configure = GameEntry.Select(options, demo, content?.BaseUrl, tool, toolPaths);
            return options.Headless ? HeadlessHost.RunCommandLine(options, configure) : RunWindow(options, configure);
        }
        catch (AppOptionsException ex)
        {
            // Some options are only understood once the game reads them (e.g. --open).
            Console.Error.WriteLine(ex.Message);
            return ExitBadOptions;
        }
        finally
        {
            content?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // --tool NAME [PATH...] is the window's own too; it takes the tool's name and paths out of the shared options.
    private static bool TakeTool(ref string[] args, bool demo, out string? tool, out string[] paths, out string? error)
    {
        tool = null;
        paths = [];
        error = null;
        int at = Array.IndexOf(args, ToolOption);
        if (at < 0)
        {
            return true;
        }

        string known = string.Join(", ", ToolScreens.Names);
        if (at + 1 >= args.Length || !ToolScreens.IsKnown(args[at + 1]))
        {
            error = $"{ToolOption} needs a tool name: {known} ({ToolScreens.Usage}).";
            return false;
        }

        if (demo)
        {
            error = $"Give {DemoOption} or {ToolOption}, not both.";
            return false;
        }

        int end = at + 2;
        while (end < args.Length && !args[end].StartsWith("--", StringComparison.Ordinal))
        {
            end++;
        }

        paths = args[(at + 2)..end];
        if (ToolScreens.CheckArguments(args[at + 1], paths) is { } problem)
        {
            error = problem;
            return false;
        }

        tool = args[at + 1];
        args = [.. args[..at], .. args[end..]];
        return true;
    }

    // Kept apart so that raylib is loaded only when a window is really opened.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(AppOptions options, Action<GameRuntime> configure)
    {
        DesktopHost host;
        try
        {
#pragma warning disable CA2000 // Disposed by the using below on every path that reaches it; a throwing constructor leaves nothing.
            host = new DesktopHost(options, configure);
#pragma warning restore CA2000
        }
        catch (AutomationScriptException ex)
        {
            Console.Error.WriteLine($"Script not run: {ex.Message}");
            return ExitBadScript;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitWindowFailed;
        }

        using (host)
        {
            return host.Run();
        }
    }
}
