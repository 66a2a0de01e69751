using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Raylib_cs;

namespace Quillmoor.Engine.Platform;

/// <summary>8-bit RGBA pixels of a picture, rows from the top.</summary>
public sealed class PixelCapture
{
    public PixelCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public Color this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>The mean brightness (0..1) of a square of pixels around a point.</summary>
    public float Brightness(int cx, int cy, int half = 2)
    {
        var sum = 0f;
        var n = 0;
        for (var y = Math.Max(0, cy - half); y <= Math.Min(Height - 1, cy + half); y++)
        {
            for (var x = Math.Max(0, cx - half); x <= Math.Min(Width - 1, cx + half); x++)
            {
                var c = this[x, y];
                sum += (c.r + c.g + c.b) / 3f;
                n++;
            }
        }

        return n == 0 ? 0f : sum / n;
    }

    internal static unsafe PixelCapture FromImage(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[copy.Width * copy.Height * 4];
        new ReadOnlySpan<byte>(copy.Data, bytes.Length).CopyTo(bytes);
        var capture = new PixelCapture(copy.Width, copy.Height, bytes);
        Raylib.UnloadImage(copy);
        return capture;
    }
}

/// <summary>What the window is opened with (from the command line).</summary>
/// <summary>One size of the window's icon: <see cref="Size"/> by <see cref="Size"/> pixels, 8-bit RGBA rows from the top.</summary>
public sealed record WindowIcon(int Size, byte[] Rgba);

public sealed class WindowSettings
{
    public string Title { get; init; } = "Quillmoor Taxi";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>4x multisampling: smooth edges, costly under software OpenGL, so off unless asked for.</summary>
    public bool Antialias { get; init; }

    /// <summary>Hidden windows still draw and take screenshots (tests).</summary>
    public bool Hidden { get; init; }

    /// <summary>A PNG of the last frame (the frame limit's last, or the frame a quit was asked for).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Every this many frames a PNG goes into <see cref="ScreenshotDir"/> (0: never).</summary>
    public int ScreenshotEvery { get; init; }

    public string? ScreenshotDir { get; init; }

    public static WindowSettings From(LaunchOptions options) => new()
    {
        Width = options.WindowWidth,
        Height = options.WindowHeight,
        Fullscreen = options.Fullscreen,
        ScreenshotPath = options.ScreenshotPath,
        ScreenshotEvery = options.ScreenshotEvery,
        ScreenshotDir = options.ScreenshotDir,
    };
}

/// <summary>
/// The game's window, and the owner of each frame's drawing. The frame contract every drawing system follows:
/// <list type="number">
/// <item><see cref="BeginFrame"/> (this system runs first): window events (close, F11 fullscreen, F3 statistics,
/// focus and minimising, reported through <see cref="Application.NotifyFocus"/> and
/// <see cref="Application.NotifyPause"/>), then the devices are read into <see cref="Input.Input.State"/>.</item>
/// <item><see cref="EngineSystem.Render"/> of the drawing systems in their order: the 3D renderer
/// (<c>Rendering.RenderSystem</c>, order 0) calls <see cref="BeginDrawing"/> and draws every camera; the UI system
/// (a higher order) then draws 2D over it in the same frame, in window pixels with the origin at the top left.
/// Any system that draws calls <see cref="BeginDrawing"/> first: it is idempotent within a frame.</item>
/// <item><see cref="EndFrame"/> (after destruction): the F3 statistics overlay, the screenshots, then the frame is
/// presented. Drawing after this belongs to the next frame.</item>
/// </list>
/// The frame is paced by vsync and the host's target frame rate, so the host does not sleep.
/// <para>
/// Minimised or hidden, the window is in the background: the loop goes on (the window is made with raylib's
/// always-run flag, so polling never waits for the next window event), at <see cref="BackgroundFrameRate"/> frames a
/// second, drawing nothing: game time stands still, the frame's drawing systems are skipped, nothing is presented,
/// and the time left of each frame is slept away (see <see cref="GameHost.InBackground"/>). The game's real-time
/// timers, downloads and reminders go on; focus is reported lost and pause reported on. Restored, the next frame
/// draws again at the full rate and play goes on where it stood.
/// </para>
/// </summary>
public sealed class WindowSystem : EngineSystem
{
    private WindowSettings settings;
    private GameHost host;
    private bool drawing;
    private int appliedFrameRate = -1;
    private bool open;

    /// <summary>When the next background frame is due (stopwatch ticks).</summary>
    private long nextBackgroundFrame;

