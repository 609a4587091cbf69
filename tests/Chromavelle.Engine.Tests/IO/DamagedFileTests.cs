/*
 * Checks that DamagedFile.MoveAside renames an unreadable file out of the way without losing its
 * contents. The new name is the old path plus a marker and the time passed in, with a counter
 * added when that name is taken. The tests use one fixed time, so they can compare exact names.
 */
using Chromavelle.Engine.IO;

namespace Chromavelle.Engine.Tests.IO;

public sealed class DamagedFileTests : IDisposable
{
    private static readonly DateTime s_time = new(2026, 12, 25, 4, 30, 15, DateTimeKind.Local);

    private readonly string _dir = Directory.CreateTempSubdirectory("damaged-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void MoveAside_File_RenamesItWithTheTimeAndKeepsTheBytes()
    {
        var path = Path.Combine(_dir, "game_finished");
        // 0xFF cannot occur in UTF-8, so handling the content as text would alter it. The bytes
        // must come through unchanged.
        File.WriteAllBytes(path, [0x7B, 0x00, 0xFF]);

        var aside = DamagedFile.MoveAside(path, s_time);

        Assert.Equal(path + ".corrupt-20261225-043015", aside);
        Assert.False(File.Exists(path));
        Assert.Equal([0x7B, 0x00, 0xFF], File.ReadAllBytes(aside!));
    }

    [Fact]
    public void MoveAside_SameSecondTwice_KeepsBothCopies()
    {
        var path = Path.Combine(_dir, "my_art.json");
        File.WriteAllText(path, "first");
        var first = DamagedFile.MoveAside(path, s_time);
        // The first move freed the path, so a second damaged file can appear there. With the same
        // time both would get the same name, hence the "-2".
        File.WriteAllText(path, "second");

        var second = DamagedFile.MoveAside(path, s_time);

        Assert.Equal(path + ".corrupt-20261225-043015-2", second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void MoveAside_MissingFile_ReturnsNull()
    {
        Assert.Null(DamagedFile.MoveAside(Path.Combine(_dir, "absent"), s_time));
        // Nothing may be created for a missing file, not even an empty copy.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}
