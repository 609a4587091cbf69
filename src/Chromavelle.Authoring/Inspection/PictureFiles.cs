using Chromavelle.Authoring.Samples;
using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Inspection;

/// <summary>
/// The files of one picture to inspect. Found in a folder either under the sample build's names ("piece.gz",
/// "map.gz" or "map.png", ...) or under the app data names ("getmicrosoft_{0}", "getgoogle_{0}", ...).
/// </summary>
public sealed class PictureFiles
{
    public required string PiecePath { get; init; }

    public required string MapPath { get; init; }

    public string? ImagePath { get; init; }

    public string? OriginPath { get; init; }

    /// <summary>Finds the files of the one picture in <paramref name="folder"/>; throws when there is not exactly one.</summary>
    public static PictureFiles InFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new FileNotFoundException($"Folder {folder} does not exist.");
        }

        string piece = Path.Combine(folder, SamplePictureWriter.PieceFileName);
        if (File.Exists(piece))
        {
            string map = Path.Combine(folder, SamplePictureWriter.WallMapFileName);
            if (!File.Exists(map))
            {
                map = Path.Combine(folder, SamplePictureWriter.RegionMapFileName);
            }

            return new PictureFiles
            {
                PiecePath = piece,
                MapPath = map,
                ImagePath = Existing(Path.Combine(folder, SamplePictureWriter.ImageFileName)),
                OriginPath = Existing(Path.Combine(folder, SamplePictureWriter.OriginFileName)),
            };
        }

        var pieces = Directory.GetFiles(folder, "getmicrosoft_*");
        if (pieces.Length != 1)
        {
            throw new FileNotFoundException(pieces.Length == 0
                ? $"No piece file ({SamplePictureWriter.PieceFileName} or getmicrosoft_ID) in {folder}."
                : $"{folder} holds {pieces.Length} pictures; name one piece file and map instead.");
        }

        string id = Path.GetFileName(pieces[0])["getmicrosoft_".Length..];
        return new PictureFiles
        {
            PiecePath = pieces[0],
            MapPath = Path.Combine(folder, "getgoogle_" + id),
            ImagePath = Existing(Path.Combine(folder, "image_" + id)),
            OriginPath = Existing(Path.Combine(folder, "origin_" + id)),
        };
    }

    /// <summary>
    /// From a list of paths: a single folder, or files told apart by name ("piece"/"getmicrosoft" for the piece,
    /// "map"/"getgoogle" for the map, "image", "origin").
    /// </summary>
    public static PictureFiles FromPaths(IReadOnlyList<string> paths)
    {
        if (paths.Count == 1 && Directory.Exists(paths[0]))
        {
            return InFolder(paths[0]);
        }

        string? piece = null, map = null, image = null, origin = null;
        foreach (string path in paths)
        {
            string name = Path.GetFileName(path).ToLowerInvariant();
            if (name.StartsWith("piece", StringComparison.Ordinal) || name.StartsWith("getmicrosoft", StringComparison.Ordinal))
            {
                piece = path;
            }
            else if (name.StartsWith("map", StringComparison.Ordinal) || name.StartsWith("getgoogle", StringComparison.Ordinal))
            {
                map = path;
            }
            else if (name.StartsWith("image", StringComparison.Ordinal))
            {
                image = path;
            }
            else if (name.StartsWith("origin", StringComparison.Ordinal))
            {
                origin = path;
            }
            else
            {
                throw new ArgumentException($"Cannot tell what {path} is; name it piece*, map*, image* or origin*.");
            }
        }

        return new PictureFiles
        {
            PiecePath = piece ?? throw new ArgumentException("No piece file given."),
            MapPath = map ?? throw new ArgumentException("No map file given."),
            ImagePath = image,
            OriginPath = origin,
        };
    }

    /// <summary>Version 2 (region map) when the map is a PNG image, else the wall list.</summary>
    public static int DetectVersion(string mapPath)
    {
        Span<byte> head = stackalloc byte[8];
        using var stream = File.OpenRead(mapPath);
        int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return read >= 4 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G' ? GameData.VERSION_REGION_MAP : 1;
    }

    private static string? Existing(string path) => File.Exists(path) ? path : null;
}
