namespace Chromavelle.Engine.IO;

/// <summary>Writes whole files so that a crash leaves either the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryPath(dir, path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes a whole new file only when none exists at <paramref name="path"/>: false, and nothing changed, when one
    /// does (including one that appeared while writing).
    /// </summary>
    public static bool TryCreate(string path, ReadOnlySpan<byte> data)
    {
        if (File.Exists(path))
        {
            return false;
        }

        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryPath(dir, path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }

            try
            {
                File.Move(temp, path, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                TryDelete(temp);
                return false;
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporaries of writes that were killed before their rename, in <paramref name="directory"/> only.
    /// Only names of this class's exact form, plain files (no links) and older than <paramref name="minimumAge"/> go,
    /// so a write in progress in another process is never touched. Returns how many were deleted.
    /// </summary>
    public static int RemoveStaleTemporaries(string directory, TimeSpan minimumAge, DateTime nowUtc)
    {
        if (!Directory.Exists(directory))
        {
            return 0;
        }

        int removed = 0;
        foreach (var file in new DirectoryInfo(directory).EnumerateFiles(".*.tmp"))
        {
            try
            {
                if (!IsTemporaryName(file.Name) || file.Attributes.HasFlag(FileAttributes.ReparsePoint)
                    || nowUtc - file.LastWriteTimeUtc < minimumAge)
                {
                    continue;
                }

                file.Delete();
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }

        return removed;
    }

    /// <summary>".NAME.1a2b3c4d.tmp": a leading dot, a name, eight lower-case hex digits.</summary>
    internal static bool IsTemporaryName(string name)
    {
        const int Tail = 1 + 8 + 4;
        if (name.Length <= 1 + Tail || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal) || name[^Tail] != '.')
        {
            return false;
        }

        foreach (char c in name.AsSpan(name.Length - Tail + 1, 8))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    internal static string TemporaryPath(string dir, string path) =>
        Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
