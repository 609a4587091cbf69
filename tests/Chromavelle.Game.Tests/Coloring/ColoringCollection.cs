using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// The coloring screen keeps process-wide state (the picked picture, static instances, the store it saves into):
/// its tests run one at a time, in the same collection as the other tests of process-wide state.
/// </summary>
public static class ColoringCollection
{
    public const string Name = StaticInstancesCollection.Name;
}
