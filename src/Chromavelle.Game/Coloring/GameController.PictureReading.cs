using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    private ColorDataList? _colorDataList;

    /// <summary>The reads of the load in progress; null outside a load.</summary>
    private PictureReads? _reads;

    /// <summary>Reads the palette; a damaged piece file raises <see cref="PictureFileException"/>.</summary>
    public void LoadPieceData() => LoadPieceData(PictureFile.ReadPiece(DataPath(currentGameData!.GetPieceUrl())));

    /// <summary>Builds the palette and labels from a palette read and checked already.</summary>
    private void LoadPieceData(ColorDataList list)
    {
        uiColors = [];
        uiTextRegions = [];
        var data = currentGameData!;

        // Checked while parsing: no null colour or region and a bounded region count, so nothing below meets damage.
        _colorDataList = list;

        if (!data.IsRegionMap)
        {
            ProcessingColorData(list);
        }

        foreach (var colorData in list.colors)
        {
            var uiColor = new UIColor { colorData = colorData, totalItem = colorData.regions.Count };
            uiColors.Add(uiColor);

            // A colour without regions has nothing to paint: it is finished from the start, or the picture could
            // never be completed.
            if (uiColor.totalItem == 0)
            {
                totalColorFinished++;
            }

            foreach (var region in colorData.regions)
            {
                var label = new UITextRegion();
                label.InitTextRegion(region, colorData.index);
                uiColor.uiTextRegions.Add(label);
                uiTextRegions.Add(label);
            }
        }
    }

    /// <summary>
    /// Reads the painted regions. The user's progress is never discarded here: an unreadable file is logged, set
    /// aside under a name of its own, and the picture opens unpainted.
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
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            // Damage is set aside, so the next save starts a fresh file instead of replacing the only copy; a file
            // the folder would not give up is kept where it is and never saved over.
            var aside = PictureFile.IsStorageFault(ex) ? null : DamagedFile.MoveAside(path, Runtime.Clock.LocalNow);
            keepFinishedPieceFile = aside is null;
            var where = aside is null ? "it is kept as it is and not saved over" : $"it is kept as '{Path.GetFileName(aside)}'";
            Runtime.Log.Warn($"Picture {currentGameData.itemID}: painted regions could not be read and are not shown ({ex.Message}); {where}.");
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

            // Colours without regions were counted when the palette was read.
            if (uiColor.totalItem > 0 && uiColor.finishedItem == uiColor.totalItem)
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
        var lineArt = PictureReads.ReadLineArt(DataPath(data.GetImageUrl()), data.GetImageUrl());
        LoadMap(lineArt, data.IsRegionMap ? null : PictureFile.ReadWallMap(DataPath(data.GetMapUrl())));
    }

    /// <summary>Shows the line art and keeps the wall list (null for a region-map picture), both read already.</summary>
    private void LoadMap(Texture2D lineArt, WallMap? walls)
    {
        var data = currentGameData!;
        lineArt.Filter = FilterMode.Bilinear;
        TexturePool.Shared.Return(lineArtTexture);
        lineArtTexture = lineArt;
        if (mapLayer is not null)
        {
            mapLayer.Sprite = Util.CreateSprite(lineArt);
            mapLayer.SetNativeSize();
        }

        if (walls is null)
        {
            return;
        }

        string mapFile = data.GetMapUrl();
        scanLineWallPixels = walls;
        PrepareFills();
        if (scanLineWallPixels.SkippedCount > 0)
        {
            Runtime.Log.Warn($"Picture {data.itemID}: '{mapFile}' names {scanLineWallPixels.SkippedCount} rows or columns outside the picture, first {scanLineWallPixels.FirstSkipped}; they are skipped.");
        }
    }

    /// <summary>
    /// Starts reading and decoding every file of the picture on workers; each load step then takes its part, so the
    /// frames go on while files are read, images decoded and the wall list parsed.
    /// </summary>
    private PictureReads StartPictureReads()
    {
        var data = currentGameData!;
        _reads?.Abandon();
        return PictureReads.Start(
            DataPath(data.GetPieceUrl()),
            DataPath(data.GetImageUrl()),
            DataPath(data.GetMapUrl()),
            data.IsRegionMap ? DataPath(data.GetOriginImage()) : null);
    }

    private static Texture2D ReadPictureImage(string path, string name) => PictureReads.ReadImage(path, name);

    /// <summary>
    /// Starts the region index the fills write from on a worker, so neither the load nor the first tap makes it on
    /// the frame thread; a fill that comes first waits for it. Nothing waits here.
    /// </summary>
    private void PrepareFills()
    {
        var walls = currentGameData!.IsRegionMap ? null : scanLineWallPixels;
        var codes = hintFillTexture;
        _ = WorkerOperation<bool>.Run(() =>
        {
            if (walls is not null)
            {
                FillColorUtil.PrepareWalls(walls, DEFAULT_IMAGE_SIZE);
            }
            else if (codes is not null)
            {
                FillColorUtil.PrepareRegionMap(codes);
            }

            return true;
        });
    }

    /// <summary>
    /// Region-map pictures paint opaque black into the mask; the painted layer draws the origin image through
    /// that mask so painted regions show their real colours.
    /// </summary>
    private void LoadOriginForPaintedLayer(Texture2D origin)
    {
        origin.Filter = FilterMode.Point;
        TexturePool.Shared.Return(originTexture);
        originTexture = origin;
        if (fillImage is not null && maskOriginMat is not null)
        {
            maskOriginMat.SetTexture("_MainTex", originTexture);
            maskOriginMat.SetTexture("_MaskTex", originMaskTexture);
            fillImage.Material = maskOriginMat;
        }
    }

    /// <summary>The origin image; an unreadable one is reported as a damaged file so that it is fetched again.</summary>
    private Texture2D ReadOriginTexture() => PictureFile.ReadImage(DataPath(currentGameData!.GetOriginImage()), PictureFile.PictureImage);
}
