using Chromavelle.Engine.Graphics;
using Raylib_cs;
using EngineTexture = Chromavelle.Engine.Graphics.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, keyed by texture id. A copy is made on first use with the whole texture;
/// after that only the rectangles the texture queues with Apply() are sent. Copies are freed once their texture
/// is destroyed or collected, so the cache never keeps a texture alive.
/// </summary>
/// <remarks>
/// Smooth (bilinear) textures that do not change get mipmaps, so pictures shown smaller than they are stay smooth:
/// small ones at once, large ones once they have been drawn unchanged for <see cref="SettleFrames"/> frames, so
/// a texture that is about to be painted on never pays for levels it would throw away. A texture updated in parts
/// stays plain bilinear from then on; rebuilding every level on each change would cost more than the partial
/// upload saves.
/// A whole large texture (a new one, or one rewritten whole, as a pooled picture texture is for its next picture)
/// goes up in bands of rows, <see cref="BandPixelsPerFrame"/> a frame over all textures, so a picture's four full-size
/// textures never stall one frame; smaller changes go up at once.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Textures up to this many pixels get their mipmaps with their first upload.</summary>
    public const long MipmapAtOnceMaxPixels = 1024 * 1024;

    /// <summary>Frames a larger texture must stay unchanged before it gets mipmaps.</summary>
    public const int SettleFrames = 30;

    /// <summary>Pixels of whole-texture uploads sent per frame at most (at least one band a frame goes up).</summary>
    public const long BandPixelsPerFrame = 2 * 1024 * 1024;

    /// <summary>Pixels of mip levels built and sent per frame for a large texture (at least one row).</summary>
    public const long MipPixelsPerFrame = 512 * 1024;

    /// <summary>
    /// Pixels of textures of at least <see cref="SpreadMinPixels"/> made per frame, such as a grid's thumbnails: one
    /// 512 × 512 thumbnail with its levels is a few milliseconds of a software GL. The rest wait a frame; the first
    /// of a frame is made whatever its size.
    /// </summary>
    public const long CreatePixelsPerFrame = 512 * 512;

    public const long SpreadMinPixels = 256 * 256;

    private static bool s_levelsByRow = true;

    private readonly Dictionary<int, Entry> _entries = [];
    private readonly MipChain _chain = new();
    private readonly List<int> _toAllocate = [];
    private int _chainRequest;
    private uint _placeholder;
    private long _createdThisFrame;
    private long _bandBudget = BandPixelsPerFrame;
    private readonly List<int> _dead = [];
    // Rectangles sent per texture and frame at most: past this the calls cost more than the pixels they leave out.
    private const int MaxUploadsPerTexture = 24;

    // Levels of small textures, built whole in buffers it keeps: thumbnails come many at a time.
    private readonly MipChain _atOnce = new(keepsBuffers: true);
    private readonly List<RectInt> _uploads = [];
    private Color32[] _staging = [];
    private byte[] _packed = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Pixels sent to the GPU since the cache was made; tests and measurements read it.</summary>
    public long UploadedPixels { get; private set; }

    /// <summary>Sub-rectangle uploads since the cache was made (first uploads not included).</summary>
    public int PartialUploads { get; private set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading what changed since the last frame.</summary>
    public GpuTexture Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry) && entry.Channels != texture.GpuChannels)
        {
            // Another layout means other storage: the copy is made again, whole.
            Forget(texture.Id);
            entry = null;
        }

        if (entry is null)
        {
            long area = (long)texture.Width * texture.Height;
            if (area >= SpreadMinPixels && _createdThisFrame > 0 && _createdThisFrame + area > CreatePixelsPerFrame)
            {
                // Nothing of it is drawn until a later frame has room; its upload stays queued.
                return new GpuTexture { Id = Placeholder(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }

            if (area >= SpreadMinPixels)
            {
                _createdThisFrame += area;
            }

            entry = Create(texture);
            _entries.Add(texture.Id, entry);
            if (entry.Gpu.Id == 0)
            {
                _toAllocate.Add(texture.Id);
            }
        }

        if (entry.Gpu.Id == 0)
        {
            // Until its storage exists, after this frame, nothing of it is drawn.
            texture.TryTakeUpload(out _);
            return new GpuTexture { Id = Placeholder(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        else if (TakeUploads(texture))
        {
            if (_chain.TextureId == texture.Id)
            {
                _chain.Cancel();
            }

            var first = _uploads[0];
            if (_uploads.Count == 1 && first.Width == texture.Width && first.Height == texture.Height && (long)first.Width * first.Height > BandPixelsPerFrame)
            {
                // Rewritten whole: as good as new, so it may settle and get its levels again.
                entry.Pending = first;
                entry.Changing = false;
            }
            else
            {
                foreach (var rect in _uploads)
                {
                    Upload(entry.Gpu, texture, rect);
                }

                entry.Changing = true;
            }

            if (entry.UseMipmaps)
            {
                entry.UseMipmaps = false;
                ApplySampling(entry, texture);
            }
        }
        else if (!entry.Changing && !entry.UseMipmaps && entry.Pending.IsEmpty && _frame - entry.SettledFrom >= SettleFrames && texture.Filter == FilterMode.Bilinear)
        {
            BuildMipmaps(entry, texture);
        }

        if (!entry.Pending.IsEmpty)
        {
            UploadBand(entry, texture);
        }

        if (entry.Filter != texture.Filter || entry.Wrap != texture.Wrap)
        {
            ApplySampling(entry, texture);
        }

        return entry.Gpu;
    }

    /// <summary>Whether a whole upload of <paramref name="texture"/> is still going up in bands.</summary>
    public bool IsUploading(EngineTexture texture) => _entries.TryGetValue(texture.Id, out var e) && !e.Pending.IsEmpty;

    /// <summary>Whether the GPU copy of <paramref name="texture"/> is sampled through mipmaps now.</summary>
    public bool IsMipmapped(EngineTexture texture) => _entries.TryGetValue(texture.Id, out var e) && e.UseMipmaps;

    /// <summary>Ends a frame: frees the copies of destroyed or collected textures. The host calls it once a frame.</summary>
    public void Sweep()
    {
        _frame++;
        _bandBudget = BandPixelsPerFrame;
        _createdThisFrame = 0;
        foreach (var (id, entry) in _entries)
        {
            if (!entry.Owner.TryGetTarget(out var texture) || texture.IsDestroyed)
            {
                _dead.Add(id);
            }
        }

        foreach (var id in _dead)
        {
            Forget(id);
        }

        _dead.Clear();

        // New GPU storage is made between frames, where the driver has nothing in flight to wait for; one a frame.
        while (_toAllocate.Count > 0)
        {
            int id = _toAllocate[0];
            _toAllocate.RemoveAt(0);
            if (_entries.TryGetValue(id, out var entry) && entry.Owner.TryGetTarget(out var texture))
            {
                Allocate(entry, texture);
                break;
            }
        }

        if (_chainRequest != 0 && !_chain.IsBuilding)
        {
            if (_entries.TryGetValue(_chainRequest, out var entry) && entry.Owner.TryGetTarget(out var texture) && !entry.Changing && !entry.UseMipmaps)
            {
                BeginChain(entry, texture);
            }

            _chainRequest = 0;
        }
    }

    public bool Contains(EngineTexture texture) => _entries.ContainsKey(texture.Id);

    private void Forget(int id)
    {
        if (_chain.TextureId == id)
        {
            _chain.Cancel();
        }

        if (_entries[id].Gpu.Id != 0)
        {
            Rlgl.UnloadTexture(_entries[id].Gpu.Id);
        }

        _entries.Remove(id);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Gpu.Id != 0)
            {
                Rlgl.UnloadTexture(entry.Gpu.Id);
            }
        }

        _entries.Clear();
        if (_placeholder != 0)
        {
            Rlgl.UnloadTexture(_placeholder);
            _placeholder = 0;
        }
    }

    /// <summary>
    /// Levels for a settled texture: a large one gets them a band a frame from the chain builder (one texture at a
    /// time), a small one, or any when the builder cannot reach OpenGL, all at once.
    /// </summary>
    private void BuildMipmaps(Entry entry, EngineTexture texture)
    {
        if (!s_levelsByRow || (long)texture.Width * texture.Height <= MipmapAtOnceMaxPixels)
        {
            GenerateMipmaps(entry, texture);
            ApplySampling(entry, texture);
            return;
        }

        if (!_chain.IsBuilding)
        {
            // The levels' storage is made between frames too.
            _chainRequest = _chainRequest == 0 ? texture.Id : _chainRequest;
            return;
        }

        if (_chain.TextureId != texture.Id)
        {
            return;
        }

        if (_chain.Step(texture.Pixels, MipPixelsPerFrame))
        {
            entry.Gpu = entry.Gpu with { Mipmaps = _chain.Levels };
            entry.UseMipmaps = true;
            ApplySampling(entry, texture);
        }
    }

    private void BeginChain(Entry entry, EngineTexture texture)
    {
        try
        {
            _chain.Begin(texture.Id, entry.Gpu.Id, texture.Width, texture.Height, entry.Channels);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_levelsByRow = false;
            GenerateMipmaps(entry, texture);
            ApplySampling(entry, texture);
        }
    }

    private unsafe uint Placeholder()
    {
        if (_placeholder == 0)
        {
            Color32 clear = default;
            _placeholder = Rlgl.LoadTexture(&clear, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        return _placeholder;
    }

    /// <summary>
    /// All levels at once. They are averaged here rather than by the driver: a software GL prepares its own
    /// generation the first time per kind of texture (tens of milliseconds each), which would land in a frame.
    /// </summary>
    private unsafe void GenerateMipmaps(Entry entry, EngineTexture texture)
    {
        var gpu = entry.Gpu;
        if (gpu.Id == 0)
        {
            return;
        }

        int levels = 1;
        if (s_levelsByRow)
        {
            try
            {
                _atOnce.Begin(texture.Id, gpu.Id, gpu.Width, gpu.Height, entry.Channels);
                levels = _atOnce.Step(texture.Pixels, long.MaxValue) ? _atOnce.Levels : 1;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                s_levelsByRow = false;
            }
        }

        if (!s_levelsByRow)
        {
            Rlgl.GenTextureMipmaps(gpu.Id, gpu.Width, gpu.Height, gpu.Format, &levels);
        }

        entry.Gpu = gpu with { Mipmaps = levels };
        entry.UseMipmaps = levels > 1;

        // Even a failed attempt is not repeated every frame.
        entry.Changing |= levels <= 1;
    }

    private unsafe Entry Create(EngineTexture texture)
    {
        // A large texture gets its storage after this frame and its pixels in bands after that.
        long area = (long)texture.Width * texture.Height;
        var entry = new Entry(new WeakReference<EngineTexture>(texture)) { SettledFrom = _frame, Channels = texture.GpuChannels };
        if (area > MipmapAtOnceMaxPixels)
        {
            return entry;
        }

        uint id;
        fixed (byte* pixels = Packed(texture.Pixels, entry.Channels))
        {
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, ChannelPacking.Format(entry.Channels), 1);
        }

        ChannelPacking.Swizzle(id, entry.Channels);

        // The whole texture went up, so whatever was queued is already on the GPU.
        texture.TryTakeUpload(out _);
        UploadedPixels += area;
        entry.Gpu = NewGpuTexture(id, texture);
        if (texture.Filter == FilterMode.Bilinear)
        {
            GenerateMipmaps(entry, texture);
        }

        ApplySampling(entry, texture);
        return entry;
    }

    private static unsafe void Allocate(Entry entry, EngineTexture texture)
    {
        uint id = Rlgl.LoadTexture(null, texture.Width, texture.Height, ChannelPacking.Format(entry.Channels), 1);
        ChannelPacking.Swizzle(id, entry.Channels);
        entry.Gpu = NewGpuTexture(id, texture);
        entry.Pending = new RectInt(0, 0, texture.Width, texture.Height);
        entry.Changing = false;
        ApplySampling(entry, texture);
    }

    private static GpuTexture NewGpuTexture(uint id, EngineTexture texture) => new()
    {
        Id = id,
        Width = texture.Width,
        Height = texture.Height,
        Mipmaps = 1,
        Format = ChannelPacking.Format(texture.GpuChannels),
    };

    private ReadOnlySpan<byte> Packed(ReadOnlySpan<Color32> pixels, GpuChannels channels) => ChannelPacking.Packed(pixels, channels, ref _packed);

    /// <summary>Sends the next rows of a whole upload, as many as this frame's budget allows and at least one band.</summary>
    private unsafe void UploadBand(Entry entry, EngineTexture texture)
    {
        var pending = entry.Pending;
        int rows = (int)Math.Clamp(_bandBudget / pending.Width, 0, pending.Height);
        if (rows == 0)
        {
            if (entry.BandFrame == _frame)
            {
                return;
            }

            // Each texture moves on every frame it is drawn, however many share the budget.
            rows = (int)Math.Clamp(BandPixelsPerFrame / pending.Width, 1, pending.Height);
        }

        var band = new RectInt(pending.X, pending.Y, pending.Width, rows);

        // Full-width rows are contiguous; a narrower band is never pending.
        var sink = new BaseRect(entry.Gpu, band.X, band.Y, band.Width);
        ChannelPacking.SendRows(texture.Pixels.Slice((band.Y * texture.Width) + band.X, (int)band.Area), band.Width, band.Height, entry.Channels, ref _packed, ref sink);

        _bandBudget = Math.Max(0, _bandBudget - band.Area);
        UploadedPixels += band.Area;
        entry.BandFrame = _frame;
        entry.Pending = rows == pending.Height ? default : new RectInt(pending.X, pending.Y + rows, pending.Width, pending.Height - rows);
        if (entry.Pending.IsEmpty)
        {
            entry.SettledFrom = _frame;
        }
    }

    /// <summary>The written tiles of the texture to send; their bounds as one when they are too many.</summary>
    private bool TakeUploads(EngineTexture texture)
    {
        _uploads.Clear();
        if (texture.TakeUploads(_uploads) > MaxUploadsPerTexture)
        {
            var all = _uploads[0];
            foreach (var rect in _uploads)
            {
                all = all.Union(rect);
            }

            _uploads.Clear();
            _uploads.Add(all);
        }

        return _uploads.Count > 0;
    }

    private unsafe void Upload(GpuTexture gpu, EngineTexture texture, RectInt rect)
    {
        var pixels = texture.Pixels;
        ReadOnlySpan<Color32> block;

        // Nearly whole rows go up whole: the unchanged pixels cost less than packing the others.
        if (rect.Width * 4 >= texture.Width * 3)
        {
            rect = rect with { X = 0, Width = texture.Width };
        }

        if (rect.X == 0 && rect.Width == texture.Width)
        {
            // Full-width rows are contiguous in the texture already.
            block = pixels.Slice(rect.Y * texture.Width, rect.Width * rect.Height);
        }
        else
        {
            int count = rect.Width * rect.Height;
            if (_staging.Length < count)
            {
                _staging = new Color32[Math.Max(count, _staging.Length * 2)];
            }

            for (int row = 0; row < rect.Height; row++)
            {
                pixels.Slice(((rect.Y + row) * texture.Width) + rect.X, rect.Width).CopyTo(_staging.AsSpan(row * rect.Width, rect.Width));
            }

            block = _staging.AsSpan(0, count);
        }

        // Row 0 of an engine texture is its bottom row and also the first row GL stores, so rows go up unflipped.
        var sink = new BaseRect(gpu, rect.X, rect.Y, rect.Width);
        ChannelPacking.SendRows(block, rect.Width, rect.Height, texture.GpuChannels, ref _packed, ref sink);

        UploadedPixels += rect.Area;
        PartialUploads++;
    }

    private static void ApplySampling(Entry entry, EngineTexture texture)
    {
        // raylib picks a mipmapped min filter whenever the texture says it has levels, so the level count it is
        // shown decides whether stale or unwanted levels are sampled.
        bool mipmapped = entry.UseMipmaps && texture.Filter == FilterMode.Bilinear;
        var sampler = entry.Gpu with { Mipmaps = mipmapped ? entry.Gpu.Mipmaps : 1 };
        var filter = texture.Filter == FilterMode.Point ? TextureFilter.Point : mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(sampler, filter);
        Raylib.SetTextureWrap(sampler, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry.Filter = texture.Filter;
        entry.Wrap = texture.Wrap;
    }

    /// <summary>Rows of a rectangle of the base level, from (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private readonly struct BaseRect(GpuTexture gpu, int x, int y, int width) : ChannelPacking.IRowSink
    {
        public unsafe void Send(int row, int rows, ReadOnlySpan<byte> packed)
        {
            fixed (byte* p = packed)
            {
                Raylib.UpdateTextureRec(gpu, new Rectangle(x, y + row, width, rows), p);
            }
        }
    }

    private sealed class Entry(WeakReference<EngineTexture> owner)
    {
        public WeakReference<EngineTexture> Owner { get; } = owner;

        /// <summary>The frame its whole content last reached the GPU; mipmaps wait for it to settle from there.</summary>
        public long SettledFrom { get; set; }

        /// <summary>Rows of a whole upload still to send (full width).</summary>
        public RectInt Pending { get; set; }

        /// <summary>The last frame a band of it went up.</summary>
        public long BandFrame { get; set; } = -1;

        public GpuTexture Gpu { get; set; }

        public FilterMode Filter { get; set; } = (FilterMode)(-1);

        public WrapMode Wrap { get; set; } = (WrapMode)(-1);

        /// <summary>Whether the mip levels match the texture and may be sampled.</summary>
        public bool UseMipmaps { get; set; }

        /// <summary>Updated in parts at least once: never mipmapped again.</summary>
        public bool Changing { get; set; }

        /// <summary>The layout the GPU copy was made with.</summary>
        public GpuChannels Channels { get; init; }
    }
}
