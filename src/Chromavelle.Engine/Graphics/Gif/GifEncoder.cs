using System.Numerics;
using System.Runtime.InteropServices;

namespace Chromavelle.Engine.Graphics.Gif;

/// <summary>
/// Writes an animated GIF from RGBA32 frames of one size, frame by frame, so a caller can report progress between
/// frames and spread the work.
/// </summary>
/// <remarks>
/// <para>Use: <c>var gif = new GifEncoder(stream, 480, 480, repeatCount: 0) { FrameDelay = 100 };</c>, then
/// <see cref="AddFrame(Texture2D)"/> (or <see cref="AddFrame(ReadOnlySpan{Color32}, bool)"/>) once per frame,
/// <see cref="FrameCount"/> for progress, and <see cref="Finish"/> to write the file. The stream stays the caller's;
/// nothing reaches it before <see cref="Finish"/>, which writes the whole file at once (the coded frames wait in
/// memory, about the file's size, beside three frame-sized buffers). An I/O error in <see cref="Finish"/> leaves an
/// incomplete file for the caller to delete.</para>
/// <para>Each frame is stored as the rectangle that changed since the one before, with the unchanged pixels inside
/// it transparent; a frame equal to the one before becomes a 1 x 1 transparent frame, so frame count and timing
/// stay as added. Colours go into one global table as they first appear, exact while the animation has at most
/// 255 of them. A frame whose new colours do not fit gets a table of its own: exact when its changed pixels have at
/// most 255 colours, else the nearest of a fixed 252-colour cube. A pixel with alpha below 128 is transparent,
/// alpha is otherwise dropped; pixels that turn transparent are cleared by restoring the previous frame's area to the
/// background. There is no quality setting: an exact table needs none, and the fallback is fixed.</para>
/// <para>Any thread may use an encoder; calls on one encoder are serialised. Frames are copied during the call, so
/// the caller may reuse or destroy its texture as soon as <see cref="AddFrame(Texture2D)"/> returns.</para>
/// </remarks>
public sealed class GifEncoder
{
    private const byte Extension = 0x21;
    private const byte GraphicControl = 0xF9;
    private const byte Application = 0xFF;
    private const byte ImageSeparator = 0x2C;
    private const byte Trailer = 0x3B;
    private const int DisposeNone = 1;
    private const int DisposeToBackground = 2;
    private const int CubeR = 6;
    private const int CubeG = 7;
    private const int CubeB = 6;

    private readonly Lock _sync = new();
    private readonly Stream _output;
    private readonly byte[] _indices;
    private readonly GifPalette _global = new();
    private readonly GifPalette _local = new();
    private readonly GifLzwEncoder _lzw = new();
    private readonly GifByteBuffer _frames = new();

    // What a viewer shows before the next frame, and the frame being added: packed RGBA, 0 = transparent.
    private uint[] _shown;
    private uint[] _incoming;
    private int _frameDelay = 100;
    private int _lastFrameOffset = -1;
    private RectInt _lastFrameRect;
    private int _lastFrameDelay;

    /// <param name="output">Receives the file on <see cref="Finish"/>; not closed by the encoder.</param>
    /// <param name="width">Frame width in pixels, 1 to 65535.</param>
    /// <param name="height">Frame height in pixels, 1 to 65535.</param>
    /// <param name="repeatCount">0 loops forever, n repeats n times after the first showing, -1 plays once.</param>
    public GifEncoder(Stream output, int width, int height, int repeatCount = 0)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfLessThan(repeatCount, -1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(repeatCount, ushort.MaxValue);
        if (!output.CanWrite)
        {
            throw new ArgumentException("The stream is not writable.", nameof(output));
        }

        _output = output;
        Width = width;
        Height = height;
        RepeatCount = repeatCount;
        _shown = new uint[width * height];
        _incoming = new uint[width * height];
        _indices = new byte[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public int RepeatCount { get; }

    /// <summary>Delay after each frame added from now on, in milliseconds (stored in hundredths of a second).</summary>
    public int FrameDelay
    {
        get => _frameDelay;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, ushort.MaxValue * 10);
            _frameDelay = value;
        }
    }

