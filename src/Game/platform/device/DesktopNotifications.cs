using System.Collections.Concurrent;
using System.Diagnostics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Platform.Localization;
using Tmds.DBus.Protocol;

namespace Quillmoor.Platform.LocalNotifications;

/// <summary>
/// One notification as the desktop shows it: a title, a body, the game's icon (a PNG file, or none), the label of
/// the action that clicking it runs (none: clicking does nothing), and the notification it replaces (0: none).
/// It stays until it is closed: it has no expiry of its own.
/// </summary>
public sealed record DesktopNotice(string Title, string Body, string? IconPath, string? ActionLabel, uint ReplacesId = 0);

/// <summary>A desktop's notification service, reached asynchronously: every call may fail or never answer.</summary>
public interface IDesktopNotificationService
{
    /// <summary>Raised, on any thread, when the player clicks a notification (its id).</summary>
    event Action<uint>? Activated;

    /// <summary>Raised, on any thread, when a notification was closed, by the player, the service or a call (its id).</summary>
    event Action<uint>? Dismissed;

    /// <summary>Checks that the service is there and starts listening to its clicks; fails when it is not.</summary>
    Task ProbeAsync();

    /// <summary>Shows a notification (or replaces one); its id.</summary>
    Task<uint> PostAsync(DesktopNotice notice);

    /// <summary>Closes a notification shown earlier.</summary>
    Task CloseAsync(uint id);
}

