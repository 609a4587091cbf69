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

    [Fact]
    public void ReleaseAfterFrame_HeavyFrames_WaitForOneWithRoomOrTheLastWait()
    {
        // Only this test calls it; requests from scene loads elsewhere can only be folded into these.
        MemoryRelease.Request();
        Assert.False(MemoryRelease.ReleaseAfterFrame(MemoryRelease.RoomSeconds * 3));
        Assert.True(MemoryRelease.ReleaseAfterFrame(MemoryRelease.RoomSeconds / 2));

        MemoryRelease.Request();
        int frames = 1;
        while (!MemoryRelease.ReleaseAfterFrame(1.0))
        {
            frames++;
        }

        Assert.Equal(MemoryRelease.MaxWaits, frames);
    }
}
