/*
 * Checks the dialog that offers to continue a lost game. Show takes a level id and a callback, and
 * the callback gets one bool when the dialog has closed: true if the continue was granted. A 5 s
 * countdown runs while the dialog's shop item is Active and closes the dialog when it ends. Frames
 * last 1/50 s, so the frame counts below translate directly into seconds.
 */
using Quillmoor.Main.UI;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Ui;

public sealed class PlayOnTests : UiScreensTestBase
{
    [Fact]
    public void The_countdown_runs_in_real_seconds_while_the_game_is_paused_and_closes_without_a_continue()
    {
        var game = Plain("Game");
        Nav.Push(game);
        var dialog = PlayOnViewController.Create(Canvas.Transform);
        var results = new List<bool>();
        Host.Time.TimeScale = 0f;
        dialog.Show("Level001", results.Add);
        IdleFrames(30);
        Assert.Equal(ViewControllerState.Shown, dialog.State);
        var seconds = dialog.ViewModel!.CooldownSeconds;
        Assert.Equal(5, seconds);

        // The video becomes ready: the bar starts from empty.
        dialog.ViewModel.ShopItem!.State = ShopItemState.Active;
        Assert.True(dialog.IsCountingDown);
        IdleFrames(125); // 2.5 real seconds
        // Half of the 5 s should fill half of the bar; the margin allows for a few frames either
        // way.
        Assert.InRange(dialog.cooldownProgressBar!.FillAmount, 0.45f, 0.55f);
        Assert.Empty(results);

        // Together with the 125 frames above this makes 251, or 5.02 s, just past the end. The
        // next 30 let the disappear animation finish before the result is read.
        IdleFrames(126);
        IdleFrames(30);
        Assert.Equal([false], results);
        Assert.Equal(ViewControllerState.Hidden, dialog.State);
        Assert.Same(game, Nav.CurrentScreen);
        // Game time has not moved at all, so the countdown can't have been driven by it.
        Assert.Equal(0.0, Host.Time.Time, 6);
    }

    [Fact]
    public void The_countdown_waits_while_the_video_is_not_ready_and_restarts_when_it_is_again()
    {
        Nav.Push(Plain("Game"));
        var dialog = PlayOnViewController.Create(Canvas.Transform);
        var results = new List<bool>();
        dialog.Show("Level001", results.Add);
        IdleFrames(30);
        var item = dialog.ViewModel!.ShopItem!;
        item.State = ShopItemState.Disabled;
        IdleFrames(200); // under the button's 5 s price retry
        Assert.Empty(results);
        Assert.False(dialog.IsCountingDown);
        Assert.True(dialog.shopItemButton!.purchaseButton!.Interactable is false);

        item.State = ShopItemState.Active;
        IdleFrames(100);
        // Leaving Active and returning without a frame between is enough to reset the countdown.
        // Otherwise the 100 and 200 frames would add up to 6 s and the dialog would have closed.
        item.State = ShopItemState.LoadingPrice;
        item.State = ShopItemState.Active;
        IdleFrames(200);
        Assert.Empty(results); // restarted from 0: 4 s of the 5 have passed
        IdleFrames(80); // the rest of the 5 s and the disappear animation
        Assert.Equal([false], results);
    }

    [Fact]
    public void A_granted_continue_reports_true_and_a_second_showing_starts_afresh()
    {
        Nav.Push(Plain("Game"));
        var dialog = PlayOnViewController.Create(Canvas.Transform);
        var results = new List<bool>();
        dialog.Show("Level001", results.Add);
        IdleFrames(30);
        var item = dialog.ViewModel!.ShopItem;

        // The product is granted (the video was watched), then the dialog closes.
        Assert.True(new Quillmoor.Main.Model.PlayOnProduct("Level001", dialog.ViewModel).TryApply());
        // The result follows the granted product, not the way of closing: the skip button here
        // still reports true.
        dialog.SkipButton();
        IdleFrames(30);
        Assert.Equal([true], results);

        dialog.Show("Level002", results.Add);
        // The second showing keeps the same shop item but clears Success; without that, Escape
        // below would report the first showing's true again.
        Assert.Same(item, dialog.ViewModel.ShopItem);
        Assert.False(dialog.ViewModel.Success);
        IdleFrames(30);
        PressEscape();
        IdleFrames(30);
        Assert.Equal([true, false], results);
    }

    /// <summary>
    /// Holds Escape for one frame and releases it in the next, so it reads as a single press.
    /// </summary>
    private void PressEscape()
    {
        InputState.BeginFrame();
        InputState.SetKey(Quillmoor.Engine.Input.Key.Escape, true);
        Host.RunFrame();
        InputState.BeginFrame();
        InputState.SetKey(Quillmoor.Engine.Input.Key.Escape, false);
        Host.RunFrame();
    }
}
