using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Preparation;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.DeepLinks;

namespace Chromavelle.Game;

/// <summary>The game's scenes and start-up, shared by the window and the headless host.</summary>
public static class GameApp
{
    public const int HomeScene = 0;

    /// <summary>
    /// Points the local store at the runtime's data directory and clock, registers the home screen (scene 0) and the
    /// coloring screen (scene 1) and loads scene 0. <paramref name="contentBaseUrl"/> is the address of a content
    /// server the host started itself; --content-url wins. <paramref name="importer"/> makes pictures of the user's
    /// images (dropped on the window or named on the home screen).
    /// </summary>
    /// <remarks>
    /// With <paramref name="preparation"/> and no --content-url, the preparation screen (scene 2) comes first and
    /// hands the prepared catalogue's address to the home screen.
    /// The store is process-wide: two runtimes configured at once (tests running side by side) would share it, so
    /// every test that starts the game belongs to a collection that runs alone.
    /// </remarks>
    public static LaunchRequest Configure(
        GameRuntime runtime, GameOptions options, string? contentBaseUrl = null, ICataloguePreparation? preparation = null, IPictureImporter? importer = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        GlobalData.Configure(runtime.Services.DataDirectory, runtime.Clock, runtime.Log);
        var launch = new LaunchRequest(options.ContentUrl ?? contentBaseUrl, options.OpenItemId, options.Replay);
        runtime.RegisterScene(HomeScene, HomeScreen.SceneName, scene => HomeScreen.Build(scene, launch, importer));
        runtime.RegisterScene(ColoringScreen.SceneIndex, ColoringScreen.SceneName, static scene => ColoringScreen.Build(scene));
        foreach (var link in options.DeepLinks)
        {
            DeepLinkInbox.Post(link);
        }

        if (preparation is not null && options.ContentUrl is null)
        {
            runtime.RegisterScene(PreparationScreen.SceneIndex, PreparationScreen.SceneName, scene => PreparationScreen.Build(scene, preparation, launch));
            runtime.LoadScene(PreparationScreen.SceneIndex);
        }
        else
        {
            runtime.LoadScene(HomeScene);
        }

        return launch;
    }
}
