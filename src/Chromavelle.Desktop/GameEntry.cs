using Chromavelle.Authoring.Import;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game;
using Chromavelle.Game.Demo;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Desktop;

/// <summary>Where the executable hands the runtime to the game: its screens, the engine demo with --demo, or an authoring tool with --tool.</summary>
internal static class GameEntry
{
    /// <param name="contentBaseUrl">A content server the executable started; --content-url wins over it.</param>
    public static Action<GameRuntime> Select(GameOptions options, string? contentBaseUrl = null) =>
        options.Tool is { } tool ? runtime => ToolScreens.Open(runtime, tool, options.ToolPaths)
        : options.Demo ? DemoScene.Register
        : runtime => GameApp.Configure(runtime, options, contentBaseUrl, new DataDirectoryImporter());
}
