using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Platform;

/// <summary>
/// The left mouse button's presses and releases as the X server sends them, one by one, on a connection of our own.
/// The window library inside raylib keeps only the button's state between polls, so a click whose press and release
/// arrive between two polls (a touchpad's tap) leaves no trace there; this watch sees it. It selects XInput2's raw
/// button events on the root window (sent for every pointer press whatever window or grab takes it), reads them
/// without blocking once a frame, and hands them in order to a <see cref="MouseTapTracker"/>.
/// Everything about it fails soft: no X server, no XInput2 2.0 or later, a library or function missing, or a system
/// that is not Linux, and <see cref="TryOpen"/> says why at info level and gives null.
/// </summary>
internal sealed unsafe class X11ButtonWatch : IDisposable
{
    private const string XlibName = "libX11.so.6";
    private const string XiName = "libXi.so.6";

    /// <summary>An X event of an extension, its data fetched on request (GenericEvent).</summary>
    private const int GenericEvent = 35;

    /// <summary>The keyboard's or the pointer's button mapping changed.</summary>
    private const int MappingNotify = 34;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    /// <summary>Events from the master devices only (the pointer the user sees), so no press is counted twice.</summary>
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private static bool errorSeen;
    private static bool reasonLogged;

    private readonly Api api;
    private readonly int opcode;
    private IntPtr display;

    /// <summary>The pointer's button mapping: the logical button of each physical one (index: physical button - 1).</summary>
    private readonly byte[] buttonMap = new byte[256];
    private int mappedButtons;

    private X11ButtonWatch(Api api, IntPtr display, int opcode)
    {
        this.api = api;
        this.display = display;
        this.opcode = opcode;
        ReadButtonMap();
    }

    /// <summary>
    /// Raw events name the physical button; the window's events (and so raylib's state) the logical one, after the
    /// pointer's mapping (a left-handed mapping swaps 1 and 3). Without a mapping read, the two are taken as equal.
    /// </summary>
    private void ReadButtonMap()
    {
        fixed (byte* map = buttonMap)
        {
            mappedButtons = Math.Clamp(api.getPointerMapping(display, map, buttonMap.Length), 0, buttonMap.Length);
        }
    }

    private int LogicalButton(int physical) =>
        physical >= 1 && physical <= mappedButtons ? buttonMap[physical - 1] : physical;

    /// <summary>Opens the watch on the X server named by DISPLAY; null (and why, once a run, at info level) where it cannot be had.</summary>
    public static X11ButtonWatch? TryOpen()
    {
        var watch = Open(out var reason);
        if (watch is null && !reasonLogged)
        {
            reasonLogged = true;
            Log.Info("quick clicks are read from the window's button state only: " + reason);
        }

        return watch;
    }

    private static X11ButtonWatch? Open(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "no X server on this system";
            return null;
        }

        if (IntPtr.Size != 8)
        {
            reason = "the X event layouts are known for 64-bit systems only";
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "DISPLAY is not set";
            return null;
        }

        if (!Api.TryLoad(out var api, out reason))
        {
            return null;
        }

        var connection = api.openDisplay(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            reason = "a second connection to the X server was refused";
            return null;
        }

        int op, firstEvent, firstError;
        fixed (byte* extension = "XInputExtension\0"u8)
        {
            if (api.queryExtension(connection, extension, &op, &firstEvent, &firstError) == 0)
            {
                api.closeDisplay(connection);
                reason = "the X server has no XInput extension";
                return null;
            }
        }

        // Errors of these requests are caught here rather than by Xlib's default handler, which ends the process.
        var previous = api.setErrorHandler(&OnXError);
        errorSeen = false;
        var major = 2;
        var minor = 2;
        var status = api.queryVersion(connection, &major, &minor);
        var selected = false;
        if (status == 0 && major >= 2)
        {
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { deviceId = XIAllMasterDevices, maskLength = 4, mask = bits };
            api.selectEvents(connection, api.defaultRootWindow(connection), &mask, 1);
            api.sync(connection, 0);
            selected = !errorSeen;
        }
        else
        {
            api.sync(connection, 0);
        }

        api.setErrorHandler(previous);
        if (!selected)
        {
            api.closeDisplay(connection);
            reason = status != 0 || major < 2
                ? "the X server's XInput is older than 2.0"
                : "the X server refused XInput2 raw button events";
            return null;
        }

