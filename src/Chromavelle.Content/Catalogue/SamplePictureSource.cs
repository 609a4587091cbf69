using System.Globalization;
using Chromavelle.Authoring.Samples;

namespace Chromavelle.Content.Catalogue;

/// <summary>The built-in sample pictures, drawn into the content folder's "pictures" folder.</summary>
public sealed class SamplePictureSource : IPictureSource
{
    public static SamplePictureSource Instance { get; } = new();

    public string CacheKey =>
        "sample-r" + SamplePictureBuilder.Revision.ToString(CultureInfo.InvariantCulture)
        + "-n" + SamplePictureBuilder.Pictures.Count.ToString(CultureInfo.InvariantCulture);

    /// <remarks><paramref name="progress"/> is called from worker threads as pictures finish.</remarks>
    public IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
    {
        var dir = Path.Combine(contentRoot, ContentPaths.PicturesFolder);
        var report = progress is null ? null : new PictureProgress(progress);
        var built = SamplePictureBuilder.Build(dir, report, cancellationToken);
        var pictures = new List<CataloguePicture>(built.Count);
        foreach (var info in built)
        {
            pictures.Add(CataloguePicture.FromInfo(info));
        }

        return pictures;
    }


    private sealed class PictureProgress(IProgress<BuildProgress> progress) : IProgress<(int Done, int Total, string Name)>
    {
        public void Report((int Done, int Total, string Name) value) =>
            progress.Report(new BuildProgress("Drew " + value.Name, value.Total == 0 ? 1 : value.Done / (double)value.Total));
    }
}
