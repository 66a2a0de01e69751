/*
 * Checks how wallet amounts reach the screen: a view that flies in coins for an increase and
 * counts down for a decrease, and a controller that forwards wallet changes to it. It also covers
 * the coin scale and the loading overlay's hold on the back key. The animations are followed by
 * running exact numbers of frames, so the expected values depend on the frame length and the
 * animation timings.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Ui;

public sealed class WalletViewTests : UiScreensTestBase
{
    private (WalletMoneyView View, Label Label) MakeView()
    {
        var obj = new SceneObject("Coins", Canvas.Transform);
        // Kept inactive until the fields are set, so that code run on activation finds its label
        // and coin effect in place.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(200f, 60f));
        var label = Quillmoor.Engine.UI.Ui.CreateLabel("Amount", obj.Transform, string.Empty, 30f, Color.White);
        var coin = Quillmoor.Engine.UI.Ui.CreateIcon("Coin", Canvas.Transform, IconKind.Coin, Color.White);
        var fly = coin.SceneObject.AddComponent<FlyItemEffect>();
        var view = obj.AddComponent<WalletMoneyView>();
        view.label = label;
        view.flyMoneyEffectInstance = fly;
        view.flyMoneyEffectTargetRect = obj.GetComponent<RectTransform>();
        obj.SetActive(true);
        return (view, label);
    }

    [Fact]
    public void An_increase_flies_in_ten_coins_and_the_label_ends_on_the_total()
    {
        var (view, label) = MakeView();
        view.ShowAmount(100);
        view.ShowAmountWithAnimation(200, new Vector3(640f, 360f, 0f));
        IdleFrames(1);
        // The increase of 100 is split into ten coins of 10, and only the first is in the air
        // after one frame.
        Assert.Equal(1, view.FlyingCount);
        Assert.Equal(10, view.FlyingAmount);
        Assert.Equal("100", label.Text);

        IdleFrames(95); // under 2 s: every coin launched, none landed yet
        Assert.Equal(100, view.ShownAmount);
        Assert.Equal("100", label.Text);
        Assert.Equal(200, view.Amount);

        IdleFrames(10); // the first coin lands, the label shows everything launched
        Assert.Equal("200", label.Text);
        IdleFrames(120);
        Assert.Equal(0, view.FlyingCount);
        Assert.Equal(200, view.ShownAmount);
        Assert.Equal("200", label.Text);
    }

    [Fact]
    public void A_decrease_counts_down_in_steps_without_coins_and_a_new_target_restarts_from_the_current_amount()
    {
        var (view, label) = MakeView();
        view.ShowAmount(200);
        view.ShowAmountWithAnimation(150, Vector3.Zero);
        IdleFrames(1);
        // The first step of 5 comes at once, 200 to 195. Ten more frames bring just one more step,
        // to 190, so the steps follow a timer and not the frame count.
        Assert.Equal("195", label.Text);
        Assert.Equal(0, view.FlyingCount);
        IdleFrames(10);
        Assert.Equal("190", label.Text);

        view.ShowAmountWithAnimation(290, Vector3.Zero);
        IdleFrames(300);
        Assert.Equal(290, view.ShownAmount);
        Assert.Equal("290", label.Text);
    }

    [Fact]
    public void The_wallet_controller_shows_the_balance_and_animates_deposits()
    {
        var (view, label) = MakeView();
        // Deposited before the controller exists, so the 40 is shown directly on activation, with
        // no frames run.
        Wallet.Deposit(new WalletMoney("Coin", 40));
        var obj = new SceneObject("Wallet", Canvas.Transform);
        obj.SetActive(false);
        var controller = obj.AddComponent<WalletController>();
        controller.moneyViews.Add(new WalletMoneyViewConfig { currencyId = Quillmoor.Main.Model.CurrencyId.Coin, view = view });
        obj.SetActive(true);
        Assert.Equal("40", label.Text);

        Wallet.Deposit(new WalletMoney("Coin", 60));
        IdleFrames(400);
        Assert.Equal("100", label.Text);
        Assert.Equal(0, view.FlyingAmount);

        // After Terminate the controller no longer follows the wallet: the deposit of 5 leaves the
        // label at 100.
        controller.Terminate();
        Wallet.Deposit(new WalletMoney("Coin", 5));
        IdleFrames(20);
        Assert.Equal("100", label.Text);
    }

    /// <summary>
    /// An amount of 3 stays below the maximum of 5 with a scale of 3.6, 5 is held at the maximum,
    /// and 0 still gives a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3.6f)]
    [InlineData(5, 5f)]
    [InlineData(0, 1f)]
    public void Coins_grow_with_their_amount_up_to_the_maximum(int amount, float scale) =>
        Assert.Equal(scale, FlyItemEffect.ScaleFor(amount, 0.2f, 5f), 4);

    [Fact]
    public void The_loading_overlay_blocks_the_back_key_until_it_has_gone()
    {
        var screen = Plain("Menu");
        Nav.Push(screen);
        var overlay = ScreenKit.CreateScreen<LoadingViewController>("Loading", Canvas.Transform, ScreenMotion.Fade);
        IdleFrames(2);
        overlay.StartLoading();
        Assert.False(Nav.IsBackButtonEnabled);
        overlay.StartLoading(); // already showing: no second request
        IdleFrames(30);
        // One call ends both StartLoading calls. The back key stays blocked while the overlay
        // fades out and is freed once it is Hidden.
        overlay.FinishLoading();
        Assert.False(Nav.IsBackButtonEnabled);
        IdleFrames(30);
        Assert.Equal(ViewControllerState.Hidden, overlay.State);
        Assert.True(Nav.IsBackButtonEnabled);
        // Only the menu is counted: the overlay does not enter the navigation history.
        Assert.Equal(1, Nav.HistoryCount);
    }
}
