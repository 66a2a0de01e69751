using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

/// <summary>A minimised window: the loop goes on at a low rate, draws nothing, reports the pause, and comes back.</summary>
public sealed class BackgroundWindowTests : EngineTestBase
{
    [XdotoolFact]
    public void AMinimisedWindowRunsSlowlyWithoutDrawingAndComesBackWhereItWas()
    {
        // The real clock: the background's frames are paced in real time.
        using var host = new GameHost(new HostOptions());
        var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false });
        var renders = new RenderCounter();
        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        host.AddSystem(renders);
        host.TargetFrameRate = 0;
        var pauses = new List<bool>();
        Application.PauseChanged += pauses.Add;
        Frames(host, 3);
        var id = WindowId();
        var ticks = 0;
        host.Timers.Schedule(() => ticks++, 0.5f, realTime: true);

        using var restore = new ManualResetEventSlim();
        X11WindowState.Iconify(id);
        // Restored from another thread, so a loop that waits for the window's next event is woken rather than hung.
        var restorer = Task.Run(() =>
        {
            Thread.Sleep(1500);
            X11WindowState.Restore(id);
            restore.Set();
        });

        var clock = Stopwatch.StartNew();
        var framesBefore = host.Time.FrameCount;
        var rendersAtPause = -1;
        var gameTimeAtPause = -1.0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1.2) && !restore.IsSet)
        {
            host.RunFrame();
            if (Application.IsPaused && rendersAtPause < 0)
            {
                rendersAtPause = renders.Count;
                gameTimeAtPause = host.Time.Time;
            }
        }

        var backgroundFrames = host.Time.FrameCount - framesBefore;
        var rendersInBackground = renders.Count - rendersAtPause;
        var focusedInBackground = Application.IsFocused;
        var ticksInBackground = ticks;
        var gameTimeInBackground = host.Time.Time - gameTimeAtPause;
        restorer.Wait(TimeSpan.FromSeconds(10));
        for (var i = 0; i < 300 && Application.IsPaused; i++)
        {
            host.RunFrame();
        }

        var rendersBack = renders.Count;
        var gameTimeBack = host.Time.Time;
        Frames(host, 3);
        Application.PauseChanged -= pauses.Add;

        Assert.True(rendersAtPause >= 0, "the pause was never reported while minimised (" + backgroundFrames + " frames ran)");
        Assert.False(focusedInBackground);
        Assert.InRange(backgroundFrames, 5, 30);
        Assert.Equal(0, rendersInBackground);
        Assert.True(ticksInBackground > 0, "a real-time timer went on while minimised");
        Assert.Equal(0.0, gameTimeInBackground);
        Assert.True(host.Time.Time > gameTimeBack, "game time goes on once restored");
        Assert.Equal([true, false], pauses);
        Assert.False(window.InBackground);
        Assert.Equal(rendersBack + 3, renders.Count);
    }

    private static void Frames(GameHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>raylib's window handle is its window library's, not the X window: the window is found by this process's id.</summary>
    private static ulong WindowId()
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "search", "--onlyvisible", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool search did not finish");
        return ulong.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed class RenderCounter : EngineSystem
    {
        public int Count { get; private set; }

        public override void Render() => Count++;
    }
}

/// <summary>
/// What a window manager does to a window it minimises and restores, for a display that has none (Xvfb): it unmaps
/// the window and sets its WM_STATE to iconic, then maps it again with WM_STATE normal. The window library reads
/// the change of WM_STATE as the window being minimised or restored.
/// </summary>
internal static class X11WindowState
{
    private const string Xlib = "libX11.so.6";
    private const int NormalState = 1;
    private const int IconicState = 3;
    private const int PropModeReplace = 0;

    public static void Iconify(ulong window) => Set(window, IconicState, map: false);

    public static void Restore(ulong window) => Set(window, NormalState, map: true);

    private static void Set(ulong window, int state, bool map)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "no connection to the X server");
        try
        {
            var atom = XInternAtom(display, "WM_STATE", 0);
            var data = new long[] { state, 0 };
            _ = map ? XMapWindow(display, window) : XUnmapWindow(display, window);
            _ = XChangeProperty(display, window, atom, atom, 32, PropModeReplace, data, data.Length);
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [DllImport(Xlib)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(Xlib)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(Xlib, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(Xlib)]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int elements);

    [DllImport(Xlib)]
    private static extern int XMapWindow(IntPtr display, ulong window);

    [DllImport(Xlib)]
    private static extern int XUnmapWindow(IntPtr display, ulong window);

    [DllImport(Xlib)]
    private static extern int XSync(IntPtr display, int discard);
}

/// <summary>A test that drives the X server's windows with xdotool: skipped without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        var theory = new XdotoolTheoryAttribute();
        Skip = theory.Skip;
    }
}
