using System.Buffers;

namespace Chromavelle.Content.Server;

/// <summary>
/// Copies a document with every placeholder replaced, one buffer at a time, so a document of any size is served
/// in the same small memory. A placeholder split between two reads is still found.
/// </summary>
internal static class PlaceholderCopier
{
    public const int DefaultBufferSize = 64 * 1024;

    /// <summary>Receives the output in order; the memory is reused once the returned task completes.</summary>
    public delegate ValueTask Sink(ReadOnlyMemory<byte> chunk, CancellationToken cancellationToken);

    /// <summary>
    /// Reads <paramref name="source"/> to its end and hands <paramref name="write"/> its bytes with each
    /// <paramref name="placeholder"/> replaced by <paramref name="replacement"/>.
    /// </summary>
    public static async Task<CopyResult> CopyAsync(
        Stream source,
        ReadOnlyMemory<byte> placeholder,
        ReadOnlyMemory<byte> replacement,
        Sink write,
        CancellationToken cancellationToken,
        int bufferSize = DefaultBufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfZero(placeholder.Length);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 1);

        // The tail of each read that could start a placeholder waits at the front of the buffer for the next read.
        int held = placeholder.Length - 1;
        byte[] input = ArrayPool<byte>.Shared.Rent(bufferSize + held);
        var output = new ArrayBufferWriter<byte>(bufferSize + replacement.Length);
        long written = 0;
        long replaced = 0;
        try
        {
            int carry = 0;
            while (true)
            {
                int read = await source.ReadAsync(input.AsMemory(carry, bufferSize), cancellationToken).ConfigureAwait(false);
                bool end = read == 0;
                replaced += Replace(input.AsSpan(0, carry + read), placeholder.Span, replacement.Span, end ? 0 : held, output, out carry);
                if (output.WrittenCount > 0)
                {
                    await write(output.WrittenMemory, cancellationToken).ConfigureAwait(false);
                    written += output.WrittenCount;
                    output.ResetWrittenCount();
                }

                if (end)
                {
                    return new CopyResult(written, replaced);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
        }
    }

    /// <summary>Writes <paramref name="data"/> replaced, except its last bytes (up to <paramref name="hold"/>), which move to its front.</summary>
    private static int Replace(Span<byte> data, ReadOnlySpan<byte> placeholder, ReadOnlySpan<byte> replacement, int hold, ArrayBufferWriter<byte> output, out int carry)
    {
        int count = 0;
        int consumed = 0;
        int at;
        while ((at = data[consumed..].IndexOf(placeholder)) >= 0)
        {
            output.Write(data.Slice(consumed, at));
            output.Write(replacement);
            consumed += at + placeholder.Length;
            count++;
        }

        carry = Math.Min(hold, data.Length - consumed);
        int flush = data.Length - carry;
        output.Write(data[consumed..flush]);
        data[flush..].CopyTo(data);
        return count;
    }

    public readonly record struct CopyResult(long Written, long Replaced);
}
