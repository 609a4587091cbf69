using Chromavelle.Authoring.Import;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game;
using Chromavelle.Game.Demo;
using Chromavelle.Game.Preparation;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Desktop;

/// <summary>Where the executable hands the runtime to the game: its screens, the engine demo with --demo, or an authoring tool with --tool.</summary>
internal static class GameEntry
{
    /// <param name="contentBaseUrl">A content server the executable started; --content-url wins over it.</param>
    /// <param name="preparation">The sample catalogue still to be prepared, shown in the window before the home screen.</param>
    public static Action<GameRuntime> Select(GameOptions options, string? contentBaseUrl = null, ICataloguePreparation? preparation = null) =>
        options.Tool is { } tool ? runtime => ToolScreens.Open(runtime, tool, options.ToolPaths)
        : options.Demo ? DemoScene.Register
        : runtime => GameApp.Configure(runtime, options, contentBaseUrl, preparation, new DataDirectoryImporter());
}
