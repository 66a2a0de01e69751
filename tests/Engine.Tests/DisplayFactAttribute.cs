namespace Quillmoor.Engine.Tests;

/// <summary>A test that opens a window: reported as skipped, visibly, where there is no display (CI runs them under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Skip = "needs a display (run under xvfb-run)";
        }
    }
}
