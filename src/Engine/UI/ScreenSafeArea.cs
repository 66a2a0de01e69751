using System.Numerics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Engine.UI;

/// <summary>Which way the screen is held: wider than tall counts as landscape.</summary>
public enum ScreenOrientation
{
    Portrait = 0,
    LandscapeLeft = 1,
}

/// <summary>
/// The device's safe area: the part of the screen (pixels, origin at the bottom-left corner) that no notch or
/// rounded corner covers. A desktop window has none, so it is the whole screen, less the insets simulated with
/// <c>--safe-area L,T,R,B</c> (or set by tests through <see cref="SimulatedInsets"/>).
/// </summary>
public static class ScreenSafeArea
{
    private static Vector4? simulatedInsets;

    static ScreenSafeArea()
    {
        EngineReset.Register(static () => simulatedInsets = null);
    }

    /// <summary>Insets in pixels as (left, top, right, bottom); null takes the command line's, if any.</summary>
    public static Vector4? SimulatedInsets
    {
        get => simulatedInsets ?? (LaunchOptions.Current?.SafeArea is { } o ? new Vector4(o.Left, o.Top, o.Right, o.Bottom) : null);
        set => simulatedInsets = value;
    }

    /// <summary>The screen in pixels: the UI's drawing surface (which follows the window), else the window.</summary>
    public static Vector2 ScreenSize
    {
        get
        {
            if (UiSystem.Current is { } ui)
            {
                return ui.ScreenSize;
            }

            return WindowSystem.Current is { } window ? new Vector2(window.Width, window.Height) : new Vector2(1280f, 720f);
        }
    }

    public static ScreenOrientation Orientation
    {
        get
        {
            var size = ScreenSize;
            return size.X > size.Y ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        }
    }

    /// <summary>The safe area now; insets larger than the screen leave an empty rectangle at the screen's middle rather than a negative one.</summary>
    public static Rect Rect
    {
        get
        {
            var size = ScreenSize;
            if (SimulatedInsets is not { } inset)
            {
                return new Rect(0f, 0f, size.X, size.Y);
            }

            var left = Math.Clamp(inset.X, 0f, size.X);
            var right = Math.Clamp(size.X - inset.Z, left, size.X);
            var bottom = Math.Clamp(inset.W, 0f, size.Y);
            var top = Math.Clamp(size.Y - inset.Y, bottom, size.Y);
            return Rect.FromMinMax(new Vector2(left, bottom), new Vector2(right, top));
        }
    }
}
