/*
 * Builds a complete synthetic picture whose regions, colours and walls follow from simple
 * arithmetic, so tests can work out the expected result for any cell. The constructor fixes the
 * grid and builds the palette with its label rectangles; Files then encodes palette, map and
 * images as a server would deliver them, and StoredFiles renames those bytes to local file names.
 * IsWall is the rule shared by the line art and the painted images, and WallJson spells out the
 * same walls for version 1. Pixel coordinates count rows from the bottom, label rectangles from
 * the top.
 */
using System.Text;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// A picture made of a grid of rectangular regions separated by one-pixel walls, in either file format. Cell (i, j)
/// is column i from the left and row j from the bottom; its colour is (i + j × columns) mod colours.
/// </summary>
internal sealed class GridPicture
{
    public const int Size = GameController.DEFAULT_IMAGE_SIZE;

    /// <summary>
    /// Eight base colours that differ in red and green, so lowering blue for further rounds can't
    /// make two of them equal.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] s_palette =
    [
        (220, 40, 40), (40, 160, 60), (40, 80, 220), (250, 220, 60), (150, 60, 200), (255, 255, 200), (30, 200, 200), (240, 130, 30),
    ];

    public GridPicture(int itemId, int version, int columns, int rows, int colors, int labelSize = 40)
    {
        LabelSize = labelSize;
        ItemId = itemId;
        Version = version;
        Columns = columns;
        Rows = rows;
        ColorCount = colors;
        // Whole division leaves a strip at the right and top: 25 columns of 81 pixels end at 2025,
        // and the remaining 23 columns count as wall.
        CellWidth = Size / columns;
        CellHeight = Size / rows;
        // BuildPalette reads the label size, grid, colour count and cell size, so those have to be
        // set before it runs.
        Palette = BuildPalette();
        if (version == 2)
        {
            // Done once the regions are in place and before any map is drawn, since Code takes its
            // colours from these same region objects.
            GameController.ProcessingColorData(Palette);
        }
    }

    public int ItemId { get; }

    public int LabelSize { get; }

    public int Version { get; }

    public int Columns { get; }

    public int Rows { get; }

    public int ColorCount { get; }

    public int CellWidth { get; }

    public int CellHeight { get; }

    public ColorDataList Palette { get; }

    public int RegionCount => Columns * Rows;

    /// <summary>
    /// With 4 columns and 3 colours, cell (1, 2) is number 1 + 2 × 4 = 9 and gets colour 9 mod 3 =
    /// 0. The result is a position in Palette.colors, not the one-based index stored in ColorData.
    /// </summary>
    public int ColorOf(int i, int j) => (i + (j * Columns)) % ColorCount;

    /// <summary>
    /// Unique within the picture: cell (1, 2) of a 4-column grid has index 1009.
    /// </summary>
    public int RegionIndex(int i, int j) => 1000 + i + (j * Columns);

    /// <summary>Centre of cell (i, j) in texture coordinates; it lies inside the region.</summary>
    public (int X, int Y) Centre(int i, int j) => ((i * CellWidth) + (CellWidth / 2), (j * CellHeight) + (CellHeight / 2));

    /// <summary>
    /// A wall takes the first pixel column or row of each cell but the first, so cell 0 starts at
    /// pixel 0 without one. The leftover strips are wall throughout.
    /// </summary>
    public bool IsWall(int x, int y) => (x % CellWidth == 0 && x > 0) || (y % CellHeight == 0 && y > 0) || x >= Columns * CellWidth || y >= Rows * CellHeight;

    /// <summary>
    /// Meant for pixels that aren't wall. In the leftover strip the result lies outside the grid: x
    /// = 2025 with 81-pixel cells gives column 25 of 0 to 24.
    /// </summary>
    public (int I, int J) CellAt(int x, int y) => (x / CellWidth, y / CellHeight);

    /// <summary>
    /// The base URL needs its trailing slash, as the paths are appended directly. They match the
    /// keys of Files, and only version 2 has an origin image.
    /// </summary>
    public GameData Record(string baseUrl) => new()
    {
        itemID = ItemId,
        version = Version,
        itemKind = GameData.ITEM_KIND_FREE_MEDIUM,
        pieceUrl = $"{baseUrl}pictures/{ItemId}/piece",
        mapUrl = $"{baseUrl}pictures/{ItemId}/map",
        imageUrl = $"{baseUrl}pictures/{ItemId}/image.png",
        originUrl = Version == 2 ? $"{baseUrl}pictures/{ItemId}/origin.png" : "",
        thumbUrl = $"{baseUrl}pictures/{ItemId}/thumb.png",
    };

    /// <summary>The served files by their path under the base URL.</summary>
    public Dictionary<string, byte[]> Files()
    {
        var files = new Dictionary<string, byte[]>
        {
            [$"pictures/{ItemId}/piece"] = Gzip(JsonDocs.WriteBytes(Palette)),
            [$"pictures/{ItemId}/image.png"] = ImageCodec.EncodePng(LineArt(), 1),
            [$"pictures/{ItemId}/thumb.png"] = ImageCodec.EncodePng(new Texture2D(4, 4), 1),
        };
        // The map differs by version: version 2 has a PNG with one code colour per region, version
        // 1 a gzipped JSON list of wall columns per row.
        if (Version == 2)
        {
            files[$"pictures/{ItemId}/map"] = ImageCodec.EncodePng(RegionMap(), 1);
            files[$"pictures/{ItemId}/origin.png"] = ImageCodec.EncodePng(Origin(), 1);
        }
        else
        {
            files[$"pictures/{ItemId}/map"] = Gzip(Encoding.UTF8.GetBytes(WallJson()));
        }

        return files;
    }

