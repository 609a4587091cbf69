using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>Tests that run the game in this process share its process-wide store and singletons: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameProcessStateCollection
{
    public const string Name = "game process state";

    /// <summary>Destroys the host's scenes (clearing the screens' static instances) and disposes it.</summary>
    public static void Reset(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var roots = new List<Node>();
        host.Runtime.GetRoots(roots);
        foreach (var root in roots)
        {
            root.DestroyImmediate();
        }
    }
}
