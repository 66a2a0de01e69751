/*
 * Runs the reminder path from focus loss to a shown notification against a real dunst process, so
 * the D-Bus calls, the icon and the click are exercised for real. NotificationDaemon starts a
 * private dbus-daemon and then dunst on it, in a temporary folder, and the test steers and queries
 * dunst through dunstctl. The game side advances only when Pump calls Update, while dunst's
 * printed output arrives on another thread and is kept under a lock. The fact attribute makes one
 * trial start per process and skips the test with the reason when that fails. Whoever gets a
 * daemon from Start has to dispose it, which ends both processes.
 */
using System.Diagnostics;
using System.Text;
using Quillmoor.Engine.Platform;
using Quillmoor.Platform.LocalNotifications;

namespace Quillmoor.Game.Tests.Model;

/// <summary>
/// The reminder against a real notification daemon (dunst) on a session bus of the test's own: posted with the
/// game's icon and no expiry, clicked through the daemon's own control, and closed when the game is back.
/// </summary>
public sealed class NotificationDaemonTests : GameTestBase
{
    [NotificationDaemonFact]
    public void A_reminder_is_shown_by_a_real_daemon_brings_the_game_back_when_clicked_and_is_closed_once_the_game_is_in_front()
    {
        using var daemon = NotificationDaemon.Start(out var failure) ?? throw new InvalidOperationException(failure);
        var fronted = 0;
        var icon = GameIcon.Ensure(DataPath);
        // Brought to the front, the window gains the focus.
        var desktop = new LocalNotificationsDesktop(new FreedesktopNotifications(daemon.Address), () => 0, "Quillmoor Taxi", iconPath: icon, bringToFront: () =>
        {
            fronted++;
            // No real window takes part in the test, so the callback reports the focus itself;
            // without this the click would count in fronted but the reminder would stay open.
            Application.NotifyFocus(true);
        })
        { DelayOverride = 0 };
        // The factory hands the manager the same desktop object that the test pumps, so focus
        // changes reported to Application end up in the object being observed.
        LocalNotificationManager.ImplementationFactory = () => desktop;
        LocalNotificationManager.RegisterNotifications(new MyGame.GameData.NotificationList());
        Pump(desktop, () => desktop.IsNotificationsEnabled, "the daemon answers");
        var text = LocalNotificationManager.Instance.NotificationsList[0].GetNotifications()[0].text;

        // The desktop's clock stays at 0, so a reminder with any positive delay would never fall
        // due; DelayOverride = 0 makes this one due at the next Update.
        Application.NotifyFocus(false);
        // Waits for both sides to agree: Posted is what the game believes is shown, and the count
        // is dunst's own answer, fetched by a new dunstctl process at each evaluation.
        Pump(desktop, () => desktop.Posted.Count == 1 && daemon.Count("displayed") == 1, "the reminder is shown");
        // The printed text comes through a reader thread and can lag behind the displayed count,
        // so it gets a wait of its own before the snapshot is taken.
        Pump(desktop, () => daemon.Printed.Contains(text, StringComparison.Ordinal), "the daemon prints it");
        var printed = daemon.Printed;
        Assert.Contains("summary: 'Quillmoor Taxi'", printed, StringComparison.Ordinal);
        Assert.Contains(icon!, printed, StringComparison.Ordinal);
        // In the notification protocol a timeout of 0 means the notification does not expire by
        // itself.
        Assert.Contains("timeout: 0", printed, StringComparison.Ordinal);

        // The player clicks it: the game comes to the front, and being back closes the reminder.
        daemon.Control("action", "0");
        Pump(desktop, () => fronted == 1, "the click reaches the game");
        // Count gives -1 for output that is not a number, so 0 here is a real answer from dunst
        // and not a failed parse.
        Pump(desktop, () => daemon.Count("displayed") == 0 && desktop.Posted.Count == 0, "the reminder is closed");

        // Away again and back before any click: shown, then closed.
        Application.NotifyFocus(false);
        Pump(desktop, () => desktop.Posted.Count == 1 && daemon.Count("displayed") == 1, "the second reminder is shown");
        Application.NotifyFocus(true);
        Pump(desktop, () => daemon.Count("displayed") == 0, "the second reminder is closed");
        // Still 1 from the click: the second reminder was closed by the focus change alone,
        // without bringToFront.
        Assert.Equal(1, fronted);
        Assert.True(desktop.IsNotificationsEnabled);
    }

    /// <summary>
    /// Drives the desktop from the test's thread until the condition holds or 10 seconds pass. The
    /// condition is evaluated repeatedly, and once more at the end, so it must be repeatable
    /// without side effects.
    /// </summary>
    private static void Pump(LocalNotificationsDesktop desktop, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            desktop.Update();
            Thread.Sleep(20);
        }

        // One more step after the condition first held, so the assertion also catches a state that
        // does not last.
        desktop.Update();
        Assert.True(condition(), "not seen in 10 s: " + what);
    }
}

/// <summary>A session bus of its own (dbus-daemon) with dunst serving notifications on it, on the X display of the run.</summary>
internal sealed class NotificationDaemon : IDisposable
{
    private readonly Process bus;
    private readonly Process dunst;
    /// <summary>
    /// Filled by the output reader thread and read by the test; it doubles as the lock object for
    /// both.
    /// </summary>
    private readonly StringBuilder printed = new();
    /// <summary>
    /// Holds the bus socket and dunst's configuration, so it can go only after both processes have
    /// ended.
    /// </summary>
    private readonly string folder;

