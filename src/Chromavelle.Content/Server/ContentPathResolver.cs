namespace Chromavelle.Content.Server;

/// <summary>
/// Maps a request path to a file of the content folder. Anything that could name a file elsewhere is refused:
/// dot segments (also percent-encoded or doubly encoded), backslashes, drive letters, empty segments, hidden
/// names, and links whose target lies outside the folder.
/// </summary>
public sealed class ContentPathResolver
{
    private const int MaxLinkHops = 40;

    private readonly string _root;
    private readonly string _rootWithSeparator;

    public ContentPathResolver(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var full = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"The content folder \"{full}\" does not exist.");
        }

        _root = Canonicalize(Path.TrimEndingDirectorySeparator(full), 0)
            ?? throw new DirectoryNotFoundException($"The content folder \"{full}\" cannot be resolved.");
        _rootWithSeparator = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
    }

    /// <summary>The content folder with every link resolved.</summary>
    public string Root => _root;

    /// <summary>
    /// The full path of the existing regular file named by <paramref name="rawPath"/> (the request path as sent,
    /// percent-encoded, without the query), or null when there is none or the path is refused.
    /// </summary>
    public string? Resolve(string rawPath)
    {
        var segments = SplitSafe(rawPath);
        if (segments is null)
        {
            return null;
        }

        var joined = Path.Join(_root, Path.Join(segments));
        var canonical = Canonicalize(joined, 0);
        if (canonical is null || !canonical.StartsWith(_rootWithSeparator, PathComparison))
        {
            return null;
        }

        return File.Exists(canonical) && !Directory.Exists(canonical) ? canonical : null;
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Decoded path segments, or null when any of them is not a plain file or folder name.</summary>
    internal static string[]? SplitSafe(string rawPath)
    {
        if (string.IsNullOrEmpty(rawPath) || rawPath[0] != '/')
        {
            return null;
        }

        var parts = rawPath[1..].Split('/');
        var segments = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string segment;
            try
            {
                segment = Uri.UnescapeDataString(parts[i]);
            }
            catch (UriFormatException)
            {
                return null;
            }

            if (!IsPlainName(segment))
            {
                return null;
            }

            segments[i] = segment;
        }

        return segments;
    }

    private static bool IsPlainName(string segment)
    {
        // A leading dot covers "." and "..", hidden files and the temporary files of half-finished writes.
        if (segment.Length == 0 || segment.Length > 255 || segment[0] == '.')
        {
            return false;
        }

        foreach (char c in segment)
        {
            // '%' left after decoding means double encoding; '/' means an encoded separator.
            if (c < 0x20 || c == 0x7F || c is '\\' or '/' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|')
            {
                return false;
            }
        }

        // Trailing dots and spaces are dropped by Windows, so "..." or ". " could still mean the parent.
        return segment[^1] is not ('.' or ' ');
    }

    /// <summary>
    /// <paramref name="path"/> with every link along it replaced by its target, or null when a link cannot be
    /// followed. Missing components are kept as they are (the caller then finds no file).
    /// </summary>
    private static string? Canonicalize(string path, int hops)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Join(current, parts[i]);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }

            if (target is not null)
            {
                if (hops >= MaxLinkHops)
                {
                    return null;
                }

                // A relative target is relative to the folder holding the link, which is already resolved.
                var resolved = Path.GetFullPath(target, current);
                var rest = parts.AsSpan(i + 1).ToArray();
                return Canonicalize(rest.Length == 0 ? resolved : Path.Join(resolved, Path.Join(rest)), hops + 1);
            }

            current = next;
        }

        return current;
    }
}
