namespace Quillmoor.Engine.Tests;

/// <summary>A test that opens a window: reported as skipped, visibly, where no display answers (CI runs them under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Platform.WindowSystem.HasDisplay(out var reason))
        {
            Skip = "needs a display (run under xvfb-run): " + reason;
        }
    }
}

/// <summary>A table of cases that open a window: skipped like <see cref="DisplayFactAttribute"/> where no display answers.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Platform.WindowSystem.HasDisplay(out var reason))
        {
            Skip = "needs a display (run under xvfb-run): " + reason;
        }
    }
}
