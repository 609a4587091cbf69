/*
 * Checks that AtomicFile creates a file whole or not at all, and that it clears up temporaries
 * left by writes that were killed. TryCreate must leave only the target behind, whether or not it
 * wins. RemoveStaleTemporaries goes by both name and age, and the last test ties the names
 * produced by TemporaryPath to those the cleanup accepts. The tests work on real files in a
 * directory that is made for each test instance and deleted by Dispose.
 */
using Chromavelle.Engine.IO;

namespace Chromavelle.Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TryCreate_NoFile_WritesItAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_dir, "thumb_7");

        Assert.True(AtomicFile.TryCreate(path, [1, 2, 3]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // Lists the whole directory, so a leftover temporary would fail the test whatever its
        // name.
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void TryCreate_FileExists_KeepsItsBytes()
    {
        var path = Path.Combine(_dir, "thumb_7");
        File.WriteAllBytes(path, [9, 9]);

        // The file that is already there wins. The refusal is reported as false, not as an
        // exception, and must leave no temporary either.
        Assert.False(AtomicFile.TryCreate(path, [1, 2, 3]));

        Assert.Equal([9, 9], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void RemoveStaleTemporaries_DeletesOnlyOldTemporariesOfKilledWrites()
    {
        var now = DateTime.UtcNow;
        // The accepted form is a dot, the file name, a dot, eight lower-case hex digits and
        // ".tmp".
        string[] stale = [".game_finished.0a1b2c3d.tmp", ".thumb_7.12345678.tmp"];
        string[] kept =
        [
            ".game_finished.9f8e7d6c.tmp", // young: a write in progress elsewhere
            ".notes.tmp", // not this class's form
            ".x.ABCDEF12.tmp", // upper-case hex is not written here
            "game_finished",
            ".day-crashed.tmp",
        ];
        foreach (var name in stale.Concat(kept))
        {
            var path = Path.Combine(_dir, name);
            File.WriteAllBytes(path, [1]);
            // The limit below is five minutes. Only the 30-second-old file is kept for its age.
            // The other kept names are two hours old and survive purely because of their form.
            File.SetLastWriteTimeUtc(path, name.StartsWith(".game_finished.9f", StringComparison.Ordinal) ? now.AddSeconds(-30) : now.AddHours(-2));
        }

        var outside = Directory.CreateTempSubdirectory("atomic-outside-").FullName;
        var target = Path.Combine(outside, "users-file");
        File.WriteAllBytes(target, [7]);
        // The link's name has the temporary form and its target is made two hours old, so a
        // cleanup that judged age through the link would remove it. Both link and target must
        // survive.
        var link = Path.Combine(_dir, ".link.aaaaaaaa.tmp");
        File.CreateSymbolicLink(link, target);
        File.SetLastWriteTimeUtc(target, now.AddHours(-2));
        try
        {
            int removed = AtomicFile.RemoveStaleTemporaries(_dir, TimeSpan.FromMinutes(5), now);

            Assert.Equal(stale.Length, removed);
            // Directory listings have no guaranteed order, so both sides are sorted the same way.
            Assert.Equal(kept.Append(".link.aaaaaaaa.tmp").Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal([7], File.ReadAllBytes(target));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Theory]
    [InlineData("my_art.json")]
    [InlineData("getapple_1201")]
    [InlineData("a")]
    public void TemporaryPath_IsWhatTheCleanupRecognises(string fileName)
    {
        // The name a write uses must be the name the cleanup looks for, or killed writes pile up for ever.
        var temp = AtomicFile.TemporaryPath(_dir, Path.Combine(_dir, fileName));

        Assert.True(AtomicFile.IsTemporaryName(Path.GetFileName(temp)), temp);
        // The temporary must lie directly in the given directory, because that is the folder the
        // cleanup is pointed at.
        Assert.Equal(_dir, Path.GetDirectoryName(temp));
    }
}
