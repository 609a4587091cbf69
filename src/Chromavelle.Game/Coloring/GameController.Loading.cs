using System.Text.Json;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    public const string MESSAGE_DOWNLOAD_FAILED = "Oops... The picture could not be downloaded.\nPlease check your internet connection and retry";
    public const string MESSAGE_PICTURE_DAMAGED = "Oops... The picture's files were damaged.\nRetry to download them again";
    public const string MESSAGE_NO_PICTURE = "Oops... No picture was chosen.";

    /// <summary>Regions drawn into the textures so far in this load; tests watch it grow frame by frame.</summary>
    internal int loadedRegionCount;

    /// <summary>The app data directory; taken from the platform on first use.</summary>
    internal string? dataDirectory;

    private bool _touchZoneFitted;
    private ColorDataList? _colorDataList;

    private static float CoverFadeDuration => PanelBlockTouchController.instance?.fadeDuration ?? 0f;

    private string DataPath(string fileName) => Path.Combine(dataDirectory ??= Runtime.Services.DataDirectory, fileName);

    private IEnumerator<Wait> AsyncPlayGame()
    {
        yield return Wait.NextFrame;
        DialogManager.ShowProgressDialog();
        PanelBlockTouchController.AnimateFadeIn();
        yield return Wait.Seconds(CoverFadeDuration);

        currentGameData = GlobalGameState.pickedItem;
        skipFinished = GlobalGameState.requestReplay;
        if (currentGameData is null)
        {
            FailLoad(MESSAGE_NO_PICTURE, "No picture was picked before the coloring screen opened.", discardFile: null);
            yield break;
        }

        replay = currentGameData.isFinished;
        var load = AsyncLoadGameData();
        while (load.MoveNext())
        {
            yield return load.Current;
        }
    }

    private IEnumerator<Wait> AsyncLoadGameData()
    {
        LoadError = null;
        DialogManager.ShowProgressDialog();
        PanelBlockTouchController.AnimateFadeIn();
        yield return Wait.Seconds(0.5);
        yield return Wait.NextFrame;

        var data = currentGameData!;
        foreach (var (fileName, url) in PictureFiles(data))
        {
            var path = DataPath(fileName);
            if (File.Exists(path))
            {
                continue;
            }

            if (!WebUrl.TryParse(url, out var uri))
            {
                FailLoad(MESSAGE_DOWNLOAD_FAILED, $"Picture {data.itemID}: '{fileName}' has no usable download address ('{url}').", discardFile: null);
                yield break;
            }

            var operation = Runtime.Services.Http.Get(uri.AbsoluteUri);
            yield return Wait.For(operation);
            if (!operation.IsSuccess || operation.Data is not { Length: > 0 } body)
            {
                var why = operation.IsSuccess ? "an empty body" : $"{operation.Result} {operation.StatusCode} {operation.Error}";
                FailLoad(MESSAGE_DOWNLOAD_FAILED, $"Picture {data.itemID}: download of '{fileName}' from {url} failed with {why}.", discardFile: null);
                yield break;
            }

            try
            {
                AtomicFile.WriteAllBytes(path, body);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                FailLoad(MESSAGE_DOWNLOAD_FAILED, $"Picture {data.itemID}: '{fileName}' could not be stored: {ex.Message}", discardFile: null);
                yield break;
            }
        }

        var load = LoadGame();
        while (true)
        {
            // A fault in any step must end with the error dialog, never a progress dialog that stays up forever.
            bool more;
            try
            {
                more = load.MoveNext();
            }
            catch (Exception ex)
            {
                if (LoadError is null)
                {
                    FailLoad(MESSAGE_PICTURE_DAMAGED, $"Picture {data.itemID} failed to load: {ex}", discardFile: null);
                }
                else
                {
                    Runtime.Log.Error($"Picture {data.itemID}: {ex}");
                }

                yield break;
            }

            if (!more)
            {
                break;
            }

            yield return load.Current;
        }

        if (LoadError is not null)
        {
            yield break;
        }

        yield return Wait.NextFrame;
        PanelBlockTouchController.AnimateFadeOut();
    }

    /// <summary>The files a picture needs, in download order.</summary>
    public static IEnumerable<(string FileName, string? Url)> PictureFiles(GameData data)
    {
        yield return (data.GetPieceUrl(), data.pieceUrl);
        yield return (data.GetMapUrl(), data.mapUrl);
        yield return (data.GetImageUrl(), data.imageUrl);
        if (data.version == 2)
        {
            yield return (data.GetOriginImage(), data.originUrl);
        }
    }

    private IEnumerator<Wait> LoadGame()
    {
        yield return Wait.NextFrame;
        if (pnlTouchZone is not null && !_touchZoneFitted)
        {
            // Once per screen: a retried load must not raise the zone again.
            pnlTouchZone.OffsetMin += new System.Numerics.Vector2(0f, bottomPaddingSafeArea);
            _touchZoneFitted = true;
        }

        if (colorPanel is not null)
        {
            colorPanel.Size = new System.Numerics.Vector2(colorPanel.Size.X, bottomPaddingSafeArea + BOTTOM_PANEL_HEIGHT_NO_BANNER);
        }

        var data = currentGameData!;
        if (!TryLoadStep(LoadPieceData))
        {
            yield break;
        }

        yield return Wait.NextFrame;
        if (!skipFinished)
        {
            LoadFinishedPiece();
        }

        ProcessingColor();
        if (!TryLoadStep(LoadMap))
        {
            yield break;
        }

        yield return Wait.NextFrame;
        uiZoomImage?.ResetToInitialScale();
        if (totalColorFinished == uiColors.Count)
        {
            DialogManager.CloseProgressDialog();
            StartTask(OnGameEnd(), nameof(OnGameEnd));
            yield break;
        }

        InitBottomColorMenu();
        yield return Wait.NextFrame;

        var build = InitHintFillTexture();
        while (build.MoveNext())
        {
            yield return build.Current;
        }

        if (LoadError is not null)
        {
            yield break;
        }

        float scale = uiZoomImage?.Node.LocalScale.X ?? 1f;
        if (ShowNumber && prefabNumberText is not null && textLayer is not null)
        {
            foreach (var region in uiTextRegions)
            {
                region.OnZoomChanged(scale);
                if (region.IsVisible())
                {
                    region.InitTextRegion(prefabNumberText, textLayer);
                }
            }
        }

        gamePlaying = true;
        gameChanged = false;
        if (fillImage is not null)
        {
            fillImage.Color = Color.White;
        }

        if (fillTopImage is not null)
        {
            fillTopImage.Color = Color.Clear;
        }

        if (uiZoomImage is not null)
        {
            uiZoomImage.EnableTouchListener();
            uiZoomImage.Node.SetActive(true);
            uiZoomImage.ResetPosition();
            if (textLayer is not null)
            {
                textLayer.LocalPosition = uiZoomImage.Node.LocalPosition;
            }
        }

        if (uiColors.Count > 0 && scrollColorList is { Children.Count: > 0 }
            && scrollColorList.Children[0].GetComponent<UINumberController>() is { } first)
        {
            StartTask(AsyncPickFirstColor(first), nameof(AsyncPickFirstColor));
        }

        DialogManager.CloseProgressDialog();
    }

    public void LoadPieceData()
    {
        try
        {
            ReadPieceData();
        }
        catch (Exception ex) when (IsBadFile(ex))
        {
            throw new PictureFileException(currentGameData!.GetPieceUrl(), ex);
        }
    }

    private void ReadPieceData()
    {
        uiColors = [];
        uiTextRegions = [];
        var data = currentGameData!;
        var text = Util.ReadCompressFile(DataPath(data.GetPieceUrl()));
        var list = JsonDocs.Read<ColorDataList>(text);
        if (list.colors is null)
        {
            throw new InvalidDataException("The piece file holds no palette.");
        }

        _colorDataList = list;

        if (data.version != 2)
        {
            ProcessingColorData(list);
        }

        foreach (var colorData in list.colors)
        {
            if (colorData?.regions is null)
            {
                throw new InvalidDataException("The piece file holds a colour without regions.");
            }

            var uiColor = new UIColor { colorData = colorData, totalItem = colorData.regions.Count };
            uiColors.Add(uiColor);
            foreach (var region in colorData.regions)
            {
                var label = new UITextRegion();
                label.InitTextRegion(region ?? throw new InvalidDataException("The piece file holds an empty region."), colorData.index);
                uiColor.uiTextRegions.Add(label);
                uiTextRegions.Add(label);
            }
        }
    }

    /// <summary>
    /// Reads the painted regions. The user's progress is never discarded here: an unreadable file is logged and the
    /// picture opens unpainted, leaving the file as it is.
    /// </summary>
    public void LoadFinishedPiece()
    {
        var path = DataPath(currentGameData!.GetFinishedPieceUrl());
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            listFinishedPiece.AddRange(FinishedPieceFile.Read(path, _colorDataList!));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            Runtime.Log.Warn($"Picture {currentGameData.itemID}: painted regions could not be read and are not shown: {ex.Message}");
        }
    }

    public void ProcessingColor()
    {
        if (listFinishedPiece.Count == 0)
        {
            return;
        }

        var painted = new Dictionary<int, FinishedPiece>(listFinishedPiece.Count);
        foreach (var piece in listFinishedPiece)
        {
            painted.TryAdd(piece.index, piece);
        }

        var remove = new List<int>();
        int position = 0;
        foreach (var uiColor in uiColors)
        {
            foreach (var region in uiColor.uiTextRegions)
            {
                if (painted.ContainsKey(region.region.index))
                {
                    region.isFinished = true;
                    uiColor.finishedItem++;
                    remove.Add(position);
                }

                position++;
            }

            if (uiColor.finishedItem == uiColor.totalItem)
            {
                totalColorFinished++;
            }
        }

        for (int i = remove.Count - 1; i >= 0; i--)
        {
            uiTextRegions.RemoveAt(remove[i]);
        }
    }

    public void LoadMap()
    {
        var data = currentGameData!;
        Texture2D lineArt;
        try
        {
            lineArt = Util.LoadLinearTexture(DataPath(data.GetImageUrl()));
        }
        catch (Exception ex) when (IsBadFile(ex))
        {
            throw new PictureFileException(data.GetImageUrl(), ex);
        }

        lineArt.Name = data.GetImageUrl();
        lineArtTexture?.Destroy();
        lineArtTexture = lineArt;
        if (mapLayer is not null)
        {
            mapLayer.Sprite = Util.CreateSprite(lineArt);
            mapLayer.SetNativeSize();
        }

        if (data.version == 2)
        {
            return;
        }

        string mapFile = data.GetMapUrl();
        try
        {
            scanLineWallPixels = WallMap.LoadFile(DataPath(mapFile));
        }
        catch (Exception ex) when (IsBadFile(ex) || ex is InvalidOperationException or ArgumentException)
        {
            throw new PictureFileException(mapFile, ex);
        }
    }

    /// <summary>Builds the painted layer and the region codes, a batch of regions per frame.</summary>
    internal IEnumerator<Wait> InitHintFillTexture()
    {
        var data = currentGameData!;
        if (fillImage is not null)
        {
            fillImage.Material = null;
        }

        originMaskTexture = new Texture2D(DEFAULT_IMAGE_SIZE, DEFAULT_IMAGE_SIZE)
        {
            Name = "originMask",
            Wrap = WrapMode.Clamp,
            Filter = FilterMode.Point,
        };
        originMaskTexture.CopyFrom(defaultHintTexture!);
        originMaskTexture.Apply();
        hintFillTexture = new Texture2D(DEFAULT_IMAGE_SIZE, DEFAULT_IMAGE_SIZE) { Name = "hintFill" };
        loadedRegionCount = 0;

        if (data.version == 2)
        {
            if (!TryLoadStep(LoadRegionMap))
            {
                yield break;
            }

            // Decoding a 2048 × 2048 image is the heaviest step of the load: give each its own frame.
            yield return Wait.NextFrame;

            // Regions painted in an earlier visit are drawn again from their recorded seeds, so a continued picture
            // shows its progress instead of hiding it.
            int batch = 0;
            foreach (var uiColor in uiColors)
            {
                foreach (var region in uiColor.uiTextRegions)
                {
                    if (!region.isFinished)
                    {
                        continue;
                    }

                    RedrawPaintedRegion(region);
                    loadedRegionCount++;
                    if (++batch % REGIONS_PER_FRAME == 0)
                    {
                        yield return Wait.NextFrame;
                    }
                }
            }
        }
        else
        {
            hintFillTexture.CopyFrom(defaultHintTexture!);
            int count = 0;
            foreach (var uiColor in uiColors)
            {
                var paint = uiColor.colorData.GetColor();
                foreach (var region in uiColor.uiTextRegions)
                {
                    var center = region.region.GetCenter();
                    var seed = new Point((int)MathF.Floor(center.X), DEFAULT_IMAGE_SIZE - 1 - (int)MathF.Floor(center.Y));
                    if (region.isFinished)
                    {
                        FillColorUtil.FillColorExpandWidth(scanLineWallPixels, originMaskTexture, paint, seed);
                    }
                    else
                    {
                        FillColorUtil.BatchNnormalFillColor(scanLineWallPixels, hintFillTexture, region.region.GetColor(), seed);
                    }

                    loadedRegionCount++;
                    if (++count % REGIONS_PER_FRAME == 0)
                    {
                        yield return Wait.NextFrame;
                    }
                }
            }
        }

        originMaskTexture.Apply();
        if (fillImage is not null)
        {
            fillImage.Sprite = Util.CreateSprite(originMaskTexture);
            fillImage.SetNativeSize();
        }

        if (data.version == 2)
        {
            yield return Wait.NextFrame;
            if (!TryLoadStep(LoadOriginForPaintedLayer))
            {
                yield break;
            }
        }

        hintFillTexture.Filter = FilterMode.Point;
        hintFillTexture.Wrap = WrapMode.Clamp;
        hintFillTexture.Apply();
        if (hintLayer is not null)
        {
            var material = hintLayer.Material;
            if (material is not null)
            {
                material.SetTexture("_MainTex", hintFillTexture);
                material.SetInt("_FilterOn", SettingsController.instance?.selectedColorIndex > 1 ? 1 : 0);
                material.SetColor("_MainColor", SettingsController.instance?.selectedColor ?? Color.White);
            }

            hintLayer.Sprite = null;
        }
    }

    private void LoadRegionMap()
    {
        string mapFile = currentGameData!.GetMapUrl();
        try
        {
            ImageCodec.DecodeInto(File.ReadAllBytes(DataPath(mapFile)), hintFillTexture!);
        }
        catch (Exception ex) when (IsBadFile(ex))
        {
            throw new PictureFileException(mapFile, ex);
        }
    }

    /// <summary>
    /// Region-map pictures paint opaque black into the mask; the painted layer draws the origin image through
    /// that mask so painted regions show their real colours.
    /// </summary>
    private void LoadOriginForPaintedLayer()
    {
        string originFile = currentGameData!.GetOriginImage();
        originTexture = ReadOriginTexture();
        originTexture.Name = originFile;
        if (fillImage is not null && maskOriginMat is not null)
        {
            maskOriginMat.SetTexture("_MainTex", originTexture);
            maskOriginMat.SetTexture("_MaskTex", originMaskTexture);
            fillImage.Material = maskOriginMat;
        }
    }

    /// <summary>The origin image; an unreadable one is reported as a damaged file so that it is fetched again.</summary>
    private Texture2D ReadOriginTexture()
    {
        string originFile = currentGameData!.GetOriginImage();
        try
        {
            return Util.LoadTexture(DataPath(originFile));
        }
        catch (Exception ex) when (IsBadFile(ex))
        {
            throw new PictureFileException(originFile, ex);
        }
    }

    private void RedrawPaintedRegion(UITextRegion region)
    {
        var code = region.region.GetColor();
        var piece = SearchFinishedPiece(region.region.index);
        var seed = piece is not null ? new Point(piece.x, piece.y) : new Point(-1, -1);
        if (!HasCode(seed, code))
        {
            seed = FindRegionPixel(hintFillTexture!, region.region, code);
        }

        if (seed.x >= 0)
        {
            FillColorUtil.BatchScanlineColorRegion(hintFillTexture!, originMaskTexture!, seed, code);
        }
    }

    private bool HasCode(Point p, Color32 code) =>
        (uint)p.x < DEFAULT_IMAGE_SIZE && (uint)p.y < DEFAULT_IMAGE_SIZE && hintFillTexture!.GetPixel32(p.x, p.y) == code;

    /// <summary>
    /// A pixel of the region inside its label rectangle (image coordinates, ends exclusive) as a texture pixel, or
    /// (-1, -1).
    /// </summary>
    internal static Point FindRegionPixel(Texture2D codes, TextRegion r, Color32 code)
    {
        int size = codes.Height;
        int x0 = Math.Max(0, r.x);
        int x1 = Math.Min(codes.Width, r.x + r.width);
        int top = Math.Max(0, r.y);
        int bottom = Math.Min(size, r.y + r.height);
        for (int iy = top; iy < bottom; iy++)
        {
            var row = codes.GetRow(size - 1 - iy);
            for (int ix = x0; ix < x1; ix++)
            {
                if (row[ix] == code)
                {
                    return new Point(ix, size - 1 - iy);
                }
            }
        }

        return new Point(-1, -1);
    }

    private static bool IsBadFile(Exception ex) =>
        ex is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or NotSupportedException;

    /// <summary>
    /// Runs one load step. A file that cannot be read is deleted so that the next open downloads it again, and the
    /// load ends with a message and a retry.
    /// </summary>
    private bool TryLoadStep(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (PictureFileException ex)
        {
            FailLoad(MESSAGE_PICTURE_DAMAGED, $"Picture {currentGameData?.itemID}: {ex.Message}", ex.FileName);
        }
        catch (Exception ex)
        {
            // Anything else is a fault of ours, not of the files: stop the load, keep the files.
            FailLoad(MESSAGE_PICTURE_DAMAGED, $"Picture {currentGameData?.itemID} failed to load: {ex}", discardFile: null);
        }

        return false;
    }

    private void FailLoad(string message, string logLine, string? discardFile)
    {
        LoadError = message;
        Runtime.Log.Error(logLine);
        if (discardFile is not null)
        {
            try
            {
                File.Delete(DataPath(discardFile));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warn($"'{discardFile}' could not be removed: {ex.Message}");
            }
        }

        StartTask(AsyncShowLoadError(message), nameof(AsyncShowLoadError));
    }

    private IEnumerator<Wait> AsyncShowLoadError(string message)
    {
        DialogManager.CloseProgressDialog();
        PanelBlockTouchController.AnimateFadeOut();
        yield return Wait.Seconds(0.3);
        DialogManager.ShowErrorDialog(message, "Retry", RetryLoad);
    }

    /// <summary>Starts the load again from the downloads; files removed as damaged are fetched anew.</summary>
    public void RetryLoad()
    {
        ReleasePicture();
        if (currentGameData is null)
        {
            currentGameData = GlobalGameState.pickedItem;
            if (currentGameData is null)
            {
                LeaveToHome();
                return;
            }
        }

        StartTask(AsyncRetryLoad(), nameof(AsyncRetryLoad));
    }

    private IEnumerator<Wait> AsyncRetryLoad()
    {
        // The error dialog's close hides the overlay after this delay; a load shown before it would lose its cover.
        yield return Wait.Seconds(DialogManager.ClosePanelDelay);
        var load = AsyncLoadGameData();
        while (load.MoveNext())
        {
            yield return load.Current;
        }
    }
}
