using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// The coloring screen keeps process-wide state (the picked picture, the screens' static instances, the local store
/// its statistics go to): its tests run one at a time, and never beside the other tests of process-wide state.
/// </summary>
public static class ColoringCollection
{
    public const string Name = StaticInstancesCollection.Name;
}