    /// <summary>The X server's button events, for clicks quicker than a frame (null where they cannot be had).</summary>
    private X11ButtonWatch? buttonWatch;
    private readonly MouseTapTracker taps = new();

    private WindowSystem(GameHost host, WindowSettings settings)
    {
        this.host = host;
        this.settings = settings;
    }

    private static WindowSystem? parked;

    /// <summary>The one open window, if any.</summary>
    public static WindowSystem? Current { get; private set; }

    /// <summary>The detail page shows the averages of this many frames, measured anew each time.</summary>
    private const int PassesEvery = 60;

    private StatsPage statsPage;
    private string passesText = string.Empty;

    /// <summary>The detail page's text as last measured.</summary>
    internal string PassesText => passesText;

    public override int Order => -1000;

    /// <summary>Frames a second while the window is minimised or hidden.</summary>
    public const int BackgroundFrameRate = 10;

    /// <summary>Whether the window is minimised or hidden (a window opened hidden for tests does not count).</summary>
    public bool InBackground { get; private set; }

    public override bool PacesFrames => true;

    /// <summary>Whether the statistics overlay is shown (F3 turns it on, to its detail page, and off).</summary>
    public bool ShowStats
    {
        get => StatsPage != StatsPage.Off;
        set => StatsPage = value ? StatsPage.Frame : StatsPage.Off;
    }

