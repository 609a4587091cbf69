/*
 * One file's entry in a ContentManifest, compared with the disk on verification.
 */
namespace Chromavelle.Content.Catalogue;

internal sealed class ContentManifestFile
{
    public string? path;
    public long size;
    public string? sha256;
}
