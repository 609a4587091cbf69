namespace Chromavelle.Game.Tests.Services;

/// <summary>Tests that go through the process-wide <c>instance</c> fields run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticInstancesCollection
{
    public const string Name = "Static instances";
}
