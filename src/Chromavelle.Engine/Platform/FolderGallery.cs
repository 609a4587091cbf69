using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Platform;

/// <summary>
/// The desktop's gallery: images go to &lt;root&gt;/&lt;album&gt;/ under names that never overwrite earlier ones.
/// Album and file names are reduced to a single safe path segment, so no name can leave the root.
/// Sharing copies the file's path to the clipboard and shows its folder.
/// </summary>
public sealed class FolderGallery : IGallery
{
    private readonly IClipboard _clipboard;
    private readonly Func<string, bool> _showFolder;
    private readonly ILog _log;
    private readonly string _defaultAlbum;

    /// <param name="defaultAlbum">The album of images saved without a usable album name: the app's name.</param>
    public FolderGallery(string root, string defaultAlbum, IClipboard clipboard, Func<string, bool> showFolder, ILog log)
    {
        Root = Path.GetFullPath(root);
        _defaultAlbum = SafeSegment(defaultAlbum, "Pictures");
        _clipboard = clipboard;
        _showFolder = showFolder;
        _log = log;
    }

    public string Root { get; }

    /// <summary>
    /// The user's pictures folder, under which each album is a folder: $XDG_PICTURES_DIR when it names an absolute
    /// path, else ~/Pictures, else the data directory's "Pictures" when there is no home.
    /// </summary>
    public static string DefaultRoot(string dataDirectory, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var pictures = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(pictures) && Path.IsPathFullyQualified(pictures))
        {
            return pictures;
        }

        var home = environment("HOME");
        return string.IsNullOrEmpty(home) ? Path.Combine(dataDirectory, "Pictures") : Path.Combine(home, "Pictures");
    }

    public string SaveImage(byte[] data, string album, string fileName)
    {
        var dir = Path.Combine(Root, SafeSegment(album, _defaultAlbum));
        Directory.CreateDirectory(dir);
        var name = SafeSegment(fileName, "image.png");
        var path = UniquePath(dir, name);
        AtomicFile.WriteAllBytes(path, data);
        _log.Info($"Saved picture to {path}");
        return path;
    }

    public bool Share(string filePath, string text)
    {
        var full = Path.GetFullPath(filePath);
        if (!File.Exists(full))
        {
            _log.Warn($"Nothing to share: '{full}' does not exist.");
            return false;
        }

        _clipboard.SetText(full);
        return _showFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>One file-name segment: no separators, no "." or "..", no control characters.</summary>
    public static string SafeSegment(string? name, string fallback)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return fallback;
        }

        var invalid = Path.GetInvalidFileNameChars();
        Span<char> buffer = stackalloc char[Math.Min(name.Length, 120)];
        int n = 0;
        foreach (var ch in name)
        {
            if (n == buffer.Length)
            {
                break;
            }

            buffer[n++] = ch is '/' or '\\' || char.IsControl(ch) || Array.IndexOf(invalid, ch) >= 0 ? '_' : ch;
        }

        var result = buffer[..n].ToString().Trim().TrimStart('.');
        return result.Length == 0 ? fallback : result;
    }

    private static string UniquePath(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        if (!File.Exists(path))
        {
            return path;
        }

        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        for (int i = 1; ; i++)
        {
            path = Path.Combine(dir, $"{stem} ({i}){ext}");
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }
}
