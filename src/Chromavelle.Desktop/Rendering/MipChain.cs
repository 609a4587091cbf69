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
    private Color32[] _buffer = [];
    private byte[] _packed = [];
    private uint _id;
    private GpuChannels _channels;
    private int _row;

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
        int offset = 0;
        _widths[0] = width;
        _heights[0] = height;
        for (int level = 1; level < Levels; level++)
        {
            _widths[level] = Math.Max(1, _widths[level - 1] / 2);
            _heights[level] = Math.Max(1, _heights[level - 1] / 2);
            _offsets[level] = offset;
            offset += _widths[level] * _heights[level];
        }

        if (_buffer.Length < offset)
        {
            _buffer = new Color32[offset];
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
        while (IsBuilding)
        {
            int w = _widths[Level];
            int h = _heights[Level];
            int rows = (int)Math.Clamp(pixelBudget / w, 1, h - _row);
            var above = Level == 1 ? source : _buffer.AsSpan(_offsets[Level - 1], _widths[Level - 1] * _heights[Level - 1]);
            var level = _buffer.AsSpan(_offsets[Level], w * h);
            Halve(above, _widths[Level - 1], _heights[Level - 1], level, w, _row, rows);
            GlTextureLevels.UploadRows(_id, Level, _row, w, rows, Pack(level.Slice(_row * w, rows * w)), _channels);
            pixelBudget -= (long)rows * w;
            _row += rows;
            if (_row == h)
            {
                _row = 0;
                Level++;
                if (Level == Levels)
                {
                    // A picture's chain is built once per open: its buffers would only sit resident until the next.
                    IsBuilding = false;
                    TextureId = 0;
                    _buffer = [];
                    _packed = [];
                    Engine.Runtime.MemoryRelease.Request();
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

    private ReadOnlySpan<byte> Pack(ReadOnlySpan<Color32> rows) => ChannelPacking.Packed(rows, _channels, ref _packed);

    /// <summary>Rows <paramref name="from"/> to <paramref name="from"/> + <paramref name="count"/> of the half-size level.</summary>
    internal static void Halve(ReadOnlySpan<Color32> above, int aw, int ah, Span<Color32> level, int w, int from, int count)
    {
        for (int y = from; y < from + count; y++)
        {
            var r0 = above.Slice(Math.Min(2 * y, ah - 1) * aw, aw);
            var r1 = above.Slice(Math.Min((2 * y) + 1, ah - 1) * aw, aw);
            var output = level.Slice(y * w, w);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, aw - 1);
                int x1 = Math.Min((2 * x) + 1, aw - 1);
                Color32 a = r0[x0], b = r0[x1], c = r1[x0], d = r1[x1];
                output[x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
                    (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
                    (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
    }
}
