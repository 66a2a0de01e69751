/*
 * Checks mouse clicks from the X server up to a button. One test opens a game window, finds it by
 * process id, rests the pointer on a button and plays xdotool steps with frames between them,
 * counting the clicks. The others need no window: one feeds MouseTapTracker written-out frames of
 * events, the other compares the sizes and offsets of the X event structures with fixed numbers.
 * XdotoolTheoryAttribute skips the window test on Windows and macOS, without a display or without
 * xdotool.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

/// <summary>Clicks made on the X server itself (through xdotool) reach a button in the game's window exactly once.</summary>
public sealed class WindowClickTests : EngineTestBase
{
    /// <summary>xdotool's steps after the pointer rests on the button ("frames" runs a few frames; {id} is the window).</summary>
    [XdotoolTheory]
    [InlineData("a click quicker than a frame", "click 1", 1)]
    [InlineData("a press held over frames", "mousedown 1;frames;mouseup 1", 1)]
    [InlineData("pressed outside the window, let go over the button", "mousemove --window {id} 160 300;frames;mousedown 1;frames;mousemove --window {id} 160 120;frames;mouseup 1", 0)]
    public void A_click_on_the_server_presses_the_button_under_the_pointer_once(string name, string steps, int expected)
    {
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false });
        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        host.TargetFrameRate = 60;
        var canvas = Ui.CreateCanvas("Canvas");
        canvas.SceneObject.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
        var rect = Ui.CreateRect("Go", canvas.Transform);
        // The button is centred in the 320 × 240 window, so its centre is (160, 120) whether y is
        // counted from the top or the bottom. The steps' other point, y = 300, lies below the
        // window.
        rect.Place(Vector2.Zero, new Vector2(160f, 120f), new Vector2(120f, 80f), new Vector2(0.5f, 0.5f));
        rect.SceneObject.AddComponent<Image>();
        var clicks = 0;
        rect.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

        // The window has to be showing before the search, which finds visible windows only.
        Frames(host, 3);
        // raylib's window handle is its window library's, not the X window: the window is found by this process's id.
        var id = Xdotool("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();
        Xdotool("windowfocus", "--sync", id);
        Xdotool("mousemove", "--window", id, "160", "120");
        Frames(host, 5);
        // Makes sure the pointer has arrived; otherwise the case that expects 0 clicks could pass
        // just because the pointer was elsewhere.
        Assert.Equal(new Vector2(160f, 120f), Input.Input.State.MousePosition);
        foreach (var step in steps.Split(';'))
        {
            if (step == "frames")
            {
                Frames(host, 5);
            }
            else
            {
                // Each step is one xdotool run, split at its spaces into arguments. No frame runs
                // while it is waited for, so "click 1" presses and releases between two frames.
                Xdotool(step.Replace("{id}", id, StringComparison.Ordinal).Split(' '));
            }
        }

        // The frames after the last step give late events time to arrive, so a second, unwanted
        // click would be counted too.
        Frames(host, 8);
        Assert.True(clicks == expected, name + ": " + clicks + " clicks");
    }

    /// <summary>
    /// Frames of the left button's events as the X server sent them ("p" press, "r" release, "f" the window lost
    /// focus or the pointer left it) and the window's button state ("_" up, "D" down); one tap flag a frame.
    /// </summary>
    [Theory]
    [InlineData("pr_ __", "10")]
    [InlineData("p_ r_ __", "010")]
    [InlineData("r_ pr_", "01")]
    [InlineData("p_ fr_ __", "000")]
    [InlineData("pD D rD _", "0000")]
    [InlineData("pD r_ _", "000")]
    [InlineData("prprpr_ __", "10")]
    [InlineData("p_ _ _ r_", "0001")]
    public void A_tap_is_a_press_and_its_release_that_the_button_state_never_showed(string frames, string taps)
    {
        var tracker = new MouseTapTracker();
        var seen = string.Empty;
        // The last character of each group is the button state and those before it are events,
        // applied in order before TakeTap is asked once. "p_ r_ __" gives 010, as the release in
        // the second frame completes a press the state never showed; "pD r_ _" gives 000, as the
        // state had already shown the button down.
        foreach (var frame in frames.Split(' '))
        {
            foreach (var e in frame[..^1])
            {
                // Any character but p and r means Forget, the first underscore of "__" included.
                // In "p_ fr_ __" it drops the waiting press, so the release after it makes no tap.
                Action step = e switch { 'p' => tracker.Press, 'r' => tracker.Release, _ => tracker.Forget };
                step();
            }

            seen += tracker.TakeTap(frame[^1] == 'D') ? '1' : '0';
        }

        Assert.Equal(taps, seen);
    }

    [Fact]
    public void The_X_event_layouts_are_those_of_64_bit_Linux()
    {
        // Xlib pads its XEvent union to 24 longs, which at 8 bytes each makes 192. The structures
        // mirror native memory, so a field of the wrong size or order would give wrong values
        // without any error.
        Assert.Equal(192, Marshal.SizeOf<X11ButtonWatch.XEvent>());
        Assert.Equal(56, Marshal.SizeOf<X11ButtonWatch.XGenericEventCookie>());
        // Four fields come first, each taking 8 bytes with its padding: the int type, the serial,
        // the int send flag and the display pointer, so this one starts at 32.
        Assert.Equal(32, (int)Marshal.OffsetOf<X11ButtonWatch.XGenericEventCookie>("extension"));
        Assert.Equal(36, (int)Marshal.OffsetOf<X11ButtonWatch.XGenericEventCookie>("evType"));
        Assert.Equal(48, (int)Marshal.OffsetOf<X11ButtonWatch.XGenericEventCookie>("data"));
        Assert.Equal(40, (int)Marshal.OffsetOf<X11ButtonWatch.XIEventHead>("time"));
        Assert.Equal(48, (int)Marshal.OffsetOf<X11ButtonWatch.XIEventHead>("deviceId"));
        Assert.Equal(56, (int)Marshal.OffsetOf<X11ButtonWatch.XIEventHead>("detail"));
        Assert.Equal(16, Marshal.SizeOf<X11ButtonWatch.XIEventMask>());
        Assert.Equal(8, (int)Marshal.OffsetOf<X11ButtonWatch.XIEventMask>("mask"));
    }

    private static void Frames(GameHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// Runs xdotool to its end and returns what it printed. A non-zero exit code fails the test
    /// with the tool's own error text, so callers use the output without checking it. Arguments are
    /// added one by one and need no quoting.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool " + string.Join(' ', args) + " did not finish");
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + error);
        return output;
    }
}

/// <summary>A table of cases that drive the X server's pointer with xdotool: skipped without a display or without xdotool.</summary>
public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The first obstacle found becomes the skip reason; if none is found Skip stays null and the
    /// cases run. The system is checked first, so the display is not asked about on Windows or
    /// macOS.
    /// </summary>
    public XdotoolTheoryAttribute()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            Skip = "drives an X server's pointer: Linux only";
        }
        else if (!WindowSystem.HasDisplay(out var reason))
        {
            Skip = "needs a display (run under xvfb-run): " + reason;
        }
        else if (!OnPath("xdotool"))
        {
            Skip = "needs xdotool on PATH to click on the X server (apt-get install xdotool)";
        }
    }

    /// <summary>
    /// Looks for a file of exactly this name in each PATH folder; with PATH unset there are no
    /// folders and the result is false.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}
