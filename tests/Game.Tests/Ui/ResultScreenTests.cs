/*
 * Drives the end-of-level and rating screens with fake game data, frame by frame. The tests create
 * a screen on the shared canvas, give it its data where it needs any, show it, run idle frames and
 * read back the labels, locks and money shown. GameDataLinkTests repeats the money count with the
 * game's own data and wallet joined by GameDataScreensLink, so a deposit has to travel the whole
 * way to the screen.
 */
using Quillmoor.Engine;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Ui;

public sealed class ResultScreenTests : UiScreensTestBase
{
    [Fact]
    public void The_complete_screen_counts_the_reward_up_and_on_again_when_the_doubled_reward_arrives()
    {
        var data = new FakeGameData { CompletedLevelsCount = 4 };
        var screen = UICompleteScreen.Create(Canvas.Transform);
        screen.Data = data;
        screen.countUpSeconds = 1f;
        var continues = 0;
        screen.onContinue += () => continues++;

        screen.Show(150);
        IdleFrames(2);
        // Three samples along a one-second count to 150: near zero after 2 frames, well under way
        // after 26, finished after 56. The ranges are wide, so the exact curve of the count is
        // left free.
        Assert.InRange(screen.ShownMoney, 0, 20);
        IdleFrames(24);
        Assert.InRange(screen.ShownMoney, 40, 110);
        IdleFrames(30);
        Assert.Equal(150, screen.ShownMoney);
        Assert.Equal("150", screen.rewardAmountLabel!.Text);

        // The new total arrives while the screen is still open, and the count goes on from 150 to
        // 300 without another Show.
        data.SetMoney(300);
        IdleFrames(60);
        Assert.Equal(300, screen.ShownMoney);

        // Escape must not leave the screen. The count of one below also proves that it raised no
        // onContinue.
        PressEscape();
        Assert.Same(screen, Nav.CurrentScreen);
        screen.ContinueButton();
        Assert.Equal(1, continues);
    }

    [Fact]
    public void A_reward_of_nothing_shows_zero_and_the_failed_screen_hides_its_reward()
    {
        var complete = UICompleteScreen.Create(Canvas.Transform);
        complete.Data = new FakeGameData();
        complete.Show(0);
        IdleFrames(3);
        Assert.Equal("0", complete.rewardAmountLabel!.Text);

        var failed = UIFailedScreen.Create(Canvas.Transform);
        failed.Show(0);
        IdleFrames(2);
        Assert.False(failed.rewardContainer!.ActiveSelf);
        Assert.True(failed.crashArt!.ActiveSelf);
        // The same screen is shown again with a reward: container and crash art swap within Show,
        // before any frame runs.
        failed.Show(45);
        Assert.True(failed.rewardContainer.ActiveSelf);
        Assert.False(failed.crashArt.ActiveSelf);
        Assert.Equal("45", failed.rewardAmountLabel!.Text);
    }

