using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Services.Notifications;

/// <summary>
/// The daily reminder and the installation's notification identifier. Application-wide; the reminder is scheduled
/// through the platform only while the player has it switched on in the settings, and removed otherwise.
/// </summary>
public sealed class NativeServices : PersistentSingleton<NativeServices>
{
    public const string NOTIFICATION_ID = "notification_id";
    public const string DEFAULT_TITLE = "Time to colour!";
    public const string DEFAULT_CONTENT = "Today's picture is waiting for you.";

    public string actionDayNotify = "chromavelle.DAILY_PICTURE";
    public int hour = 19;
    public int minute;
    public string notifyTitle = DEFAULT_TITLE;
    public string notifyContent = DEFAULT_CONTENT;

    public static NativeServices? instance => Instance;

    public static NativeServices? AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var services = scene.CreateRoot(nameof(NativeServices)).AddComponent<NativeServices>();
        return services.IsDuplicate ? Instance : services;
    }

    /// <summary>Gives the installation its identifier on the first start; it never changes after.</summary>
    public void AsyncStartNotification()
    {
        var prefs = Runtime.Services.Preferences;
        if (string.IsNullOrEmpty(prefs.GetString(NOTIFICATION_ID, "")))
        {
            prefs.SetString(NOTIFICATION_ID, Guid.NewGuid().ToString("D"));
        }
    }

    /// <summary>Schedules the reminder when the setting is on, removes it when off.</summary>
    public void RegistDayNotify()
    {
        bool enabled = SettingsController.IsReminderEnabled(Runtime.Services.Preferences);
        if (Runtime.Services.Reminder is not { } reminder)
        {
            Runtime.Log.Info($"Reminder: this platform has no daily notification; the reminder is {(enabled ? "not scheduled" : "off")}.");
            return;
        }

        try
        {
            if (enabled)
            {
                reminder.Schedule(new DailyReminder(hour, minute, notifyTitle, notifyContent, actionDayNotify));
            }
            else
            {
                reminder.Cancel();
            }
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"Reminder: {ex.GetType().Name}: {ex.Message}");
        }
    }

    protected override void OnFirstAwake()
    {
        AsyncStartNotification();
        RegistDayNotify();
    }
}
