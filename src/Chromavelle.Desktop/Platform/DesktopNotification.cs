/*
 * Sends a single Notify call over D-Bus and waits for the numeric ID in the reply. ShowAsync picks
 * the bus address, opens a connection that lives only for this call, and lets Notify build the
 * message. Bus errors, I/O errors and cancellation reach the caller as InvalidOperationException.
 */
using Tmds.DBus.Protocol;

namespace Chromavelle.Desktop.Platform;

/// <summary>Shows a notification through the freedesktop notification service on the session bus.</summary>
internal static class DesktopNotification
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>
    /// Sends one notification and returns the service's ID for it. Throws <see cref="InvalidOperationException"/>
    /// naming the problem when there is no session bus or no service answers.
    /// </summary>
    public static async Task<uint> ShowAsync(string appName, string title, string text, string? busAddress = null, CancellationToken cancellationToken = default)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            throw new InvalidOperationException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        }

        using var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // The ten-second limit covers the wait for the reply and is linked to the caller's
            // token, so whichever fires first ends the wait. Either way the catch below turns the
            // cancellation into InvalidOperationException.
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            return await connection.CallMethodAsync(Notify(connection, appName, title, text), static (Message m, object? _) => m.GetBodyReader().ReadUInt32())
                .WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or OperationCanceledException or IOException)
        {
            throw new InvalidOperationException($"the notification service did not take the reminder: {ex.Message}", ex);
        }
    }

    private static MessageBuffer Notify(DBusConnection connection, string appName, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        // The writes below must follow this signature in order and type: s, u, three times s, as,
        // a{sv}, i. The 0 means no earlier notification is replaced, and -1 leaves the display
        // time to the service.
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
