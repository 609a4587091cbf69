using System.Security.Cryptography;
using System.Text.Json;
using Chromavelle.Engine.IO;
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Catalogue;

/// <summary>
/// Every file of a finished folder with its size and hash, written last; a folder whose manifest is missing or
/// does not match its files is an interrupted or damaged build.
/// </summary>
internal sealed class ContentManifest
{
    public int builderVersion;
    public string? source;
    public int date;
    public List<CataloguePicture> pictures = [];
    public List<ContentManifestFile> files = [];

    /// <summary>Lists and hashes every file under <paramref name="root"/> except hidden ones, in path order.</summary>
    public static List<ContentManifestFile> Scan(string root)
    {
        var files = new List<ContentManifestFile>();
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (IsHidden(relative))
            {
                continue;
            }

            files.Add(new ContentManifestFile { path = relative, size = new FileInfo(path).Length, sha256 = Hash(path) });
        }

        files.Sort((a, b) => string.CompareOrdinal(a.path, b.path));
        return files;
    }

    public void Write(string root, string name)
    {
        AtomicFile.WriteAllBytes(Path.Combine(root, name), JsonDocs.WriteBytes(this));
    }

    /// <summary>The manifest of <paramref name="root"/> when it exists, parses and every listed file matches; null otherwise.</summary>
    public static ContentManifest? ReadVerified(string root, string name)
    {
        var path = Path.Combine(root, name);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var manifest = JsonDocs.Read<ContentManifest>(File.ReadAllBytes(path));
            if (manifest.files.Count == 0)
            {
                return null;
            }

            foreach (var file in manifest.files)
            {
                if (file.path is null || file.sha256 is null || ContentPathCheck(file.path) is false)
                {
                    return null;
                }

                var full = Path.Combine(root, file.path.Replace('/', Path.DirectorySeparatorChar));
                var info = new FileInfo(full);
                if (!info.Exists || info.Length != file.size || Hash(full) != file.sha256)
                {
                    return null;
                }
            }

            return manifest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static bool IsHidden(string relative) => relative.StartsWith('.') || relative.Contains("/.", StringComparison.Ordinal);

    /// <summary>A listed path must stay inside the folder; a doctored manifest must not make us read elsewhere.</summary>
    private static bool ContentPathCheck(string relative) =>
        !Path.IsPathRooted(relative) && Array.TrueForAll(relative.Split('/'), s => s.Length > 0 && s != "." && s != "..");

    private static string Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
