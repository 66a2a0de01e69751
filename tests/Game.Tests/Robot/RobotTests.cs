/*
 * Checks the robot's hand itself on the real menu: that it can press a control and go back by key
 * or gamepad at several window sizes, and that it refuses a control lying under another screen and
 * names the reason.
 */
using Quillmoor.Engine.Input;

namespace Quillmoor.Game.Tests.Robot;

public sealed class RobotTests : MainSceneRobotTestBase
{
    [Theory]
    [InlineData(1280, 720, "escape")]
    [InlineData(540, 960, "pad east")]
    [InlineData(2560, 1080, "pad back")]
    public void The_hand_opens_the_garage_from_the_menu_and_backs_out_at_any_size(int width, int height, string back)
    {
        SetScreen(width, height);
        StartScene();
        Assert.NotEmpty(Hand.Controls());
        Hand.Press("Garage");
        Shown(Game.garageScreen);
        // Three ways back that must all lead to the menu; a new name in the data falls to the
        // gamepad's Back button.
        switch (back)
        {
            case "escape": Hand.Back(); break;
            case "pad east": Hand.Pad(GamepadButton.East); break;
            default: Hand.Pad(GamepadButton.Back); break;
        }

        Shown(Game.mainScreen);
        Assert.Same(Game.mainScreen, Nav.CurrentScreen);
    }

    [Fact]
    public void A_control_covered_by_a_dialog_cannot_be_pressed_and_says_by_what()
    {
        StartScene();
        Hand.Press("Settings");
        Assert.True(Hand.Until(() => Nav.CurrentScreen is Quillmoor.Main.UI.SettingsViewController { State: Quillmoor.Main.UI.ViewControllerState.Shown }));
        // The menu's objects still exist beneath the settings, so the button can be found and
        // described although it is covered.
        var garage = Hand.Describe(Game.mainScreen!.SceneObject.GetComponentsInChildren<Quillmoor.Engine.UI.Button>().First(b => b.SceneObject.Name == "Garage"))!;
        Assert.False(garage.Reachable);
        Assert.Contains("covered by", garage.Why, StringComparison.Ordinal);
        // The refusal comes as a false result; the low frame limit keeps the hand from waiting
        // long for a button that stays covered.
        Assert.False(Hand.Press(garage.Selectable, maxFrames: 5));
    }
}
