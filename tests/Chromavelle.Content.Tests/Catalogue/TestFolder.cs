/*
 * Gives a test its own folder, named by the first 12 hex digits of a new GUID so runs do not meet,
 * and ignores an IOException while deleting it, so a file still held open does not fail the test.
 */
namespace Chromavelle.Content.Tests.Catalogue;

/// <summary>A fresh folder under the temp folder, removed on dispose.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chromavelle-catalogue-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