    /// <summary>Which page of the statistics overlay is shown.</summary>
    public StatsPage StatsPage
    {
        get => statsPage;
        set
        {
            statsPage = value;
            // The detail page times the frame pass by pass, which needs the profile on (and slows frames a little).
            Rendering.RenderProfile.Enabled = value == StatsPage.Passes;
            Rendering.RenderProfile.Clear();
            passesText = "measuring...";
        }
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Whether frames wait for the display's refresh.</summary>
    public bool IsVSync => Raylib.IsWindowState(ConfigFlags.VSyncHint);

    /// <summary>Switches between the window and borderless fullscreen (what F11 toggles).</summary>
    public void SetFullscreen(bool on)
    {
        if (open && on != IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Brings the window to the front: restored if it is minimised, then given the focus (a click on a reminder).</summary>
    public void BringToFront()
    {
        if (!open)
        {
            return;
        }

        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }

        Raylib.SetWindowFocused();
    }

    /// <summary>Switches waiting for the display's refresh on or off while the window is open.</summary>
    public void SetVSync(bool on)
    {
        if (!open || on == IsVSync)
        {
            return;
        }

        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Screenshots written so far in this run.</summary>
    public int ScreenshotsTaken { get; private set; }

    /// <summary>
    /// Whether a display server really answers, so a window can be opened on it (raylib ends the process when it
    /// cannot reach one, so this is asked first; see <see cref="DisplayProbe"/>).
    /// </summary>
    public static bool HasDisplay() => DisplayProbe.IsAvailable(out _);

    /// <summary>The same, saying why not when there is none ("no X server answers at DISPLAY ':99'").</summary>
    public static bool HasDisplay(out string reason) => DisplayProbe.IsAvailable(out reason);

    /// <summary>
    /// The window's icon in several sizes (each square, 8-bit RGBA rows from the top), given by the game before the
    /// window opens; the window system shows the size that suits it (title bar, task switcher, dock). Empty: the
    /// system's default icon.
    /// </summary>
    public static IReadOnlyList<WindowIcon> Icons { get; set; } = [];

    /// <summary>Opens the window; null (and an error logged) when there is no display or it fails to open.</summary>
    public static WindowSystem? Open(GameHost host, WindowSettings settings)
    {
        if (Current is not null)
        {
            throw new InvalidOperationException("a window is already open");
        }

        // The probe's connection is taken before a kept window closes: a server that resets when its last
        // client leaves (Xvfb does) would otherwise refuse the probe and the new window.
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            Log.Error("no display (" + reason + "): run with --headless or under a display server");
            return null;
        }

        if (parked is { } kept)
        {
            // A window kept open for sharing gives way to a fresh one.
            parked = null;
            kept.KeepOpen = false;
            kept.Dispose();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without always-run, a minimised window's poll waits for the next window event: the whole game stops.
        var flags = ConfigFlags.AlwaysRunWindow;
        if (settings.Antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (settings.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (settings.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (settings.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        Rendering.GraphicsContext.Opened();
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened");
            return null;
        }

        ApplyIcons();

        // Escape is the game's back key, never a quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new WindowSystem(host, settings) { open = true, buttonWatch = X11ButtonWatch.TryOpen() };
        if (settings.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Current = window;
        window.ApplyFrameRate();
        return window;
    }

    private static unsafe void ApplyIcons()
    {
        var icons = Icons.Where(i => i.Size > 0 && i.Rgba.Length == i.Size * i.Size * 4).ToArray();
        if (icons.Length == 0)
        {
            return;
        }

        // The window system copies the pixels during the call, so they are pinned for it only.
        var handles = icons.Select(i => System.Runtime.InteropServices.GCHandle.Alloc(i.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[icons.Length];
            for (var i = 0; i < icons.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Size,
                    Height = icons[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
        }
    }

    public override void BeginFrame()
    {
        if (!open)
        {
            return;
        }

        if (InBackground)
        {
            // No frame was presented since the last one, so nothing polled the window's events.
            Raylib.PollInputEvents();
        }

        if (Raylib.WindowShouldClose())
        {
            EngineStartup.NoteQuitReason("the window was closed");
            host.Quit();
        }

        ApplyFrameRate();
        var background = Raylib.IsWindowMinimized() || (Raylib.IsWindowHidden() && !settings.Hidden);
        if (background != InBackground)
        {
            InBackground = background;
            host.InBackground = background;
            nextBackgroundFrame = System.Diagnostics.Stopwatch.GetTimestamp();
            Log.Info(background
                ? "the window is in the background: " + BackgroundFrameRate + " frames a second, nothing drawn"
                : "the window is back: drawing again");
        }

        // A minimised window has no focus, whatever the window system last said.
        Application.NotifyFocus(Raylib.IsWindowFocused() && !background);
        Application.NotifyPause(background);
        WindowInput.Feed(Input.Input.State, buttonWatch, taps);
        if (Input.Input.State.WasPressed(Key.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Input.Input.State.WasPressed(Key.F3))
        {
            StatsPage = StatsPage switch
            {
                StatsPage.Off => StatsPage.Frame,
                StatsPage.Frame => StatsPage.Passes,
                _ => StatsPage.Off,
            };
        }
    }

    /// <summary>Starts this frame's drawing if nobody has yet; every system that draws calls it first.</summary>
    public void BeginDrawing()
    {
        if (drawing || !open)
        {
            return;
        }

        Raylib.BeginDrawing();
        drawing = true;
    }

    /// <summary>Starts drawing on the open window, if there is one (for systems that hold no reference to it).</summary>
    public static void EnsureDrawing() => Current?.BeginDrawing();

    public override void EndFrame()
    {
        if (!open)
        {
            return;
        }

        if (InBackground && !drawing)
        {
            EndBackgroundFrame();
            return;
        }

        BeginDrawing();
        if (StatsPage == StatsPage.Frame)
        {
            DrawStats(FrameStats.Describe(), 250);
        }
        else if (StatsPage == StatsPage.Passes)
        {
            Rendering.RenderProfile.EndFrame();
            passesText = Rendering.RenderProfile.Page(PassesEvery) ?? passesText;
            DrawStats(passesText, 620);
        }

        var frame = host.Time.FrameCount + 1;
        if (settings.ScreenshotEvery > 0 && settings.ScreenshotDir is { } dir && frame % settings.ScreenshotEvery == 0)
        {
            Screenshot(Path.Combine(dir, "frame" + frame.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
        }

        var last = host.QuitRequested || (host.MaxFrames > 0 && frame >= host.MaxFrames);
        if (last && settings.ScreenshotPath is { } path)
        {
            Screenshot(path);
        }

        if (captureRequested)
        {
            captureRequested = false;
            LastCapture = Capture();
        }

        Raylib.EndDrawing();
        drawing = false;
        FrameStats.EndFrame();
    }

    /// <summary>
    /// Draws a whole frame that says only <paramref name="text"/> (in the middle, over a dimmed window), for a wait
    /// outside the frame loop (the last save at quit); the window's events are handled meanwhile.
    /// </summary>
    public void DrawWaitFrame(string text)
    {
        if (!open)
        {
            return;
        }

        if (drawing)
        {
            Raylib.EndDrawing();
            drawing = false;
        }

        Raylib.BeginDrawing();
        Rlgl.DisableDepthTest();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        var size = Math.Max(20, Height / 14);
        var width = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (Width - width) / 2, (Height - size) / 2, size, Raylib_cs.Color.White);
        if (captureRequested)
        {
            captureRequested = false;
            LastCapture = Capture();
        }

        Raylib.EndDrawing();
        WaitFramesDrawn++;
    }

    /// <summary>How many frames <see cref="DrawWaitFrame"/> has drawn (tests).</summary>
    internal int WaitFramesDrawn { get; private set; }

    /// <summary>The pixels of the frame captured after <see cref="RequestCapture"/> (tests and tools).</summary>
    public PixelCapture? LastCapture { get; private set; }

    /// <summary>Asks for the next finished frame's pixels in <see cref="LastCapture"/>.</summary>
    public void RequestCapture() => captureRequested = true;

    private bool captureRequested;

    /// <summary>The pixels drawn so far in this frame.</summary>
    internal static unsafe PixelCapture Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return PixelCapture.FromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes what has been drawn so far in this frame to a PNG; false (and an error logged) when it cannot.</summary>
    public bool Screenshot(string path)
    {
        if (!open)
        {
            return false;
        }

        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Log.Error("the screenshot '" + full + "' could not be written");
                return false;
            }

            ScreenshotsTaken++;
            Log.Info("screenshot " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("the screenshot '" + path + "' could not be written: " + e.Message);
            return false;
        }
    }

    /// <summary>Set to keep the window open when its host is disposed, so that it can serve another host (tests).</summary>
    internal bool KeepOpen { get; set; }

    /// <summary>The window kept open for sharing, handed to a host (opened and kept open on first use); null without a display.</summary>
    internal static WindowSystem? OpenShared(GameHost host, WindowSettings settings)
    {
        if (parked is { } kept)
        {
            parked = null;
            kept.Reuse(host, settings);
            return kept;
        }

        var window = Open(host, settings);
        if (window is not null)
        {
            window.KeepOpen = true;
        }

        return window;
    }

    /// <summary>Hands a kept-open window to a new host with new settings.</summary>
    internal void Reuse(GameHost newHost, WindowSettings newSettings)
    {
        host = newHost;
        settings = newSettings;
        Current = this;
        ScreenshotsTaken = 0;
        LastCapture = null;
        appliedFrameRate = -1;
        newHost.InBackground = InBackground;
        // Button events that came while the window was parked belong to nobody.
        buttonWatch?.Drain(taps, counting: false);
        if (open && (Raylib.GetScreenWidth() != newSettings.Width || Raylib.GetScreenHeight() != newSettings.Height))
        {
            Raylib.SetWindowSize(newSettings.Width, newSettings.Height);
        }
    }

    public override void Dispose()
    {
        if (KeepOpen && open)
        {
            if (drawing)
            {
                Raylib.EndDrawing();
                drawing = false;
            }

            // Parked until the next Open: nothing else should take it for the running window meanwhile.
            if (Current == this)
            {
                Current = null;
            }

            parked = this;
            return;
        }

        if (open)
        {
            if (drawing)
            {
                Raylib.EndDrawing();
                drawing = false;
            }

            buttonWatch?.Dispose();
            buttonWatch = null;
            Raylib.CloseWindow();
            open = false;
        }

        if (Current == this)
        {
            Current = null;
        }

        base.Dispose();
    }

    /// <summary>A frame in the background: what was queued for drawing is dropped, and the rest of the frame's time is slept.</summary>
    private void EndBackgroundFrame()
    {
        Rendering.Camera.Requested.Clear();
        Rendering.ScreenText.Discard();
        var period = System.Diagnostics.Stopwatch.Frequency / BackgroundFrameRate;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        nextBackgroundFrame += period;
        if (nextBackgroundFrame <= now)
        {
            // Late (a long frame): start counting again from now rather than running frames to catch up.
            nextBackgroundFrame = now;
            return;
        }

        Thread.Sleep(TimeSpan.FromTicks((nextBackgroundFrame - now) * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
    }

    private void ApplyFrameRate()
    {
        var rate = host.TargetFrameRate;
        if (rate == appliedFrameRate)
        {
            return;
        }

        Raylib.SetTargetFPS(Math.Max(0, rate));
        appliedFrameRate = rate;
    }

    private static void DrawStats(string text, int width)
    {
        // Over whatever the frame left behind: the interface ends its drawing with the depth test on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var lines = text.Split('\n');
        Raylib.DrawRectangle(8, 8, width, 12 + (lines.Length * 22), new Raylib_cs.Color(0, 0, 0, 160));
        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], 16, 14 + (i * 22), 20, Raylib_cs.Color.White);
        }

    }
}

/// <summary>The pages of the statistics overlay F3 steps through.</summary>
public enum StatsPage
{
    Off,

    /// <summary>Frame time, draws, triangles and allocation.</summary>
    Frame,

    /// <summary>The frame split by render pass: main-thread and rasteriser time, draws, triangles and vertices.</summary>
    Passes,
}
