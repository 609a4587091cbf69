/*
 * Exercises FolderGallery against a real temporary directory, with an in-memory clipboard and a
 * callback that records the folder to show instead of opening it. xUnit builds a new instance of
 * the class for each test case, so a case starts with an empty root, and Dispose deletes that root
 * with whatever was saved in it. The SaveImage cases check the returned path and the file on disk,
 * and the Share cases check the clipboard and the recorded folders. DefaultRoot is static and
 * reads its environment through a lookup function, so its cases need no real variables.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Platform;

public sealed class FolderGalleryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gallery-").FullName;
    private readonly MemoryClipboard _clipboard = new();
    private readonly List<string> _shown = [];
    private readonly FolderGallery _gallery;

    public FolderGalleryTests()
    {
        // The callback returns true as if the folder had been shown, so Share can succeed without
        // a file manager.
        _gallery = new FolderGallery(_root, "Chromavelle", _clipboard, dir =>
        {
            _shown.Add(dir);
            return true;
        }, new MemoryLog());
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void SaveImage_WritesIntoTheAlbum_AndNeverOverwrites()
    {
        var first = _gallery.SaveImage([1, 2, 3], "Chromavelle", "SAVE_IMAGE.jpg");
        var second = _gallery.SaveImage([4], "Chromavelle", "SAVE_IMAGE.jpg");
        // The same name a third time: the number goes before the extension and counts up until a
        // name is free, giving (1) and then (2).
        var third = _gallery.SaveImage([5], "Chromavelle", "SAVE_IMAGE.jpg");

        Assert.Equal(Path.Combine(_root, "Chromavelle", "SAVE_IMAGE.jpg"), first);
        Assert.Equal(Path.Combine(_root, "Chromavelle", "SAVE_IMAGE (1).jpg"), second);
        Assert.Equal(Path.Combine(_root, "Chromavelle", "SAVE_IMAGE (2).jpg"), third);
        // Reading the first file after the later saves is what proves that they left its bytes
        // alone.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal([4], File.ReadAllBytes(second));
    }

    [Theory]
    [InlineData("../../etc", "passwd")]
    [InlineData("..", "../x.png")]
    [InlineData("/abs/album", "/tmp/evil.png")]
    [InlineData("a\\..\\b", "..\\..\\y.png")]
    [InlineData("", "")]
    public void SaveImage_HostileNames_StayInsideTheRoot(string album, string fileName)
    {
        var path = _gallery.SaveImage([9], album, fileName);

        var full = Path.GetFullPath(path);
        // The separator is part of the prefix, so a sibling folder whose name merely begins with
        // the root's name would not pass.
        Assert.StartsWith(_root + Path.DirectorySeparatorChar, full);
        // Two steps up from the file must be the root itself, so the image lies exactly one album
        // folder deep, even when album and file name are both empty.
        Assert.Equal(_root, Path.GetDirectoryName(Path.GetDirectoryName(full)));
        Assert.True(File.Exists(full));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("..")]
    public void SaveImage_NoUsableAlbum_GoesIntoTheAppsAlbum(string album)
    {
        // A gallery with another app album name shows that the fallback comes from the constructor
        // argument and is not a fixed word.
        var gallery = new FolderGallery(_root, "Sketchbook", _clipboard, static _ => true, new MemoryLog());

        var path = gallery.SaveImage([7], album, "a.png");

        Assert.Equal(Path.Combine(_root, "Sketchbook", "a.png"), path);
    }

    [Theory]
    [InlineData("/media/me/Bilder", "/home/me", "/media/me/Bilder")]
    [InlineData(null, "/home/me", "/home/me/Pictures")]
    [InlineData("", "/home/me", "/home/me/Pictures")]

    // A relative value would depend on the working directory: it is not a pictures folder.
    [InlineData("Pictures", "/home/me", "/home/me/Pictures")]
    [InlineData(null, null, "/data/app/Pictures")]
    public void DefaultRoot_PrefersXdgPicturesDirThenHome(string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = xdg, ["HOME"] = home };

        // With neither variable usable, the first argument is the base, which gives
        // /data/app/Pictures.
        Assert.Equal(expected, FolderGallery.DefaultRoot("/data/app", name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Share_ExistingFile_CopiesItsPathAndShowsItsFolder()
    {
        var path = _gallery.SaveImage([1], "Art", "share.png");

        Assert.True(_gallery.Share(path, "Look at my picture"));
        Assert.Equal(path, _clipboard.GetText());
        Assert.Equal([Path.GetDirectoryName(path)!], _shown);
    }

    [Fact]
    public void Share_MissingFile_ReturnsFalseAndTouchesNothing()
    {
        Assert.False(_gallery.Share(Path.Combine(_root, "nope.png"), "x"));
        Assert.Equal("", _clipboard.GetText());
        Assert.Empty(_shown);
    }
}
