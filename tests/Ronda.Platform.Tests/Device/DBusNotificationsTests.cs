using System.Collections.Concurrent;
using System.Diagnostics;
using Ronda.Platform.Device;
using Tmds.DBus.Protocol;

namespace Ronda.Platform.Tests.Device;

/// <summary>Desktop notifications against a private session bus with a stand-in notification service.</summary>
public sealed class DBusNotificationsTests
{
    private const string Service = "org.freedesktop.Notifications", ObjectPath = "/org/freedesktop/Notifications";

    [SkippableFact]
    public async Task A_notification_reaches_the_service_and_its_click_runs_the_action()
    {
        using var bus = PrivateBus.Start();
        // On CI a missing daemon fails the test instead of skipping it, so a broken setup there
        // cannot pass unnoticed.
        Assert.False(bus is null && Environment.GetEnvironmentVariable("CI") == "true", "CI installs dbus-daemon");
        Skip.If(bus is null, "dbus-daemon is not installed");

        using var serviceConnection = new DBusConnection(bus!.Address);
        await serviceConnection.ConnectAsync();
        var service = new FakeNotificationService();
        // The handler is in place before the name is requested, so a call that reaches the name
        // finds something to answer it.
        serviceConnection.AddMethodHandler(service);
        await serviceConnection.RequestNameAsync(Service, RequestNameOptions.None);

        var log = new List<string>();
        using var notifications = new DBusNotifications(bus.Address, "Ronda", log.Add);
        // Asynchronous continuations keep the rest of the test from running inside the click
        // callback.
        var clicked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var id = await notifications.ShowAsync("Bruno", "Hola Ana, ¿café?", () => clicked.TrySetResult());
        Assert.NotNull(id);
        var shown = Assert.Single(service.Shown);
        Assert.Equal(("Ronda", "Bruno", "Hola Ana, ¿café?"), (shown.App, shown.Summary, shown.Body));
        // "default" is the action key that stands for a click on the notification itself, and the
        // key EmitClick sends back.
        Assert.Contains("default", shown.Actions);

        service.EmitClick(serviceConnection, id!.Value);
        // A click that never arrives fails after 5 seconds instead of hanging the run.
        await clicked.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Empty(log);
    }

    [Fact]
    public async Task Without_a_service_the_notification_is_dropped_and_said_once()
    {
        var log = new List<string>();
        using var notifications = new DBusNotifications("unix:path=/nonexistent/ronda-bus", "Ronda", log.Add);
        Assert.Null(await notifications.ShowAsync("a", "b", () => { }));
        Assert.Null(await notifications.ShowAsync("a", "b", () => { }));
        Assert.Single(log);
    }

    private sealed class FakeNotificationService : IPathMethodHandler
    {
        private uint _next;
        public ConcurrentQueue<(string App, string Summary, string Body, string[] Actions)> Shown { get; } = new();
        public string Path => ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            // The body must be read in the order of Notify's signature: application, replaced id,
            // icon, summary, text, actions. The id and the icon are read only to move past them,
            // and what follows the actions is left unread.
            var r = context.Request.GetBodyReader();
            var app = r.ReadString();
            r.ReadUInt32();
            r.ReadString();
            var summary = r.ReadString();
            var body = r.ReadString();
            var actions = new List<string>();
            var end = r.ReadArrayStart(DBusType.String);
            while (r.HasNext(end)) actions.Add(r.ReadString());
            Shown.Enqueue((app, summary, body, [.. actions]));
            using var w = context.CreateReplyWriter("u");
            // Incremented before use, so the first id is 1; the notification protocol does not
            // allow 0 as an id.
            w.WriteUInt32(++_next);
            context.Reply(w.CreateMessage());
            return default;
        }

        public void EmitClick(DBusConnection connection, uint id)
        {
            using var w = connection.GetMessageWriter();
            // A null destination broadcasts the signal. The signature "us" must match the two
            // writes below, a uint id and then the action key.
            w.WriteSignalHeader(null, ObjectPath, Service, "ActionInvoked", "us");
            w.WriteUInt32(id);
            w.WriteString("default");
            connection.TrySendMessage(w.CreateMessage());
        }
    }

    /// <summary>A session bus of the test's own (a dbus-daemon), stopped at the end.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly int _pid;

        private PrivateBus(string address, int pid)
        {
            Address = address;
            _pid = pid;
        }

        public string Address { get; }

        public static PrivateBus? Start()
        {
            Process? p;
            try
            {
                // With --fork the started process ends once the daemon runs in the background, so
                // the pid to stop later has to come from the printed output and not from this
                // Process object.
                p = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --fork --print-address=1 --print-pid=1")
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // The program could not be started, usually because it is not installed; null lets
                // the test decide between skipping and failing.
                return null;
            }
            if (p is null) return null;
            var address = p.StandardOutput.ReadLine();
            var pid = p.StandardOutput.ReadLine();
            p.WaitForExit(5000);
            return address is null || !int.TryParse(pid, out var id) ? null : new PrivateBus(address, id);
        }

        public void Dispose()
        {
            // Both exceptions mean that no such process is running any more, which is the state
            // wanted here.
            try { Process.GetProcessById(_pid).Kill(); } catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
    }
}
