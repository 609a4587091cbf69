/*
 * Covers handing links from a second start to the running game over a Unix domain socket, and
 * registering the link scheme with the desktop. LinkHandoff.SocketPath derives the path from a
 * runtime folder, TryListen claims it and calls back per accepted link, and TrySend delivers to
 * whoever listens there. Each test works in its own temporary folder. DesktopEntry.Install
 * receives a substitute tool runner, so xdg-mime isn't really started.
 */
using System.Collections.Concurrent;
using Chromavelle.Desktop.Platform;

namespace Chromavelle.Desktop.Tests.Platform;

/// <summary>
/// File.GetUnixFileMode isn't supported on Windows. The attribute informs the platform analyzer; it
/// doesn't skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LinkHandoffTests
{
    [Fact]
    public void Handoff_SecondStart_SendsItsLinksToTheListenerThroughAnOwnerOnlySocket()
    {
        using var runtime = new TempFolder();
        var path = LinkHandoff.SocketPath(runtime.Path, "chromavelle")!;
        // Lets the test wait for links handed to the callback, with a time limit so that a lost
        // link fails instead of hanging.
        using var received = new BlockingCollection<string>();

        // The listener's scope ends before the last two assertions, which check what disposing it
        // leaves behind.
        using (var listener = LinkHandoff.TryListen(path, received.Add, out var problem))
        {
            Assert.True(listener is not null, problem);
            // The folder is 0700 and the socket 0600; a folder needs the execute bit for its owner
            // to reach the files inside.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // The middle entry is no link and must be dropped on the way, while sending as a whole
            // still succeeds and the other two keep their order.
            Assert.True(LinkHandoff.TrySend(path, ["chromavelle://spring?id=12", "rm -rf /", "https://chromavelle.example/bonus?bonus=a&id=3"], out var sendProblem), sendProblem);
            Assert.True(received.TryTake(out var first, 5000));
            Assert.True(received.TryTake(out var second, 5000));
            Assert.Equal(["chromavelle://spring?id=12", "https://chromavelle.example/bonus?bonus=a&id=3"], [first, second]);
            Assert.False(received.TryTake(out _, 200));

            // One game takes the links: a second listener stands back.
            Assert.Null(LinkHandoff.TryListen(path, _ => { }, out var busy));
            Assert.Contains("already running", busy, StringComparison.Ordinal);
        }

        Assert.False(File.Exists(path));
        Assert.False(LinkHandoff.TrySend(path, ["chromavelle://spring?id=12"], out _));
    }

    [Fact]
    public void Listen_OverASocketLeftByACrashedGame_TakesItsPlace()
    {
        using var runtime = new TempFolder();
        var path = LinkHandoff.SocketPath(runtime.Path, "chromavelle")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Binding creates the socket file and closing the socket doesn't delete it, which leaves a
        // path where nobody listens.
        using (var dead = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
        {
            dead.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        }

        using var received = new BlockingCollection<string>();
        using var listener = LinkHandoff.TryListen(path, received.Add, out var problem);

        Assert.True(listener is not null, problem);
        Assert.True(LinkHandoff.TrySend(path, ["chromavelle://spring?id=1"], out _));
        Assert.True(received.TryTake(out _, 5000));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/run")]
    public void SocketPath_WithoutAnAbsoluteRuntimeFolder_IsNone(string? runtime)
    {
        Assert.Null(LinkHandoff.SocketPath(runtime, "chromavelle"));
    }

    [Fact]
    public void DesktopEntry_Install_WritesTheSchemeHandlerAndRegistersItWithXdgMime()
    {
        using var dataHome = new TempFolder();
        var calls = new List<string>();

        // The second command part contains a space, so the Exec line checked below shows that each
        // part is quoted separately while %u stays bare.
        var lines = DesktopEntry.Install(dataHome.Path, "chromavelle", ["/usr/bin/dotnet", "/opt/cv 1/chromavelle.dll"], (tool, args) =>
        {
            calls.Add(tool + " " + string.Join(' ', args));
            return new ToolResult(0, "");
        });

        var text = File.ReadAllText(Path.Combine(dataHome.Path, "applications", DesktopEntry.FileName));
        // The surrounding newlines make the match cover a whole line, not a fragment of a longer
        // one.
        Assert.Contains("\nMimeType=x-scheme-handler/chromavelle;\n", text, StringComparison.Ordinal);
        Assert.Contains("\nExec=\"/usr/bin/dotnet\" \"/opt/cv 1/chromavelle.dll\" %u\n", text, StringComparison.Ordinal);
        Assert.StartsWith("[Desktop Entry]\n", text, StringComparison.Ordinal);
        Assert.Equal(["xdg-mime default chromavelle.desktop x-scheme-handler/chromavelle"], calls);
        Assert.Contains(lines, l => l.Contains("now open the game", StringComparison.Ordinal));

        // A null result from the runner means the tool could not be started; Install must still
        // return its lines and say so.
        var without = DesktopEntry.Install(dataHome.Path, "chromavelle", ["chromavelle"], static (_, _) => null);
        Assert.Contains(without, l => l.Contains("xdg-mime is not installed", StringComparison.Ordinal));
    }
}
