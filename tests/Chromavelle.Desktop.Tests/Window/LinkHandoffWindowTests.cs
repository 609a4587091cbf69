/*
 * Keeps one game running in a window and starts the executable again with a link, three times, to
 * see that the link reaches the first process. The game works in temporary folders and fetches
 * from a local server, so the test can read its log, its saved files and the list of requests.
 * Handing over and handling are separate steps, so after each start the test polls the log for the
 * outcome before sending the next link.
 */
using System.Text;
using Chromavelle.Desktop.Platform;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Game.Picture;

namespace Chromavelle.Desktop.Tests.Window;

/// <summary>Links given to later starts of the executable while the game runs in a window.</summary>
public sealed class LinkHandoffWindowTests
{
    [WindowFact]
    public void SecondStart_WithALink_HandsItToTheRunningGameWhichGrantsItOnceAndFetchesNothingOutsideTheBonusBase()
    {
        using var runtimeDir = new TempFolder();
        using var dataDir = new TempFolder();
        using var server = new LoopbackHttpServer();
        server.Respond("/bonus/spring.json", 200, JsonDocs.WriteBytes(new GameDataList
        {
            dataList = [new GameData { itemID = 2_001_001 }, new GameData { itemID = 2_001_002 }, new GameData { itemID = 2_001_003 }],
        }));
        // A private runtime folder gives this test its own socket, so its links cannot reach
        // another game running on the machine. The later starts need the same environment to find
        // it.
        var environment = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtimeDir.Path };
        var socket = LinkHandoff.SocketPath(runtimeDir.Path, "chromavelle")!;
        var logPath = Path.Combine(dataDir.Path, "chromavelle.log");

        using var game = AppProcess.Start(["--data-dir", dataDir.Path, "--content-url", server.Url("/")], environment);
        // Both signs are awaited: the socket file shows that links can arrive, the log entry that
        // the game has come as far as Home.
        WaitFor(() => File.Exists(socket) && Log(logPath).Contains("Home", StringComparison.Ordinal), "the game to listen for links", game);

        var first = AppProcess.Run(["chromavelle://spring?id=12"], environment, timeoutSeconds: 60);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("handed the link", first.Stdout, StringComparison.Ordinal);
        WaitFor(() => Log(logPath).Contains("chromavelle://spring?id=12 → granted", StringComparison.Ordinal), "the link to be granted", game);

        var again = AppProcess.Run(["chromavelle://spring?id=12"], environment, timeoutSeconds: 60);
        Assert.True(again.ExitCode == 0, again.ToString());
        WaitFor(() => Log(logPath).Contains("→ claimed: " + GlobalConstant.ERROR_BONUS_HAS_CLAIMED, StringComparison.Ordinal), "the repeated link", game);

        // The path tries to climb out of the bonus folder. It carries the new id 13, because with
        // 12 it could be turned down as already claimed and prove nothing about the path.
        var escape = AppProcess.Run(["chromavelle://../catalogue/categories?id=13"], environment, timeoutSeconds: 60);
        Assert.True(escape.ExitCode == 0, escape.ToString());
        WaitFor(() => Log(logPath).Contains("categories?id=13 → unsafe", StringComparison.Ordinal), "the escaping link", game);

        // Exactly one bonus request for three links means that the repeated link was answered
        // without fetching again.
        Assert.Single(server.Requests, r => r.StartsWith("/bonus/", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Requests, r => r.Contains("..", StringComparison.Ordinal) || r.Contains("id=13", StringComparison.Ordinal));
        // Still 12, so the refused link left no trace in the stored id.
        Assert.Equal("12", File.ReadAllText(Path.Combine(dataDir.Path, "cache_link_id")));
        var bonus = JsonDocs.Read<GameDataList>(File.ReadAllBytes(Path.Combine(dataDir.Path, GlobalData.BONUS_FILE)));
        Assert.Equal([2_001_001, 2_001_002, 2_001_003], bonus.dataList.Select(d => d.itemID));
        Assert.False(game.HasExited);
    }

    /// <summary>
    /// Reads the whole log while the game may still be writing it, which is why the sharing mode
    /// allows other writers. A log not yet created reads as empty text, so polling can begin before
    /// the game's first entry.
    /// </summary>
    private static string Log(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// Polls every 100 ms for up to 60 s. The condition is tested before the exit check, so a
    /// result already in the log counts even if the game has just ended, while a dead game fails at
    /// once instead of using up the time.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, AppProcess.Running game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (game.HasExited || DateTime.UtcNow > until)
            {
                throw new TimeoutException($"Waited in vain for {what}; the game {(game.HasExited ? "exited" : "is still running")}.");
            }

            Thread.Sleep(100);
        }
    }
}
