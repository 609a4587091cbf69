using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game;
using Chromavelle.Game.Demo;

namespace Chromavelle.Desktop;

/// <summary>Where the executable hands the runtime to the game: its screens, or the engine demo with --demo.</summary>
internal static class GameEntry
{
    public static Action<GameRuntime> Select(AppOptions options, bool demo) =>
        demo ? DemoScene.Register : runtime => GameApp.Configure(runtime, options);
}
