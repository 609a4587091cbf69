using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// Searches of a row of packed pixels for one code, inlined into the scan: most runs are a few dozen pixels, where
/// the set-up of the general span searches costs about as much as the search itself.
/// </summary>
internal static class PixelSearch
{
    /// <summary>Index of the first of <paramref name="length"/> pixels equal to <paramref name="code"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IndexOf(ref uint first, int length, uint code)
    {
        if (first == code)
        {
            return 0;
        }

        int i = 1;
        if (Vector256.IsHardwareAccelerated && length >= 1 + Vector256<uint>.Count)
        {
            var wanted = Vector256.Create(code);
            for (; i <= length - Vector256<uint>.Count; i += Vector256<uint>.Count)
            {
                uint mask = Vector256.Equals(Vector256.LoadUnsafe(ref first, (nuint)i), wanted).ExtractMostSignificantBits();
                if (mask != 0)
                {
                    return i + BitOperations.TrailingZeroCount(mask);
                }
            }

            // The last block overlaps pixels already tested, which are known not to match.
            if (i < length)
            {
                i = length - Vector256<uint>.Count;
                uint mask = Vector256.Equals(Vector256.LoadUnsafe(ref first, (nuint)i), wanted).ExtractMostSignificantBits();
                return mask != 0 ? i + BitOperations.TrailingZeroCount(mask) : -1;
            }

            return -1;
        }

        for (; i < length; i++)
        {
            if (Unsafe.Add(ref first, i) == code)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Index of the first of <paramref name="length"/> pixels other than <paramref name="code"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IndexOfOther(ref uint first, int length, uint code)
    {
        if (length == 0)
        {
            return -1;
        }

        if (first != code)
        {
            return 0;
        }

        int i = 1;
        if (Vector256.IsHardwareAccelerated && length >= 1 + Vector256<uint>.Count)
        {
            var wanted = Vector256.Create(code);
            for (; i <= length - Vector256<uint>.Count; i += Vector256<uint>.Count)
            {
                uint mask = ~Vector256.Equals(Vector256.LoadUnsafe(ref first, (nuint)i), wanted).ExtractMostSignificantBits() & 0xFF;
                if (mask != 0)
                {
                    return i + BitOperations.TrailingZeroCount(mask);
                }
            }

            // The last block overlaps pixels already tested, which are known to match.
            if (i < length)
            {
                i = length - Vector256<uint>.Count;
                uint mask = ~Vector256.Equals(Vector256.LoadUnsafe(ref first, (nuint)i), wanted).ExtractMostSignificantBits() & 0xFF;
                return mask != 0 ? i + BitOperations.TrailingZeroCount(mask) : -1;
            }

            return -1;
        }

        for (; i < length; i++)
        {
            if (Unsafe.Add(ref first, i) != code)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Sets <paramref name="length"/> (at least 1) pixels to <paramref name="value"/>, as one block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fill(ref uint first, int length, uint value)
    {
        if (Vector256.IsHardwareAccelerated && length >= Vector256<uint>.Count)
        {
            var block = Vector256.Create(value);
            int i = 0;
            for (; i <= length - Vector256<uint>.Count; i += Vector256<uint>.Count)
            {
                block.StoreUnsafe(ref first, (nuint)i);
            }

            if (i < length)
            {
                block.StoreUnsafe(ref first, (nuint)(length - Vector256<uint>.Count));
            }

            return;
        }

        // Short runs are common at region edges: two overlapping stores instead of a loop.
        if (Vector128.IsHardwareAccelerated && length >= Vector128<uint>.Count)
        {
            var block = Vector128.Create(value);
            block.StoreUnsafe(ref first);
            block.StoreUnsafe(ref first, (nuint)(length - Vector128<uint>.Count));
            return;
        }

        for (int i = 0; i < length; i++)
        {
            Unsafe.Add(ref first, i) = value;
        }
    }
}
