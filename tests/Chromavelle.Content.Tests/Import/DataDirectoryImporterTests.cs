/*
 * Runs the importer that writes a picture straight into a game data folder, and checks the names
 * it leaves there, its refusal to overwrite, and its message for a file that is no image. Each
 * test puts its input in one temporary folder and lets the importer write to another, then lists
 * the second to see exactly what was left.
 */
using Chromavelle.Authoring.Import;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.TestSupport;
using Xunit;

namespace Chromavelle.Content.Tests.Import;

public sealed class DataDirectoryImporterTests : IDisposable
{
    /// <summary>
    /// Kept apart from the source images, so a listing of this folder shows only what the import
    /// left.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly TempFolder _images = new();

    public void Dispose()
    {
        _data.Dispose();
        _images.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Import_Image_LeavesExactlyTheFilesOfADownloadedPicture(bool regionMap)
    {
        string image = Path.Combine(_images.Path, "flowers.png");
        File.WriteAllBytes(image, SyntheticImages.Drawing(160, 160));
        var importer = new DataDirectoryImporter(new ImportOptions { RegionMap = regionMap, Detail = ImportDetail.Low, Colors = 5 });

        var data = importer.Import(image, _data.Path, 1_000_042);

        // The title comes from the file name without its extension, and only a region map import
        // carries the region map version.
        Assert.Equal((1_000_042, "flowers", regionMap ? GameData.VERSION_REGION_MAP : 1), (data.itemID, data.title, data.version));
        string[] expected = regionMap
            ? ["getgoogle_1000042", "getmicrosoft_1000042", "image_1000042", "origin_1000042", "thumb_1000042"]
            : ["getgoogle_1000042", "getmicrosoft_1000042", "image_1000042", "thumb_1000042"];
        // The system promises no order for the listing, so both sides are in ordinal order.
        // Folders are listed too, so a scratch folder left behind would fail here.
        Assert.Equal(expected, Directory.GetFileSystemEntries(_data.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.NotEmpty(PictureFile.ReadPiece(Path.Combine(_data.Path, data.GetPieceUrl())).colors);
    }

    [Fact]
    public void Import_IdWhoseFilesExist_RefusesAndKeepsThemWithoutLeavingScratch()
    {
        string image = Path.Combine(_images.Path, "a.png");
        File.WriteAllBytes(image, SyntheticImages.Drawing(160, 160));
        string taken = Path.Combine(_data.Path, GameData.GetImageUrl(1_000_001));
        File.WriteAllText(taken, "someone else's");
        // Stands for the scratch folder of an import that died. The listing below expects it gone,
        // so the importer must clear it even when it then refuses the id.
        Directory.CreateDirectory(Path.Combine(_data.Path, ".import-left-by-a-crash"));
        var importer = new DataDirectoryImporter(new ImportOptions { Detail = ImportDetail.Low, Colors = 4 });

        Assert.Throws<IOException>(() => importer.Import(image, _data.Path, 1_000_001));

        Assert.Equal([Path.GetFileName(taken)], Directory.GetFileSystemEntries(_data.Path).Select(Path.GetFileName));
        Assert.Equal("someone else's", File.ReadAllText(taken));
    }

    [Fact]
    public void Import_NotAnImage_FailsWithTheUsersMessage()
    {
        string text = Path.Combine(_images.Path, "notes.png");
        File.WriteAllText(text, "shopping list");

        var ex = Assert.Throws<PictureImportException>(() => new DataDirectoryImporter().Import(text, _data.Path, 1_000_000));

        Assert.Contains("not a PNG or JPEG", ex.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_data.Path));
    }
}
