using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Platform;

/// <summary>
/// Whether a window can really be opened. raylib's native library for Linux carries GLFW built for X11 only
/// (no Wayland back end), and GLFW failing to reach the X server ends the process: so on Linux the X server
/// named by DISPLAY is connected to (through libX11, which GLFW loads too) before any window is made.
/// A Wayland session serves the window through XWayland, which sets DISPLAY; WAYLAND_DISPLAY alone is not enough.
/// </summary>
internal static partial class DisplayProbe
{
    private const string XlibName = "libX11.so.6";

    private static readonly Lock probeLock = new();
    private static IntPtr xlib;
    private static bool threadsOn;
    private static int heldConnection = -1;

    /// <summary>Checks the display of this process's environment; on failure says why.</summary>
    private const int ConnectAttempts = 4;

    public static bool IsAvailable(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = string.Empty;
            return true;
        }

        return CanOpenX11(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);
    }

    /// <summary>Whether an X server answers at <paramref name="display"/> (the value DISPLAY would hold).</summary>
    public static bool CanOpenX11(string? display, string? waylandDisplay, out string reason)
    {
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(waylandDisplay)
                ? "DISPLAY is not set"
                : "DISPLAY is not set (the window needs an X server; WAYLAND_DISPLAY alone is not enough)";
            return false;
        }

        if (!IsDisplayName(display))
        {
            reason = "DISPLAY '" + display + "' is not a display name";
            return false;
        }

        // One probe at a time: Xlib's first calls (turning on its thread support) must not overlap.
        lock (probeLock)
        {
            // Kept loaded once loaded (GLFW loads the same library for the window): unloading Xlib after use is not safe.
            if (xlib == IntPtr.Zero && !NativeLibrary.TryLoad(XlibName, out xlib))
            {
                reason = XlibName + " cannot be loaded, so no X window can be opened";
                return false;
            }

            // A server that is resetting (its last client just left) refuses for a moment: ask a few times.
            for (var attempt = 1; ; attempt++)
            {
                if (Connect(xlib, display, out reason) || attempt == ConnectAttempts)
                {
                    return reason.Length == 0;
                }

                Thread.Sleep(100);
            }
        }
    }

    private static unsafe bool Connect(IntPtr library, string display, out string reason)
    {
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XConnectionNumber", out var connectionNumber))
        {
            reason = XlibName + " has no XOpenDisplay";
            return false;
        }

        // GLFW turns on Xlib's thread support before its first call; doing so here first keeps that rule.
        if (!threadsOn && NativeLibrary.TryGetExport(library, "XInitThreads", out var initThreads))
        {
            ((delegate* unmanaged<int>)initThreads)();
            threadsOn = true;
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (connection == IntPtr.Zero)
            {
                Release();
                reason = "no X server answers at DISPLAY '" + display + "'";
                return false;
            }

            // The connection stays open until the window has its own (or the next check has one): a server whose
            // last client leaves resets itself (Xvfb does), and refuses the window that connects meanwhile. It is
            // let go by closing its socket, never through Xlib, whose error handler ends the process when the
            // server has gone away since.
            var fd = ((delegate* unmanaged<IntPtr, int>)connectionNumber)(connection);
            Release();
            heldConnection = fd;
            reason = string.Empty;
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>Lets go of the connection the last successful check kept open (once the window has its own).</summary>
    public static void Release()
    {
        lock (probeLock)
        {
            if (heldConnection >= 0)
            {
                _ = CloseFile(heldConnection);
                heldConnection = -1;
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFile(int fd);

    /// <summary>[host]:display[.screen], the host a name, an address, "unix" or a socket path (":0", "unix:1.0", "[::1]:2").</summary>
    internal static bool IsDisplayName(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0 || display.Any(char.IsControl) || display.Any(char.IsWhiteSpace))
        {
            return false;
        }

        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        var screen = dot < 0 ? "0" : number[(dot + 1)..];
        number = dot < 0 ? number : number[..dot];
        return number.Length is > 0 and <= 6 && number.All(char.IsAsciiDigit) &&
               screen.Length is > 0 and <= 6 && screen.All(char.IsAsciiDigit) &&
               int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }
}
