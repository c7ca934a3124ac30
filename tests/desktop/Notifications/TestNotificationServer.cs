/*
 * Answers Notify and CloseNotification calls on a private bus and records them for tests to check.
 * StartAsync connects, registers the handler and takes the service name; from then on the
 * connection passes calls to HandleMethodAsync, which fills the two queues. The queues are
 * concurrent because calls are handled while the test runs on its own thread.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Zupplo.Desktop.Tests.Notifications;

/// <summary>
/// A notification server of the test's own on a private bus: it owns org.freedesktop.Notifications,
/// numbers notifications from <see cref="FirstId"/> and records what it was asked.
/// </summary>
internal sealed class TestNotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record Notified(string AppName, uint ReplacesId, string Icon, string Summary, string Body, string[] Actions,
        Dictionary<string, VariantValue> Hints, int ExpireTimeout, uint Id);

    public const uint FirstId = 41;

    readonly DBusConnection connection;
    /// <summary>
    /// Notify takes the value before the increment, so the first notification gets 41 and the
    /// second 42.
    /// </summary>
    uint nextId = FirstId;

    public ConcurrentQueue<Notified> Notifications { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();
    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    TestNotificationServer(DBusConnection connection) => this.connection = connection;

    public static async Task<TestNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new TestNotificationServer(connection);
        // The handler is added before the name is requested, so a client that finds the name also
        // finds the handler.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") return default;
        switch (request.MemberAsString)
        {
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
            {
                var r = request.GetBodyReader();
                // C# evaluates arguments from left to right, so these reads follow the signature
                // checked above; reordering them would misread the message.
                var n = new Notified(r.ReadString(), r.ReadUInt32(), r.ReadString(), r.ReadString(), r.ReadString(), r.ReadArrayOfString(),
                    r.ReadDictionaryOfStringToVariantValue(), r.ReadInt32(), nextId++);
                // Recorded before the reply, so a caller that has its id can count on the entry
                // being there.
                Notifications.Enqueue(n);
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(n.Id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification" when request.SignatureAsString == "u":
            {
                Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                // A null signature makes an empty reply, which tells the caller that the close is
                // done.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
        }
        return default;
    }

    public void Dispose() => connection.Dispose();
}
