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
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Textures up to this many pixels get their mipmaps with their first upload.</summary>
    public const long MipmapAtOnceMaxPixels = 1024 * 1024;

    /// <summary>Frames a larger texture must stay unchanged before it gets mipmaps.</summary>
    public const int SettleFrames = 30;

    private readonly Dictionary<int, Entry> _entries = [];
    private readonly List<int> _dead = [];
    // Rectangles sent per texture and frame at most: past this the calls cost more than the pixels they leave out.
    private const int MaxUploadsPerTexture = 24;

    private readonly List<RectInt> _uploads = [];
    private Color32[] _staging = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Pixels sent to the GPU since the cache was made; tests and measurements read it.</summary>
    public long UploadedPixels { get; private set; }

    /// <summary>Sub-rectangle uploads since the cache was made (first uploads not included).</summary>
    public int PartialUploads { get; private set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading what changed since the last frame.</summary>
    public GpuTexture Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture.Id, out var entry))
        {
            entry = Create(texture);
            _entries.Add(texture.Id, entry);
        }
        else if (TakeUploads(texture))
        {
            foreach (var rect in _uploads)
            {
                Upload(entry.Gpu, texture, rect);
            }

            entry.Changing = true;
            if (entry.UseMipmaps)
            {
                entry.UseMipmaps = false;
                ApplySampling(entry, texture);
            }
        }
        else if (!entry.Changing && !entry.UseMipmaps && _frame - entry.CreatedFrame >= SettleFrames && texture.Filter == FilterMode.Bilinear)
        {
            GenerateMipmaps(entry);
            ApplySampling(entry, texture);
        }

        if (entry.Filter != texture.Filter || entry.Wrap != texture.Wrap)
        {
            ApplySampling(entry, texture);
        }

        return entry.Gpu;
    }

    /// <summary>Whether the GPU copy of <paramref name="texture"/> is sampled through mipmaps now.</summary>
    public bool IsMipmapped(EngineTexture texture) => _entries.TryGetValue(texture.Id, out var e) && e.UseMipmaps;

    /// <summary>Ends a frame: frees the copies of destroyed or collected textures. The host calls it once a frame.</summary>
    public void Sweep()
    {
        _frame++;
        foreach (var (id, entry) in _entries)
        {
            if (!entry.Owner.TryGetTarget(out var texture) || texture.IsDestroyed)
            {
                _dead.Add(id);
            }
        }

        foreach (var id in _dead)
        {
            Rlgl.UnloadTexture(_entries[id].Gpu.Id);
            _entries.Remove(id);
        }

        _dead.Clear();
    }

    public bool Contains(EngineTexture texture) => _entries.ContainsKey(texture.Id);

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Rlgl.UnloadTexture(entry.Gpu.Id);
        }

        _entries.Clear();
    }

    private static unsafe void GenerateMipmaps(Entry entry)
    {
        var gpu = entry.Gpu;
        if (gpu.Id == 0)
        {
            return;
        }

        int levels = 1;
        Rlgl.GenTextureMipmaps(gpu.Id, gpu.Width, gpu.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        entry.Gpu = gpu with { Mipmaps = levels };
        entry.UseMipmaps = levels > 1;

        // Even a failed attempt is not repeated every frame.
        entry.Changing |= levels <= 1;
    }

    private unsafe Entry Create(EngineTexture texture)
    {
        uint id;
        fixed (Color32* pixels = texture.Pixels)
        {
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        // The whole texture went up, so whatever was queued is already on the GPU.
        texture.TryTakeUpload(out _);
        UploadedPixels += (long)texture.Width * texture.Height;
        var entry = new Entry(new WeakReference<EngineTexture>(texture), _frame)
        {
            Gpu = new GpuTexture
            {
                Id = id,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            },
        };
        if (texture.Filter == FilterMode.Bilinear && (long)texture.Width * texture.Height <= MipmapAtOnceMaxPixels)
        {
            GenerateMipmaps(entry);
        }

        ApplySampling(entry, texture);
        return entry;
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
        fixed (Color32* p = block)
        {
            Raylib.UpdateTextureRec(gpu, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), p);
        }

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

    private sealed class Entry(WeakReference<EngineTexture> owner, long createdFrame)
    {
        public WeakReference<EngineTexture> Owner { get; } = owner;

        public long CreatedFrame { get; } = createdFrame;

        public GpuTexture Gpu { get; set; }

        public FilterMode Filter { get; set; } = (FilterMode)(-1);

        public WrapMode Wrap { get; set; } = (WrapMode)(-1);

        /// <summary>Whether the mip levels match the texture and may be sampled.</summary>
        public bool UseMipmaps { get; set; }

        /// <summary>Updated in parts at least once: never mipmapped again.</summary>
        public bool Changing { get; set; }
    }
}
