/*
 * Gives tests a view of a content folder on disk, with lookups by relative path or by published
 * URL. A URL is first reduced to a relative path by PathOf, then turned into a disk path by
 * FullPath, which the read methods use too. Documents and Strings together let a test walk the
 * catalogue's documents and inspect their text values.
 */
using System.Text.Json;
using Chromavelle.Content.Catalogue;
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Tests.Catalogue;

/// <summary>Reads a built content folder the way a client would: documents by path, files by URL.</summary>
public sealed class ContentFolder
{
    public ContentFolder(string root, string baseUrl)
    {
        Root = root;
        BaseUrl = baseUrl;
    }

    public string Root { get; }

    public string BaseUrl { get; }

    /// <summary>
    /// The relative path uses forward slashes and must not start with one, because Path.Combine
    /// would then drop Root.
    /// </summary>
    public string FullPath(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public T Read<T>(string relative) => JsonDocs.Read<T>(File.ReadAllBytes(FullPath(relative)));

    /// <summary>
    /// The caller must dispose the document, and elements taken from it can't be read after that.
    /// </summary>
    public JsonDocument Json(string relative) => JsonDocument.Parse(File.ReadAllBytes(FullPath(relative)));

    /// <summary>The relative path a URL of this folder names; fails the test for a URL elsewhere.</summary>
    public string PathOf(string url)
    {
        // The slash belongs to the prefix, so a base ending in /art does not accept a URL under
        // /artwork.
        Assert.StartsWith(BaseUrl + "/", url, StringComparison.Ordinal);
        // Skips the base and its slash, then undoes percent escapes, so a%20b names the file "a
        // b".
        return Uri.UnescapeDataString(url[(BaseUrl.Length + 1)..]);
    }

    public string FileOf(string url) => FullPath(PathOf(url));

    /// <summary>Every JSON document of the folder except hidden ones, as relative paths.</summary>
    public IEnumerable<string> Documents()
    {
        foreach (var path in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Root, path).Replace(Path.DirectorySeparatorChar, '/');
            // Only the first character of the relative path is tested for a dot. JSON files under
            // the pictures folder are left out as well.
            if (!relative.StartsWith('.') && !relative.StartsWith(ContentPaths.PicturesFolder + "/", StringComparison.Ordinal))
            {
                yield return relative;
            }
        }
    }

    /// <summary>Every string value anywhere in a document.</summary>
    public static IEnumerable<(string Key, string Value)> Strings(JsonElement element, string key = "")
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    foreach (var s in Strings(property.Value, property.Name))
                    {
                        yield return s;
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    // Array items keep the key of their array: {"tags":["a","b"]} yields (tags, a)
                    // and (tags, b). Numbers, booleans and nulls yield nothing.
                    foreach (var s in Strings(item, key))
                    {
                        yield return s;
                    }
                }

                break;
            case JsonValueKind.String:
                yield return (key, element.GetString()!);
                break;
        }
    }

    public static IReadOnlyList<string> Keys(JsonElement obj) => [.. obj.EnumerateObject().Select(p => p.Name)];
}
