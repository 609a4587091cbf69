using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Graphics.Gif;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring.Export;

/// <summary>
/// Records the animated GIF of a finished picture: the regions appear in the user's painting order, a frame every
/// <see cref="RegionsPerFrame"/> regions, line art over the painting on white, composed by
/// <see cref="GifFrameComposer"/> so the last frame is the finished picture exactly. Runs on a worker; it owns every
/// texture it makes (its full-size ones are pooled, back at <see cref="Release"/>) and only reads the ones it is given. Its steps run on workers one after another, so the frame task
/// shows the progress between frames; <see cref="FramesDone"/> may be read from any thread.
/// </summary>
public sealed class GifRecorder
{
    public const int FRAME_DELAY_MS = 100;

    private readonly List<PaintHistory> _history;
    private readonly Texture2D _lineArt;
    private readonly WallMap _walls;
    private readonly bool _regionMap;
    private readonly string _mapPath;
    private readonly string _originPath;
    private volatile int _framesDone;
    private GifEncoder? _gif;
    private Texture2D? _drawing;
    private Texture2D? _codes;
    private Texture2D? _origin;
    private GifFrameComposer? _composer;
    private int _next;

    public GifRecorder(List<PaintHistory> history, Texture2D lineArt, WallMap walls, bool regionMap, string mapPath, string originPath)
    {
        ArgumentNullException.ThrowIfNull(history);
        _history = history;
        _lineArt = lineArt;
        _walls = walls;
        _regionMap = regionMap;
        _mapPath = mapPath;
        _originPath = originPath;
        RegionsPerFrame = GifRegionsPerFrame(history.Count);
        FrameCount = Math.Max(1, (history.Count + RegionsPerFrame - 1) / RegionsPerFrame);
    }

    public int RegionsPerFrame { get; }

    /// <summary>Frames the GIF will have: ⌈regions / regions per frame⌉, at least one.</summary>
    public int FrameCount { get; }

    public int FramesDone => _framesDone;

    /// <summary>Regions added per GIF frame for a picture of <paramref name="regionCount"/> regions; at most 100 frames from 2000 regions on.</summary>
    public static int GifRegionsPerFrame(int regionCount) => regionCount switch
    {
        < 30 => 1,
        < 100 => 2,
        < 300 => 6,
        < 600 => 12,
        < 1000 => 15,
        < 1500 => 20,
        < 2000 => 25,
        < 3000 => 30,
        _ => (regionCount + 99) / 100,
    };

    /// <summary>True once every frame was added.</summary>
    public bool IsComplete => _framesDone >= FrameCount;

    /// <summary>Starts the GIF on <paramref name="output"/>: reads the region-map picture's images. On a worker.</summary>
    public void Begin(Stream output)
    {
        _gif = new GifEncoder(output, GameController.DEFAULT_GIF_IMAGE_SIZE, GameController.DEFAULT_GIF_IMAGE_SIZE, repeatCount: 0)
        {
            FrameDelay = FRAME_DELAY_MS,
        };
        BeginFrames();
    }

    /// <summary>Readies the painting the frames are composed from, without a file (for <see cref="ComposeNextFrame"/>). On a worker.</summary>
    public void BeginFrames()
    {
        _drawing = GameController.Blank("gifDrawing");
        _drawing.Wrap = WrapMode.Clamp;
        _drawing.Filter = FilterMode.Point;
        if (_regionMap)
        {
            _codes = PictureReads.ReadImage(_mapPath, "gifCodes");
            _origin = PictureReads.ReadImage(_originPath, "gifOrigin");
        }

        _composer = new GifFrameComposer(_lineArt, GameController.DEFAULT_GIF_IMAGE_SIZE);
        ComposeFrame(new RectInt(0, 0, _drawing.Width, _drawing.Height));
        _drawing.Apply();
    }

    /// <summary>Paints the next regions and adds their frame. On a worker, one call at a time.</summary>
    public bool AddNextFrame()
    {
        if (_gif is null || _drawing is null)
        {
            throw new InvalidOperationException("The recording has not begun.");
        }

        _gif.AddFrame(ComposeNextFrame(), bottomRowFirst: true);
        _framesDone++;
        return !IsComplete;
    }

    /// <summary>
    /// Paints the next regions and composes their frame at the GIF's size (bottom row first), without adding it to
    /// the file; the frame is valid until the next call. On a worker, one call at a time.
    /// </summary>
    public ReadOnlySpan<Color32> ComposeNextFrame()
    {
        if (_drawing is null || _composer is null)
        {
            throw new InvalidOperationException("The recording has not begun.");
        }

        int end = Math.Min(_next + RegionsPerFrame, _history.Count);
        for (; _next < end; _next++)
        {
            var entry = _history[_next];

            // A seed read off the picture is a damaged record: that region is left out.
            if (entry.Seed() is not { } seed)
            {
                continue;
            }

            var point = new Point(seed.X, seed.Y);
            if (_regionMap)
            {
                FillColorUtil.BatchScanlineColorRegion(_codes!, _drawing, point, entry.region.GetColor());
            }
            else
            {
                FillColorUtil.ScanLineColorRegion(_walls, _drawing, point, entry.color, GameController.DEFAULT_IMAGE_SIZE);
            }
        }

        // Only what this frame's regions changed is composed again.
        ComposeFrame(_drawing.DirtyRect);
        _drawing.Apply();
        return _composer.Frame;
    }

    /// <summary>Writes the file out. On a worker.</summary>
    public void Finish() => (_gif ?? throw new InvalidOperationException("The recording has not begun.")).Finish();

    /// <summary>Drops the recording's textures; safe to call at any point.</summary>
    public void Release()
    {
        TexturePool.Shared.Return(_drawing);
        if (_codes is not null)
        {
            FillColorUtil.ForgetRegionMap(_codes);
            TexturePool.Shared.Return(_codes);
        }

        TexturePool.Shared.Return(_origin);
        _drawing = _codes = _origin = null;
        _composer = null;
    }

    private void ComposeFrame(RectInt changed)
    {
        if (_origin is null)
        {
            _composer!.Compose(_drawing!.Pixels, changed);
        }
        else
        {
            // The artwork inside the painted regions.
            _composer!.ComposeMasked(_origin.Pixels, _drawing!.Pixels, changed);
        }
    }
}
