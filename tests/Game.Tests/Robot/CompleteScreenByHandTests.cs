using System.Globalization;
using MyGame;
using Quillmoor.Autoplay;
using Quillmoor.Engine.Input;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>A level driven to its end by hand: the complete screen's stars and the corner's balance.</summary>
public sealed class CompleteScreenByHandTests : MainSceneRobotTestBase
{
    private static int Coins => Wallet.GetAmount(nameof(CurrencyId.Coin));

    private static int Balance(UICompleteScreen screen) => int.Parse(screen.balanceView!.label!.Text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Presses Play and holds the accelerator as the look-ahead driver says until the complete screen comes in.</summary>
    private void DriveToTheFinish()
    {
        Hand.Press(Game.mainScreen!.playButton!);
        Assert.True(Hand.Until(() => Game.gameScreen!.State == ViewControllerState.Shown, 200), "the drive never started");
        var driver = new AutoDriver();
        for (var i = 0; i < 50 * 400 && Game.completeScreen!.State is not (ViewControllerState.Showing or ViewControllerState.Shown); i++)
        {
            var driving = Game.gameScreen!.State == ViewControllerState.Shown && Game.level is not null;
            SyntheticInput.Shared.HoldKey(Key.Space, driving && driver.Decide(Game.playerController!, Game.level!, Game.vehicle));
            Hand.Frames(1);
            Assert.NotEqual(ViewControllerState.Shown, Game.failedScreen!.State);
        }

        SyntheticInput.Shared.HoldKey(Key.Space, false);
        Assert.Equal(ViewControllerState.Showing, Game.completeScreen!.State);
    }

    [Fact]
    public void The_complete_screen_lights_the_stars_the_HUD_showed_and_the_balance_counts_up_as_the_coins_land()
    {
        StartScene();
        // The HUD's row at the end of every ride: how many of its stars were lit.
        var rides = new List<int>();
        Game.onStateHandled += state =>
        {
            if (state == PlayerController.State.TaskFinished && Game.gameScreen?.taskProgressView is { } row)
            {
                rides.Add(row.starsViews.Count(s => s.Transform.LocalScale.X > 0.5f));
            }
        };

        DriveToTheFinish();
        var screen = Game.completeScreen!;
        var total = Coins;
        var reward = screen.LevelMoney;
        Assert.True(reward > 0);
        Assert.NotEmpty(rides);

        // The balance starts where it was before the reward and counts up with the landing coins, reaching the
        // total only once the panel has counted the whole reward.
        var seen = new List<int> { Balance(screen) };
        Assert.Equal(total - reward, seen[0]);
        for (var i = 0; i < 200; i++)
        {
            Hand.Frames(1);
            var now = Balance(screen);
            Assert.True(now >= seen[^1], "the balance went down: " + string.Join(",", seen));
            Assert.True(now < total || screen.ShownMoney == reward, "the corner showed the total while the reward still counted up: " + string.Join(",", seen));
            if (now != seen[^1])
            {
                seen.Add(now);
            }
        }

        Assert.Equal(total, seen[^1]);
        Assert.True(seen.Count >= 4, "the balance jumped instead of counting: " + string.Join(",", seen));
        Assert.Equal(reward.ToString(CultureInfo.InvariantCulture), screen.rewardAmountLabel!.Text);

        // One rule: the rides' HUD ratings on average, a half up, out of the same five stars.
        var expected = (int)Math.Round(rides.Average(), MidpointRounding.AwayFromZero);
        Assert.Equal(UIGameTaskProgressView.StarSlots, screen.stars.Length);
        Assert.Equal(expected, screen.stars.Count(s => s.Transform.LocalScale.X > 0.9f));
    }
}
