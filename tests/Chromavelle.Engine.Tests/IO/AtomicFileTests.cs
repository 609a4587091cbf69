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
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void TryCreate_FileExists_KeepsItsBytes()
    {
        var path = Path.Combine(_dir, "thumb_7");
        File.WriteAllBytes(path, [9, 9]);

        Assert.False(AtomicFile.TryCreate(path, [1, 2, 3]));

        Assert.Equal([9, 9], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }
}
