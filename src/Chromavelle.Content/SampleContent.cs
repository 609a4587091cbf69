using System.Globalization;
using Chromavelle.Content.Catalogue;

namespace Chromavelle.Content;

/// <summary>
/// The sample catalogue kept in a cache folder, built on first use.
/// </summary>
/// <remarks>
/// Layout under the cache folder: "catalogue-v{builder}-{pictures}/pictures" holds the picture files, built once
/// (slow); "catalogue-v…/day-yyyyMMdd" is the folder that is served: a copy of the pictures plus the documents of
/// that day (fast). Both are built in a hidden temporary folder and renamed into place, and each carries a
/// manifest of its files that is checked before it is used, so an interrupted or damaged build is built again.
/// Whoever builds or serves a folder holds its lock file ("name.lock", see <see cref="CacheFolderLock"/>); at every
/// start, folders of other versions and days and temporary folders are removed unless a running process holds them.
/// </remarks>
public static class SampleContent
{
    private const string StoreName = "pictures";
    private const string StoreManifest = ".pictures-manifest.json";
    private const string DayPrefix = "day-";
    private const string VersionPrefix = "catalogue-v";
    private static readonly TimeSpan s_staleTemporary = TimeSpan.FromHours(1);

    /// <summary>
    /// The content folder of the sample catalogue for <paramref name="today"/>, built if needed (several seconds the
    /// first time, a fraction of a second on a new day). Throws <see cref="IOException"/> when the cache folder
    /// cannot be written. <paramref name="progress"/> is called from worker threads.
    /// </summary>
    public static Task<string> EnsureBuiltAsync(
        string cacheDir,
        DateOnly today,
        IProgress<BuildProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        return EnsureBuiltAsync(cacheDir, today, SamplePictureSource.Instance, progress, cancellationToken);
    }

    /// <summary>As the public form, with pictures of another source.</summary>
    internal static async Task<string> EnsureBuiltAsync(
        string cacheDir,
        DateOnly today,
        IPictureSource pictureSource,
        IProgress<BuildProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        var (root, inUse) = await EnsureBuiltAndHoldAsync(cacheDir, today, pictureSource, progress, cancellationToken).ConfigureAwait(false);
        inUse.Dispose();
        return root;
    }