    /// <summary>The stored file names and their contents, as the coloring screen keeps them after a download.</summary>
    public Dictionary<string, byte[]> StoredFiles()
    {
        var served = Files();
        var stored = new Dictionary<string, byte[]>
        {
            [GameData.GetPieceUrl(ItemId)] = served[$"pictures/{ItemId}/piece"],
            [GameData.GetMapUrl(ItemId)] = served[$"pictures/{ItemId}/map"],
            [GameData.GetImageUrl(ItemId)] = served[$"pictures/{ItemId}/image.png"],
        };
        // Files has no origin entry for version 1, so looking it up without this check would
        // throw.
        if (Version == 2)
        {
            stored[GameData.GetOriginImage(ItemId)] = served[$"pictures/{ItemId}/origin.png"];
        }

        return stored;
    }

    public Color32 PaintColor(int colorIndex)
    {
        var c = Palette.colors[colorIndex];
        return new Color32((byte)c.r, (byte)c.g, (byte)c.b, 255);
    }

    /// <summary>The region's code colour as written in the region map (version 2 only).</summary>
    public Color32 Code(int i, int j)
    {
        foreach (var region in Palette.colors[ColorOf(i, j)].regions)
        {
            if (region.index == RegionIndex(i, j))
            {
                return region.GetColor();
            }
        }

        throw new InvalidOperationException("No such region.");
    }

    private ColorDataList BuildPalette()
    {
        var list = new ColorDataList();
        for (int k = 0; k < ColorCount; k++)
        {
            var (r, g, b) = s_palette[k % s_palette.Length];
            // From the ninth colour on the base colours repeat with blue lowered by one per round,
            // so colour 8 is (220, 40, 39).
            list.colors.Add(new ColorData { r = r, g = g, b = (byte)(b - (k / s_palette.Length)), index = k + 1 });
        }

        int labelWidth = LabelSize;
        int labelHeight = LabelSize;
        // Cells are visited from the bottom row up and left to right, which sets the order of the
        // regions within each colour.
        for (int j = 0; j < Rows; j++)
        {
            for (int i = 0; i < Columns; i++)
            {
                var (cx, cy) = Centre(i, j);
                // Label rectangles count rows from the top. In a grid of 4 by 3 with labels of 10,
                // cell (0, 0) has its centre at (256, 341), so imageY is 1706 and the rectangle
                // starts at (251, 1701).
                int imageY = Size - 1 - cy;
                list.colors[ColorOf(i, j)].regions.Add(new TextRegion
                {
                    index = RegionIndex(i, j),
                    x = cx - (labelWidth / 2),
                    y = imageY - (labelHeight / 2),
                    width = labelWidth,
                    height = labelHeight,
                    valid = true,
                });
            }
        }

        return list;
    }

    private string WallJson()
    {
        var walls = new Walls();
        // One list serves all rows, since the vertical walls are the same in each and the list is
        // only written out. It holds the cell borders, then each column of the leftover strip.
        var columns = new List<int>();
        for (int i = 1; i < Columns; i++)
        {
            columns.Add(i * CellWidth);
        }

        for (int x = Columns * CellWidth; x < Size; x++)
        {
            columns.Add(x);
        }

        for (int y = 0; y < Size; y++)
        {
            // Wall rows have no entry: nothing in them can be painted.
            if ((y % CellHeight == 0 && y > 0) || y >= Rows * CellHeight)
            {
                continue;
            }

            walls.walls.Add(new Wall { row = y, columns = columns });
        }

        return JsonDocs.Write(walls);
    }

    private Texture2D LineArt()
    {
        var texture = new Texture2D(Size, Size);
        var pixels = texture.WriteAll();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (IsWall(x, y))
                {
                    pixels[(y * Size) + x] = new Color32(0, 0, 0, 255);
                }
            }
        }

        return texture;
    }

    private Texture2D RegionMap() => Painted((i, j) => Code(i, j));

    private Texture2D Origin() => Painted((i, j) => PaintColor(ColorOf(i, j)));

    private Texture2D Painted(Func<int, int, Color32> colorOf)
    {
        var texture = new Texture2D(Size, Size);
        var pixels = texture.WriteAll();
        // The colours are looked up once per cell, because Code searches a region list and the
        // loop below visits about four million pixels.
        var codes = new Color32[Columns, Rows];
        for (int j = 0; j < Rows; j++)
        {
            for (int i = 0; i < Columns; i++)
            {
                codes[i, j] = colorOf(i, j);
            }
        }

        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Wall pixels keep the new texture's initial value. The check also keeps CellAt
                // inside the codes array.
                if (!IsWall(x, y))
                {
                    var (i, j) = CellAt(x, y);
                    pixels[(y * Size) + x] = codes[i, j];
                }
            }
        }

        return texture;
    }

    private static byte[] Gzip(byte[] data)
    {
        using var memory = new MemoryStream();
        // The gzip stream has to be disposed before the bytes are taken, as that writes its last
        // block and trailer. ToArray still works on the memory stream this closes.
        using (var gzip = new System.IO.Compression.GZipStream(memory, System.IO.Compression.CompressionLevel.Fastest))
        {
            gzip.Write(data);
        }

        return memory.ToArray();
    }
}
