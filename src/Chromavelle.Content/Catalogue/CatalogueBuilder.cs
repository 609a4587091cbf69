using System.Globalization;

namespace Chromavelle.Content.Catalogue;

/// <summary>
/// Builds a sample content folder: the picture files (from an <see cref="IPictureSource"/>) and every document the
/// home screen, the achievements and the deep links read, all pointing at each other by absolute URLs. The output
/// depends only on the pictures, the base address and the date.
/// </summary>
/// <remarks>
/// Item IDs: pictures keep their own (1 to 999,999); the pack is 9001; reward pictures are 1,000,000 + 1000 × reward
/// + n; deep-link bonus pictures 2,000,000 + 1000 × bonus + n; web cards 3,000,000 + n; daily pictures yyyyMMdd, so
/// every day has its own ID and its own calendar entry.
/// </remarks>
public sealed partial class CatalogueBuilder
{
    /// <summary>Raised whenever the documents change shape or content, so cached catalogues are rebuilt.</summary>
    public const int Version = 3;

    public const int MaxPictureId = 999_999;

    private readonly CatalogueFiles _files;
    private readonly string _base;
    private readonly DateOnly _today;
    private readonly IReadOnlyList<CataloguePicture> _pictures;

    private CatalogueBuilder(string root, IReadOnlyList<CataloguePicture> pictures, DateOnly today, string baseUrl)
    {
        _files = new CatalogueFiles(root);
        _pictures = pictures;
        _today = today;
        _base = baseUrl;
    }

    /// <summary>
    /// Builds the pictures and then the documents into <paramref name="outputDir"/>. Without
    /// <paramref name="baseUrl"/> the documents carry <see cref="ContentBase.Placeholder"/>, which the content
    /// server replaces with its own address.
    /// </summary>
    public static CatalogueBuildResult Build(
        string outputDir,
        IPictureSource pictureSource,
        DateOnly today,
        string? baseUrl = null,
        IProgress<BuildProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(outputDir);
        ArgumentNullException.ThrowIfNull(pictureSource);

        // Checked before the slow part, so a bad address fails at once.
        var root = baseUrl is null ? ContentBase.Placeholder : ContentBase.Normalize(baseUrl);
        Directory.CreateDirectory(outputDir);
        progress?.Report(new BuildProgress("Drawing the pictures", 0));
        var pictures = pictureSource.Build(outputDir, Scaled(progress, 0, 0.9), cancellationToken);
        return WriteDocuments(outputDir, pictures, today, root == ContentBase.Placeholder ? null : root, progress, cancellationToken);
    }

    /// <summary>Writes only the documents and artwork, for pictures already in <paramref name="outputDir"/>.</summary>
    public static CatalogueBuildResult WriteDocuments(
        string outputDir,
        IReadOnlyList<CataloguePicture> pictures,
        DateOnly today,
        string? baseUrl = null,
        IProgress<BuildProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(outputDir);
        ArgumentNullException.ThrowIfNull(pictures);
        var root = baseUrl is null ? ContentBase.Placeholder : ContentBase.Normalize(baseUrl);
        var ordered = CheckPictures(outputDir, pictures);
        var builder = new CatalogueBuilder(Path.GetFullPath(outputDir), ordered, today, root);

        progress?.Report(new BuildProgress("Writing the catalogue", 0.9));
        builder.WriteServices();
        builder.WriteCategories();
        cancellationToken.ThrowIfCancellationRequested();
        builder.WriteDaily();
        builder.WriteAchievements();
        cancellationToken.ThrowIfCancellationRequested();
        builder.WritePages();
        builder.WriteNews();
        builder.WriteBonuses();
        builder.WriteWebPages();
        progress?.Report(new BuildProgress("Catalogue ready", 1));
        return new CatalogueBuildResult(Path.GetFullPath(outputDir), builder._files.Documents, ordered.Count);
    }

    /// <summary>Pictures by ascending ID; throws <see cref="ArgumentException"/> naming the first problem.</summary>
    private static List<CataloguePicture> CheckPictures(string outputDir, IReadOnlyList<CataloguePicture> pictures)
    {
        if (pictures.Count == 0)
        {
            throw new ArgumentException("The catalogue needs at least one picture.", nameof(pictures));
        }

        var files = new CatalogueFiles(outputDir);
        var seen = new HashSet<int>();
        foreach (var picture in pictures)
        {
            if (picture.ItemId is < 1 or > MaxPictureId)
            {
                throw new ArgumentException($"Picture \"{picture.Title}\" has ID {picture.ItemId}; IDs run from 1 to {MaxPictureId}.", nameof(pictures));
            }

            if (string.IsNullOrWhiteSpace(picture.Title) || string.IsNullOrWhiteSpace(picture.Category))
            {
                throw new ArgumentException($"Picture {picture.ItemId} needs a title and a category.", nameof(pictures));
            }

            if (!seen.Add(picture.ItemId))
            {
                throw new ArgumentException($"Two pictures have the ID {picture.ItemId}.", nameof(pictures));
            }

            foreach (var path in new[] { picture.ImagePath, picture.ThumbPath, picture.MapPath, picture.PiecePath, picture.OriginPath, picture.SaveImagePath })
            {
                if (!string.IsNullOrEmpty(path) && !files.Exists(path))
                {
                    throw new ArgumentException($"Picture {picture.ItemId} names \"{path}\", which is not in the content folder.", nameof(pictures));
                }
            }
        }

        var ordered = new List<CataloguePicture>(pictures);
        ordered.Sort((a, b) => a.ItemId.CompareTo(b.ItemId));
        return ordered;
    }

    internal static IProgress<BuildProgress>? Scaled(IProgress<BuildProgress>? progress, double from, double to)
    {
        return progress is null
            ? null
            : new Progress(p => progress.Report(p with { Fraction = from + ((to - from) * Math.Clamp(p.Fraction, 0, 1)) }));
    }

    private string Url(string relativePath) => ContentBase.Url(_base, relativePath);

    private static int DateNumber(DateOnly date) => (date.Year * 10000) + (date.Month * 100) + date.Day;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reports synchronously on the caller's thread, unlike <see cref="Progress{T}"/>.</summary>
    private sealed class Progress(Action<BuildProgress> report) : IProgress<BuildProgress>
    {
        public void Report(BuildProgress value) => report(value);
    }
}
