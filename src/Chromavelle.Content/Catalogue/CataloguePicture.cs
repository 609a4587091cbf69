using Chromavelle.Authoring.Samples;

namespace Chromavelle.Content.Catalogue;

/// <summary>
/// A picture whose files are in the content folder, as the picture builder reports it. Paths are relative to the
/// content root, '/' separated.
/// </summary>
public sealed record CataloguePicture
{
    public required int ItemId { get; init; }

    public required string Title { get; init; }

    /// <summary>Theme such as "Animals"; pictures of one theme share a category.</summary>
    public required string Category { get; init; }

    /// <summary>2 for the region-map format, 1 for the wall list.</summary>
    public int Version { get; init; } = 2;

    public required string ImagePath { get; init; }

    public required string ThumbPath { get; init; }

    public required string MapPath { get; init; }

    public required string PiecePath { get; init; }

    /// <summary>The fully coloured picture; used by the region-map format.</summary>
    public string? OriginPath { get; init; }

    /// <summary>A ready-made image of the finished picture, if any.</summary>
    public string? SaveImagePath { get; init; }

    /// <summary>The catalogue's view of a picture folder written under the content's pictures folder.</summary>
    public static CataloguePicture FromInfo(SamplePictureInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new CataloguePicture
        {
            ItemId = info.Id,
            Title = info.Title,
            Category = info.Category,
            Version = info.Version,
            ImagePath = InPicturesFolder(info.ImageFile)!,
            ThumbPath = InPicturesFolder(info.ThumbFile)!,
            MapPath = InPicturesFolder(info.MapFile)!,
            PiecePath = InPicturesFolder(info.PieceFile)!,
            OriginPath = InPicturesFolder(info.OriginFile),
            SaveImagePath = InPicturesFolder(info.PreviewFile),
        };
    }

    private static string? InPicturesFolder(string file) =>
        string.IsNullOrEmpty(file) ? null : ContentPaths.PicturesFolder + "/" + file.Replace('\\', '/');
}
