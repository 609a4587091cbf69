using System.Runtime.CompilerServices;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// Builds one texture's mip levels on the CPU, a band of rows at a time, and sends each band to the GPU as it is made:
/// a large picture gets its levels over a few frames instead of one long stall (a software GL builds them on the CPU
/// too, all at once). Each level is the 2 × 2 box average of the one above; an odd last row or column is repeated.
/// </summary>
internal sealed class MipChain
{
    private readonly int[] _offsets = new int[32];
    private readonly int[] _widths = new int[32];
    private readonly int[] _heights = new int[32];

    // Levels as the GPU keeps them: line art kept as alpha needs a quarter of four-channel levels.
    private byte[] _buffer = [];
    private byte[] _scratch = [];
    private uint _id;
    private GpuChannels _channels;
    private int _bytesPerPixel;
    private int _row;
    private readonly bool _keepsBuffers;

    /// <param name="keepsBuffers">
    /// For chains built one after another, each at once (small textures): the buffers stay for the next one and no
    /// memory release is asked for.
    /// </param>
    public MipChain(bool keepsBuffers = false) => _keepsBuffers = keepsBuffers;

    /// <summary>Whether a chain is being built.</summary>
    public bool IsBuilding { get; private set; }

    /// <summary>The engine texture the chain is for, by id; 0 when idle.</summary>
    public int TextureId { get; private set; }

    /// <summary>Levels including the base one, once the chain is complete.</summary>
    public int Levels { get; private set; }

    /// <summary>The level the next rows belong to (1 is the first below the base).</summary>
    public int Level { get; private set; }

    /// <summary>Counts for the levels of a <paramref name="width"/> × <paramref name="height"/> texture, the base included.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>Starts the chain for a GPU texture: allocates its levels and the buffer they are built in.</summary>
    public void Begin(int textureId, uint gpuId, int width, int height, GpuChannels channels = GpuChannels.Rgba)
    {
        Levels = LevelCount(width, height);
        _bytesPerPixel = ChannelPacking.BytesPerPixel(channels);
        int offset = 0;
        _widths[0] = width;
        _heights[0] = height;
        for (int level = 1; level < Levels; level++)
        {
            _widths[level] = Math.Max(1, _widths[level - 1] / 2);
            _heights[level] = Math.Max(1, _heights[level - 1] / 2);
            _offsets[level] = offset;
            offset += _widths[level] * _heights[level] * _bytesPerPixel;
        }

        if (_buffer.Length < offset)
        {
            _buffer = new byte[offset];
        }

        GlTextureLevels.AllocateLevels(gpuId, width, height, Levels, channels);
        _id = gpuId;
        _channels = channels;
        TextureId = textureId;
        Level = 1;
        _row = 0;
        IsBuilding = Levels > 1;
    }

    /// <summary>Gives the chain up (its texture changed or went away); the GPU levels are left unused.</summary>
    public void Cancel()
    {
        IsBuilding = false;
        TextureId = 0;
    }

