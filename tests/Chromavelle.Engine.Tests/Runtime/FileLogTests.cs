/*
 * Checks that two FileLog objects open on one path at the same time neither lock each other out
 * nor overwrite each other's lines.
 */
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Runtime;

public sealed class FileLogTests
{
    [Fact]
    public void Write_TwoLogsOnOneFileInTurn_KeepEveryLineOfBoth()
    {
        string dir = Directory.CreateTempSubdirectory("filelog").FullName;
        try
        {
            string path = Path.Combine(dir, "game.log");
            using (var first = new FileLog(path))
            using (var second = new FileLog(path))
            {
                // Alternating the writers is the point: a log that kept its own file position
                // would write over the other's last line.
                for (int i = 0; i < 5; i++)
                {
                    first.Info($"first {i}");
                    second.Warn($"second {i}");
                }
            }

            var lines = File.ReadAllLines(path);

            Assert.Equal(10, lines.Length);
            for (int i = 0; i < 5; i++)
            {
                Assert.EndsWith($"[INFO] first {i}", lines[2 * i]);
                Assert.EndsWith($"[WARN] second {i}", lines[(2 * i) + 1]);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
