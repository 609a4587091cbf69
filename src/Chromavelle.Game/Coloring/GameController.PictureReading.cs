using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    private ColorDataList? _colorDataList;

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

            // A colour without regions has nothing to paint: it is finished from the start, or the picture could
            // never be completed.
            if (uiColor.totalItem == 0)
            {
                totalColorFinished++;
            }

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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            // Set aside, so the next save starts a fresh file instead of replacing the only copy.
            var aside = DamagedFile.MoveAside(path, Runtime.Clock.LocalNow);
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
}
