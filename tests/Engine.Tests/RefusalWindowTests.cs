/*
 * Holds the lock on a fresh data folder, starts the game as a separate process on that folder and
 * checks how it refuses. The window tests find the game's window through xdotool, dismiss it by
 * mouse, key or close message, then check exit code, error text and the logged dismissal. The
 * headless test expects the run to end by itself. The lock is taken in the constructor and held
 * until Dispose, so this process plays the other copy throughout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

/// <summary>
/// A start the game refuses (here: its data folder held by another process) is told in a small window as well as
/// on standard error, dismissed on the X server as a player would, and the exit code stays 2.
/// </summary>
public sealed class RefusalWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quillmoor-refusal-tests", Guid.NewGuid().ToString("N"));
    private readonly DataFolderLock held;

    public RefusalWindowTests()
    {
        // The folder is created before the lock on it is taken; its random name keeps tests apart.
        Directory.CreateDirectory(dataDir);
        held = DataFolderLock.TryAcquire(dataDir) ?? throw new InvalidOperationException("the test's data folder is in use");
    }

    private string Refusal => "another copy of the game is using the data folder " + Path.GetFullPath(dataDir);

    /// <summary>xdotool's steps on the message window ({id} the window, {ok} the OK button's middle, {beside} a point left of it).</summary>
    [XdotoolTheory]
    [InlineData("OK clicked", "mousemove --window {id} {ok};wait;mousedown 1;wait;mouseup 1", "Ok")]
    [InlineData("Enter", "key --window {id} Return", "Key")]
    [InlineData("Escape", "key --window {id} Escape", "Key")]
    [InlineData("a click beside OK, then Enter", "mousemove --window {id} {beside};wait;mousedown 1;wait;mouseup 1;wait;alive;key --window {id} Return", "Key")]
    public void A_refused_start_shows_its_message_in_a_window_until_dismissed(string name, string steps, string dismissal)
    {
        using var game = GameProcess.Start(["--data-dir", dataDir, "--window", "640x360"]);
        var id = WindowOf(game);
        Xdotool("windowfocus", "--sync", id);
        // The button's place is in window coordinates. With x 200 and w 80, the middle is at 240
        // and the point beside at 140, 60 pixels left of the button's edge.
        var (x, y, w, h) = MessageWindow.OkButton;
        var ok = (x + (w / 2)).ToString(CultureInfo.InvariantCulture) + " " + (y + (h / 2)).ToString(CultureInfo.InvariantCulture);
        var beside = (x - 60).ToString(CultureInfo.InvariantCulture) + " " + (y + (h / 2)).ToString(CultureInfo.InvariantCulture);
        // Steps are a small script split at semicolons: wait sleeps, alive checks the process, and
        // anything else becomes xdotool arguments. Pressing and releasing are separate steps with
        // a wait between, so that the window can see them in different frames.
        foreach (var step in steps.Split(';'))
        {
            if (step == "wait")
            {
                Thread.Sleep(150); // a few of the window's frames
            }
            else if (step == "alive")
            {
                Assert.True(!game.HasExited, name + ": the window went away before it was dismissed");
            }
            else
            {
                // The placeholders are filled in before the split at spaces, because {ok} and
                // {beside} each hold two numbers that must become two arguments.
                Xdotool(step.Replace("{id}", id, StringComparison.Ordinal).Replace("{ok}", ok, StringComparison.Ordinal)
                    .Replace("{beside}", beside, StringComparison.Ordinal).Split(' '));
            }
        }

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(Refusal, game.Stderr);
        Assert.Contains("message window dismissed (" + dismissal + ")", game.Stdout);
    }

    [XdotoolFact]
    public void Closing_the_message_window_dismisses_it()
    {
        using var game = GameProcess.Start(["--data-dir", dataDir]);
        var id = WindowOf(game);
        CloseAsWindowManager(ulong.Parse(id, CultureInfo.InvariantCulture));

        var code = game.WaitForExit();
        Assert.True(code == 2, "exit code " + code + "\n" + game.Stderr);
        Assert.Contains(Refusal, game.Stderr);
        Assert.Contains("message window dismissed (Closed)", game.Stdout);
    }

    [DisplayFact]
    public void A_headless_refusal_opens_no_window()
    {
        // A window would wait for its OK: the run ending at once, with its code, shows none was opened.
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--data-dir", dataDir]);

        Assert.Equal(2, code);
        Assert.Contains(Refusal, stderr);
        Assert.DoesNotContain("message window", stdout);
    }

    /// <summary>The X window of the game's process, once it is shown.</summary>
    private static string WindowOf(GameProcess game)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Ends the wait early with the game's own output if it has exited. The message is
            // built on each pass, so ExitCode is also read while the game still runs.
            Assert.True(!game.HasExited, "the game ended without showing a window (exit code " + game.ExitCode + ")\nstdout:\n" + game.Stdout + "\nstderr:\n" + game.Stderr);
            // Calls Run and not Xdotool, since finding nothing yet is normal here and must not
            // fail the test.
            var found = Run("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Output
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
            {
                Thread.Sleep(300); // its first frames
                return found[^1];
            }

            Thread.Sleep(100);
        }

        Assert.Fail("the game showed no window\nstdout:\n" + game.Stdout + "\nstderr:\n" + game.Stderr);
        // Not reached, as Assert.Fail throws, but the compiler asks for a return value.
        return string.Empty;
    }

    /// <summary>What a window manager's close button does: a WM_DELETE_WINDOW message to the window.</summary>
    private static void CloseAsWindowManager(ulong window)
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "no X display");
        try
        {
            var message = new XClientMessage
            {
                type = 33, // ClientMessage
                display = display,
                window = window,
                messageType = XInternAtom(display, "WM_PROTOCOLS", false),
                format = 32,
                data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            // With an event mask of 0 the message goes to the client that created the window, here
            // the game. A result of 0 means that the event could not be sent.
            Assert.NotEqual(0, XSendEvent(display, window, false, 0, ref message));
            // Xlib buffers its requests; flushing hands the event to the server.
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>An XClientMessageEvent in the 192 bytes of an XEvent (64-bit Linux).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessage
    {
        /// <summary>
        /// The offsets follow the C layout, where 8-byte members are aligned to 8: format takes
        /// four bytes at 48, so the data starts at 56. The members between 4 and 24 are not
        /// declared and stay zero.
        /// </summary>
        [FieldOffset(0)] public int type;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    /// <summary>
    /// Atoms and window ids are C unsigned longs, 64 bits here, hence ulong. A bool is passed as a
    /// 4-byte integer by default, which matches Xlib's Bool.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref XClientMessage e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static void Xdotool(params string[] args)
    {
        var (code, _, error) = Run("xdotool", args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + " failed: " + error);
    }

    private static (int Code, string Output, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the program runs; a full pipe would otherwise block it until
        // the ten seconds are over.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(10_000), program + " " + string.Join(' ', args) + " did not finish");
        return (process.ExitCode, output.Result, error.Result);
    }

    public void Dispose()
    {
        // The lock is released before the folder under it is deleted.
        held.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }
}