    public int FrameCount { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>Adds a texture's pixels as the next frame (textures keep row 0 at the bottom).</summary>
    public void AddFrame(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != Width || texture.Height != Height)
        {
            throw new ArgumentException($"Frame is {texture.Width}x{texture.Height}, the animation {Width}x{Height}.", nameof(texture));
        }

        AddFrame(texture.Pixels, bottomRowFirst: true);
    }

    /// <summary>Adds the next frame: <see cref="Width"/> x <see cref="Height"/> pixels, row by row.</summary>
    /// <param name="bottomRowFirst">True when the first row of <paramref name="pixels"/> is the bottom one.</param>
    public void AddFrame(ReadOnlySpan<Color32> pixels, bool bottomRowFirst = false)
    {
        if (pixels.Length != Width * Height)
        {
            throw new ArgumentException($"Frame has {pixels.Length} pixels, {Width}x{Height} needs {Width * Height}.", nameof(pixels));
        }

        lock (_sync)
        {
            ThrowIfFinished();
            var changed = TakeFrame(MemoryMarshal.Cast<Color32, uint>(pixels), bottomRowFirst, out var cleared);
            int delay = (_frameDelay + 5) / 10;
            if (!cleared.IsEmpty)
            {
                // Pixels that turn transparent cannot be drawn over: the previous frame is written again over an area
                // that covers them and restored to the background afterwards, and this frame repaints what it needs.
                var restored = _lastFrameRect.Union(cleared);
                _frames.Truncate(_lastFrameOffset);
                WriteFrame(restored, _shown, reference: null, DisposeToBackground, _lastFrameDelay);
                for (int y = restored.Y; y < restored.YMax; y++)
                {
                    _shown.AsSpan((y * Width) + restored.X, restored.Width).Clear();
                }

                changed = default;
                for (int y = 0; y < Height; y++)
                {
                    CompareRow(y, checkCleared: false, ref changed, ref cleared);
                }
            }

            if (changed.IsEmpty)
            {
                changed = new RectInt(0, 0, 1, 1);
            }

            _lastFrameOffset = _frames.Length;
            _lastFrameRect = changed;
            _lastFrameDelay = delay;
            WriteFrame(changed, _incoming, _shown, DisposeNone, delay);
            (_shown, _incoming) = (_incoming, _shown);
            FrameCount++;
        }
    }

    /// <summary>Writes the file to the stream and flushes it; no frame can be added afterwards.</summary>
    /// <exception cref="InvalidOperationException">No frame was added.</exception>
    public void Finish()
    {
        lock (_sync)
        {
            ThrowIfFinished();
            if (FrameCount == 0)
            {
                throw new InvalidOperationException("A GIF needs at least one frame.");
            }

            var head = new GifByteBuffer();
            head.Write("GIF89a"u8);
            head.WriteUInt16(Width);
            head.WriteUInt16(Height);
            int bits = GifPalette.TableBits(_global.Count);
            head.WriteByte((byte)(0x80 | (7 << 4) | (bits - 1)));
            head.WriteByte(0);
            head.WriteByte(0);
            GifPalette.WriteTable(_global.Colors, head);
            if (RepeatCount >= 0)
            {
                head.WriteByte(Extension);
                head.WriteByte(Application);
                head.WriteByte(11);
                head.Write("NETSCAPE2.0"u8);
                head.WriteByte(3);
                head.WriteByte(1);
                head.WriteUInt16(RepeatCount);
                head.WriteByte(0);
            }

            _output.Write(head.Written);
            _output.Write(_frames.Written);
            _output.WriteByte(Trailer);
            _output.Flush();
            IsFinished = true;
        }
    }

    private void ThrowIfFinished()
    {
        if (IsFinished)
        {
            throw new InvalidOperationException("The GIF is already finished.");
        }
    }