    /// <summary>
    /// As <see cref="EnsureBuiltAsync(string, DateOnly, IPictureSource, IProgress{BuildProgress}?, CancellationToken)"/>,
    /// with the folder marked in use until the returned lock is disposed: no other start removes it meanwhile, even
    /// on a later day.
    /// </summary>
    internal static Task<(string Root, CacheFolderLock InUse)> EnsureBuiltAndHoldAsync(
        string cacheDir,
        DateOnly today,
        IPictureSource pictureSource,
        IProgress<BuildProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheDir);
        ArgumentNullException.ThrowIfNull(pictureSource);
        return Task.Run(() => EnsureBuilt(Path.GetFullPath(cacheDir), today, pictureSource, progress, cancellationToken), cancellationToken);
    }

    /// <summary>
    /// The day's folder, held as by <see cref="EnsureBuiltAndHoldAsync"/>, when it is already built and valid; null
    /// when it would have to be built, in which case nothing is written.
    /// </summary>
    internal static (string Root, CacheFolderLock InUse)? TryHoldBuilt(string cacheDir, DateOnly today, IPictureSource pictureSource)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheDir);
        ArgumentNullException.ThrowIfNull(pictureSource);
        cacheDir = Path.GetFullPath(cacheDir);
        var versionDir = VersionFolder(cacheDir, pictureSource);
        var dayDir = Path.Combine(versionDir, DayPrefix + DayKey(today));
        if (!Directory.Exists(dayDir))
        {
            return null;
        }

        var inUse = CacheFolderLock.Share(dayDir);
        try
        {
            if (IsValidDay(dayDir, pictureSource, DayNumber(today)))
            {
                RemoveUnused(cacheDir, versionDir, dayDir);
                return (dayDir, inUse);
            }
        }
        catch
        {
            inUse.Dispose();
            throw;
        }

        inUse.Dispose();
        return null;
    }

    /// <summary>The folder a build for these inputs lands in, whether or not it exists yet.</summary>
    public static string ContentFolder(string cacheDir, DateOnly today) => ContentFolder(cacheDir, today, SamplePictureSource.Instance);

    internal static string ContentFolder(string cacheDir, DateOnly today, IPictureSource pictureSource) =>
        Path.Combine(VersionFolder(Path.GetFullPath(cacheDir), pictureSource), DayPrefix + DayKey(today));

    private static (string, CacheFolderLock) EnsureBuilt(string cacheDir, DateOnly today, IPictureSource source, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
    {
        var versionDir = VersionFolder(cacheDir, source);
        var dayDir = Path.Combine(versionDir, DayPrefix + DayKey(today));
        Directory.CreateDirectory(versionDir);

        // Held before the folder is checked, so that no other start removes it between the check and its use.
        var inUse = CacheFolderLock.Share(dayDir);
        try
        {
            RemoveUnused(cacheDir, versionDir, dayDir);
            BuildDay(versionDir, dayDir, today, source, progress, cancellationToken);
            return (dayDir, inUse);
        }
        catch
        {
            inUse.Dispose();
            throw;
        }
    }

    private static void BuildDay(string versionDir, string dayDir, DateOnly today, IPictureSource source, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
    {
        int date = DayNumber(today);
        if (IsValidDay(dayDir, source, date))
        {
            progress?.Report(new BuildProgress("Catalogue ready", 1));
            return;
        }

        var store = EnsureStore(versionDir, source, progress, cancellationToken);
        var (temp, building) = TemporaryFolder(versionDir, "day");
        try
        {
            progress?.Report(new BuildProgress("Copying the pictures for today", 0.85));
            CopyFiles(Path.Combine(versionDir, StoreName), temp, store.files, cancellationToken);
            CatalogueBuilder.WriteDocuments(temp, store.pictures, today, baseUrl: null, progress, cancellationToken);
            new ContentManifest
            {
                builderVersion = CatalogueBuilder.Version,
                source = source.CacheKey,
                date = date,
                pictures = store.pictures,
                files = ContentManifest.Scan(temp),
            }.Write(temp, ContentPaths.Manifest);
            MoveIntoPlace(temp, dayDir, () => IsValidDay(dayDir, source, date));
        }
        finally
        {
            TryDelete(temp);
            building.DisposeAndDelete();
        }
    }

    private static ContentManifest EnsureStore(string versionDir, IPictureSource source, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
    {
        var storeDir = Path.Combine(versionDir, StoreName);
        var existing = ReadValidStore(storeDir, source);
        if (existing is not null)
        {
            return existing;
        }

        var (temp, building) = TemporaryFolder(versionDir, "pictures");
        try
        {
            var pictures = source.Build(temp, CatalogueBuilder.Scaled(progress, 0, 0.85), cancellationToken);
            new ContentManifest
            {
                builderVersion = CatalogueBuilder.Version,
                source = source.CacheKey,
                pictures = [.. pictures],
                files = ContentManifest.Scan(temp),
            }.Write(temp, StoreManifest);
            MoveIntoPlace(temp, storeDir, () => ReadValidStore(storeDir, source) is not null);
        }
        finally
        {
            TryDelete(temp);
            building.DisposeAndDelete();
        }

        return ReadValidStore(storeDir, source)
            ?? throw new IOException($"The sample pictures in \"{storeDir}\" could not be verified after building them.");
    }

    private static ContentManifest? ReadValidStore(string storeDir, IPictureSource source)
    {
        var manifest = ContentManifest.ReadVerified(storeDir, StoreManifest);
        return manifest is not null && manifest.builderVersion == CatalogueBuilder.Version
            && manifest.source == source.CacheKey && manifest.pictures.Count > 0
            ? manifest
            : null;
    }

    private static bool IsValidDay(string dayDir, IPictureSource source, int date)
    {
        var manifest = ContentManifest.ReadVerified(dayDir, ContentPaths.Manifest);
        return manifest is not null && manifest.builderVersion == CatalogueBuilder.Version
            && manifest.source == source.CacheKey && manifest.date == date;
    }

    /// <summary>
    /// Replaces <paramref name="target"/> with the finished <paramref name="temp"/>. When another process got there
    /// first with a good folder, theirs is kept.
    /// </summary>
    private static void MoveIntoPlace(string temp, string target, Func<bool> targetIsValid)
    {
        if (Directory.Exists(target))
        {
            if (targetIsValid())
            {
                return;
            }

            Directory.Delete(target, recursive: true);
        }

        try
        {
            Directory.Move(temp, target);
        }
        catch (IOException) when (Directory.Exists(target) && targetIsValid())
        {
        }
    }

    private static void CopyFiles(string from, string to, List<ContentManifestFile> files, CancellationToken cancellationToken)
    {
        foreach (var file in files)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var relative = file.path!.Replace('/', Path.DirectorySeparatorChar);
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, relative), target, overwrite: true);
        }
    }

    /// <summary>
    /// Removes other versions, other days and temporary folders left by interrupted builds, except what a running
    /// process holds. Only entries of the sample cache's own naming are touched.
    /// </summary>
    private static void RemoveUnused(string cacheDir, string versionDir, string dayDir)
    {
        foreach (var dir in Directory.EnumerateDirectories(cacheDir, VersionPrefix + "*"))
        {
            if (!string.Equals(dir, versionDir, StringComparison.Ordinal))
            {
                RemoveVersionUnlessHeld(dir);
            }
        }

        foreach (var dir in Directory.EnumerateDirectories(versionDir))
        {
            var name = Path.GetFileName(dir);
            bool otherDay = name.StartsWith(DayPrefix, StringComparison.Ordinal) && !string.Equals(dir, dayDir, StringComparison.Ordinal);
            bool temporary = IsTemporary(name);
            if (!otherDay && !temporary)
            {
                continue;
            }

            using var claim = CacheFolderLock.TryClaim(dir, out bool hadLockFile);
            if (claim is not null)
            {
                TryDelete(dir);
            }
            else if (!hadLockFile && (otherDay || DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) > s_staleTemporary))
            {
                // Left by a build that took no lock: only its age tells that it is not still running.
                TryDelete(dir);
            }
        }

        // Locks whose folder is gone: a day that was removed meanwhile, or a build that died before it cleaned up.
        foreach (var lockFile in Directory.EnumerateFiles(versionDir, "*" + CacheFolderLock.Suffix))
        {
            var folder = lockFile[..^CacheFolderLock.Suffix.Length];
            if (!string.Equals(folder, dayDir, StringComparison.Ordinal) && !Directory.Exists(folder))
            {
                CacheFolderLock.TryClaimFile(lockFile, out _)?.Dispose();
            }
        }
    }

    /// <summary>A folder of another version goes whole, once none of its locks is held.</summary>
    private static void RemoveVersionUnlessHeld(string versionDir)
    {
        var claims = new List<CacheFolderLock>();
        try
        {
            foreach (var lockFile in Directory.EnumerateFiles(versionDir, "*" + CacheFolderLock.Suffix))
            {
#pragma warning disable CA2000 // Each claim goes into the list that the finally below disposes.
                if (CacheFolderLock.TryClaimFile(lockFile, out bool exists) is { } claim)
#pragma warning restore CA2000
                {
                    claims.Add(claim);
                }
                else if (exists)
                {
                    return;
                }
            }

            TryDelete(versionDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        finally
        {
            foreach (var claim in claims)
            {
                claim.Dispose();
            }
        }
    }

    private static bool IsTemporary(string name) => name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal);

    private static string VersionFolder(string cacheDir, IPictureSource source) =>
        Path.Combine(cacheDir, VersionPrefix + CatalogueBuilder.Version.ToString(CultureInfo.InvariantCulture) + "-" + SafeKey(source.CacheKey));

    /// <summary>A fresh hidden folder for a build, locked before it exists so no other start takes it for a crashed one.</summary>
    private static (string Path, CacheFolderLock Building) TemporaryFolder(string parent, string kind)
    {
        var path = Path.Combine(parent, "." + kind + "-" + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        var building = CacheFolderLock.Share(path);
        try
        {
            Directory.CreateDirectory(path);
            return (path, building);
        }
        catch
        {
            building.DisposeAndDelete();
            throw;
        }
    }

    private static string SafeKey(string key)
    {
        var chars = key.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '-')
            {
                chars[i] = '_';
            }
        }

        return chars.Length == 0 ? "none" : new string(chars);
    }

    private static string DayKey(DateOnly day) => day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static int DayNumber(DateOnly day) => (day.Year * 10000) + (day.Month * 100) + day.Day;

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
