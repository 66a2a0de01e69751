using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.UI;
using Quillmoor.Game.Tests.Robot;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.Content;

/// <summary>Content the game cannot be played with, seen and pressed in the menu by the player's hand.</summary>
public sealed class UnplayableContentByHandTests : MainSceneRobotTestBase
{
    /// <summary>
    /// A hero shop whose first car has its id written as a list (no car can be read, so none to drive), or a first
    /// level whose last segment lies two billion blocks away (a drive that never ends): the error names the file
    /// and the member, the menu says the game or the level cannot be played where the next district is shown,
    /// Play is greyed out, and pressing it starts nothing.
    /// </summary>
    [Theory]
    [InlineData("HeroShop", "\"id\": \"taxi\"", "\"id\": [\"taxi\"]", "HeroShop.json", "config.vehiclesConfigs[0].id", Terms.MainMenu_CarsBroken_Label)]
    [InlineData("Levels/Level001", "\"offset\":{\"x\":2,\"y\":3}", "\"offset\":{\"x\":2000000000,\"y\":3}", "Levels/Level001.json", "segments[5].point.offset", Terms.MainMenu_LevelBroken_Label)]
    public void Content_that_cannot_be_played_is_named_in_the_log_and_the_menu_says_so_and_play_starts_nothing(
        string asset, string find, string replace, string file, string member, string term)
    {
        var text = ContentAssets.ReadText(asset + ".json")!;
        Assert.Contains(find, text);
        AddContent((asset, text.Replace(find, replace, StringComparison.Ordinal)));

        StartScene();

        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(file, StringComparison.Ordinal) && l.Message.Contains(member, StringComparison.Ordinal));
        Assert.False(Game.IsLevelPlayable);
        Assert.Contains(file, Game.UnplayableReason);
        Assert.Contains(member, Game.UnplayableReason);
        var menu = Game.mainScreen!;
        Assert.True(Hand.Until(() => menu.levelNotice!.IsShown), "the menu does not say it");
        Assert.Equal(LocalizationManager.Format(term, 1), menu.levelNotice!.Text);
        Assert.False(menu.playButton!.IsInteractable);

        var states = new List<MyGame.PlayerController.State>();
        Game.playerController!.onStateChanged += states.Add;
        var play = Hand.Describe(menu.playButton)!;
        Assert.True(play.Reachable, play.Why);
        Hand.Click(play.WindowPoint);
        Hand.Click(play.WindowPoint);
        Hand.Frames(100);

        Assert.NotEqual(ViewControllerState.Shown, Game.gameScreen!.State);
        Assert.Same(menu, Nav.CurrentScreen);
        Assert.Empty(states);
    }
}