    /// <summary>
    /// Copies the frame in, row by row while the row is in cache: normalised, then compared with what is shown.
    /// Returns the bounds of the changed pixels; <paramref name="cleared"/> those among them that turn transparent.
    /// </summary>
    private RectInt TakeFrame(ReadOnlySpan<uint> source, bool bottomRowFirst, out RectInt cleared)
    {
        RectInt changed = default;
        cleared = default;
        for (int y = 0; y < Height; y++)
        {
            int from = (bottomRowFirst ? Height - 1 - y : y) * Width;
            bool anyTransparent = NormaliseRun(source.Slice(from, Width), _incoming.AsSpan(y * Width, Width));
            CompareRow(y, anyTransparent, ref changed, ref cleared);
        }

        return changed;
    }

    /// <summary>Opaque pixels get alpha 255, the others become 0; true when any pixel is transparent.</summary>
    private static bool NormaliseRun(ReadOnlySpan<uint> source, Span<uint> destination)
    {
        int i = 0;
        uint transparentSeen = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<uint>.Count)
        {
            var half = new Vector<uint>(0x80000000u);
            var alpha = new Vector<uint>(0xFF000000u);
            var seen = Vector<uint>.Zero;
            for (; i <= source.Length - Vector<uint>.Count; i += Vector<uint>.Count)
            {
                var v = new Vector<uint>(source.Slice(i));
                var opaque = Vector.GreaterThanOrEqual(v, half);
                (Vector.BitwiseOr(v, alpha) & opaque).CopyTo(destination.Slice(i));
                seen |= ~opaque;
            }

            transparentSeen = seen == Vector<uint>.Zero ? 0u : 1u;
        }

        for (; i < source.Length; i++)
        {
            uint p = source[i];
            if (p >= 0x80000000u)
            {
                destination[i] = p | 0xFF000000u;
            }
            else
            {
                destination[i] = 0;
                transparentSeen = 1;
            }
        }

