using System.Runtime.CompilerServices;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Desktop;

/// <summary>
/// The command line: options, then the headless host or the window. Headless runs never touch raylib, so they
/// work on machines without a display or OpenGL.
/// </summary>
internal static class Launcher
{
    public const string DemoOption = "--demo";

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
        if (!AppOptions.TryParse(rest, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return ExitBadOptions;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine("Usage: chromavelle [options]");
            Console.WriteLine(AppOptions.Usage.TrimEnd());
            Console.WriteLine("  --demo                   show the engine demo scene instead of the game");
            return 0;
        }

        if (!options.Headless && DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }

        // Without a content server the game gets the built-in sample catalogue on a local port.
        var content = !demo && options.ContentUrl is null ? SampleContentServer.TryStart(options) : null;
        try
        {
            var configure = GameEntry.Select(options, demo, content?.BaseUrl);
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

    // Kept apart so that raylib is loaded only when a window is really opened.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(AppOptions options, Action<GameRuntime> configure)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(options, configure);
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
