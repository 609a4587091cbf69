using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// The file side of grid thumbnails and pack banners, run on a worker. A stored image goes through the picture-file
/// rule: damaged means deleted so that it is fetched again, a storage fault leaves it. A download is stored only when
/// it is a PNG or JPEG that decodes within its size limit, and never over a file already there (a work's drawn
/// thumbnail shares its name with the catalogue's). Card images elsewhere on the home screen follow the same rule.
/// </summary>
public static class GridImageFile
{
    /// <summary>Largest pack banner ("image_{0}" of a pack).</summary>
    public static ImageSizeLimit Banner { get; } = ImageSizeLimit.AtMost(2048, 2048);

    /// <summary>Reads and decodes a stored image; call it on a worker (<see cref="Engine.Tasks.WorkerOperation{T}"/>).</summary>
    public static GridImage ReadLocal(string path, ImageSizeLimit limit)
    {
        if (!File.Exists(path))
        {
            return new GridImage(GridImageOutcome.Missing);
        }

        try
        {
            return new GridImage(GridImageOutcome.Loaded, PictureFile.ReadImage(path, limit, FilterMode.Bilinear));
        }
        catch (PictureFileException ex)
        {
            return new GridImage(GridImageOutcome.Damaged, Problem: PictureFile.Reason(ex), StoreProblem: TryDelete(path));
        }
        catch (Exception ex) when (PictureFile.IsStorageFault(ex))
        {
            // Gone since the check: nothing to read, so fetch it.
            return ex is FileNotFoundException ? new GridImage(GridImageOutcome.Missing) : new GridImage(GridImageOutcome.StorageFault, Problem: ex.Message);
        }
    }

    /// <summary>Decodes a downloaded body and stores it unchanged when no file exists yet; call it on a worker.</summary>
    public static GridImage StoreDownload(string path, byte[]? body, ImageSizeLimit limit)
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
            texture = PictureFile.Parse(Path.GetFileName(path), () => ImageCodec.Decode(body, limit, FilterMode.Bilinear));
        }
        catch (PictureFileException ex)
        {
            return new GridImage(GridImageOutcome.Rejected, Problem: "the image cannot be used: " + PictureFile.Reason(ex));
        }

        string? storeProblem = null;
        try
        {
            AtomicFile.TryCreate(path, body);
        }
        catch (Exception ex) when (PictureFile.IsStorageFault(ex))
        {
            storeProblem = ex.Message;
        }

        return new GridImage(GridImageOutcome.Loaded, texture, StoreProblem: storeProblem);
    }

    public static bool IsPngOrJpeg(ReadOnlySpan<byte> data) =>
        data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) || data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static string? TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception ex) when (PictureFile.IsStorageFault(ex))
        {
            return ex.Message;
        }
    }
}
