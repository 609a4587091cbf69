/*
 * Follows the daily reminder from the settings button to the notification. The first two tests run
 * in this process with a substitute tool runner, so systemctl calls are recorded or refused and
 * unit files land in a temporary folder. The last two start the application with --notify and
 * differ in whether a session bus address is given. The settings test goes through the game's
 * static instances, which is why it resets them at the end.
 */
using Chromavelle.Desktop.Platform;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Game;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Notifications;

namespace Chromavelle.Desktop.Tests.Platform;

/// <summary>The daily reminder: the settings switch, the systemd timer it writes, and --notify over the session bus.</summary>
[Collection(GameProcessStateCollection.Name)]
public sealed class ReminderTests
{
    [Fact]
    public void Settings_EnablingReminders_WritesTheTimerUnitsAndDisablingRemovesThem()
    {
        using var config = new TempFolder();
        var calls = new List<string>();
        var log = new MemoryLog();
        // The runner notes each command line and reports exit code 0, so the test controls the
        // outcome and can compare the exact order of calls.
        var reminder = new SystemdDailyReminder(config.Path, ["/opt/chromavelle/chromavelle"], log, (tool, args) =>
        {
            calls.Add(tool + " " + string.Join(' ', args));
            return new ToolResult(0, "");
        });
        using var host = new HeadlessHost(
            AppOptions.Parse(["--headless"]),
            runtime => GameApp.Configure(runtime, GameOptions.Parse(["--content-url", "http://127.0.0.1:9/"], out _)),
            log,
            new FakeHttpClient(),
            reminder);
        try
        {
            // Start-up has to run first: the stored id and the static instances used below are
            // read straight after these frames.
            host.Step(5);
            var id = host.Preferences.GetString(NativeServices.NOTIFICATION_ID, "");
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
            Assert.False(File.Exists(reminder.TimerPath), "The reminder was installed before the player switched it on.");
            var services = NativeServices.instance!;
            // Single digits show the zero padding: 7 and 5 must become 07:05:00 in the timer.
            services.hour = 7;
            services.minute = 5;
            services.notifyTitle = "Time to colour";
            // The percent sign and quotes need escaping in a unit file: systemd reads % as the
            // start of a specifier, so it is doubled, and each quote gets a backslash.
            services.notifyContent = "100% \"new\" pictures";

            // The button is a toggle; the same call further down switches the reminder off again.
            SettingsController.instance!.OnButtonReminderClicked();

            var timer = File.ReadAllText(reminder.TimerPath);
            Assert.Contains("OnCalendar=*-*-* 07:05:00", timer, StringComparison.Ordinal);
            Assert.Contains("WantedBy=timers.target", timer, StringComparison.Ordinal);
            var service = File.ReadAllText(reminder.ServicePath);
            Assert.Contains("ExecStart=\"/opt/chromavelle/chromavelle\" \"--notify\" \"--notify-title\" \"Time to colour\" \"--notify-text\" \"100%% \\\"new\\\" pictures\"", service, StringComparison.Ordinal);
            // The version call checks for systemd before anything else, and the reload comes
            // before enable so that systemd knows the newly written timer.
            Assert.Equal(["systemctl --version", "systemctl --user daemon-reload", "systemctl --user enable --now chromavelle-reminder.timer"], calls);
            Assert.Equal(1, host.Preferences.GetInt(SettingsController.SETTING_ENABLE_REMINDER, 0));

            calls.Clear();
            SettingsController.instance.OnButtonReminderClicked();

            Assert.False(File.Exists(reminder.TimerPath));
            Assert.False(File.Exists(reminder.ServicePath));
            // The order is reversed when switching off: the timer is disabled while systemd still
            // knows it, and the reload follows.
            Assert.Equal(["systemctl --version", "systemctl --user disable --now chromavelle-reminder.timer", "systemctl --user daemon-reload"], calls);
            // The id outlives the switch, so turning reminders off doesn't produce a new one.
            Assert.Equal(id, host.Preferences.GetString(NativeServices.NOTIFICATION_ID, ""));
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the static instances would carry over
            // into the next test of the collection.
            GameProcessStateCollection.Reset(host);
        }
    }

    [Fact]
    public void Schedule_WithoutSystemd_WritesNothingAndSaysSo()
    {
        using var config = new TempFolder();
        var log = new MemoryLog();
        // A null result stands for a tool that could not be started, unlike a ToolResult with a
        // failing exit code.
        var reminder = new SystemdDailyReminder(config.Path, ["chromavelle"], log, static (_, _) => null);

        reminder.Schedule(new DailyReminder(19, 0, "t", "x", "a"));

        // Checks the folder, not just the unit files, so the availability check has to come before
        // any writing.
        Assert.False(Directory.Exists(Path.Combine(config.Path, "systemd")));
        Assert.Contains(log.Lines, l => l.Contains("systemd is not available", StringComparison.Ordinal));
    }

    [Fact]
    public void NotifyCommand_OnAPrivateSessionBus_DeliversOneNotificationWithTheTitleAndText()
    {
        // Must stay alive until the notifications have been read, since the started process
        // reaches it through the address in its environment.
        using var bus = new PrivateSessionBus();

        var result = AppProcess.Run(
            ["--notify", "--notify-title", "Time to colour", "--notify-text", "Today's picture is waiting."],
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });

        Assert.True(result.ExitCode == 0, result.ToString());
        // The list is compared whole, so a second notification fails the test as surely as a wrong
        // text.
        Assert.Equal([("Chromavelle", "Time to colour", "Today's picture is waiting.")], bus.Notifications);
    }

    [Fact]
    public void NotifyCommand_WithoutASessionBus_FailsWithALine()
    {
        var result = AppProcess.Run(["--notify"], new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = null });

        Assert.True(result.ExitCode == PlatformCommands.ExitFailed, result.ToString());
        Assert.Contains("Reminder not shown", result.Stderr, StringComparison.Ordinal);
    }
}
