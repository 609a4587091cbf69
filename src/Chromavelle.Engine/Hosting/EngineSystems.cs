using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Hosting;

/// <summary>The engine passes every host registers, in order: input first, then the UI pass.</summary>
public static class EngineSystems
{
    public static void AddDefaults(GameRuntime runtime)
    {
        // The input and UI passes join here once they exist; hosts already call this, so they get them without changes.
        _ = runtime;
    }
}