/// <summary>
/// The desktop platform layer: reminders are timers of the running process (real time, so they go on while the
/// window is minimised) that post through the desktop's notification service when they fall due while the game
/// is in the background. A reminder carries the game's icon and stays until it is closed; clicking it brings the
/// game's window to the front, and coming back closes it. When the game quits, a reminder still shown is replaced
/// by one that says how to start the game again (nobody is left to answer a click).
/// Every call to the service runs asynchronously with a timeout and its answer is taken in on the main thread, so
/// a service that errs or hangs never holds up a frame. Without a service (or once posting failed) reminders
/// count as not enabled for the run, which is logged once.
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
    private readonly Dictionary<uint, string> postedText = [];
    private ServiceState state;

    /// <param name="service">The desktop's service; none when the desktop has no way to reach one.</param>
    /// <param name="clock">Real seconds (keeps going while the game is in the background).</param>
    /// <param name="title">The title of every notification (the game's name).</param>
    /// <param name="unavailableReason">Why there is no service, for the log line.</param>
    /// <param name="callTimeout">How long one call may take (<see cref="DefaultCallTimeout"/> when none is given).</param>
    /// <param name="iconPath">The game's icon (a PNG file) shown with every reminder; none when it could not be had.</param>
    /// <param name="bringToFront">Brings the game's window to the front (a click on a reminder); the open window's when none is given.</param>
    public LocalNotificationsDesktop(IDesktopNotificationService? service, Func<double> clock, string title, string unavailableReason = "no desktop notification service", TimeSpan? callTimeout = null, string? iconPath = null, Action? bringToFront = null)
    {
        this.callTimeout = callTimeout ?? DefaultCallTimeout;
        this.service = service;
        this.clock = clock;
        this.title = title;
        IconPath = iconPath;
        this.bringToFront = bringToFront ?? (static () => WindowSystem.Current?.BringToFront());
        if (service is null)
        {
            Disable(unavailableReason, warning: false);
            return;
        }

        // Clicks and closings come on the service's threads: they are taken in on the main thread.
        service.Activated += id => answers.Enqueue(() => OnActivated(id));
        service.Dismissed += id => answers.Enqueue(() => Forget(id));
        state = ServiceState.Probing;
        Call(service.ProbeAsync(), () => state = state == ServiceState.Probing ? ServiceState.Enabled : state, "the notification service is not available", warning: false);
    }

    private readonly Action bringToFront;

    /// <summary>The game's icon shown with every reminder, or none.</summary>
    public string? IconPath { get; }

    /// <summary>The label of a reminder's action (clicking it brings the game back): the translation of its term unless set.</summary>
    public string? ActionLabel { get; set; }

    /// <summary>
    /// What a reminder still shown says once the game has quit, {0} the reminder's own text and {1} how to start
    /// the game again: the translation of its term unless set.
    /// </summary>
    public string? ClosedFormat { get; set; }

    /// <summary>How the player starts the game again (a command), for a reminder that outlives the run.</summary>
    public string StartCommand { get; set; } = StartCommandOfThisRun();

    /// <summary>Clicks on a reminder taken in so far.</summary>
    public int Activations { get; private set; }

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
        var address = SessionBusAddress();
        var layer = address is null
            ? new LocalNotificationsDesktop(null, () => watch.Elapsed.TotalSeconds, title, "no session bus")
            : new LocalNotificationsDesktop(new FreedesktopNotifications(address), () => watch.Elapsed.TotalSeconds, title, iconPath: GameIcon.Ensure(Application.DataPath));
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
            // A reminder the player or the service closed already may answer with an error: that is no reason to stop posting.
            CallQuietly(service.CloseAsync(id), "could not close a reminder");
        }

        posted.Clear();
        postedText.Clear();
    }

    public override void ScheduleNotification(LocalNotification notification)
    {
        var delay = Math.Max(0L, DelayOverride ?? notification.delay);
        pending.Add((clock() + delay, notification));
    }

    /// <summary>
    /// The game quits: every reminder still shown is replaced by one that says how to start the game again and has
    /// no action (no one is left to answer it). Waits for the service at most <paramref name="wait"/>.
    /// </summary>
    public override void ApplicationQuitting() => ReplaceShownForQuit(TimeSpan.FromSeconds(1));

    internal void ReplaceShownForQuit(TimeSpan wait)
    {
        pending.Clear();
        if (service is null || state != ServiceState.Enabled || posted.Count == 0)
        {
            return;
        }

        var calls = new List<Task>();
        foreach (var id in posted)
        {
            var text = postedText.TryGetValue(id, out var t) ? t : string.Empty;
            var body = ClosedBody(text);
            calls.Add(service.PostAsync(new DesktopNotice(title, body, IconPath, null, id)));
        }

        try
        {
            if (!Task.WaitAll([.. calls], wait))
            {
                Log.Warning("desktop notifications: the reminder shown was not replaced in " + wait.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            }
        }
        catch (AggregateException e)
        {
            Log.Warning("desktop notifications: could not replace the reminder shown: " + e.GetBaseException().Message);
        }

        posted.Clear();
        postedText.Clear();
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
                var post = service.PostAsync(new DesktopNotice(title, notification.text, IconPath, ActionLabel ?? LocalizationManager.GetTranslation(Terms.Notification_Action_Label, "Play")));
                Call(post, () =>
                {
                    Log.Info("reminder posted: " + notification.text);
                    posted.Add(post.Result);
                    postedText[post.Result] = notification.text;
                }, "could not post a reminder", warning: true);
            }
        }
    }

    /// <summary>A reminder's text once the game is closed: the text and how to start the game again.</summary>
    private string ClosedBody(string text)
    {
        var format = ClosedFormat ?? LocalizationManager.GetTranslation(Terms.Notification_Closed_Format, "{0}\n\n{1}");
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, text, StartCommand);
        }
        catch (FormatException)
        {
            return text + "\n\n" + StartCommand;
        }
    }

    private void OnActivated(uint id)
    {
        if (!posted.Contains(id))
        {
            return;
        }

        Activations++;
        Log.Info("reminder clicked: bringing the game to the front");
        try
        {
            bringToFront();
        }
        catch (Exception e)
        {
            Log.Warning("desktop notifications: could not bring the game to the front: " + e.Message);
        }
    }

    private void Forget(uint id)
    {
        posted.Remove(id);
        postedText.Remove(id);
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
                    Disable(failure + ": " + Describe(t), warning);
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Runs a call whose failure is only logged (at info level), never a reason to stop posting.</summary>
    private void CallQuietly(Task call, string failure)
    {
        call.WaitAsync(callTimeout).ContinueWith(
            t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    answers.Enqueue(() => Log.Info("desktop notifications: " + failure + ": " + Describe(t)));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private string Describe(Task t)
    {
        var e = t.Exception?.GetBaseException();
        return e is TimeoutException ? "no answer in " + callTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s" : e?.Message ?? "cancelled";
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

    /// <summary>
    /// The command that started this run's program ("dotnet /path/Taxi.dll" or the program's own path), with the
    /// data folder when one was given, so the game starts again on the same save.
    /// </summary>
    private static string StartCommandOfThisRun()
    {
        var process = Environment.ProcessPath;
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (process is null)
        {
            return Application.ProductName;
        }

        var command = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry)
            ? "dotnet " + Quote(entry)
            : Quote(process);
        return LaunchOptions.Current?.DataDir is { } folder ? command + " --data-dir " + Quote(folder) : command;
    }

    private static string Quote(string path) => path.Contains(' ', StringComparison.Ordinal) ? "\"" + path + "\"" : path;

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

/// <summary>
/// The freedesktop notification service (org.freedesktop.Notifications) on the session bus. A notification is
/// posted with the game's icon (as its application icon and its image hint), a "default" action when it has
/// one (what a click on it runs), and no expiry; the service's ActionInvoked and NotificationClosed signals are
/// passed on as <see cref="Activated"/> and <see cref="Dismissed"/>.
/// </summary>
public sealed class FreedesktopNotifications : IDesktopNotificationService
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>The action a click on a notification runs.</summary>
    public const string DefaultAction = "default";

    private readonly string address;
    private Task<DBusConnection>? connection;
    private Task? listening;

    public FreedesktopNotifications(string address) => this.address = address;

    public event Action<uint>? Activated;

    public event Action<uint>? Dismissed;

    public async Task ProbeAsync()
    {
        var bus = await Connect().ConfigureAwait(false);
        _ = await bus.CallMethodAsync(ServerInformationMessage(bus), static (m, _) => m.GetBodyReader().ReadString(), null).ConfigureAwait(false);
        await (listening ??= Listen(bus)).ConfigureAwait(false);
    }

    public async Task<uint> PostAsync(DesktopNotice notice)
    {
        var bus = await Connect().ConfigureAwait(false);
        return await bus.CallMethodAsync(NotifyMessage(bus, notice), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    public async Task CloseAsync(uint id)
    {
        var bus = await Connect().ConfigureAwait(false);
        await bus.CallMethodAsync(CloseMessage(bus, id)).ConfigureAwait(false);
    }

    /// <summary>The file URI of an icon file (what the service takes as an icon that is not a theme's name).</summary>
    public static string? IconUri(string? path) => string.IsNullOrEmpty(path) ? null : new Uri(Path.GetFullPath(path)).AbsoluteUri;

    private async Task Listen(DBusConnection bus)
    {
        await bus.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = Service, Member = "ActionInvoked", Path = ObjectPath },
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return (Id: reader.ReadUInt32(), Action: reader.ReadString());
            },
            (Notification<(uint Id, string Action)> n) =>
            {
                if (n.HasValue && n.Value.Action == DefaultAction)
                {
                    Activated?.Invoke(n.Value.Id);
                }
            },
            false,
            ObserverFlags.None,
            null).ConfigureAwait(false);
        await bus.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = Service, Member = "NotificationClosed", Path = ObjectPath },
            static (m, _) => m.GetBodyReader().ReadUInt32(),
            (Notification<uint> n) =>
            {
                if (n.HasValue)
                {
                    Dismissed?.Invoke(n.Value);
                }
            },
            false,
            ObserverFlags.None,
            null).ConfigureAwait(false);
    }

    private static MessageBuffer ServerInformationMessage(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "GetServerInformation", null, MessageFlags.None);
        return writer.CreateMessage();
    }

    private static MessageBuffer NotifyMessage(DBusConnection bus, DesktopNotice notice)
    {
        var icon = IconUri(notice.IconPath);
        var hints = new Dictionary<string, VariantValue>();
        if (icon is not null)
        {
            hints["image-path"] = VariantValue.String(icon);
        }

        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(notice.Title);
        writer.WriteUInt32(notice.ReplacesId);
        writer.WriteString(icon ?? string.Empty);
        writer.WriteString(notice.Title);
        writer.WriteString(notice.Body);
        writer.WriteArray(notice.ActionLabel is { } label ? new[] { DefaultAction, label } : Array.Empty<string>());
        writer.WriteDictionary(hints);
        // No expiry: the reminder stays until the player comes back (or closes it).
        writer.WriteInt32(0);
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
