using System.Runtime.CompilerServices;
using Chromavelle.Desktop.Platform;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game;
using Chromavelle.Game.Preparation;
using Chromavelle.Game.Services.DeepLinks;

namespace Chromavelle.Desktop;

/// <summary>
/// The command line: options, then the headless host or the window. Headless runs never touch raylib, so they
/// work on machines without a display or OpenGL.
/// </summary>
internal static class Launcher
{
    public const int ExitScriptFailed = 1;
    public const int ExitBadOptions = 2;
    public const int ExitBadScript = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitWindowFailed = 4;

    /// <summary>Who the app is to the engine: its window title, data folder, log file and user agent.</summary>
    public static AppIdentity Identity { get; } = new("Chromavelle", "chromavelle", "Chromavelle/1.0");

    public static int Run(string[] args)
    {
        // The game takes its own options out first; the host rejects whatever is left that it does not know.
        GameOptions game;
        AppOptions options;
        try
        {
            game = GameOptions.Parse(args, out var hostArgs);
            options = AppOptions.Parse(hostArgs, Identity);
        }
        catch (AppOptionsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitBadOptions;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine($"Usage: {Identity.FolderName} [options]");
            Console.WriteLine(AppOptions.Usage(Identity).TrimEnd());
            Console.WriteLine(GameOptions.Usage.TrimEnd());
            return 0;
        }

        if (game.Notify)
        {
            return PlatformCommands.Notify(game, Identity);
        }

        if (game.InstallDesktopEntry)
        {
            return PlatformCommands.InstallDesktopEntry();
        }

        bool isGame = !game.Demo && game.Tool is null;
        var socketPath = isGame ? LinkHandoff.SocketPath(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Identity.FolderName) : null;
        if (isGame && game.DeepLinks.Count > 0 && socketPath is not null && LinkHandoff.TrySend(socketPath, game.DeepLinks, out _))
        {
            Console.WriteLine("The game is running already; it was handed the link.");
            return 0;
        }

        if (!options.Headless && DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }

        using var handoff = socketPath is null ? null : ListenForLinks(socketPath);

        // Without a content server the game gets the built-in sample catalogue on a local port. When it still has
        // to be drawn, the window opens at once and shows that; a headless run draws it first.
        var content = isGame && game.ContentUrl is null ? SampleContentServer.For(options) : null;
        try
        {
            if (options.Headless)
            {
                if (content is not null && !content.TryStartBuilt())
                {
                    content.TryPrepareHere();
                }

                return HeadlessHost.RunCommandLine(options, GameEntry.Select(game, content?.BaseUrl));
            }

            // Starting the server and the first requests' cold code paths overlap the window's opening.
            var started = content is null ? Task.FromResult(false) : Task.Run(() => content.TryStartBuilt(announce: false) && content.WarmUp());
            return RunWindow(options, runtime =>
            {
                bool built = started.GetAwaiter().GetResult();
                content?.Announce(runtime.Log);
                GameEntry.Select(game, content?.BaseUrl, content is not null && !built ? content : null)(runtime);
            });
        }
        finally
        {
            content?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static LinkHandoff? ListenForLinks(string socketPath)
    {
        var handoff = LinkHandoff.TryListen(socketPath, DeepLinkInbox.Post, out var problem);
        if (handoff is null)
        {
            Console.Error.WriteLine($"Links given to a later start are not taken: {problem}");
        }

        return handoff;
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