        return transparentSeen != 0;
    }

    /// <summary>Grows <paramref name="changed"/> by row <paramref name="y"/>'s differences from what is shown.</summary>
    private void CompareRow(int y, bool checkCleared, ref RectInt changed, ref RectInt cleared)
    {
        var next = _incoming.AsSpan(y * Width, Width);
        var shown = _shown.AsSpan(y * Width, Width);
        int left = next.CommonPrefixLength(shown);
        if (left == Width)
        {
            return;
        }

        int right = Width - 1;
        while (next[right] == shown[right])
        {
            right--;
        }

        changed = changed.Union(new RectInt(left, y, right - left + 1, 1));
        if (checkCleared)
        {
            for (int x = left; x <= right; x++)
            {
                if (next[x] == 0 && shown[x] != 0)
                {
                    cleared = cleared.Union(new RectInt(x, y, 1, 1));
                }
            }
        }
    }

    /// <summary>
    /// Writes one frame over <paramref name="rect"/> drawing <paramref name="source"/>; pixels equal to
    /// <paramref name="reference"/> (when given) and transparent ones are left to what lies below.
    /// </summary>
    private void WriteFrame(RectInt rect, uint[] source, uint[]? reference, int disposal, int delay)
    {
        var indices = _indices.AsSpan(0, rect.Width * rect.Height);
        int mark = _global.Count;
        GifPalette? localTable = null;
        bool cube = false;
        if (!Map(rect, source, reference, _global, indices))
        {
            _global.TruncateTo(mark);
            _local.Clear();
            localTable = _local;
            if (!Map(rect, source, reference, _local, indices))
            {
                cube = true;
                MapToCube(rect, source, reference, indices);
            }
        }

        _frames.WriteByte(Extension);
        _frames.WriteByte(GraphicControl);
        _frames.WriteByte(4);
        _frames.WriteByte((byte)((disposal << 2) | 1));
        _frames.WriteUInt16(delay);
        _frames.WriteByte(0);
        _frames.WriteByte(0);

        _frames.WriteByte(ImageSeparator);
        _frames.WriteUInt16(rect.X);
        _frames.WriteUInt16(rect.Y);
        _frames.WriteUInt16(rect.Width);
        _frames.WriteUInt16(rect.Height);
        int tableCount;
        if (cube)
        {
            tableCount = 1 + (CubeR * CubeG * CubeB);
            _frames.WriteByte((byte)(0x80 | (GifPalette.TableBits(tableCount) - 1)));
            WriteCubeTable();
        }
        else if (localTable is not null)
        {
            tableCount = localTable.Count;
            _frames.WriteByte((byte)(0x80 | (GifPalette.TableBits(tableCount) - 1)));
            GifPalette.WriteTable(localTable.Colors, _frames);
        }
        else
        {
            // The global table is written last and only grows, so indices below its present count stay valid.
            tableCount = _global.Count;
            _frames.WriteByte(0);
        }

        _lzw.Encode(indices, Math.Max(2, GifPalette.TableBits(tableCount)), _frames);
    }

    /// <summary>Fills the indices of a frame from <paramref name="palette"/>, adding colours; false when it overflows.</summary>
    private bool Map(RectInt rect, uint[] source, uint[]? reference, GifPalette palette, Span<byte> indices)
    {
        uint lastColor = 0;
        byte lastIndex = 0;
        int o = 0;
        for (int y = rect.Y; y < rect.YMax; y++)
        {
            int start = (y * Width) + rect.X;
            var row = source.AsSpan(start, rect.Width);
            var below = reference is null ? default : reference.AsSpan(start, rect.Width);
            int x = 0;
            while (x < row.Length)
            {
                uint p = row[x];
                if (reference is not null && p == below[x])
                {
                    // Unchanged pixels come in long runs; the vectorised compare finds the end of one.
                    int run = 1 + row[(x + 1)..].CommonPrefixLength(below[(x + 1)..]);
                    indices.Slice(o, run).Clear();
                    o += run;
                    x += run;
                    continue;
                }

                x++;
                if (p == 0)
                {
                    indices[o++] = 0;
                    continue;
                }

                if (p != lastColor)
                {
                    if (!palette.TryGetIndex(p, out lastIndex) && !palette.TryAdd(p, out lastIndex))
                    {
                        return false;
                    }

                    lastColor = p;
                }

                indices[o++] = lastIndex;
            }
        }

        return true;
    }

    private void MapToCube(RectInt rect, uint[] source, uint[]? reference, Span<byte> indices)
    {
        int o = 0;
        for (int y = rect.Y; y < rect.YMax; y++)
        {
            int start = (y * Width) + rect.X;
            var row = source.AsSpan(start, rect.Width);
            var below = reference is null ? default : reference.AsSpan(start, rect.Width);
            for (int x = 0; x < row.Length; x++)
            {
                uint p = row[x];
                if (p == 0 || (reference is not null && p == below[x]))
                {
                    indices[o++] = 0;
                    continue;
                }

                int r = ((int)(p & 0xFF) * (CubeR - 1) + 127) / 255;
                int g = ((int)((p >> 8) & 0xFF) * (CubeG - 1) + 127) / 255;
                int b = ((int)((p >> 16) & 0xFF) * (CubeB - 1) + 127) / 255;
                indices[o++] = (byte)(1 + (((r * CubeG) + g) * CubeB) + b);
            }
        }
    }

    private void WriteCubeTable()
    {
        Span<uint> colors = stackalloc uint[1 + (CubeR * CubeG * CubeB)];
        colors[0] = 0;
        int i = 1;
        for (int r = 0; r < CubeR; r++)
        {
            for (int g = 0; g < CubeG; g++)
            {
                for (int b = 0; b < CubeB; b++)
                {
                    uint rr = (uint)((r * 255) + ((CubeR - 1) / 2)) / (CubeR - 1);
                    uint gg = (uint)((g * 255) + ((CubeG - 1) / 2)) / (CubeG - 1);
                    uint bb = (uint)((b * 255) + ((CubeB - 1) / 2)) / (CubeB - 1);
                    colors[i++] = rr | (gg << 8) | (bb << 16) | 0xFF000000u;
                }
            }
        }

        GifPalette.WriteTable(colors, _frames);
    }
}
