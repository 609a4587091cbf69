using Chromavelle.Content.Catalogue;
using Chromavelle.Studio;

namespace Chromavelle.Content.Tests.Catalogue;

/// <summary>
/// The full sample catalogue, built once per test run: once through the studio command and once through the
/// library, into two folders, so the tests can compare them.
/// </summary>
public sealed class SampleCatalogueFixture : IDisposable
{
    public static readonly DateOnly Today = new(2026, 12, 23);

    private readonly TempFolder _folder = new();

    public SampleCatalogueFixture()
    {
        First = _folder.File("first");
        Second = _folder.File("second");
        using var output = new StringWriter();
        using var error = new StringWriter();
        ExitCode = StudioApp.RunAsync(["build-catalogue", "--output", First, "--date", "2026-12-23"], output, error).GetAwaiter().GetResult();
        CommandOutput = output.ToString() + error;
        Result = CatalogueBuilder.Build(Second, SamplePictureSource.Instance, Today);
        Folder = new ContentFolder(First, ContentBase.Placeholder);
    }

    public string First { get; }

    public string Second { get; }

    public int ExitCode { get; }

    public string CommandOutput { get; }

    public CatalogueBuildResult Result { get; }

    public ContentFolder Folder { get; }

    public void Dispose() => _folder.Dispose();
}
