using Quillmoor.Main.UI;

namespace Quillmoor.Game.Tests.Robot;

public sealed class RobotTests : MainSceneRobotTestBase
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void The_hand_opens_the_garage_from_the_menu_and_backs_out_at_any_size(int width, int height)
    {
        SetScreen(width, height);
        StartScene();
        var controls = Hand.Controls();
        Assert.NotEmpty(controls);
        Hand.Press("Garage");
        Shown(Game.garageScreen);
        Hand.Back();
        Shown(Game.mainScreen);
        Assert.Same(Game.mainScreen, Nav.CurrentScreen);
    }
}
