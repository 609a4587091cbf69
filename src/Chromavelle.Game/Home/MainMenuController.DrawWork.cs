using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// The home screen's half of work saving: a picture left by the app going away has its painted regions saved but
/// not its painted mask and thumbnail, which the start-up rebuilds here before the catalogue is fetched.
/// </summary>
public partial class MainMenuController : Component
{
    /// <summary>Regions painted into the mask per frame, so the start-up stays responsive.</summary>
    public const int REDRAW_REGIONS_PER_FRAME = 20;

    private const int ImageSize = 2048;
    private const int ThumbSize = 450;

    public Material? maskRegionWithColorMat;
    public Material? combine2ImageMat;

    /// <summary>
    /// Rebuilds "finished_{0}" and "thumb_{0}" from the saved regions, then clears the two request keys. Any failure
    /// (missing or unreadable files, a failed write) is logged and clears the keys too, so a picture that cannot be
    /// redrawn is not tried again at every start.
    /// </summary>
    public IEnumerator<Wait> AsyncDrawWorkOnGameStart(int gameID, int gameVersion)
    {
        yield return Wait.OneFrameTime;
        maskRegionWithColorMat ??= new Material(CompositeShaderReference.MaskShaderName);
        combine2ImageMat ??= new Material(CompositeShaderReference.CombineShaderName);
        maskRegionWithColorMat.EnableKeyword("QUILLAMO_TEST_MASK");
        yield return Wait.OneFrameTime;

        Exception? fault = null;
        yield return Wait.For(AsyncRedraw(gameID, gameVersion), ex => fault = ex);
        if (fault is not null)
        {
            Runtime.Log.Error($"Picture {gameID}: the work thumbnail could not be redrawn: {fault.Message}");
        }

        ClearDrawRequest();
    }

    /// <summary>
    /// Reads a finished-pieces file, JSON or the older list of region numbers; null for an empty file.
    /// Throws <see cref="FormatException"/> when the older form holds something that is not a number.
    /// </summary>
    public static FinishedPieceDataList? LoadFinishedPieceDataList(List<ColorData> colors, string filePath)
    {
        var text = File.ReadAllText(filePath);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        return new FinishedPieceDataList { dataList = FinishedPieceFile.Parse(text, new ColorDataList { colors = colors }) };
    }

    private void ClearDrawRequest()
    {
        var preferences = Runtime.Services.Preferences;
        preferences.DeleteKey(GlobalConstant.REQUEST_DRAW_THUMB);
        preferences.DeleteKey(GlobalConstant.REQUEST_DRAW_GAME_VERSION);
    }

    private IEnumerator<Wait> AsyncRedraw(int gameID, int gameVersion)
    {
        string dir = Runtime.Services.DataDirectory;
        string Path(string name) => System.IO.Path.Combine(dir, name);
        var imagePath = Path(GameData.GetImageUrl(gameID));
        var finishedPath = Path(GameData.GetFinishedWork(gameID));
        var piecesPath = Path(GameData.GetFinishedPieceUrl(gameID));
        var piecePath = Path(GameData.GetPieceUrl(gameID));
        var mapPath = Path(GameData.GetMapUrl(gameID));
        var originPath = Path(GameData.GetOriginImage(gameID));
        bool regionMap = gameVersion == 2;
        string? missing = Array.Find<string>(
            regionMap ? [imagePath, piecePath, mapPath, piecesPath, originPath] : [imagePath, piecePath, mapPath, piecesPath],
            p => !File.Exists(p));
        if (missing is not null)
        {
            Runtime.Log.Warn($"Picture {gameID}: the work thumbnail is not redrawn, '{System.IO.Path.GetFileName(missing)}' is missing.");
            yield break;
        }

        // Reading and decoding run on a worker; the frame task waits for them.
        RedrawSources? sources = null;
        var read = WorkerOperation<RedrawSources>.Run(() => ReadSources(piecePath, piecesPath, mapPath, imagePath, regionMap ? originPath : null, regionMap));
        yield return Wait.For(read);
        ThrowIfFaulted(read);
        sources = read.Result;
        var drawing = NewDrawingTexture();
        try
        {
            if (sources!.Pieces is null)
            {
                Runtime.Log.Warn($"Picture {gameID}: the saved regions are empty; no work thumbnail is redrawn.");
                yield break;
            }

            int count = 0;
            foreach (var (piece, paint) in PaintOrder(sources, regionMap))
            {
                var seed = new Point(piece.x, piece.y);
                if (regionMap)
                {
                    FillColorUtil.BatchScanlineColorRegion(sources.RegionCodes!, drawing, seed, paint);
                }
                else
                {
                    FillColorUtil.BatchFillColorExpandWidth(sources.Walls!, drawing, paint, seed);
                }

                count = (count + 1) % REDRAW_REGIONS_PER_FRAME;
                if (count == 0)
                {
                    yield return Wait.OneFrameTime;
                }
            }

            drawing.Apply();
            var combine = combine2ImageMat!;
            var write = WorkerOperation<bool>.Run(() =>
            {
                AtomicFile.WriteAllBytes(finishedPath, ImageCodec.EncodePng(drawing));
                Texture2D? thumbnail = null;
                try
                {
                    // The region map's artwork is masked as it is read: no full-size masked picture in between.
                    thumbnail = regionMap
                        ? Util.CombineMaskedRegion(combine, sources.Origin!, drawing, sources.LineArt, ThumbSize)
                        : Util.Combine2Images(combine, drawing, sources.LineArt, ThumbSize);
                    AtomicFile.WriteAllBytes(Path(GameData.GetThumbUrl(gameID)), ImageCodec.EncodePng(thumbnail));
                }
                finally
                {
                    thumbnail?.Destroy();
                }

                return true;
            });
            yield return Wait.For(write);
            ThrowIfFaulted(write);
            Runtime.Log.Info($"Picture {gameID}: work thumbnail redrawn from {sources.Pieces.dataList.Count} saved regions.");
        }
        finally
        {
            drawing.Destroy();
            sources?.Dispose();
        }
    }

