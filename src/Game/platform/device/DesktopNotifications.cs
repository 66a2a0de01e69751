using System.Collections.Concurrent;
using System.Diagnostics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Tmds.DBus.Protocol;

namespace Quillmoor.Platform.LocalNotifications;

/// <summary>A desktop's notification service, reached asynchronously: every call may fail or never answer.</summary>
public interface IDesktopNotificationService
{
    /// <summary>Checks that the service is there; fails when it is not.</summary>
    Task ProbeAsync();

    /// <summary>Shows a notification; its id.</summary>
    Task<uint> PostAsync(string title, string body);

    /// <summary>Closes a notification shown earlier.</summary>
    Task CloseAsync(uint id);
}

/// <summary>
/// The desktop platform layer: reminders are timers of the running process that post through the desktop's
/// notification service when they fall due while the game is in the background. Every call to the service runs
/// asynchronously with a timeout and its answer is taken in on the main thread, so a service that errs or hangs
/// never holds up a frame. Without a service (or once a call failed) reminders count as not enabled for the
/// run, which is logged once.
/// </summary>
public sealed class LocalNotificationsDesktop : LocalNotificationsImplementation
{
    public const string OBJECT_NAME = "LocalNotifications";

    /// <summary>How long one call to the service may take, unless a layer is given another, before it counts as failed.</summary>
    public static TimeSpan DefaultCallTimeout { get; } = TimeSpan.FromSeconds(5);

    private readonly IDesktopNotificationService? service;
    private readonly Func<double> clock;
    private readonly string title;
    private readonly List<(double Due, LocalNotification Notification)> pending = [];
    private readonly List<uint> posted = [];
    private readonly ConcurrentQueue<Action> answers = new();
    private readonly TimeSpan callTimeout;
    private ServiceState state;

    /// <param name="service">The desktop's service; none when the desktop has no way to reach one.</param>
    /// <param name="clock">Real seconds (keeps going while the game is in the background).</param>
    /// <param name="title">The title of every notification (the game's name).</param>
    /// <param name="unavailableReason">Why there is no service, for the log line.</param>
    /// <param name="callTimeout">How long one call may take (<see cref="DefaultCallTimeout"/> when none is given).</param>
    public LocalNotificationsDesktop(IDesktopNotificationService? service, Func<double> clock, string title, string unavailableReason = "no desktop notification service", TimeSpan? callTimeout = null)
    {
        this.callTimeout = callTimeout ?? DefaultCallTimeout;
        this.service = service;
        this.clock = clock;
        this.title = title;
        if (service is null)
        {
            Disable(unavailableReason, warning: false);
            return;
        }

        state = ServiceState.Probing;
        Call(service.ProbeAsync(), () => state = state == ServiceState.Probing ? ServiceState.Enabled : state, "the notification service is not available", warning: false);
    }

    private enum ServiceState
    {
        Probing,
        Enabled,
        Disabled,
    }

    /// <summary>A delay that replaces every reminder's own (the command line's --reminder-delay), or none.</summary>
    public long? DelayOverride { get; set; }

    public override bool IsNotificationsEnabled => state == ServiceState.Enabled;

    /// <summary>The desktop asks no permission: registered exactly when it can post.</summary>
    public override bool IRegisteredForNotifications
    {
        get => IsNotificationsEnabled;
        set { }
    }

    /// <summary>Reminders scheduled and not yet posted.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Reminders posted and not yet closed.</summary>
    public IReadOnlyList<uint> Posted => posted;

    /// <summary>The layer for this machine: the session bus's notification service when there is a session bus.</summary>
    public static LocalNotificationsDesktop Create()
    {
        var watch = Stopwatch.StartNew();
        var title = Application.ProductName;
        LocalNotificationsDesktop layer;
        var address = SessionBusAddress();
        layer = address is null
            ? new LocalNotificationsDesktop(null, () => watch.Elapsed.TotalSeconds, title, "no session bus")
            : new LocalNotificationsDesktop(new FreedesktopNotifications(address), () => watch.Elapsed.TotalSeconds, title);
        layer.DelayOverride = LaunchOptions.Current?.ReminderDelay;
        var holder = new SceneObject(OBJECT_NAME);
        holder.KeepAcrossSceneLoads();
        holder.AddComponent<LocalNotificationsTicker>().layer = layer;
        return layer;
    }

