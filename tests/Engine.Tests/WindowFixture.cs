using Quillmoor.Engine.Platform;

namespace Quillmoor.Engine.Tests;

/// <summary>
/// One window for every test that draws, opened on first use and kept for the whole run: opening and closing a
/// GL window per test is slow and, under Xvfb, not reliably repeatable.
/// </summary>
internal static class WindowFixture
{
    private static WindowSystem? window;

    /// <summary>The shared window, handed to a host with the given settings.</summary>
    public static WindowSystem For(GameHost host, WindowSettings settings)
    {
        if (window is null)
        {
            window = WindowSystem.Open(host, settings) ?? throw new InvalidOperationException("no window could be opened");
            window.KeepOpen = true;
        }

        window.Reuse(host, settings);
        return window;
    }
}
