/*
 * Checks that PlaceholderCopier, which replaces a mark while streaming bytes, gives the same
 * result as string.Replace on the whole document. Documents crosses tricky texts with buffer
 * sizes, and the theory runs each pair over a plain stream and over one that returns only a few
 * bytes per read.
 */
using System.Text;
using Chromavelle.Content.Server;

namespace Chromavelle.Content.Tests.Server;

public sealed class PlaceholderCopierTests
{
    private const string Mark = "{{CONTENT_BASE}}";

    public static TheoryData<string, int> Documents()
    {
        // Several texts hold false starts. In "{{CONTENT_BAS" followed by the mark, the copier
        // must give up a match after 13 characters and still find the real one that begins right
        // there.
        string[] documents =
        [
            "",
            Mark,
            Mark + Mark,
            "{\"a\":\"" + Mark + "/x\",\"b\":\"" + Mark + "\"}",
            "{{" + Mark + "}}",
            "{{CONTENT_BAS" + Mark + "{{CONTENT_BASE}",
            "{{{{{{{{CONTENT_BASE}}}}",
            "no placeholder at all, only {{ and }} and CONTENT_BASE",
            "\u00e9t\u00e9 " + Mark + " \u4e2d\u6587 " + Mark,
        ];
        var data = new TheoryData<string, int>();
        foreach (var document in documents)
        {
            // The mark is 16 bytes long, so sizes 15, 16 and 17 sit around the point where it just
            // fits the buffer.
            foreach (int buffer in new[] { 1, 2, Mark.Length - 1, Mark.Length, Mark.Length + 1, 4096 })
            {
                data.Add(document, buffer);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public async Task Copy_AnyBufferAndReadSize_SameAsReplacingTheWholeDocument(string document, int bufferSize)
    {
        const string address = "http://127.0.0.1:5123";
        var bytes = Encoding.UTF8.GetBytes(document);
        using var output = new MemoryStream();
        foreach (var source in new Stream[] { new MemoryStream(bytes), new TrickleStream(bytes) })
        {
            // Also moves the position back to 0, so the second source does not write after the
            // first one's output.
            output.SetLength(0);

            var result = await PlaceholderCopier.CopyAsync(
                source, Encoding.UTF8.GetBytes(Mark), Encoding.UTF8.GetBytes(address), output.WriteAsync, CancellationToken.None, bufferSize);

            string expected = document.Replace(Mark, address, StringComparison.Ordinal);
            Assert.Equal(expected, Encoding.UTF8.GetString(output.ToArray()));
            Assert.Equal(Encoding.UTF8.GetByteCount(expected), result.Written);
            // Split gives one part more than there are marks: two marks in a row give three empty
            // parts, hence 2.
            Assert.Equal(document.Split(Mark).Length - 1, result.Replaced);
        }
    }

    /// <summary>Hands out one to three bytes per read, as a slow network or pipe would.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        private int _reads;

        /// <summary>
        /// Read sizes cycle through 1, 2, 3 and are capped by the buffer. They must not be 0 for a
        /// non-empty buffer, as that would mean the end of the stream.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, 1 + (_reads++ % 3))], cancellationToken);
    }
}
