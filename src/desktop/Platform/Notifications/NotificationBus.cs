using Tmds.DBus.Protocol;

namespace Zupplo.Desktop.Platform.Notifications;

/// <summary>Who showed a notification: the bus instance and the server's name on it, so an id is never closed on another server.</summary>
public readonly record struct NotificationServer(string BusId, string Owner);

/// <summary>
/// A connection to the desktop's notification service (org.freedesktop.Notifications) on the
/// session bus. Every call has a time limit, so a bus that stops answering never holds anyone up.
/// </summary>
public sealed class NotificationBus : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";
    public const string AppName = "Zupplo";
    /// <summary>Lets the notification show the game's menu entry and icon.</summary>
    public const string DesktopEntryName = "zupplo";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    readonly DBusConnection connection;
    readonly TimeSpan timeout;

    NotificationBus(DBusConnection connection, TimeSpan timeout)
    {
        this.connection = connection;
        this.timeout = timeout;
    }

    /// <summary>
    /// The session bus address: DBUS_SESSION_BUS_ADDRESS, else the user's bus socket in
    /// XDG_RUNTIME_DIR (where a service manager starts programs without the variable); null when neither exists.
    /// </summary>
    public static string? SessionAddress(Func<string, string?> getEnvironmentVariable)
    {
        string? address = getEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address)) return address;
        string? runtime = getEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathFullyQualified(runtime)) return null;
        string socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    /// <summary>Connects to the bus at <paramref name="address"/>. Throws when there is none or it does not answer in time.</summary>
    public static async Task<NotificationBus> ConnectAsync(string? address, TimeSpan? timeout = null)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new DBusConnectionException("No session bus is known.");
        var limit = timeout ?? DefaultTimeout;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(limit).ConfigureAwait(false);
            return new NotificationBus(connection, limit);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Shows a notification; returns the id the server gave it.</summary>
    public Task<uint> NotifyAsync(string summary, string body)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
                member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(AppName);
            writer.WriteUInt32(0); // a new notification, replacing none
            writer.WriteString(""); // icon: the desktop entry's
            writer.WriteString(summary);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString(DesktopEntryName);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1); // the server's own display time
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).WaitAsync(timeout);
    }

    public Task CloseAsync(uint id)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
                member: "CloseNotification", signature: "u");
            writer.WriteUInt32(id);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message).WaitAsync(timeout);
    }

    /// <summary>The bus instance and the notification server's unique name on it.</summary>
    public async Task<NotificationServer> ServerAsync()
    {
        string busId = await CallBusAsync("GetId", null).ConfigureAwait(false);
        string owner = await CallBusAsync("GetNameOwner", ServiceName).ConfigureAwait(false);
        return new NotificationServer(busId, owner);
    }

    Task<string> CallBusAsync(string member, string? argument)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus",
                member: member, signature: argument == null ? null : "s");
            if (argument != null) writer.WriteString(argument);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, (Message m, object? _) => m.GetBodyReader().ReadString(), null).WaitAsync(timeout);
    }

    public void Dispose() => connection.Dispose();
}
