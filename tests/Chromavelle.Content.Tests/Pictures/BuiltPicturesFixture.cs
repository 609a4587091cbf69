using Chromavelle.Authoring.Samples;
using Chromavelle.Content.Tests.Tools;

namespace Chromavelle.Content.Tests.Pictures;

/// <summary>Builds the whole sample set once for every test that reads it.</summary>
public sealed class BuiltPicturesFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public BuiltPicturesFixture()
    {
        Pictures = SamplePictureBuilder.Build(_folder.Path);
    }

    public string OutputDir => _folder.Path;

    public IReadOnlyList<SamplePictureInfo> Pictures { get; }

    public string FolderOf(string name) => Path.Combine(OutputDir, name);

    public void Dispose() => _folder.Dispose();
}
