using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Screens;

namespace Chromavelle.Game;

/// <summary>The game's scenes and start-up, shared by the window and the headless host.</summary>
public static class GameApp
{
    public const int HomeScene = 0;

    /// <summary>
    /// Registers the picture chooser (scene 0) and the coloring screen (scene 1) and loads scene 0.
    /// <paramref name="contentBaseUrl"/> is the address of a content server the host started itself; --content-url wins.
    /// </summary>
    public static LaunchRequest Configure(GameRuntime runtime, GameOptions options, string? contentBaseUrl = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var launch = new LaunchRequest(options.ContentUrl ?? contentBaseUrl, options.OpenItemId, options.Replay);
        runtime.RegisterScene(HomeScene, PictureChooserScreen.SceneName, scene => PictureChooserScreen.Build(scene, launch));
        runtime.RegisterScene(ColoringScreen.SceneIndex, ColoringScreen.SceneName, static scene => ColoringScreen.Build(scene));
        runtime.LoadScene(HomeScene);
        return launch;
    }
}
