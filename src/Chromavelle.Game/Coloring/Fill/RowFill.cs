using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// Fills of row runs for writers of many runs that lie a row or more apart, as a region's are: each cache line a run
/// touches is written by one aligned store, masked at the run's ends. Streamed, a run's whole lines go straight to
/// memory, so the fill does not first read them in, which is most of what a fill of lines out of cache waits on; only
/// the partial lines at its ends are read. That leaves them out of cache too, a loss when they are read soon after
/// (an upload of one fill), so the caller chooses. After streamed fills, call <see cref="Done"/> before anything else
/// may read the pixels.
/// </summary>
internal static unsafe class RowFill
{
    private const int LineBytes = 64;
    private const int LinePixels = LineBytes / sizeof(uint);

    /// <summary>Sets <paramref name="length"/> (at least 1) pixels from <paramref name="first"/> to <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fill(uint* first, int length, uint value, bool stream)
    {
        if (Avx512F.IsSupported)
        {
            FillLines512(first, length, value, stream);
        }
        else
        {
            FillLines(first, length, value, stream);
        }
    }

    /// <summary>Makes streamed writes visible in order with later stores, to other threads too.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Done()
    {
        if (Sse.IsSupported)
        {
            Sse.StoreFence();
        }
    }

    /// <summary>Asks for a line that is about to be read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Touch(void* address)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(address);
        }
    }

    /// <summary>Asks early for the lines a later run's ends fall on: the only ones its fill reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(uint* first, int length)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch2(first);
            Sse.Prefetch2(first + length - 1);
        }
    }

    /// <summary>Each line the run touches written by one aligned store, masked to the run at its two ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void FillLines512(uint* first, int length, uint value, bool stream)
    {
        var paint = Vector512.Create(value);
        var lane = Vector512<uint>.Indices;
        uint* line = (uint*)((nuint)first & ~(nuint)(LineBytes - 1));
        uint* end = first + length;
        uint* lastLine = (uint*)((nuint)(end - 1) & ~(nuint)(LineBytes - 1));
        var from = Vector512.GreaterThanOrEqual(lane, Vector512.Create((uint)(first - line)));
        if (line == lastLine)
        {
            Avx512F.MaskStore(line, from & Vector512.LessThan(lane, Vector512.Create((uint)(end - line))), paint);
            return;
        }

        Avx512F.MaskStore(line, from, paint);
        line += LinePixels;
        if (stream)
        {
            for (; line < lastLine; line += LinePixels)
            {
                Avx512F.StoreAlignedNonTemporal(line, paint);
            }
        }
        else
        {
            for (; line < lastLine; line += LinePixels)
            {
                Avx512F.StoreAligned(line, paint);
            }
        }

        Avx512F.MaskStore(lastLine, Vector512.LessThan(lane, Vector512.Create((uint)(end - lastLine))), paint);
    }

    /// <summary>The ends by ordinary stores within the run, the whole lines between them by streaming ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void FillLines(uint* first, int length, uint value, bool stream)
    {
        uint* end = first + length;
        uint* line = (uint*)(((nuint)first + LineBytes - 1) & ~(nuint)(LineBytes - 1));
        uint* lastLine = (uint*)((nuint)end & ~(nuint)(LineBytes - 1));
        if (!stream || !Sse2.IsSupported || line >= lastLine)
        {
            PixelSearch.Fill(ref *first, length, value);
            return;
        }

        if (line > first)
        {
            PixelSearch.Fill(ref *first, (int)(line - first), value);
        }

        var paint = Vector128.Create(value);
        for (; line < lastLine; line += LinePixels)
        {
            Sse2.StoreAlignedNonTemporal(line, paint);
            Sse2.StoreAlignedNonTemporal(line + 4, paint);
            Sse2.StoreAlignedNonTemporal(line + 8, paint);
            Sse2.StoreAlignedNonTemporal(line + 12, paint);
        }

        if (end > lastLine)
        {
            PixelSearch.Fill(ref *lastLine, (int)(end - lastLine), value);
        }
    }
}