        reason = string.Empty;
        return new X11ButtonWatch(api, connection, op);
    }

    /// <summary>
    /// Reads every event waiting, without blocking, and hands the left button's presses and releases to
    /// <paramref name="tracker"/> in order when <paramref name="counting"/>; otherwise they are dropped and the
    /// tracker forgets what it has.
    /// </summary>
    public void Drain(MouseTapTracker tracker, bool counting)
    {
        if (display == IntPtr.Zero)
        {
            return;
        }

        if (!counting)
        {
            tracker.Forget();
        }

        XEvent ev;
        while (api.pending(display) > 0)
        {
            api.nextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->type == MappingNotify)
            {
                ReadButtonMap();
                continue;
            }

            if (cookie->type != GenericEvent || cookie->extension != opcode || api.getEventData(display, cookie) == 0)
            {
                continue;
            }

            var raw = (XIEventHead*)cookie->data;
            if (counting && raw != null && LogicalButton(raw->detail) == LeftButton)
            {
                if (cookie->evType == XIRawButtonPress)
                {
                    tracker.Press();
                }
                else if (cookie->evType == XIRawButtonRelease)
                {
                    tracker.Release();
                }
            }

            api.freeEventData(display, cookie);
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            api.closeDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr connection, IntPtr error)
    {
        errorSeen = true;
        return 0;
    }

    /// <summary>XEvent: a union the size of 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XEvent
    {
        public fixed long pad[24];
    }

    /// <summary>XGenericEventCookie, the view of an XEvent whose type is GenericEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int sendEvent;
        public IntPtr display;
        public int extension;
        public int evType;
        public uint cookie;
        public void* data;
    }

    /// <summary>The fields XIRawEvent and XIDeviceEvent begin with, up to the button number (detail).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XIEventHead
    {
        public int type;
        public nuint serial;
        public int sendEvent;
        public IntPtr display;
        public int extension;
        public int evType;
        public nuint time;
        public int deviceId;
        public int sourceId;
        public int detail;
    }

    /// <summary>XIEventMask: which device's events, and a bit per event type.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XIEventMask
    {
        public int deviceId;
        public int maskLength;
        public byte* mask;
    }

    /// <summary>The functions of libX11 and libXi used here, looked up once; a library or function missing says so.</summary>
    private sealed class Api
    {
        public delegate* unmanaged<IntPtr, IntPtr> openDisplay;
        public delegate* unmanaged<IntPtr, int> closeDisplay;
        public delegate* unmanaged<IntPtr, nuint> defaultRootWindow;
        public delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> queryExtension;
        public delegate* unmanaged<IntPtr, int> pending;
        public delegate* unmanaged<IntPtr, XEvent*, int> nextEvent;
        public delegate* unmanaged<IntPtr, XGenericEventCookie*, int> getEventData;
        public delegate* unmanaged<IntPtr, XGenericEventCookie*, void> freeEventData;
        public delegate* unmanaged<IntPtr, int, int> sync;
        public delegate* unmanaged<IntPtr, byte*, int, int> getPointerMapping;
        public delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>> setErrorHandler;
        public delegate* unmanaged<IntPtr, int*, int*, int> queryVersion;
        public delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int> selectEvents;

        private static Api? loaded;
        private static string? failure;

        public static bool TryLoad(out Api api, out string reason)
        {
            if (loaded is null && failure is null)
            {
                loaded = Load(out failure);
            }

            api = loaded!;
            reason = failure ?? string.Empty;
            return loaded is not null;
        }

        private static Api? Load(out string? reason)
        {
            // Both stay loaded once loaded: the window's own connection uses the same Xlib.
            if (!NativeLibrary.TryLoad(XlibName, out var xlib))
            {
                reason = XlibName + " cannot be loaded";
                return null;
            }

            if (!NativeLibrary.TryLoad(XiName, out var xi))
            {
                reason = XiName + " cannot be loaded";
                return null;
            }

            var missing = new List<string>();
            IntPtr Get(IntPtr library, string name)
            {
                if (!NativeLibrary.TryGetExport(library, name, out var address))
                {
                    missing.Add(name);
                }

                return address;
            }

            var api = new Api
            {
                openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)Get(xlib, "XOpenDisplay"),
                closeDisplay = (delegate* unmanaged<IntPtr, int>)Get(xlib, "XCloseDisplay"),
                defaultRootWindow = (delegate* unmanaged<IntPtr, nuint>)Get(xlib, "XDefaultRootWindow"),
                queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)Get(xlib, "XQueryExtension"),
                pending = (delegate* unmanaged<IntPtr, int>)Get(xlib, "XPending"),
                nextEvent = (delegate* unmanaged<IntPtr, XEvent*, int>)Get(xlib, "XNextEvent"),
                getEventData = (delegate* unmanaged<IntPtr, XGenericEventCookie*, int>)Get(xlib, "XGetEventData"),
                freeEventData = (delegate* unmanaged<IntPtr, XGenericEventCookie*, void>)Get(xlib, "XFreeEventData"),
                sync = (delegate* unmanaged<IntPtr, int, int>)Get(xlib, "XSync"),
                getPointerMapping = (delegate* unmanaged<IntPtr, byte*, int, int>)Get(xlib, "XGetPointerMapping"),
                setErrorHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>>)Get(xlib, "XSetErrorHandler"),
                queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)Get(xi, "XIQueryVersion"),
                selectEvents = (delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int>)Get(xi, "XISelectEvents"),
            };

            reason = missing.Count == 0 ? null : "the X libraries lack " + string.Join(", ", missing);
            return missing.Count == 0 ? api : null;
        }
    }
}

/// <summary>
/// Turns the left button's presses and releases, as they came, into "a click this frame that the button's state
/// never showed". A press followed by its release makes a cycle; the frame reads a tap when a cycle was seen and the
/// window's button state was up both in the last frame and in this one (when the state went down at any point, the
/// state already clicks, and a tap as well would click twice). A release without a press seen before it (the press
/// fell outside the window, or before the watch began) makes none.
/// </summary>
internal sealed class MouseTapTracker
{
    private bool pressSeen;
    private bool cycleSeen;
    private bool lastDown;

    public void Press() => pressSeen = true;

    public void Release()
    {
        cycleSeen |= pressSeen;
        pressSeen = false;
    }

    /// <summary>Drops what was seen (the window lost focus or the pointer left it).</summary>
    public void Forget()
    {
        pressSeen = false;
        cycleSeen = false;
    }

    /// <summary>Whether this frame reads a tap, given the window's button state now; once per cycle.</summary>
    public bool TakeTap(bool down)
    {
        var tap = cycleSeen && !down && !lastDown;
        cycleSeen = false;
        lastDown = down;
        return tap;
    }
}
