using System.Text;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Store;

/// <summary>A fresh, configured process-wide store over a temporary data directory and a clock that moves only when told.</summary>
internal sealed class StoreRig : IDisposable
{
    public StoreRig(DateTime? now = null)
    {
        Clock = new FixedStepClock(start: now ?? new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local));
        GlobalData.ResetForTests();
        GlobalData.Configure(Dir, Clock, Log);
    }

    public string Dir { get; } = Directory.CreateTempSubdirectory("chromavelle-store-").FullName;

    public MemoryLog Log { get; } = new();

    public FixedStepClock Clock { get; }

    public string PathOf(string fileName) => Path.Combine(Dir, fileName);

    public string Text(string fileName) => File.ReadAllText(PathOf(fileName), new UTF8Encoding(false));

    public void Write(string fileName, string text) => File.WriteAllText(PathOf(fileName), text, new UTF8Encoding(false));

    /// <summary>Names in the data directory, sorted, so a test sees stray temporaries and copies set aside.</summary>
    public string[] Files() => Directory.GetFiles(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void SetNow(DateTime now)
    {
        Clock.LocalStart = now.AddSeconds(-Clock.Seconds);
    }

    public void Dispose()
    {
        GlobalData.ResetForTests();
        Directory.Delete(Dir, recursive: true);
    }
}
