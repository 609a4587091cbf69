using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Demo;

/// <summary>A scene that shows what the engine can draw and how it reacts: a list, a text, a button, a fading panel.</summary>
public static class DemoScene
{
    public const int SceneIndex = 0;
    public const string SceneName = "Demo";

    public static void Register(GameRuntime runtime)
    {
        runtime.RegisterScene(SceneIndex, SceneName, Build);
        runtime.LoadScene(SceneIndex);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
    }
}
