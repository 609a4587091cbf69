/*
 * Checks that FilePreferences keeps typed values in a JSON file, survives damaged files, and is
 * saved by GameRuntime at the right moments. The constructor loads the file, setters change memory
 * only, and Save writes, so the tests open a second instance on the same path to see what is
 * really on disk. The runtime tests leave out Save, because there each frame or Quit has to do it.
 * The log and the temporary directory are shared within one test and made anew for the next.
 */
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.Tests.Platform;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly MemoryLog _log = new();

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Save_ThenReload_KeepsIntsAndStringsWithTheirTypes()
    {
        var prefs = new FilePreferences(FilePath, _log);
        prefs.SetInt("setting_enable_music", 1);
        prefs.SetInt("notification_id", -42);
        prefs.SetString("current_day", "20261223");
        // Quotes, a line break and non-ASCII letters must survive being escaped in the file and
        // read back.
        prefs.SetString("odd \"key\"", "ünïcode \n line");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.Save();

        var reloaded = new FilePreferences(FilePath, _log);

        Assert.Equal(1, reloaded.GetInt("setting_enable_music"));
        Assert.Equal(-42, reloaded.GetInt("notification_id"));
        Assert.Equal("20261223", reloaded.GetString("current_day"));
        Assert.Equal("ünïcode \n line", reloaded.GetString("odd \"key\""));
        Assert.False(reloaded.HasKey("gone"));
        // A value read as the wrong type gives the caller's default. "20261223" looks like a
        // number but was stored as a string, so it is not converted.
        Assert.Equal(7, reloaded.GetInt("current_day", 7));
        Assert.Equal("dflt", reloaded.GetString("setting_enable_music", "dflt"));
        // Five keys were set and "gone" was deleted before the save, which leaves four.
        Assert.Equal(4, reloaded.Count);
    }

    [Fact]
    public void Changes_WithoutSave_AreNotOnDisk()
    {
        var prefs = new FilePreferences(FilePath, _log);
        prefs.SetInt("a", 1);
        prefs.Save();
        prefs.SetInt("a", 2);

        // The new instance sees the 1 from the last Save. The 2 exists only in the first
        // instance's memory.
        Assert.Equal(1, new FilePreferences(FilePath, _log).GetInt("a"));
    }

    /// <summary>
    /// The rows are cut-off JSON, valid JSON that is not an object, content that is not JSON, and
    /// an empty file. They are treated alike, as damage.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void Load_CorruptFile_StartsEmptyWarnsAndKeepsTheOldFileAside(string content)
    {
        File.WriteAllText(FilePath, content);

        var prefs = new FilePreferences(FilePath, _log);
        // Saving after a failed load must create a new file at the path and leave the copy set
        // aside untouched.
        prefs.SetInt("fresh", 3);
        prefs.Save();

        Assert.Contains(_log.Lines, l => l.StartsWith("WARN", StringComparison.Ordinal) && l.Contains("empty preferences", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json" + DamagedFile.Marker + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(3, new FilePreferences(FilePath, _log).GetInt("fresh"));
    }

    /// <summary>
    /// 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF cannot occur in UTF-8 at
    /// all. The first case puts the bad bytes in a value, the second in a name. They are given as
    /// bytes because a string could not carry them to the file unchanged.
    /// </summary>
    public static TheoryData<byte[]> InvalidUtf8 => new()
    {
        { [.. "{\"a\": \"x"u8, 0xC3, 0x28, .. "\"}"u8] },
        { [.. "{\""u8, 0xFF, .. "\": 1}"u8] },
    };

    [Theory]
    [MemberData(nameof(InvalidUtf8))]
    public void Load_InvalidUtf8InANameOrString_StartsEmptyAndKeepsTheFileAside(byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var prefs = new FilePreferences(FilePath, _log);

        Assert.Equal(0, prefs.Count);
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json" + DamagedFile.Marker + "*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Load_DamagedTwice_KeepsBothCopiesAside()
    {
        // The second damaged file must not replace the first copy set aside.
        File.WriteAllText(FilePath, "{first");
        // The constructor does the loading, so creating the instance is enough to move the damaged
        // file aside.
        _ = new FilePreferences(FilePath, _log);
        File.WriteAllText(FilePath, "{second");
        _ = new FilePreferences(FilePath, _log);

        // The copies' names depend on whether the clock's second changed between the loads, so the
        // contents are compared, in sorted order.
        var copies = Directory.GetFiles(_dir, "preferences.json" + DamagedFile.Marker + "*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["{first", "{second"], copies);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Load_ValuesOfOtherKinds_AreSkippedAndTheRestKept()
    {
        // An unsupported kind costs only its own key and does not mark the file as damaged.
        // 99999999999 exceeds the int maximum of 2147483647 and is skipped, not wrapped or
        // clamped.
        File.WriteAllText(FilePath, "{\"n\": 5, \"f\": 1.5, \"b\": true, \"s\": \"t\", \"big\": 99999999999}");

        var prefs = new FilePreferences(FilePath, _log);

        Assert.Equal(5, prefs.GetInt("n"));
        Assert.Equal("t", prefs.GetString("s"));
        Assert.False(prefs.HasKey("f"));
        Assert.False(prefs.HasKey("b"));
        Assert.False(prefs.HasKey("big"));
    }

    [Fact]
    public void Save_LeavesNoTemporaryFilesBehind()
    {
        var prefs = new FilePreferences(FilePath, _log);
        for (int i = 0; i < 5; i++)
        {
            prefs.SetInt("k", i);
            prefs.Save();
        }

        Assert.Equal(["preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Lets a test run code inside a frame's update, as game code would, so that its changes fall
    /// before the runtime's save for that frame.
    /// </summary>
    private sealed class Writer : Component
    {
        /// <summary>Runs in the next update only.</summary>
        public Action? Once { get; set; }

        protected internal override void Update()
        {
            // Once is cleared before the call, so an action that sets it again is kept for the
            // next update instead of being wiped.
            var once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    /// <summary>
    /// The runtime logs to the same MemoryLog as the preferences, so a test can find a failed save
    /// there.
    /// </summary>
    private GameRuntime CreateRuntime(IPreferences prefs) => new(new FixedStepClock(), new PlatformServices
    {
        Log = _log,
        Http = new FakeHttpClient(),
        Preferences = prefs,
        DataDirectory = _dir,
        Screen = new DeviceScreen(DeviceProfile.Phone),
    });

    [Fact]
    public void GameRuntimeFrame_ChangesOfTheFrame_AreOnDiskAfterItInOneWrite()
    {
        var prefs = new FilePreferences(FilePath, _log);
        var runtime = CreateRuntime(prefs);
        Writer writer = null!;
        runtime.RegisterScene(0, "Home", scene => writer = scene.CreateRoot("Writer").AddComponent<Writer>());
        runtime.LoadScene(0);
        // This frame brings the scene up, so that writer is assigned before the test uses it.
        runtime.Step();
        // Counting from here keeps writes made during start-up out of the result.
        int before = prefs.WriteCount;
        writer.Once = () =>
        {
            for (int i = 0; i < 50; i++)
            {
                prefs.SetInt("setting_" + i, i);
            }

            prefs.SetString("current_day", "20261225");
        };

        runtime.Step();

        // Fifty ints and one string changed in a single frame, but the file is written once, at
        // the frame's end. The reload then finds 51 keys.
        Assert.Equal(before + 1, prefs.WriteCount);
        var onDisk = new FilePreferences(FilePath, _log);
        Assert.Equal(51, onDisk.Count);
        Assert.Equal(49, onDisk.GetInt("setting_49"));
        Assert.Equal("20261225", onDisk.GetString("current_day"));

        runtime.Step(); // nothing changed: no write
        Assert.Equal(before + 1, prefs.WriteCount);
        Assert.False(runtime.QuitRequested);
    }

    [Fact]
    public void GameRuntimeFrame_WriteFailing_IsLoggedOnceAndRetriedUntilItWorks()
    {
        // A plain file stands where the path needs a folder, so saving fails until the file is
        // deleted.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "preferences.json");
        var prefs = new FilePreferences(path, _log);
        var runtime = CreateRuntime(prefs);
        prefs.SetInt("setting_show_number", 0);

        for (int i = 0; i < 5; i++)
        {
            runtime.Step();
        }

        // Five frames failed to save but only one error is logged, so a lasting fault does not
        // flood the log.
        Assert.Single(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("preferences", StringComparison.Ordinal));
        File.Delete(blocker);
        // Nothing was changed since the failure, so this frame writes only if the unsaved change
        // is still remembered as pending.
        runtime.Step();

        // The default of 1 differs from the stored 0, so a missing file could not pass for a
        // successful save.
        Assert.Equal(0, new FilePreferences(path, _log).GetInt("setting_show_number", 1));
    }

    [Fact]
    public void GameRuntimeQuit_SavesFilePreferences()
    {
        var prefs = new FilePreferences(FilePath, _log);
        var runtime = new GameRuntime(new FixedStepClock(), new PlatformServices
        {
            Log = _log,
            Http = new FakeHttpClient(),
            Preferences = prefs,
            DataDirectory = _dir,
            Screen = new DeviceScreen(DeviceProfile.Phone),
        });
        // Neither Save nor Step follows, so only Quit can bring this value to disk.
        prefs.SetString("current_day", "20261224");

        runtime.Quit();

        Assert.Equal("20261224", new FilePreferences(FilePath, _log).GetString("current_day"));
    }
}
