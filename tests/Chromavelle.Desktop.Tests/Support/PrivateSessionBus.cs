/*
 * The constructor writes a bus configuration into a temporary folder, starts the daemon, reads the
 * address it prints, connects and claims the notification name. Code under test must be pointed at
 * Address to reach this bus. The connection passes incoming calls to NotificationRecorder, which
 * stores and answers them, and Notifications returns a snapshot of what has arrived. Disposal
 * undoes the steps in reverse.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>
/// A dbus-daemon of the test's own, with no activatable services, and a notification service on it that records
/// every Notify call. Fails (never skips) when dbus-daemon is missing: scripts/test.sh installs it.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when the
    /// configuration is written.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly Process _daemon;
    private readonly DBusConnection _service;
    private readonly NotificationRecorder _recorder = new();

    public PrivateSessionBus()
    {
        var config = Path.Combine(_folder.Path, "bus.conf");
        // With unix:dir the daemon picks the socket's name inside the folder itself, so the full
        // address is known only from its output.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={_folder.Path}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // --print-address=1 writes the address to standard output, and --nofork keeps the daemon
        // in the process held by _daemon, so killing that one stops the bus.
        foreach (var argument in (string[])["--config-file=" + config, "--print-address=1", "--nofork", "--nopidfile"])
        {
            info.ArgumentList.Add(argument);
        }

        _daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start; scripts/test.sh installs it (apt package dbus).");
        // Blocks until the daemon has printed its address; null means it closed its output first,
        // for instance on a rejected configuration.
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address.");
        _service = new DBusConnection(Address);
        _service.ConnectAsync().AsTask().GetAwaiter().GetResult();
        // The handler is in place before the name is claimed, so a client that finds the name
        // owned gets an answer.
        _service.AddMethodHandler(_recorder);
        _service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).GetAwaiter().GetResult();
    }

    public string Address { get; }

    public IReadOnlyList<(string AppName, string Summary, string Body)> Notifications => _recorder.Calls;

    public void Dispose()
    {
        // The connection closes while the bus still runs, and the folder goes last because it
        // holds the daemon's socket.
        _service.Dispose();
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit();
        }

        _daemon.Dispose();
        _folder.Dispose();
    }

    private sealed class NotificationRecorder : IPathMethodHandler
    {
        private readonly List<(string, string, string)> _calls = [];

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public IReadOnlyList<(string AppName, string Summary, string Body)> Calls
        {
            get
            {
                lock (_calls)
                {
                    // Copied under the lock, because calls can arrive on another thread while a
                    // test goes through the list.
                    return [.. _calls];
                }
            }
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // The signature is compared as well, since the reads below rely on that exact order of
            // argument types.
            if (request.InterfaceAsString == "org.freedesktop.Notifications" && request.MemberAsString == "Notify" && request.SignatureAsString == "susssasa{sv}i")
            {
                var reader = request.GetBodyReader();
                var app = reader.ReadString();
                // Body values can be read only in sequence, so the replaced id and the icon are
                // read and dropped to reach the summary. Whatever follows the body text is left
                // unread.
                reader.ReadUInt32();
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                uint id;
                lock (_calls)
                {
                    _calls.Add((app, summary, body));
                    // Taken after the add and inside the lock, so ids start at 1 and no two calls
                    // share one.
                    id = (uint)_calls.Count;
                }

                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
            }
            else
            {
                // Answers calls that do not match with an error, so the caller is not left waiting
                // for a reply.
                context.ReplyUnknownMethodError();
            }

            return default;
        }
    }
}
