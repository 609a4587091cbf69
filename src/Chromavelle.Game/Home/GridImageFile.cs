using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;

namespace Chromavelle.Game.Home;

/// <summary>
/// The file side of grid thumbnails and pack banners, run on a worker: a stored image is read and decoded, a damaged
/// one deleted so that it is fetched again; a download is stored only when it is a PNG or JPEG that decodes, and never
/// over a file already there (a work's drawn thumbnail shares its name with the catalogue's).
/// </summary>
internal static class GridImageFile
{
    /// <summary>Largest stored image read for a cell; anything bigger is no thumbnail.</summary>
    internal const int MAX_FILE_SIZE = 32 * 1024 * 1024;

    public static GridImage ReadLocal(string path)
    {
        if (!File.Exists(path))
        {
            return new GridImage(GridImageOutcome.Missing);
        }

        byte[] bytes;
        try
        {
            bytes = ReadBytes(path);
        }
        catch (InvalidDataException ex)
        {
            return new GridImage(GridImageOutcome.Damaged, Problem: ex.Message, StoreProblem: TryDelete(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new GridImage(GridImageOutcome.StorageFault, Problem: ex.Message);
        }

        try
        {
            return new GridImage(GridImageOutcome.Loaded, Decode(bytes));
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or NotSupportedException)
        {
            return new GridImage(GridImageOutcome.Damaged, Problem: ex.Message, StoreProblem: TryDelete(path));
        }
    }

    public static GridImage StoreDownload(string path, byte[]? body)
    {
        if (body is null || body.Length == 0)
        {
            return new GridImage(GridImageOutcome.Rejected, Problem: "the server sent an empty body");
        }

        if (!IsPngOrJpeg(body))
        {
            return new GridImage(GridImageOutcome.Rejected, Problem: "the body is not a PNG or JPEG image");
        }

        Texture2D texture;
        try
        {
            texture = Decode(body);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or NotSupportedException)
        {
            return new GridImage(GridImageOutcome.Rejected, Problem: "the image cannot be decoded: " + ex.Message);
        }

        string? storeProblem = null;
        try
        {
            AtomicFile.TryCreate(path, body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            storeProblem = ex.Message;
        }

        return new GridImage(GridImageOutcome.Loaded, texture, StoreProblem: storeProblem);
    }

    internal static bool IsPngOrJpeg(ReadOnlySpan<byte> data) =>
        data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) || data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static Texture2D Decode(byte[] bytes)
    {
        if (!IsPngOrJpeg(bytes))
        {
            throw new InvalidDataException("The file is not a PNG or JPEG image.");
        }

        return ImageCodec.Decode(bytes, FilterMode.Bilinear);
    }

    private static byte[] ReadBytes(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = file.Length;
        if (length > MAX_FILE_SIZE)
        {
            throw new InvalidDataException($"The file is {length} bytes, more than any thumbnail.");
        }

        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    private static string? TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
