using Quillmoor.Engine;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.LocalNotifications;

/// <summary>The reminder switches; each is on only when it is exactly 1.</summary>
public sealed class Data
{
    public int notificationsOn = 1;
    public int notificationsRegistered;
}

/// <summary>Keeps the reminder switches under "Quillmoor.Platform.LocalNotifications".</summary>
public sealed class DataService : PersistentDataService<DataService, Data>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.LocalNotifications";

    public event Action<bool>? onSwitchNotifications;

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>The player's switch; a change is saved and announced.</summary>
    public static bool IsNotificationsOn
    {
        get => Instance.Data.notificationsOn == 1;
        set
        {
            var service = Instance;
            service.SetSwitch(ref service.Data.notificationsOn, value, service.NotifySwitch);
        }
    }

    /// <summary>Whether the system was asked for permission; saved, not announced.</summary>
    public static bool IsRegisteredForNotifications
    {
        get => Instance.Data.notificationsRegistered == 1;
        set
        {
            var service = Instance;
            service.SetSwitch(ref service.Data.notificationsRegistered, value, null);
        }
    }

    public static void SubscribeForNotifications(Action<bool> callback) => Instance.onSwitchNotifications += callback;

    public static void UnsubscribeForNotifications(Action<bool> callback) => Instance.onSwitchNotifications -= callback;

    private void NotifySwitch(bool isOn) => onSwitchNotifications?.Invoke(isOn);
}

/// <summary>One reminder: its text, seconds from scheduling until it shows, and its badge number.</summary>
public readonly struct LocalNotification
{
    public readonly string text;
    public readonly long delay;
    public readonly int badgeNumber;

    public LocalNotification(string text, long delay, int badgeNumber)
    {
        this.text = text;
        this.delay = delay;
        this.badgeNumber = badgeNumber;
    }
}

/// <summary>A provider of reminders.</summary>
public interface ILocalNotificationsList
{
    IReadOnlyList<LocalNotification> GetNotifications();
}

/// <summary>The platform layer that posts and cancels reminders.</summary>
public abstract class LocalNotificationsImplementation
{
    public abstract bool IsNotificationsEnabled { get; }

    public abstract bool IRegisteredForNotifications { get; set; }

    public abstract void RegisterForNotifications();

    public abstract void ClearAllNotifications();

    public abstract void ScheduleNotification(LocalNotification notification);

    /// <summary>The game is about to quit: reminders that outlive the run are left as they should be seen then.</summary>
    public virtual void ApplicationQuitting()
    {
    }
}

/// <summary>
/// Brings the player back: when the game goes to the background (it loses focus, or its window is minimised or
/// hidden) every provider's reminders are scheduled through the platform layer, once; when it is back (focused and
/// not minimised) every pending one is cancelled. Nothing remembers what was scheduled.
/// </summary>
public sealed class LocalNotificationManager
{
    private static LocalNotificationManager? instance;

    static LocalNotificationManager()
    {
        EngineReset.Register(static () =>
        {
            instance = null;
            ImplementationFactory = null;
        });
    }

    private LocalNotificationManager(LocalNotificationsImplementation impl)
    {
        Impl = impl;
        Impl.ClearAllNotifications();
        focused = Quillmoor.Engine.Platform.Application.IsFocused;
        paused = Quillmoor.Engine.Platform.Application.IsPaused;
        ApplicationStateHandler.RegisterForApplicationFocus(OnApplicationFocus);
        ApplicationStateHandler.RegisterForApplicationPause(OnApplicationPause);
        ApplicationStateHandler.RegisterForApplicationQuit(Impl.ApplicationQuitting);
    }

    private bool focused;
    private bool paused;

    /// <summary>Whether the game is in the background as the manager last heard: out of focus, or minimised or hidden.</summary>
    public bool InBackground => !focused || paused;

    /// <summary>Makes the platform layer when the manager is first used; the desktop layer when none is set (tests set one).</summary>
    public static Func<LocalNotificationsImplementation>? ImplementationFactory { get; set; }

    public static LocalNotificationManager Instance =>
        instance ??= new LocalNotificationManager(ImplementationFactory?.Invoke() ?? LocalNotificationsDesktop.Create());

    public List<ILocalNotificationsList> NotificationsList { get; } = [];

    public LocalNotificationsImplementation Impl { get; }

    /// <summary>The player's switch is on and the platform can post. Writing sets the player's switch.</summary>
    public static bool IsNotificationsEnabled
    {
        get => DataService.IsNotificationsOn && Instance.Impl.IsNotificationsEnabled;
        set => DataService.IsNotificationsOn = value;
    }

    public static bool IsRegisteredForNotifications => Instance.Impl.IRegisteredForNotifications;

    /// <summary>Asks the system for permission when the platform cannot post yet.</summary>
    public static void RegisterForNotifications()
    {
        var impl = Instance.Impl;
        if (!impl.IsNotificationsEnabled)
        {
            impl.RegisterForNotifications();
        }
    }

    public static void RegisterNotifications(ILocalNotificationsList list)
    {
        if (list is not null)
        {
            Instance.NotificationsList.Add(list);
        }
    }

    public void ClearAllNotifications() => Impl.ClearAllNotifications();

    public void ScheduleNotifications()
    {
        if (!IsNotificationsEnabled)
        {
            return;
        }

        foreach (var provider in NotificationsList.ToArray())
        {
            foreach (var notification in provider.GetNotifications() ?? [])
            {
                Impl.ScheduleNotification(notification);
            }
        }
    }

    private void OnApplicationFocus(bool hasFocus) => SetBackground(hasFocus, paused);

    private void OnApplicationPause(bool isPaused) => SetBackground(focused, isPaused);

    private void SetBackground(bool hasFocus, bool isPaused)
    {
        var wasInBackground = InBackground;
        focused = hasFocus;
        paused = isPaused;
        if (InBackground == wasInBackground)
        {
            return;
        }

        if (InBackground)
        {
            ScheduleNotifications();
        }
        else
        {
            ClearAllNotifications();
        }
    }
}
