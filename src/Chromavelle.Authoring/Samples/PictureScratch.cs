using System.Runtime.InteropServices;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Authoring.Samples;

/// <summary>
/// The full-size working buffers of drawing one picture, kept for the next picture the same worker draws: each is
/// 4 to 16 MiB, and allocating a dozen of them per picture left the collector far behind on a busy build. Buffers
/// come back with stale contents; every user writes all of a buffer before reading it.
/// </summary>
public sealed class PictureScratch
{
    private int[]? _ids;
    private int[]? _stack;
    private int[]? _pieces;
    private int[]? _work;
    private bool[]? _isWall;
    private Texture2D? _image;

    public int[] Ids(int length) => Ensure(ref _ids, length);

    /// <summary>A fill stack while segmenting; later the line art's coverage, as floats.</summary>
    public int[] Stack(int length) => Ensure(ref _stack, length);

    /// <summary>Pieces while segmenting; later the line art's blur pass, as floats.</summary>
    public int[] Pieces(int length) => Ensure(ref _pieces, length);

    /// <summary>Distances, fill stacks and pixel lists: one step's, never two at once.</summary>
    public int[] Work(int length) => Ensure(ref _work, length);

    public bool[] IsWall(int length) => Ensure(ref _isWall, length);

    /// <summary>Room for an image's rows while it is encoded: the shape ids' buffer, spent by then.</summary>
    public Span<Color32> EncodeRows(int pixels)
    {
        var ids = _ids is { } kept && kept.Length >= pixels ? kept : Ids(pixels);
        return MemoryMarshal.Cast<int, Color32>(ids.AsSpan())[..pixels];
    }

    /// <summary>An image to render into and encode before the next render.</summary>
    public Texture2D Image(int size)
    {
        if (_image is null || _image.Width != size || _image.Height != size)
        {
            _image = new Texture2D(size, size);
        }

        return _image;
    }

    private static T[] Ensure<T>(ref T[]? buffer, int length)
    {
        if (buffer is null || buffer.Length != length)
        {
            buffer = new T[length];
        }

        return buffer;
    }
}
