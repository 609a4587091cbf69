/*
 * Keeps a pair of systemd user units in step with the reminder. Schedule probes for systemctl,
 * writes both units, reloads the user manager and enables the timer; Cancel disables the timer,
 * deletes the files and reloads. Both reach systemctl through one runner, whose null result means
 * the tool could not be started. File and systemctl failures are logged, not thrown. No schedule
 * is held in memory: Cancel goes by the files on disk.
 */
using System.Globalization;
using System.Text;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Desktop.Platform;

/// <summary>
/// The daily reminder as a systemd user timer: "{name}.timer" fires at the hour and minute every day and starts
/// "{name}.service", which runs the game's --notify command with the title and text. The units live in
/// $XDG_CONFIG_HOME/systemd/user; without systemctl nothing is written and a line says so.
/// </summary>
internal sealed class SystemdDailyReminder : IDailyReminder
{
    public const string UnitName = "chromavelle-reminder";

    private readonly string _unitFolder;
    private readonly IReadOnlyList<string> _command;
    private readonly ILog _log;
    private readonly SystemTool.Runner _run;

    public SystemdDailyReminder(string configHome, IReadOnlyList<string> command, ILog log, SystemTool.Runner? run = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(configHome);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(log);
        _unitFolder = Path.Combine(configHome, "systemd", "user");
        _command = command;
        _log = log;
        _run = run ?? SystemTool.Run;
    }

    public string TimerPath => Path.Combine(_unitFolder, UnitName + ".timer");

    public string ServicePath => Path.Combine(_unitFolder, UnitName + ".service");

    /// <summary>$XDG_CONFIG_HOME, else ~/.config.</summary>
    public static string DefaultConfigHome()
    {
        var configured = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative value is ignored like an unset one, so "config" gives ~/.config and the units
        // never depend on the working directory.
        return !string.IsNullOrEmpty(configured) && Path.IsPathRooted(configured)
            ? configured
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
    }

    public void Schedule(DailyReminder reminder)
    {
        ArgumentNullException.ThrowIfNull(reminder);
        // Only a null result counts as missing; a systemctl that exits with an error still gets
        // its units written.
        if (_run("systemctl", ["--version"]) is null)
        {
            _log.Info("Reminder: systemd is not available; the daily reminder is not scheduled.");
            return;
        }

        try
        {
            AtomicFile.WriteAllText(ServicePath, ServiceUnit(reminder));
            AtomicFile.WriteAllText(TimerPath, TimerUnit(reminder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Reminder: the timer could not be written to '{_unitFolder}': {ex.Message}");
            return;
        }

        // The reload comes after both writes so the manager knows the new units before enable
        // names one. A failed reload skips enable, and the files stay on disk.
        if (Systemctl("daemon-reload") && Systemctl("enable", "--now", UnitName + ".timer"))
        {
            _log.Info($"Reminder: scheduled every day at {reminder.Hour:00}:{reminder.Minute:00}.");
        }
    }

    public void Cancel()
    {
        // Either file alone is enough to continue, so a pair left half written is removed too.
        if (!File.Exists(TimerPath) && !File.Exists(ServicePath))
        {
            return;
        }

        if (_run("systemctl", ["--version"]) is not null)
        {
            // Runs while the timer file still exists, stopping the timer and removing its link
            // from timers.target. The result is ignored, so a failure here does not keep the files
            // from being deleted.
            Systemctl("disable", "--now", UnitName + ".timer");
        }

        try
        {
            // File.Delete accepts a missing file, so it does not matter which of the two exists.
            File.Delete(TimerPath);
            File.Delete(ServicePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Reminder: the timer could not be removed from '{_unitFolder}': {ex.Message}");
            return;
        }

        Systemctl("daemon-reload");
        _log.Info("Reminder: removed.");
    }

    public string ServiceUnit(DailyReminder reminder)
    {
        var exec = new StringBuilder();
        // Each argument is quoted on its own, so a title containing spaces reaches --notify-title
        // as one word.
        foreach (var argument in (IEnumerable<string>)[.. _command, "--notify", "--notify-title", reminder.Title, "--notify-text", reminder.Text])
        {
            exec.Append(exec.Length == 0 ? "" : " ").Append(Quote(argument));
        }

        return $"""
            [Unit]
            Description=Chromavelle daily reminder

            [Service]
            Type=oneshot
            ExecStart={exec}

            """;
    }

    public static string TimerUnit(DailyReminder reminder)
    {
        ArgumentNullException.ThrowIfNull(reminder);
        // Clamping keeps OnCalendar valid: hour 25 and minute 7 give 23:07:00.
        var at = string.Create(CultureInfo.InvariantCulture, $"{Math.Clamp(reminder.Hour, 0, 23):00}:{Math.Clamp(reminder.Minute, 0, 59):00}:00");
        return $"""
            [Unit]
            Description=Chromavelle daily reminder

            [Timer]
            OnCalendar=*-*-* {at}
            Unit={UnitName}.service

            [Install]
            WantedBy=timers.target

            """;
    }

    // One word of ExecStart: quoted, with systemd's own escapes and specifiers kept literal.
    private static string Quote(string argument)
    {
        // Doubling % and $ stops systemd from expanding specifiers and environment variables: 5%
        // "now" becomes "5%% \"now\"". A newline is written as an escape because a raw one would
        // end the ExecStart line; other control characters become spaces.
        var quoted = new StringBuilder("\"");
        foreach (char c in argument)
        {
            quoted.Append(c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '\n' => "\\n",
                '%' => "%%",
                '$' => "$$",
                _ when char.IsControl(c) => " ",
                _ => c.ToString(),
            });
        }

        return quoted.Append('"').ToString();
    }

    private bool Systemctl(params string[] arguments)
    {
        var result = _run("systemctl", ["--user", .. arguments]);
        // The pattern fails for null as well as for a non-zero code, such as the -1 that
        // SystemTool.Run returns on a timeout.
        if (result is { ExitCode: 0 })
        {
            return true;
        }

        // No user manager (a container, a session without systemd): the units wait for the next one.
        _log.Warn($"Reminder: systemctl --user {string.Join(' ', arguments)} failed: {result?.Output ?? "not found"}");
        return false;
    }
}
