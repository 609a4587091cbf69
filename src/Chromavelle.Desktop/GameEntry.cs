using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game;
using Chromavelle.Game.Demo;

namespace Chromavelle.Desktop;

/// <summary>Where the executable hands the runtime to the game: its screens, or the engine demo with --demo.</summary>
internal static class GameEntry
{
    /// <param name="contentBaseUrl">A content server the executable started; --content-url wins over it.</param>
    public static Action<GameRuntime> Select(AppOptions options, bool demo, string? contentBaseUrl = null) =>
        demo ? DemoScene.Register : runtime => GameApp.Configure(runtime, options, contentBaseUrl);
}