    /// <summary>
    /// The regions to paint with their fill colours: region-map pictures in saved order with their region codes,
    /// wall-list pictures in palette order with their palette colours. A seed off the picture is skipped.
    /// </summary>
    private static IEnumerable<(FinishedPiece Piece, Color Paint)> PaintOrder(RedrawSources sources, bool regionMap)
    {
        var colors = sources.Colors.colors;
        if (regionMap)
        {
            var regions = new List<TextRegion>();
            foreach (var color in colors)
            {
                regions.AddRange(color.regions ?? []);
            }

            foreach (var piece in sources.Pieces!.dataList)
            {
                if (OnPicture(piece) && Util.SearchTextRegion(regions, piece.index) is { } region)
                {
                    yield return (piece, region.GetColor());
                }
            }

            yield break;
        }

        foreach (var color in colors)
        {
            foreach (var region in color.regions ?? [])
            {
                if (Util.SearchFinishedPieceInList(sources.Pieces!.dataList, region.index) is { } piece && OnPicture(piece))
                {
                    yield return (piece, color.GetColor());
                }
            }
        }
    }

    private static void ThrowIfFaulted(WorkerOperation operation)
    {
        if (operation.Fault is { } fault)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
    }

    private static bool OnPicture(FinishedPiece piece) => (uint)piece.x < ImageSize && (uint)piece.y < ImageSize;

    private static RedrawSources ReadSources(string piecePath, string piecesPath, string mapPath, string imagePath, string? originPath, bool regionMap)
    {
        var sources = new RedrawSources { Colors = JsonDocs.Read<ColorDataList>(Util.ReadCompressFile(piecePath)) };
        try
        {
            if (sources.Colors.colors is null)
            {
                throw new InvalidDataException("The piece file holds no palette.");
            }

            if (!regionMap)
            {
                GameController.ProcessingColorData(sources.Colors);
            }

            sources.Pieces = LoadFinishedPieceDataList(sources.Colors.colors, piecesPath);
            if (sources.Pieces is null)
            {
                return sources;
            }

            sources.LineArt = Util.LoadLinearTexture(imagePath);
            if (regionMap)
            {
                sources.RegionCodes = Util.LoadTexture(mapPath);
                sources.Origin = Util.LoadTexture(originPath!);
            }
            else
            {
                sources.Walls = WallMap.LoadFile(mapPath);
            }

            return sources;
        }
        catch
        {
            sources.Dispose();
            throw;
        }
    }

    private static Texture2D NewDrawingTexture() => new(ImageSize, ImageSize)
    {
        Name = "redraw",
        Wrap = WrapMode.Clamp,
        Filter = FilterMode.Point,
    };

    private sealed class RedrawSources : IDisposable
    {
        public required ColorDataList Colors { get; init; }

        public FinishedPieceDataList? Pieces { get; set; }

        public Texture2D LineArt { get; set; } = null!;

        public Texture2D? RegionCodes { get; set; }

        public Texture2D? Origin { get; set; }

        public WallMap? Walls { get; set; }

        public void Dispose()
        {
            LineArt?.Destroy();
            RegionCodes?.Destroy();
            Origin?.Destroy();
        }
    }
}
