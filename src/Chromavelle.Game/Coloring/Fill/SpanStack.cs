using System.Runtime.CompilerServices;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>The last-in-first-out store of pending spans, kept across scans so a scan allocates nothing.</summary>
internal sealed class SpanStack
{
    private ScanLineParam[] _items = new ScanLineParam[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>
    /// Makes room for a span and gives its slot to fill in field by field: a span built whole and then copied is
    /// read back as one wide load from many narrow stores, which the processor cannot forward and waits on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref ScanLineParam Push()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        return ref _items[Count++];
    }

    /// <summary>The top span, removed. Its slot is reused by the next push, so read it before pushing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref readonly ScanLineParam Pop() => ref _items[--Count];
}
