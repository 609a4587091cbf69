namespace Chromavelle.Engine.Runtime;

/// <summary>An engine pass that runs every frame around the components (input dispatch, layout).</summary>
public interface IFrameSystem
{
    /// <summary>Runs after the scene load and before any component's Update.</summary>
    void BeforeUpdate(GameRuntime runtime);

    /// <summary>Runs after every LateUpdate and the frame's destroys.</summary>
    void AfterLateUpdate(GameRuntime runtime);
}
