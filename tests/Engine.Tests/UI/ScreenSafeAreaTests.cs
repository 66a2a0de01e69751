/*
 * Checks the safe area that ScreenSafeArea derives from the current UI screen size and the
 * --safe-area launch option, including refusal of malformed values.
 */
using System.Numerics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public sealed class ScreenSafeAreaTests : UiTestBase
{
    [Theory]
    [InlineData("0,80,0,100", 0f, 100f, 1280f, 540f)]
    [InlineData("2000,0,0,0", 1280f, 0f, 0f, 720f)] // insets past the screen leave nothing, not a negative area
    public void A_simulated_safe_area_comes_from_the_command_line(string insets, float x, float y, float w, float h)
    {
        // The parsed options are not passed on, so ScreenSafeArea reads them from shared state.
        // The insets run left, top, right, bottom: 720 - 80 - 100 = 540 high, starting at y 100
        // above the bottom.
        Assert.NotNull(LaunchOptions.Parse(["--safe-area", insets], out _));
        UiSystem.Ensure().ScreenSize = new Vector2(1280f, 720f);
        Assert.Equal(new Rect(x, y, w, h), ScreenSafeArea.Rect);
    }

    [Theory]
    [InlineData("0,80,0")]
    [InlineData("0,-80,0,0")]
    [InlineData("a,b,c,d")]
    public void A_bad_safe_area_is_refused_with_its_usage(string insets)
    {
        Assert.Null(LaunchOptions.Parse(["--safe-area", insets], out var error));
        Assert.Contains("--safe-area needs four pixel counts", error);
    }

    [Fact]
    public void Without_a_cut_out_the_safe_area_is_the_whole_screen()
    {
        UiSystem.Ensure().ScreenSize = new Vector2(540f, 960f);
        Assert.Equal(new Rect(0f, 0f, 540f, 960f), ScreenSafeArea.Rect);
        Assert.Equal(ScreenOrientation.Portrait, ScreenSafeArea.Orientation);
    }
}
