/*
 * Exercises the on-disk cache behind SampleContent. Under the cache root lies a version folder for
 * the picture source, which holds a day folder, a picture store that days are filled from, and
 * lock files beside the folders. xUnit makes a new instance for each test, so each begins with an
 * empty cache and a build count of zero. Most tests call EnsureBuiltAsync, disturb the files, date
 * or source, call it again, and use the count to tell reused pictures from rebuilt ones.
 */
using Chromavelle.Content.Catalogue;

namespace Chromavelle.Content.Tests.Catalogue;

public sealed class SampleContentTests : IDisposable
{
    private static readonly DateOnly s_today = new(2026, 12, 23);
    private readonly TempFolder _cache = new();
    private readonly FakePictureSource _source = new();

    public void Dispose() => _cache.Dispose();

    [Fact]
    public async Task EnsureBuilt_SecondCall_ReusesFolderWithoutBuilding()
    {
        var first = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        // The write time would reveal a document rewritten with the same bytes, which comparing
        // contents would miss.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(first, ContentPaths.Categories));
        var second = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);

        Assert.Equal(first, second);
        Assert.Equal(1, _source.Builds);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(second, ContentPaths.Categories)));
        Assert.True(File.Exists(Path.Combine(first, ContentPaths.Daily)));
        Assert.StartsWith(ContentBase.Placeholder, new ContentFolder(first, ContentBase.Placeholder).Read<Game.Picture.CategoryList>(ContentPaths.Categories).dataList[0].requestUrl, StringComparison.Ordinal);
    }

    [Fact]
    public async Task EnsureBuilt_NextDays_NewDocumentsSamePicturesOldDaysRemoved()
    {
        var day1 = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        var day2 = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today.AddDays(1), _source);
        // Day 2 is copied now because building day 3 deletes its folder, and the pictures of both
        // are compared afterwards.
        var copy = _cache.File("day2-copy");
        CopyTree(day2, copy);
        var day3 = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today.AddDays(2), _source);

        // One build serves three days, so days 2 and 3 must take their pictures from the store.
        Assert.Equal(1, _source.Builds);
        Assert.Equal(3, new[] { day1, day2, day3 }.Distinct().Count());
        Assert.False(Directory.Exists(day1));
        Assert.False(Directory.Exists(day2));
        // Only the newest day and the store may remain. The day folder's name sorts before
        // "pictures".
        Assert.Equal([Path.GetFileName(day3), "pictures"], Directory.GetDirectories(Path.GetDirectoryName(day3)!).Select(Path.GetFileName).Order());
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(copy, "pictures", "cat", "piece")),
            File.ReadAllBytes(Path.Combine(day3, "pictures", "cat", "piece")));
        Assert.Equal(SampleContent.ContentFolder(_cache.Path, s_today.AddDays(2), _source), day3);
    }

    /// <summary>
    /// Each name needs a matching case in the switch below. A name without one would leave the
    /// folder intact, and the test would pass without checking any repair.
    /// </summary>
    public static TheoryData<string> Damage() => new()
    {
        "truncate-picture",
        "change-document",
        "delete-document",
        "delete-manifest",
        "garble-manifest",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task EnsureBuilt_DamagedDayFolder_RebuiltFromPictures(string damage)
    {
        var root = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        var reference = _cache.File("reference");
        // The reference is taken before the damage, since the repair writes to the same path.
        CopyTree(root, reference);
        switch (damage)
        {
            case "truncate-picture":
                File.WriteAllBytes(Path.Combine(root, "pictures", "owl", "map"), [1, 2]);
                break;
            case "change-document":
                // This is still valid JSON, so noticing the change takes more than parsing the
                // document.
                File.WriteAllText(Path.Combine(root, ContentPaths.Categories), "{\"dataList\":[]}");
                break;
            case "delete-document":
                File.Delete(Path.Combine(root, ContentPaths.Pages));
                break;
            case "delete-manifest":
                File.Delete(Path.Combine(root, ContentPaths.Manifest));
                break;
            case "garble-manifest":
                // A manifest that can't be parsed has to lead to a rebuild, not to an exception
                // for the caller.
                File.WriteAllText(Path.Combine(root, ContentPaths.Manifest), "{\"files\":[");
                break;
        }

        var again = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);

        Assert.Equal(root, again);
        // The count stays at one even when a picture was truncated, so the repair uses stored
        // pictures and does not ask the source again.
        Assert.Equal(1, _source.Builds);
        CatalogueBuildTests.AssertSameFiles(reference, again);
    }

    [Fact]
    public async Task EnsureBuilt_DamagedPictureStore_PicturesBuiltAgain()
    {
        var root = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        // The store has a "pictures" folder of its own inside, because a source writes below the
        // pictures folder of the root it is given. Hence the name appears twice in the paths
        // below.
        var store = Path.Combine(Path.GetDirectoryName(root)!, "pictures");
        File.WriteAllBytes(Path.Combine(store, "pictures", "cat", "image"), []);
        // Without its manifest the day counts as unbuilt, which sends the next call to the store,
        // where the emptied image is found.
        File.Delete(Path.Combine(root, ContentPaths.Manifest));

        await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);

        Assert.Equal(2, _source.Builds);
        Assert.NotEmpty(File.ReadAllBytes(Path.Combine(store, "pictures", "cat", "image")));
        Assert.NotEmpty(File.ReadAllBytes(Path.Combine(root, "pictures", "cat", "image")));
    }

    [Fact]
    public async Task EnsureBuilt_InterruptedEarlierBuild_LeftoversIgnoredAndFolderCompleted()
    {
        // What a crash mid-build leaves: a half-written temporary folder and a day folder without its manifest.
        var root = SampleContent.ContentFolder(_cache.Path, s_today, _source);
        var versionDir = Path.GetDirectoryName(root)!;
        Directory.CreateDirectory(Path.Combine(versionDir, ".day-crashed.tmp"));
        File.WriteAllText(Path.Combine(versionDir, ".day-crashed.tmp", "half.json"), "{");
        Directory.CreateDirectory(Path.Combine(root, "catalogue"));
        // The cut-off document sits at the day's final path, so the mere existence of that folder
        // must not be taken as a finished build.
        File.WriteAllText(Path.Combine(root, ContentPaths.Categories), "{\"dataList\":[");

        var built = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);

        Assert.Equal(root, built);
        Assert.NotEmpty(new ContentFolder(built, ContentBase.Placeholder).Read<Game.Picture.CategoryList>(ContentPaths.Categories).dataList);
        Assert.True(File.Exists(Path.Combine(built, ContentPaths.Manifest)));
    }

    [Fact]
    public async Task EnsureBuilt_SameDayAfterInterruptedBuilds_TheirTemporaryFoldersRemoved()
    {
        var root = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        var versionDir = Path.GetDirectoryName(root)!;

        // What builds killed on the same day leave: half-written folders beside the locks they no longer hold.
        var leftovers = new List<string>();
        foreach (var name in new[] { ".day-killed1.tmp", ".day-killed2.tmp", ".pictures-killed3.tmp" })
        {
            leftovers.Add(Path.Combine(versionDir, name));
            Directory.CreateDirectory(Path.Combine(versionDir, name, "pictures", "cat"));
            File.WriteAllText(Path.Combine(versionDir, name, "pictures", "cat", "image"), "half");
            // The lock file exists but nobody holds it, which marks the folder as abandoned.
            File.WriteAllText(Path.Combine(versionDir, name + ".lock"), "");
        }

        // A lock file whose folder is already gone must be cleared away too.
        File.WriteAllText(Path.Combine(versionDir, ".day-killed4.tmp.lock"), "");

        var again = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);

        Assert.Equal(root, again);
        // The day was already complete, so the cleaning has to happen even when the call has
        // nothing to build.
        Assert.Equal(1, _source.Builds);
        Assert.All(leftovers, dir => Assert.False(Directory.Exists(dir), dir));
        Assert.Equal([Path.GetFileName(root), "pictures"], Directory.GetDirectories(versionDir).Select(Path.GetFileName).Order());
        // Of the lock files only the day's own is left; the four leftover ones are gone.
        Assert.Equal([Path.GetFileName(root) + ".lock"], Directory.GetFiles(versionDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// A held lock protects the folder at either age, and a released one lets it go at once. With
    /// no lock file, age decides: a fresh folder stays, because a build might just be starting, and
    /// one two hours old is removed.
    /// </summary>
    [Theory]
    [InlineData("held", 2, false)]
    [InlineData("held", 0, false)]
    [InlineData("released", 0, true)]
    [InlineData("none", 2, true)]
    [InlineData("none", 0, false)]
    public async Task EnsureBuilt_TemporaryFolder_RemovedOnlyWhenNoBuildCanBeRunningIn(string lockFile, int hoursOld, bool removed)
    {
        var root = SampleContent.ContentFolder(_cache.Path, s_today, _source);
        var temp = Path.Combine(Path.GetDirectoryName(root)!, ".day-other.tmp");
        Directory.CreateDirectory(temp);
        File.WriteAllText(Path.Combine(temp, "half.json"), "{");
        CacheFolderLock? otherBuild = lockFile == "none" ? null : CacheFolderLock.Share(temp);
        if (lockFile == "released")
        {
            otherBuild!.Dispose();
            otherBuild = null;
        }

        // Set after half.json is written, because creating a file in the folder refreshes the
        // folder's write time.
        Directory.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddHours(-hoursOld));
        try
        {
            await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);

            Assert.Equal(!removed, Directory.Exists(temp));
            Assert.Equal(!removed, File.Exists(Path.Combine(temp, "half.json")));
        }
        finally
        {
            // The lock must last through the build and the checks in the "held" cases, and is
            // given up even if an assertion fails.
            otherBuild?.Dispose();
        }
    }

    [Fact]
    public async Task EnsureBuilt_OldDayLinkedOutsideCache_OnlyTheLinkGoes()
    {
        var root = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        var versionDir = Path.GetDirectoryName(root)!;
        using var outside = new TempFolder();
        File.WriteAllText(Path.Combine(outside.Path, "keep.txt"), "not the cache's");
        // Named like an outdated day, so the cleaning picks it up. It must delete the link itself
        // and not follow it into the target, where keep.txt would be lost.
        Directory.CreateSymbolicLink(Path.Combine(versionDir, "day-20200101"), outside.Path);
        Directory.CreateSymbolicLink(Path.Combine(versionDir, ".day-linked.tmp"), outside.Path);
        // The unheld lock makes the linked temporary folder look abandoned, so the second link is
        // put to the same test.
        File.WriteAllText(Path.Combine(versionDir, ".day-linked.tmp.lock"), "");

        await SampleContent.EnsureBuiltAsync(_cache.Path, s_today.AddDays(1), _source);

        Assert.Equal("not the cache's", File.ReadAllText(Path.Combine(outside.Path, "keep.txt")));
        Assert.False(Directory.Exists(Path.Combine(versionDir, "day-20200101")));
    }

    [Fact]
    public async Task EnsureBuilt_PictureSourceChanged_NewVersionFolderOldOneRemoved()
    {
        var old = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        // Only the cache key differs from the first source, so the key alone must lead to a new
        // version folder.
        var newer = new FakePictureSource("fake-2");

        var root = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, newer);

        Assert.NotEqual(old, root);
        Assert.Equal(1, newer.Builds);
        Assert.False(Directory.Exists(Path.GetDirectoryName(old)));
        // Whole version folders are replaced, so just the new one is left under the cache root.
        Assert.Single(Directory.GetDirectories(_cache.Path));
    }

    [Fact]
    public async Task EnsureBuilt_CancelledWhilePicturesAreBuilt_NothingLeftBehind()
    {
        using var cancel = new CancellationTokenSource();
        var source = new CancellingSource(_source, cancel);

        // ThrowsAnyAsync accepts derived types such as TaskCanceledException, which ThrowsAsync
        // would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => SampleContent.EnsureBuiltAsync(_cache.Path, s_today, source, null, cancel.Token));

        var versionDir = Path.GetDirectoryName(SampleContent.ContentFolder(_cache.Path, s_today, source))!;
        // Looks at folders only, so a lock file left in the version folder does not fail the test.
        Assert.Empty(Directory.GetDirectories(versionDir));
        // Shows that the cancellation came after the pictures were written, so there really was
        // something to clean up.
        Assert.Equal(1, _source.Builds);
    }

    [Fact]
    public async Task EnsureBuilt_DiskFullWhilePicturesAreWritten_ThrowsAndNothingLeftBehind()
    {
        var source = new FailingSource(_source);

        var error = await Assert.ThrowsAsync<IOException>(() => SampleContent.EnsureBuiltAsync(_cache.Path, s_today, source));

        // The matching HResult shows that the source's own error reaches the caller with its code
        // intact.
        Assert.Equal(FailingSource.NoSpace, error.HResult);
        var versionDir = Path.GetDirectoryName(SampleContent.ContentFolder(_cache.Path, s_today, source))!;
        Assert.Empty(Directory.GetDirectories(versionDir));
        // A failed build must not be mistaken for a finished day afterwards.
        Assert.Null(SampleContent.TryHoldBuilt(_cache.Path, s_today, source));
    }

    [Fact]
    public async Task TryHoldBuilt_OnlyWhenTheDayIsBuilt_AndNeverBuilds()
    {
        Assert.Null(SampleContent.TryHoldBuilt(_cache.Path, s_today, _source));
        // Asking about a day that isn't built must not create folders or lock files.
        Assert.Empty(Directory.GetFileSystemEntries(_cache.Path));

        var root = await SampleContent.EnsureBuiltAsync(_cache.Path, s_today, _source);
        var held = SampleContent.TryHoldBuilt(_cache.Path, s_today, _source);
        var nextDay = SampleContent.TryHoldBuilt(_cache.Path, s_today.AddDays(1), _source);

        Assert.NotNull(held);
        // The result holds the folder in use until InUse is disposed, so it is released before the
        // remaining checks can fail.
        held.Value.InUse.Dispose();
        Assert.Equal(root, held.Value.Root);
        // A built day does not answer for the next one, and the unchanged count below shows that
        // asking built nothing.
        Assert.Null(nextDay);
        Assert.Equal(1, _source.Builds);
    }

    /// <summary>
    /// Creates folders as files need them, so empty ones are not copied. File.Copy does not
    /// overwrite, so the target must not already contain these files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Writes the pictures, then is cancelled before it can report them.</summary>
    private sealed class CancellingSource(FakePictureSource inner, CancellationTokenSource cancel) : IPictureSource
    {
        /// <summary>
        /// Passing the inner key through gives this source the same version folder as the one it
        /// wraps.
        /// </summary>
        public string CacheKey => inner.CacheKey;

        public IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
        {
            var pictures = inner.Build(contentRoot, progress, cancellationToken);
            cancel.Cancel();
            // Throws only if the token received is tied to the cancel source, so the test must
            // pass that source's token to EnsureBuiltAsync.
            cancellationToken.ThrowIfCancellationRequested();
            return pictures;
        }
    }

    /// <summary>Writes the pictures, then finds the disk full.</summary>
    private sealed class FailingSource(FakePictureSource inner) : IPictureSource
    {
        /// <summary>
        /// Becomes the exception's HResult, which the test compares with the error it catches.
        /// </summary>
        public const int NoSpace = 28;

        public string CacheKey => inner.CacheKey;

        public IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
        {
            // The returned list is dropped, but the files are on disk by the time the exception is
            // thrown, so the cache has a filled temporary folder to remove.
            inner.Build(contentRoot, progress, cancellationToken);
            throw new IOException("No space left on device", NoSpace);
        }
    }
}
