namespace Chromavelle.Engine.Runtime;

/// <summary>
/// Lets code that has just let go of a lot (a scene, a picture's load) ask the host to give freed memory back between
/// frames. Left alone, the collector runs when its budgets say so, and the garbage of a load of large buffers stays
/// resident until then; a full collection of a heap that is mostly pixel buffers takes a few milliseconds.
/// </summary>
public static class MemoryRelease
{
    private static int s_requested;

    /// <summary>Asks for a release after this frame; several requests before it make one release.</summary>
    public static void Request() => Volatile.Write(ref s_requested, 1);

    /// <summary>
    /// Called by the host between frames: when a release was asked for, collects fully and then runs
    /// <paramref name="releaseNative"/> (the native heap's own trim); returns whether it did.
    /// </summary>
    public static bool ReleaseIfRequested(Action? releaseNative = null)
    {
        if (Interlocked.Exchange(ref s_requested, 0) == 0)
        {
            return false;
        }

        // Aggressive also gives the freed regions back to the system: after a forced collection they stay committed
        // for later allocations, and a picture's freed buffers would keep the process as large as before.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        releaseNative?.Invoke();
        return true;
    }
}
