namespace Chromavelle.Engine.Graphics;

/// <summary>
/// Large textures kept for reuse, so that opening one picture after another neither allocates new pixel buffers nor,
/// since a kept texture keeps its id, new GPU copies: a rented texture comes back with its whole area queued for
/// upload. Thread-safe; decodes on workers rent from it.
/// </summary>
public sealed class TexturePool
{
    private readonly List<Texture2D> _free = [];
    private readonly Lock _lock = new();

    /// <param name="capacity">Textures kept at most; any returned beyond it are destroyed.</param>
    public TexturePool(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
    }

    /// <summary>The pool the game's full-size picture textures share.</summary>
    public static TexturePool Shared { get; } = new(6);

    public int Capacity { get; }

    public int FreeCount
    {
        get
        {
            lock (_lock)
            {
                return _free.Count;
            }
        }
    }

    /// <summary>
    /// A texture of this size, kept or new, named <paramref name="name"/> with default sampling and the GPU layout
    /// <paramref name="channels"/>. A kept one holds the pixels of its last use; callers write every pixel.
    /// </summary>
    public Texture2D Rent(int width, int height, string name, GpuChannels channels = GpuChannels.Rgba)
    {
        Texture2D? texture = null;
        lock (_lock)
        {
            // A kept one of the same layout keeps its GPU copy; of those, one under the same name had this very use.
            int i = _free.FindLastIndex(t => t.Width == width && t.Height == height && t.GpuChannels == channels && t.Name == name);
            if (i < 0)
            {
                i = _free.FindLastIndex(t => t.Width == width && t.Height == height && t.GpuChannels == channels);
            }

            if (i < 0)
            {
                i = _free.FindLastIndex(t => t.Width == width && t.Height == height);
            }

            if (i >= 0)
            {
                texture = _free[i];
                _free.RemoveAt(i);
            }
        }

        if (texture is null)
        {
            return new Texture2D(width, height) { Name = name, GpuChannels = channels };
        }

        texture.Recycle(name, channels);
        return texture;
    }

    /// <summary>Takes a texture back; its user must hold no reference to it. Null and destroyed textures are ignored.</summary>
    public void Return(Texture2D? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return;
        }

        lock (_lock)
        {
            if (_free.Contains(texture))
            {
                return;
            }

            if (_free.Count < Capacity)
            {
                _free.Add(texture);
                return;
            }
        }

        texture.Destroy();
    }

    /// <summary>Whether <paramref name="texture"/> is kept here, free for the next renter.</summary>
    public bool Holds(Texture2D texture)
    {
        lock (_lock)
        {
            return _free.Contains(texture);
        }
    }

    /// <summary>Destroys every kept texture.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            foreach (var texture in _free)
            {
                texture.Destroy();
            }

            _free.Clear();
        }
    }
}
