namespace Chromavelle.Fuzz.Tests;

/// <summary>The fuzzer's valid samples, built once per run (a few seconds) or reused from an earlier run.</summary>
public sealed class SamplesFixture
{
    public SampleSet Samples { get; } = SampleSet.Ensure(SampleSet.DefaultCacheDir());
}

[CollectionDefinition(Name)]
public sealed class FuzzCollection : ICollectionFixture<SamplesFixture>
{
    // The store readers share the game's process-wide store, so these tests never run side by side.
    public const string Name = "fuzz";
}
