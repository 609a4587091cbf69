using System.Runtime.CompilerServices;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>The last-in-first-out store of pending spans, kept across scans so a scan allocates nothing.</summary>
internal sealed class SpanStack
{
    private ScanLineParam[] _items = new ScanLineParam[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(in ScanLineParam item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = item;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ScanLineParam Pop() => _items[--Count];
}