    /// <summary>
    /// Takes over both running processes. Reading must start here, after the handler is attached,
    /// and also keeps dunst from blocking on a full output pipe.
    /// </summary>
    private NotificationDaemon(Process bus, Process dunst, string address, string folder)
    {
        this.bus = bus;
        this.dunst = dunst;
        this.folder = folder;
        Address = address;
        dunst.OutputDataReceived += (_, e) =>
        {
            lock (printed)
            {
                // The last event carries null when the stream ends, which AppendLine turns into a
                // bare line break.
                printed.AppendLine(e.Data);
            }
        };
        dunst.BeginOutputReadLine();
    }

    public string Address { get; }

    /// <summary>What dunst printed of the notifications it got (its -print output).</summary>
    public string Printed
    {
        get
        {
            lock (printed)
            {
                return printed.ToString();
            }
        }
    }

    /// <summary>Why a daemon cannot be had here (a program missing, no display), or null when one may be started.</summary>
    public static string? Unavailable()
    {
        // The cheap checks come before the trial start. The code here never runs dbus-send itself,
        // but dunstctl is a script that calls it.
        foreach (var program in new[] { "dbus-daemon", "dunst", "dunstctl", "dbus-send" })
        {
            if (!OnPath(program))
            {
                return "needs " + program + " on PATH (apt-get install dunst)";
            }
        }

        if (!WindowSystem.HasDisplay(out var reason))
        {
            return "needs a display for the daemon (run under xvfb-run): " + reason;
        }

        // Having the programs does not prove that they work here, so a full start is tried; the
        // daemon is disposed again on return.
        using var trial = Start(out var failure);
        return trial is null ? "the notification daemon did not start: " + failure : null;
    }

    /// <summary>Starts the bus and the daemon and waits until the daemon owns its name; null and why when it does not.</summary>
    public static NotificationDaemon? Start(out string failure)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-notify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var busInfo = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --nofork keeps the started process as the bus itself, so stopping it stops the bus, and
        // --print-address=1 sends the address to standard output, where the next step reads it.
        foreach (var arg in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + Path.Combine(folder, "bus") })
        {
            busInfo.ArgumentList.Add(arg);
        }

        var bus = Process.Start(busInfo)!;
        // Blocks until the bus prints its address, which also means it is far enough along for
        // dunst to be started; null means the output closed without one.
        var address = bus.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            failure = "dbus-daemon printed no address: " + bus.StandardError.ReadToEnd();
            Stop(bus);
            return null;
        }

        var config = Path.Combine(folder, "dunstrc");
        File.WriteAllText(config, "[global]\n    mouse_left_click = do_action, close_current\n");
        var dunstInfo = new ProcessStartInfo("dunst") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-config", config, "-print" })
        {
            dunstInfo.ArgumentList.Add(arg);
        }

        // Puts dunst on the private bus; with the inherited value it would go to the user's own
        // session and compete with the desktop's notification service.
        dunstInfo.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        var dunst = Process.Start(dunstInfo)!;
        // The empty handler discards dunst's error output, but reading it keeps the pipe from
        // filling up and stalling dunst.
        dunst.ErrorDataReceived += (_, _) => { };
        dunst.BeginErrorReadLine();
        var daemon = new NotificationDaemon(bus, dunst, address, folder);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (dunst.HasExited)
            {
                break;
            }

            // A harmless query used as the readiness test: it succeeds only once dunst answers on
            // the bus, and its output is ignored.
            if (daemon.TryControl(out _, "is-paused"))
            {
                failure = string.Empty;
                return daemon;
            }

            Thread.Sleep(50);
        }

        // The exit code has to be read before Dispose, which releases the Process object.
        failure = dunst.HasExited ? "dunst ended with code " + dunst.ExitCode : "dunst did not answer in 10 s";
        daemon.Dispose();
        return null;
    }

    /// <summary>How many notifications the daemon has ("displayed", "waiting", "history").</summary>
    public int Count(string which) =>
        int.TryParse(Control("count", which).Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;

    /// <summary>Runs dunstctl on the daemon's bus; its output.</summary>
    public string Control(params string[] args)
    {
        // A failed command fails the test at once, even when it comes from a condition inside
        // Pump.
        Assert.True(TryControl(out var output, args), "dunstctl " + string.Join(' ', args) + " failed: " + output);
        return output;
    }

    /// <summary>
    /// Runs one dunstctl command and reports failure by its result instead of asserting, because
    /// Start expects failures while dunst is still coming up. On a non-zero exit code, output also
    /// holds the error text.
    /// </summary>
    private bool TryControl(out string output, params string[] args)
    {
        var info = new ProcessStartInfo("dunstctl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        using var process = Process.Start(info)!;
        // Both pipes are redirected, so one is read asynchronously; reading them one after the
        // other could deadlock once the unread one is full.
        var error = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10_000))
        {
            Stop(process);
            output = "no answer";
            return false;
        }

        if (process.ExitCode != 0)
        {
            output += error.Result;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Stops dunst before the bus it is connected to, then removes the folder. A folder that cannot
    /// be deleted is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        Stop(dunst);
        Stop(bus);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Kills the process if it still runs and waits up to 5 seconds for its end, then releases it.
    /// InvalidOperationException, thrown when the object has no process to act on, is ignored.
    /// </summary>
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    /// <summary>
    /// An unset PATH finds nothing. Empty entries are dropped because combining one with the name
    /// would look in the current directory.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}

/// <summary>A test against a real notification daemon: skipped, saying why, where none can be started.</summary>
public sealed class NotificationDaemonFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the check once and shares the answer, so further tests with this attribute do not
    /// start another trial daemon.
    /// </summary>
    private static readonly Lazy<string?> unavailable = new(NotificationDaemon.Unavailable);

    public NotificationDaemonFactAttribute()
    {
        if (unavailable.Value is { } reason)
        {
            Skip = reason;
        }
    }
}
