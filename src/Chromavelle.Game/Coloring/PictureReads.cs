using System.Runtime.ExceptionServices;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// Every file of a picture read, parsed and decoded on workers at once, in one operation a load step waits for; each
/// later step takes its part, and a failed part throws there, so faults surface at the step that reads that file.
/// Images are decoded into pooled textures; those of a load that is given up go back to the pool, even if the
/// decodes finish after it.
/// </summary>
internal sealed class PictureReads
{
    private readonly Lock _lock = new();
    private Part<ColorDataList> _piece;
    private Part<Texture2D> _lineArt;
    private Part<WallMap> _walls;
    private Part<Texture2D> _regionMap;
    private Part<Texture2D> _origin;
    private Part<Texture2D> _mask;
    private Part<Texture2D> _codes;
    private bool _finished;
    private bool _abandoned;

    private PictureReads()
    {
    }

    /// <summary>Done once every part is read or has failed; it never faults itself.</summary>
    public WorkerOperation<bool> Operation { get; private set; } = null!;

    /// <param name="originPath">The origin image of a region-map picture; null for a wall-list one.</param>
    public static PictureReads Start(string piecePath, string lineArtPath, string mapPath, string? originPath)
    {
        var reads = new PictureReads();
        bool regionMap = originPath is not null;
        reads.Operation = WorkerOperation<bool>.Run(() =>
        {
            Parallel.Invoke(
                () => reads._piece = Part<ColorDataList>.Of(() => PictureFile.ReadPiece(piecePath)),
                () => reads._lineArt = Part<Texture2D>.Of(() => ReadLineArt(lineArtPath, Path.GetFileName(lineArtPath))),
                () =>
                {
                    // The fill index is built beside the other decodes: its working arrays, several times the index it
                    // leaves, are garbage before the picture's GPU copies are made, and the load can let them go.
                    if (regionMap)
                    {
                        reads._regionMap = Part<Texture2D>.Of(() =>
                        {
                            var codes = ReadImage(mapPath, "hintFill", GpuChannels.RedGreen);
                            FillColorUtil.PrepareRegionMap(codes);
                            return codes;
                        });
                    }
                    else
                    {
                        reads._walls = Part<WallMap>.Of(() =>
                        {
                            var walls = PictureFile.ReadWallMap(mapPath);
                            FillColorUtil.PrepareWalls(walls, GameController.DEFAULT_IMAGE_SIZE);
                            return walls;
                        });
                    }
                },
                () =>
                {
                    if (originPath is not null)
                    {
                        reads._origin = Part<Texture2D>.Of(() => ReadImage(originPath, Path.GetFileName(originPath)));
                    }
                },
                () =>
                {
                    // Fresh full-size buffers are slow to touch for the first time: not on the frame thread.
                    reads._mask = Part<Texture2D>.Of(() => GameController.Blank("originMask", GameController.MaskChannels(regionMap)));
                    if (!regionMap)
                    {
                        reads._codes = Part<Texture2D>.Of(() => GameController.Blank("hintFill", GpuChannels.RedGreen));
                    }
                });
            lock (reads._lock)
            {
                reads._finished = true;
                if (reads._abandoned)
                {
                    reads.ReturnUntaken();
                }
            }

            return true;
        });
        return reads;
    }

    /// <summary>
    /// A full-size picture image decoded into a pooled texture, which goes back to the pool when the read fails;
    /// <paramref name="channels"/> is the GPU layout it is meant for, so the pool can hand out one already laid out so.
    /// </summary>
    public static Texture2D ReadImage(string path, string name, GpuChannels channels = GpuChannels.Rgba)
    {
        var texture = TexturePool.Shared.Rent(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE, name, channels);
        try
        {
            PictureFile.ReadImageInto(path, texture);
            texture.Apply();
            return texture;
        }
        catch
        {
            TexturePool.Shared.Return(texture);
            throw;
        }
    }

    /// <summary>The line art, as <see cref="ReadImage"/>; line art of one ink colour keeps a quarter of the GPU memory.</summary>
    public static Texture2D ReadLineArt(string path, string name)
    {
        var texture = ReadImage(path, name, GpuChannels.Alpha);
        if (texture.IsOneColor(out var ink))
        {
            texture.SolidColor = ink;
        }
        else
        {
            texture.GpuChannels = GpuChannels.Rgba;
        }

        return texture;
    }

    public ColorDataList TakePiece() => Take(ref _piece);

    /// <summary>A full-size texture, every pixel transparent black.</summary>
    public Texture2D TakeBlankMask() => Take(ref _mask);

    /// <summary>As <see cref="TakeBlankMask"/>, for a wall-list picture's region codes.</summary>
    public Texture2D TakeBlankCodes() => Take(ref _codes);

    public Texture2D TakeLineArt() => Take(ref _lineArt);

    public WallMap TakeWalls() => Take(ref _walls);

    public Texture2D TakeRegionMap() => Take(ref _regionMap);

    public Texture2D TakeOrigin() => Take(ref _origin);

    /// <summary>The load is given up: textures not taken go back to the pool now, or when the decodes finish.</summary>
    public void Abandon()
    {
        lock (_lock)
        {
            _abandoned = true;
            if (_finished)
            {
                ReturnUntaken();
            }
        }
    }

    private void ReturnUntaken()
    {
        // The fill index was made with the codes: it must not live on with them in the pool.
        if (_regionMap.Value is { } codes)
        {
            FillColorUtil.ForgetRegionMap(codes);
        }

        foreach (var texture in new[] { _lineArt.Value, _regionMap.Value, _origin.Value, _mask.Value, _codes.Value })
        {
            TexturePool.Shared.Return(texture);
        }

        _lineArt = default;
        _regionMap = default;
        _origin = default;
        _mask = default;
        _codes = default;
    }

    private T Take<T>(ref Part<T> part)
        where T : class
    {
        lock (_lock)
        {
            if (!_finished)
            {
                throw new InvalidOperationException("The picture's files are still being read.");
            }

            var taken = part;
            part = default;
            if (taken.Fault is { } fault)
            {
                ExceptionDispatchInfo.Throw(fault);
            }

            return taken.Value ?? throw new InvalidOperationException("This part of the picture was taken already or never read.");
        }
    }

    private readonly record struct Part<T>(T? Value, Exception? Fault)
        where T : class
    {
        public static Part<T> Of(Func<T> read)
        {
            try
            {
                return new Part<T>(read(), null);
            }
            catch (Exception ex)
            {
                return new Part<T>(null, ex);
            }
        }
    }
}