    public override void RegisterForNotifications()
    {
    }

    public override void ClearAllNotifications()
    {
        pending.Clear();
        if (service is null || posted.Count == 0)
        {
            return;
        }

        foreach (var id in posted)
        {
            Call(service.CloseAsync(id), null, "could not close a reminder", warning: true);
        }

        posted.Clear();
    }

    public override void ScheduleNotification(LocalNotification notification)
    {
        var delay = Math.Max(0L, DelayOverride ?? notification.delay);
        pending.Add((clock() + delay, notification));
    }

    /// <summary>Once a frame: takes in the service's answers and posts the reminders that fell due.</summary>
    public void Update()
    {
        while (answers.TryDequeue(out var answer))
        {
            answer();
        }

        if (pending.Count == 0)
        {
            return;
        }

        var now = clock();
        for (var i = 0; i < pending.Count; i++)
        {
            var (due, notification) = pending[i];
            if (due > now)
            {
                continue;
            }

            pending.RemoveAt(i--);
            if (state == ServiceState.Enabled && service is not null)
            {
                var post = service.PostAsync(title, notification.text);
                Call(post, () =>
                {
                    Log.Info("reminder posted: " + notification.text);
                    posted.Add(post.Result);
                }, "could not post a reminder", warning: true);
            }
        }
    }

    /// <summary>Runs a call with the timeout; its outcome is taken in on the main thread by <see cref="Update"/>.</summary>
    private void Call(Task call, Action? done, string failure, bool warning)
    {
        call.WaitAsync(callTimeout).ContinueWith(
            t => answers.Enqueue(() =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    done?.Invoke();
                }
                else
                {
                    var e = t.Exception?.GetBaseException();
                    Disable(failure + ": " + (e is TimeoutException ? "no answer in " + callTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s" : e?.Message ?? "cancelled"), warning);
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Disable(string reason, bool warning)
    {
        if (state == ServiceState.Disabled)
        {
            return;
        }

        state = ServiceState.Disabled;
        pending.Clear();
        var message = "desktop notifications: " + reason + "; reminders are not enabled for this run";
        if (warning)
        {
            Log.Warning(message);
        }
        else
        {
            Log.Info(message);
        }
    }

    private static string? SessionBusAddress()
    {
        try
        {
            return DBusAddress.Session;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            return null;
        }
    }
}

/// <summary>Drives the desktop reminder layer once a frame, from an object that survives scene loads.</summary>
public sealed class LocalNotificationsTicker : Behaviour
{
    public LocalNotificationsDesktop? layer;

    protected override void Update() => layer?.Update();
}

/// <summary>The freedesktop notification service (org.freedesktop.Notifications) on the session bus.</summary>
public sealed class FreedesktopNotifications : IDesktopNotificationService
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string address;
    private Task<DBusConnection>? connection;

    public FreedesktopNotifications(string address) => this.address = address;

    public async Task ProbeAsync()
    {
        var bus = await Connect().ConfigureAwait(false);
        _ = await bus.CallMethodAsync(ServerInformationMessage(bus), static (m, _) => m.GetBodyReader().ReadString(), null).ConfigureAwait(false);
    }

    public async Task<uint> PostAsync(string title, string body)
    {
        var bus = await Connect().ConfigureAwait(false);
        return await bus.CallMethodAsync(NotifyMessage(bus, title, body), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    public async Task CloseAsync(uint id)
    {
        var bus = await Connect().ConfigureAwait(false);
        await bus.CallMethodAsync(CloseMessage(bus, id)).ConfigureAwait(false);
    }

    private static MessageBuffer ServerInformationMessage(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "GetServerInformation", null, MessageFlags.None);
        return writer.CreateMessage();
    }

    private static MessageBuffer NotifyMessage(DBusConnection bus, string title, string body)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(title);
        writer.WriteUInt32(0);
        writer.WriteString(string.Empty);
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection bus, uint id)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private Task<DBusConnection> Connect() => connection ??= ConnectNew();

    private async Task<DBusConnection> ConnectNew()
    {
        var bus = new DBusConnection(address);
        await bus.ConnectAsync().ConfigureAwait(false);
        return bus;
    }
}
