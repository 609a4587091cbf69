namespace Chromavelle.Game.Tests.Coloring;

/// <summary>The coloring screen keeps process-wide state (the picked picture, static instances): run its tests alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ColoringCollection
{
    public const string Name = "Coloring screen";
}
