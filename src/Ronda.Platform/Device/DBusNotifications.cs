/*
 * Sends notifications over one session-bus connection, opened on first use, and runs the caller's
 * callback when the service reports a click. Show starts ShowAsync, which gets the connection from
 * ConnectAsync, sends the Notify call and files the callback in _clicks under the id the service
 * returns. The two signal subscriptions made while connecting take entries out again: a click runs
 * the callback, a closing only drops it.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Ronda.Platform.Device;

/// <summary>
/// Desktop notifications through the freedesktop Notifications service on the session bus. The
/// connection is made on the first notification, off the UI thread; without a bus or a service the
/// notifications are logged once and dropped.
/// </summary>
public sealed class DBusNotifications : IDesktopNotifications, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string _address;
    private readonly string _appName;
    private readonly Action<string> _log;
    /// <summary>
    /// Keyed by the service's notification id; concurrent because signal handlers may remove
    /// entries while ShowAsync adds others.
    /// </summary>
    private readonly ConcurrentDictionary<uint, Action> _clicks = new();
    /// <summary>
    /// Admits one caller at a time to ConnectAsync, so notifications shown together share one
    /// connection.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    private IDisposable? _actions, _closed;
    /// <summary>
    /// Set by the first failure, even one after connecting. It silences later log lines and stops
    /// new connection attempts, but an existing connection stays in use.
    /// </summary>
    private bool _failed;

    public DBusNotifications(string address, string appName, Action<string> log)
    {
        _address = address;
        _appName = appName;
        _log = log;
    }

    /// <summary>The session bus's notifications, or null where there is no session bus.</summary>
    public static DBusNotifications? ForSession(string appName, Action<string> log) =>
        DBusAddress.Session is { Length: > 0 } address ? new DBusNotifications(address, appName, log) : null;

    /// <summary>Shown notifications whose click has not come yet.</summary>
    public int Waiting => _clicks.Count;

    /// <summary>
    /// The task is discarded, so the caller learns neither the id nor of a failure; failures caught
    /// in ShowAsync reach only the log.
    /// </summary>
    public void Show(string title, string body, Action clicked) => _ = ShowAsync(title, body, clicked);

    public async Task<uint?> ShowAsync(string title, string body, Action clicked)
    {
        try
        {
            var connection = await ConnectAsync();
            if (connection is null) return null;
            var id = await connection.CallMethodAsync(BuildNotify(connection, _appName, title, body),
                (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            _clicks[id] = clicked;
            return id;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException or InvalidOperationException)
        {
            Fail(e);
            return null;
        }
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        await _gate.WaitAsync();
        try
        {
            // After an earlier failed attempt this returns null, which makes ShowAsync drop the
            // notification without trying the bus again.
            if (_connection != null || _failed) return _connection;
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync();
                // Subscribed before the first notification, so no click is missed.
                _actions = await connection.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
                    (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                    n => { if (n.HasValue) Clicked(n.Value.Item1, n.Value.Item2); },
                    ObserverFlags.None, false, null);
                _closed = await connection.WatchSignalAsync(Service, ObjectPath, Service, "NotificationClosed",
                    (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
                    n => { if (n.HasValue) _clicks.TryRemove(n.Value, out _); },
                    ObserverFlags.None, false, null);
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException)
            {
                connection.Dispose();
                Fail(e);
                return null;
            }
            // Stored only once both subscriptions exist, so later callers never get a connection
            // that cannot report clicks.
            return _connection = connection;
        }
        finally
        {
            _gate.Release();
        }
    }

    private void Clicked(uint id, string key)
    {
        // Removing the entry before the call makes a callback run at most once: if id 7 is clicked
        // twice, the second signal finds nothing. Other action keys leave the entry waiting.
        if (key == "default" && _clicks.TryRemove(id, out var clicked)) clicked();
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        _log("Notificaciones de escritorio no disponibles: " + e.Message);
    }

    // A MessageWriter cannot live across an await, so the message is built here.
    private static MessageBuffer BuildNotify(DBusConnection c, string appName, string summary, string body)
    {
        using var w = c.GetMessageWriter();
        // The signature must match the writes below in type and order: s, u, s, s, s, then the
        // action array, the hint dictionary and a final int.
        w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        w.WriteString(appName);
        // Zero asks for a new notification instead of replacing an earlier one.
        w.WriteUInt32(0);
        w.WriteString("");
        w.WriteString(summary);
        w.WriteString(body);
        // Actions come as key and label pairs; this key must equal the one Clicked compares
        // against.
        w.WriteArray(new[] { "default", "Abrir" });
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(1);
        w.WriteDictionaryEnd(hints);
        // Minus one leaves the display time to the service.
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    public void Dispose()
    {
        _actions?.Dispose();
        _closed?.Dispose();
        _connection?.Dispose();
    }
}
