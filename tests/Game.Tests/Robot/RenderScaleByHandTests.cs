/*
 * Presses a graphics level and a render scale in the settings, then checks that the choice reached
 * the renderer's settings, the stored display setting and the row's own selection.
 */
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Display;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>The render scale chosen by hand in the settings: for a chosen level it is the picture's size, under Auto the largest the renderer starts from.</summary>
public sealed class RenderScaleByHandTests : MainSceneRobotTestBase
{
    private SettingsViewController Settings => (SettingsViewController)Game.mainScreen!.settingsController!;

    /// <summary>
    /// Single fails the test when the name matches no row or more than one, so a renamed row is
    /// noticed.
    /// </summary>
    private UIChoiceRow Row(string name) =>
        Settings.SceneObject.GetComponentsInChildren<UIChoiceRow>(false).Single(r => r.SceneObject.Name == name);

    /// <summary>
    /// The first two numbers are button positions: graphics 2 with scale 2 must give High at 0.7,
    /// while graphics 3 turns Auto on, with 0.85 as its top scale.
    /// </summary>
    [Theory]
    [InlineData(2, 2, RenderQuality.High, false, 0.7f)]
    [InlineData(3, 1, RenderQuality.High, true, 0.85f)]
    [InlineData(1, 3, RenderQuality.Medium, false, 0.5f)]
    public void A_render_scale_pressed_in_the_settings_is_applied_and_stored(int graphics, int scaleOption, RenderQuality level, bool auto, float scale)
    {
        StartScene();
        Hand.Press("Settings");
        Shown(Settings);

        Assert.True(Hand.Press(Row("Graphics").buttons[graphics]));
        Assert.True(Hand.Press(Row("RenderScale").buttons[scaleOption]));
        Hand.Frames(10);

        Assert.Equal((level, auto, scale), (RenderSettings.Quality, RenderSettings.AutoQuality, RenderSettings.RenderScale));
        Assert.Equal(scale, RenderSettings.AutoTopScale);
        // The setting is stored as a whole percentage, 0.85 as 85. Rounding comes before the cast,
        // which would otherwise cut a product just below a whole number.
        Assert.Equal((int)MathF.Round(scale * 100f), DisplaySettings.RenderScale);
        Assert.Equal(scaleOption, Row("RenderScale").Selected);
    }
}
