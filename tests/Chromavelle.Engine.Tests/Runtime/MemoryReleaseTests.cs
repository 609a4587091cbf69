using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Runtime;

public sealed class MemoryReleaseTests
{
    [Fact]
    public void ReleaseIfRequested_AfterTwoRequests_CollectsFullyAndTrimsOnce()
    {
        // Scene loads in other tests may ask too; they can only add releases, never take this one away.
        int collections = GC.CollectionCount(2);
        int trims = 0;
        MemoryRelease.Request();
        MemoryRelease.Request();

        bool released = MemoryRelease.ReleaseIfRequested(() => trims++);

        Assert.True(released);
        Assert.Equal(1, trims);
        Assert.True(GC.CollectionCount(2) > collections);
    }
}
