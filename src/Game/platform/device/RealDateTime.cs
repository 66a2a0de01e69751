using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.RealTime;

/// <summary>The trusted clock's record: the uptime at the last record and the boot moment it implies (UTC ticks).</summary>
public sealed class DateTimeData
{
    public long lastSystemUptimeTicks;
    public long lastOsRebootTimeTicks;
}

/// <summary>The device's time since boot, which the player cannot set.</summary>
public abstract class SystemUptimePlatform
{
    public abstract long GetSystemUptimeTicks();
}

/// <summary>
/// The desktop form: on Linux the first number of /proc/uptime (seconds since boot), elsewhere (or when that
/// cannot be read) the runtime's milliseconds since boot.
/// </summary>
public sealed class SystemUptimeDesktop : SystemUptimePlatform
{
    public const string PROC_UPTIME = "/proc/uptime";

    public override long GetSystemUptimeTicks()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var text = File.ReadAllText(PROC_UPTIME);
                var first = text.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (decimal.TryParse(first, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
                {
                    return (long)(seconds * TimeSpan.TicksPerSecond);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
            {
                Log.Warning("SystemUptimeDesktop " + e.Message);
            }
        }

        return Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
    }
}

/// <summary>The uptime over the platform's form; replaceable in tests.</summary>
public static class SystemUptime
{
    private static SystemUptimePlatform? platform;

    static SystemUptime()
    {
        EngineReset.Register(static () => platform = null);
    }

    public static SystemUptimePlatform Platform
    {
        get => platform ??= new SystemUptimeDesktop();
        set => platform = value;
    }

    /// <summary>The time since boot in ticks; 0 when it cannot be read.</summary>
    public static long UptimeTicks
    {
        get
        {
            try
            {
                return Math.Max(0L, Platform.GetSystemUptimeTicks());
            }
            catch (Exception e)
            {
                Log.Warning("SystemUptime " + e.Message);
                return 0;
            }
        }
    }
}

/// <summary>
/// A clock for time-based rules that changing the device's date does not move: the boot moment plus the time
/// since boot. The boot moment is taken again from the device clock only when the game was away five minutes
/// or more since its last record, or the device restarted (its uptime went back).
/// </summary>
public sealed class RealDateTime : PersistentDataService<RealDateTime, DateTimeData>
{
    public const string PLAYER_PREFS_KEY = "Quillmoor.Platform.RealTime.Data";
    public const int RESET_UPTIME_INTERVAL_MINUTES = 5;
    public const long RESET_UPTIME_TICKS = 2999999999;

    private static RealDateTime? trusted;
    private long appOpenTime;
    private bool registered;

    static RealDateTime()
    {
        EngineReset.Register(static () =>
        {
            trusted = null;
            DeviceUtcNowTicks = static () => DateTime.UtcNow.Ticks;
            TicksSinceStart = DefaultTicksSinceStart;
        });
    }

    public override string PrefsKey => PLAYER_PREFS_KEY;

    /// <summary>The device clock (replaceable in tests).</summary>
    public static Func<long> DeviceUtcNowTicks { get; set; } = static () => DateTime.UtcNow.Ticks;

    /// <summary>The engine's real time since start in ticks (replaceable in tests).</summary>
    public static Func<long> TicksSinceStart { get; set; } = DefaultTicksSinceStart;

    private static long DefaultTicksSinceStart() => (long)((float)GameHost.Current.Time.RealTime * 10000000f);

    /// <summary>The trusted current UTC time.</summary>
    public static DateTime UtcNow => new(Trusted.UtcNowTicks, DateTimeKind.Utc);

    private static RealDateTime Trusted
    {
        get
        {
            if (trusted is null)
            {
                trusted = Instance;
                trusted.Begin();
            }

            return trusted;
        }
    }

    public long UtcNowTicks => appOpenTime + TicksSinceStart();

    protected override DateTimeData CreateDefaultData()
    {
        var uptime = SystemUptime.UptimeTicks;
        return new DateTimeData { lastSystemUptimeTicks = uptime, lastOsRebootTimeTicks = DeviceUtcNowTicks() - uptime };
    }

    protected override void Mend(DateTimeData record, List<string> problems)
    {
        if (record.lastSystemUptimeTicks < 0 || record.lastOsRebootTimeTicks < 0 || record.lastOsRebootTimeTicks > DateTime.MaxValue.Ticks)
        {
            problems.Add("the boot moment or uptime is out of range: taken again from the device");
            var fresh = CreateDefaultData();
            record.lastSystemUptimeTicks = fresh.lastSystemUptimeTicks;
            record.lastOsRebootTimeTicks = fresh.lastOsRebootTimeTicks;
        }
    }

    private void Begin()
    {
        _ = Data;
        SaveDataToPrefs();
        var uptime = SystemUptime.UptimeTicks;
        if (uptime - Data.lastSystemUptimeTicks > RESET_UPTIME_TICKS || uptime < Data.lastSystemUptimeTicks)
        {
            Data.lastSystemUptimeTicks = uptime;
            Data.lastOsRebootTimeTicks = DeviceUtcNowTicks() - uptime;
            SaveDataToPrefs();
        }

        appOpenTime = Math.Clamp(uptime + Data.lastOsRebootTimeTicks - TicksSinceStart(), 0L, DateTime.MaxValue.Ticks / 2);
        if (!registered)
        {
            registered = true;
            ApplicationStateHandler.RegisterForApplicationFocus(_ => Record());
            ApplicationStateHandler.RegisterForApplicationPause(_ => Record());
            ApplicationStateHandler.RegisterForApplicationQuit(Record);
        }
    }

    /// <summary>Stores the current uptime (on focus loss, pause and quit).</summary>
    public void Record()
    {
        Data.lastSystemUptimeTicks = SystemUptime.UptimeTicks;
        SaveDataToPrefs();
    }
}
