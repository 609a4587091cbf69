using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game;
using Chromavelle.Game.Demo;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Desktop;

/// <summary>Where the executable hands the runtime to the game: its screens, the engine demo with --demo, or an authoring tool with --tool.</summary>
internal static class GameEntry
{
    /// <param name="contentBaseUrl">A content server the executable started; --content-url wins over it.</param>
    /// <param name="tool">One of <see cref="ToolScreens.Names"/>, or null for the game.</param>
    /// <param name="toolPaths">The paths given after the tool's name.</param>
    public static Action<GameRuntime> Select(AppOptions options, bool demo, string? contentBaseUrl = null, string? tool = null, string[]? toolPaths = null) =>
        tool is not null ? runtime => ToolScreens.Open(runtime, tool, toolPaths)
        : demo ? DemoScene.Register
        : runtime => GameApp.Configure(runtime, options, contentBaseUrl);
}
