namespace Chromavelle.Content.Catalogue;

/// <summary>What a build wrote: the folder, its JSON documents (relative paths) and the number of pictures.</summary>
public sealed record CatalogueBuildResult(string ContentRoot, IReadOnlyList<string> Documents, int PictureCount);
