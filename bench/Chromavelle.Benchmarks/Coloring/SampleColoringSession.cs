using Chromavelle.Authoring.Samples;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Coloring;

/// <summary>
/// A sample picture built into a temporary data directory under the names the coloring screen stores, and a
/// coloring controller loaded from it without a screen (the same load steps, run back to back).
/// </summary>
internal sealed class SampleColoringSession : IDisposable
{
    private readonly string _root;

    public SampleColoringSession(string pictureName)
    {
        var picture = SamplePictureBuilder.Find(pictureName) ?? throw new ArgumentException($"No sample picture '{pictureName}'.", nameof(pictureName));
        _root = Path.Combine(Path.GetTempPath(), "chromavelle-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var built = Path.Combine(_root, "built");
        DataDirectory = Path.Combine(_root, "data");
        Directory.CreateDirectory(DataDirectory);
        Info = SamplePictureBuilder.BuildOne(picture, built);
        Data = new GameData { itemID = Info.Id, version = Info.Version };
        Copy(built, Info.PieceFile, Data.GetPieceUrl());
        Copy(built, Info.MapFile, Data.GetMapUrl());
        Copy(built, Info.ImageFile, Data.GetImageUrl());
        if (Info.Version == 2)
        {
            Copy(built, Info.OriginFile, Data.GetOriginImage());
        }
    }

    public SamplePictureInfo Info { get; }

    public GameData Data { get; }

    public string DataDirectory { get; }

    /// <summary>A controller with the picture loaded as at the start of play (textures built, nothing painted).</summary>
    public GameController Load()
    {
        var controller = NewController();
        controller.LoadPieceData();
        controller.ProcessingColor();
        controller.LoadMap();
        var build = controller.InitHintFillTexture();
        while (build.MoveNext())
        {
        }

        return controller;
    }

    public GameController NewController() => new()
    {
        dataDirectory = DataDirectory,
        currentGameData = Data,
    };

    /// <summary>Pixel count of every region code in the hint-fill texture.</summary>
    public static Dictionary<Color32, (int Count, int X, int Y)> MeasureRegions(Texture2D hint)
    {
        var sizes = new Dictionary<Color32, (int Count, int X, int Y)>();
        for (int y = 0; y < hint.Height; y++)
        {
            var row = hint.GetRow(y);
            for (int x = 0; x < row.Length; x++)
            {
                var c = row[x];
                if (c.A == 0)
                {
                    continue;
                }

                // The seed is the region's pixel nearest to its middle row, far from its outline.
                sizes[c] = sizes.TryGetValue(c, out var s) ? (s.Count + 1, s.X, s.Y) : (1, x, y);
            }
        }

        return sizes;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Copy(string built, string relative, string storedName) =>
        File.Copy(Path.Combine(built, relative.Replace('/', Path.DirectorySeparatorChar)), Path.Combine(DataDirectory, storedName), overwrite: true);
}