    /// <summary>
    /// Builds and sends about <paramref name="pixelBudget"/> pixels of levels (at least one row) from
    /// <paramref name="source"/>, the base level; returns true once every level is on the GPU.
    /// </summary>
    public bool Step(ReadOnlySpan<Color32> source, long pixelBudget)
    {
        int bpp = _bytesPerPixel;
        while (IsBuilding)
        {
            int w = _widths[Level];
            int h = _heights[Level];
            int aw = _widths[Level - 1], ah = _heights[Level - 1];
            int rows = (int)Math.Clamp(pixelBudget / w, 1, h - _row);
            var level = _buffer.AsSpan(_offsets[Level], w * h * bpp);
            if (Level == 1)
            {
                HalveBase(source, aw, ah, level, w, _row, rows, _channels, ref _scratch);
            }
            else
            {
                Halve(_buffer.AsSpan(_offsets[Level - 1], aw * ah * bpp), aw, ah, level, w, _row, rows, bpp);
            }

            GlTextureLevels.UploadRows(_id, Level, _row, w, rows, level.Slice(_row * w * bpp, rows * w * bpp), _channels);
            pixelBudget -= (long)rows * w;
            _row += rows;
            if (_row == h)
            {
                _row = 0;
                Level++;
                if (Level == Levels)
                {
                    IsBuilding = false;
                    TextureId = 0;
                    if (!_keepsBuffers)
                    {
                        // A picture's chain is built once per open: its buffers would only sit resident until the next.
                        _buffer = [];
                        _scratch = [];
                        Engine.Runtime.MemoryRelease.Request();
                    }

                    return true;
                }
            }

            if (pixelBudget <= 0)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// Rows <paramref name="from"/> to <paramref name="from"/> + <paramref name="count"/> of the half-size level of a
    /// level kept <paramref name="bytesPerPixel"/> bytes a pixel: each byte the rounded average of its 2 × 2 block.
    /// </summary>
    internal static void Halve(ReadOnlySpan<byte> above, int aw, int ah, Span<byte> level, int w, int from, int count, int bytesPerPixel)
    {
        int stride = aw * bytesPerPixel;
        for (int y = from; y < from + count; y++)
        {
            var r0 = above.Slice(Math.Min(2 * y, ah - 1) * stride, stride);
            var r1 = above.Slice(Math.Min((2 * y) + 1, ah - 1) * stride, stride);
            HalveRow(r0, r1, aw, level.Slice(y * w * bytesPerPixel, w * bytesPerPixel), w, bytesPerPixel);
        }
    }

    /// <summary>
    /// As <see cref="Halve"/> for the first level below the base, from the texture's pixels, written in the layout of
    /// <paramref name="channels"/>: the two rows above each output row are packed into <paramref name="scratch"/> first.
    /// </summary>
    internal static void HalveBase(ReadOnlySpan<Color32> source, int aw, int ah, Span<byte> level, int w, int from, int count, GpuChannels channels, ref byte[] scratch)
    {
        int bpp = ChannelPacking.BytesPerPixel(channels);
        if (channels == GpuChannels.Rgba)
        {
            Halve(System.Runtime.InteropServices.MemoryMarshal.AsBytes(source), aw, ah, level, w, from, count, bpp);
            return;
        }

        int stride = aw * bpp;
        if (scratch.Length < 2 * stride)
        {
            scratch = new byte[2 * stride];
        }

        var r0 = scratch.AsSpan(0, stride);
        var r1 = scratch.AsSpan(stride, stride);
        for (int y = from; y < from + count; y++)
        {
            ChannelPacking.Pack(source.Slice(Math.Min(2 * y, ah - 1) * aw, aw), channels, r0);
            ChannelPacking.Pack(source.Slice(Math.Min((2 * y) + 1, ah - 1) * aw, aw), channels, r1);
            HalveRow(r0, r1, aw, level.Slice(y * w * bpp, w * bpp), w, bpp);
        }
    }

    // An odd last column is repeated, as an odd last row is by the callers. Optimised from its first call: a chain
    // is built once per picture, long before the tiered compiler would get to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HalveRow(ReadOnlySpan<byte> r0, ReadOnlySpan<byte> r1, int aw, Span<byte> output, int w, int bpp)
    {
        if (bpp == 1)
        {
            int pairs = Math.Min(w, aw / 2);
            for (int x = 0; x < pairs; x++)
            {
                int x0 = 2 * x;
                output[x] = (byte)((r0[x0] + r0[x0 + 1] + r1[x0] + r1[x0 + 1] + 2) >> 2);
            }

            // A one-pixel-wide level above repeats its column.
            for (int x = pairs; x < w; x++)
            {
                int x0 = Math.Min(2 * x, aw - 1);
                int x1 = Math.Min((2 * x) + 1, aw - 1);
                output[x] = (byte)((r0[x0] + r0[x1] + r1[x0] + r1[x1] + 2) >> 2);
            }

            return;
        }

        for (int x = 0; x < w; x++)
        {
            int x0 = Math.Min(2 * x, aw - 1) * bpp;
            int x1 = Math.Min((2 * x) + 1, aw - 1) * bpp;
            int o = x * bpp;
            for (int k = 0; k < bpp; k++)
            {
                output[o + k] = (byte)((r0[x0 + k] + r0[x1 + k] + r1[x0 + k] + r1[x1 + k] + 2) >> 2);
            }
        }
    }
}