    [Fact]
    public void Collect2x_is_locked_until_the_video_is_ready_and_after_it_was_used()
    {
        var payment = new ScriptedPayment();
        var item = new ShopItem(payment, new CountingProduct(150));
        var data = new FakeGameData { NextCollect2x = item };
        var screen = UICompleteScreen.Create(Canvas.Transform);
        screen.Data = data;
        screen.Show(150);
        IdleFrames(30);
        var offer = screen.collect2xButton!;
        Assert.True(offer.lockedView!.ActiveSelf);
        Assert.False(offer.shopItemButton!.purchaseButton!.Interactable);

        payment.Available = true;
        // The price is asked for after availability changes, and the checks follow with no frame
        // between, so the button has to unlock within these two statements.
        item.GetPrice();
        Assert.False(offer.lockedView.ActiveSelf);
        Assert.True(offer.shopItemButton.purchaseButton.Interactable);

        // Pressed by hand at its place on the screen.
        var button = offer.shopItemButton.purchaseButton.SceneObject.GetComponent<Quillmoor.Engine.UI.RectTransform>()!;
        PointerFrame(0, button.WorldRect.Center, true);
        PointerFrame(0, button.WorldRect.Center, false);
        // The test plays the store: the press has left a buy callback waiting, and the completed
        // receipt answers it. The offer locks at once, before the next frame.
        payment.PendingBuy!(new Receipt { State = PurchaseState.Completed });
        Assert.True(offer.lockedView.ActiveSelf);
        IdleFrames(1);
        var holder = offer.moneyEffectHolder ?? offer.Transform;
        var effect = holder.Find("MoneyEffect(Clone)") ?? FindChildStartingWith(holder, "MoneyEffect");
        Assert.NotNull(effect);

        // The floating "+amount" rises clear of the button all its life.
        var amount = effect.Find("Amount")!.SceneObject.GetComponent<Quillmoor.Engine.UI.Label>()!;
        // Ends when the effect is destroyed or after 60 frames; Exists is asked before each pass
        // so that a destroyed label is not read.
        for (var i = 0; i < 60 && effect.SceneObject.Exists(); i++)
        {
            Assert.False(amount.SceneObject.GetComponent<Quillmoor.Engine.UI.RectTransform>()!.WorldRect.Overlaps(button.WorldRect), "the reward's text covers Collect 2x at frame " + i);
            IdleFrames(1);
        }
    }

    [Fact]
    public void The_rate_screen_records_its_showing_and_the_players_yes()
    {
        var data = new FakeGameData();
        var menu = Plain("Menu");
        // The menu lies under the rate screen, so there is a screen to come back to once the
        // player has rated.
        Nav.Push(menu);
        var rate = UIRatemeScreen.Create(Canvas.Transform);
        rate.Data = data;
        rate.Init();
        IdleFrames(40);
        Assert.Equal(1, data.RateMeShows);
        // This desktop build asks for a rating on its store page, not on a phone store.
        Assert.Equal("Thank you! Would you share your rating on the game\u2019s store page?", rate.feedbackDescriptionText!.Text);

        rate.RateMe();
        Assert.Equal(1, data.RateMeApplies);
        Assert.Same(menu, Nav.CurrentScreen);
    }

    private static Quillmoor.Engine.Transform? FindChildStartingWith(Quillmoor.Engine.Transform t, string prefix)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                return t.GetChild(i);
            }
        }

        return null;
    }

    private void PressEscape()
    {
        // Press and release take a frame each, with BeginFrame before each key change, so the key
        // is not left held for later frames.
        InputState.BeginFrame();
        InputState.SetKey(Quillmoor.Engine.Input.Key.Escape, true);
        Host.RunFrame();
        InputState.BeginFrame();
        InputState.SetKey(Quillmoor.Engine.Input.Key.Escape, false);
        Host.RunFrame();
    }
}

internal sealed class CountingProduct(float amount) : IProduct
{
    public string Id { get; set; } = "Collect2x";

    public string ProductType => "Currency";

    public float Amount => amount;

    public int Applied { get; private set; }

    public bool TryApply()
    {
        Applied++;
        return true;
    }
}

public sealed class GameDataLinkTests : UiScreensTestBase
{
    [Fact]
    public void Through_the_game_data_a_deposit_counts_the_complete_screen_on_and_moves_the_money_view()
    {
        MyGame.GameData.Init();
        var link = new Quillmoor.Main.ViewModel.GameDataScreensLink();
        var screen = UICompleteScreen.Create(Canvas.Transform);
        screen.Data = link;
        screen.countUpSeconds = 0.5f;
        // Deposited before Show, so the balance view reads 150 once the count has ended; the
        // second deposit comes with the screen open and lifts both to 300.
        Wallet.Deposit(new WalletMoney("Coin", 150));
        screen.Show(150);
        IdleFrames(60);
        Assert.Equal(150, screen.ShownMoney);
        Assert.Equal("150", screen.balanceView!.label!.Text);

        Wallet.Deposit(new WalletMoney("Coin", 150));
        IdleFrames(60);
        Assert.Equal(300, screen.ShownMoney);
        Assert.Equal("300", screen.balanceView.label.Text);
        Assert.False(link.IsLeaderboardAvailable);
    }
}
