namespace Chromavelle.Engine.Runtime;

/// <summary>
/// Lets code that has just let go of a lot (a scene, a picture's load) ask the host to give freed memory back between
/// frames. Left alone, the collector runs when its budgets say so, and the garbage of a load of large buffers stays
/// resident until then; a full collection of a heap that is mostly pixel buffers takes a few milliseconds.
/// </summary>
public static class MemoryRelease
{
    /// <summary>Work of a frame after which a pending release may run: at 60 frames a second the rest of the frame is the collection's.</summary>
    public const double RoomSeconds = 0.006;

    /// <summary>Frames a pending release waits at most for one that leaves it room.</summary>
    public const int MaxWaits = 60;

    private static int s_requested;
    private static int s_waits;

    /// <summary>Asks for a release between frames, soon; several requests before it make one release.</summary>
    public static void Request() => Volatile.Write(ref s_requested, 1);

    /// <summary>
    /// Called by the host between frames with the work of the frame just drawn: a pending release runs after a frame
    /// that left it room, or after <see cref="MaxWaits"/> frames that did not. Asked for at a scene change or when a
    /// picture's files are read, it would otherwise land on the heaviest frames there are; a few frames later it
    /// frees the same.
    /// </summary>
    public static bool ReleaseAfterFrame(double workSeconds, Action? releaseNative = null)
    {
        if (Volatile.Read(ref s_requested) == 0)
        {
            return false;
        }

        if (workSeconds >= RoomSeconds && ++s_waits < MaxWaits)
        {
            return false;
        }

        s_waits = 0;
        return ReleaseIfRequested(releaseNative);
    }

    /// <summary>
    /// When a release was asked for, collects fully and then runs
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
