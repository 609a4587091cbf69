/*
 * Supplies the built-in pictures by having SamplePictureBuilder draw them and turning each result
 * into a CataloguePicture. While it draws, PictureProgress translates the drawing reports into the
 * BuildProgress the caller expects.
 */
using System.Globalization;
using Chromavelle.Authoring.Samples;

namespace Chromavelle.Content.Catalogue;

/// <summary>The built-in sample pictures, drawn into the content folder's "pictures" folder.</summary>
public sealed class SamplePictureSource : IPictureSource
{
    private readonly int _maxParallelism;

    /// <param name="maxParallelism">The most pictures drawn at once; 0 for one per core (memory bounds it too).</param>
    public SamplePictureSource(int maxParallelism = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxParallelism);
        _maxParallelism = maxParallelism;
    }

    /// <summary>
    /// Can be shared between callers, since the only state is a read-only number.
    /// </summary>
    public static SamplePictureSource Instance { get; } = new();

    /// <summary>
    /// Revision 4 with 12 pictures would give "sample-r4-n12", so a change in either number gives a
    /// new key.
    /// </summary>
    public string CacheKey =>
        "sample-r" + SamplePictureBuilder.Revision.ToString(CultureInfo.InvariantCulture)
        + "-n" + SamplePictureBuilder.Pictures.Count.ToString(CultureInfo.InvariantCulture);

    /// <remarks><paramref name="progress"/> is called from worker threads as pictures finish.</remarks>
    public IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
    {
        var dir = Path.Combine(contentRoot, ContentPaths.PicturesFolder);
        var report = progress is null ? null : new PictureProgress(progress, dir);
        var built = SamplePictureBuilder.Build(dir, report, cancellationToken, _maxParallelism);
        var pictures = new List<CataloguePicture>(built.Count);
        foreach (var info in built)
        {
            pictures.Add(CataloguePicture.FromInfo(info));
        }

        return pictures;
    }

    /// <summary>
    /// Runs on the drawing threads, possibly several at once; it keeps no changing state, but the
    /// wrapped progress must cope with such calls.
    /// </summary>
    private sealed class PictureProgress(IProgress<BuildProgress> progress, string dir) : IProgress<(int Done, int Total, string Name)>
    {
        public void Report((int Done, int Total, string Name) value)
        {
            // A name the builder does not find is shown as it stands.
            string title = SamplePictureBuilder.Find(value.Name)?.Title ?? value.Name;
            string preview = Path.Combine(dir, value.Name, SamplePictureWriter.PreviewFileName);
            // The cast avoids integer division, so 3 of 12 gives 0.25 and not 0. A total of zero
            // counts as finished, which avoids dividing by zero.
            progress.Report(new BuildProgress("Drew " + value.Name, value.Total == 0 ? 1 : value.Done / (double)value.Total, title, preview));
        }
    }
}
