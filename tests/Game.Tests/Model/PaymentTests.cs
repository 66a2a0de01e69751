/*
 * Checks how payment methods and products work together in a ShopItem. The item gets a price from
 * its payment method, which sets its state; BeginBuy then pays, applies the product and raises
 * onPurchaseFinished with a receipt. Coins, rewarded videos and gifts are each tried with success
 * and refusal, because they differ in what a refused purchase costs and in whether a receipt
 * arrives. The last test covers a product that works through a delegate.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Game.Tests.Ads;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Model;

public sealed class PaymentTests : ShopTestBase
{
    private readonly List<Receipt> receipts = [];

    /// <summary>
    /// Receipts from items built here are gathered in one list. xUnit creates a new class instance
    /// for each test case, so the list starts empty.
    /// </summary>
    private ShopItem Item(IPaymentMethod method, IProduct product)
    {
        var item = new ShopItem(method, product);
        item.onPurchaseFinished += (_, r) => receipts.Add(r);
        return item;
    }

    [Fact]
    public void Coins_that_are_enough_pay_for_a_car()
    {
        Wallet.Deposit(Assets.Coins(100));
        var item = Item(new WalletPaymentMethod(HeroShopConfigService.HeroUnlockPrice), new HeroProduct("NewCar"));
        Assert.Equal(ShopItemState.Active, item.State);
        Assert.Equal(("Coin", "100", 100d), (item.Price!.currencyId, item.Price.priceString, item.Price.amount));

        item.BeginBuy();
        var r = Assert.Single(receipts);
        Assert.Equal((PurchaseState.Completed, "NewCar", "Hero", 1f), (r.State, r.ItemId, r.ItemType, r.Amount));
        Assert.Equal(0, Wallet.GetAmount("Coin"));
        Assert.Equal(2, HeroDataService.HeroesCount);
    }

    [Fact]
    public void Coins_that_are_not_enough_fail_with_the_shortage_and_take_nothing()
    {
        Wallet.Deposit(Assets.Coins(30));
        var item = Item(new WalletPaymentMethod(Assets.Coins(100)), new HeroProduct("NewCar"));
        item.BeginBuy();
        var r = Assert.Single(receipts);
        Assert.Equal((PurchaseState.Failed, "Not Enough Money"), (r.State, r.ErrorMessage));
        // The shortage is the missing part, not the price: 100 - 30 = 70.
        Assert.Equal(("Coin", 70d, "70"), (r.Shortage!.currencyId, r.Shortage.amount, r.Shortage.priceString));
        Assert.Equal(30, Wallet.GetAmount("Coin"));
        Assert.Equal(1, HeroDataService.HeroesCount);
        // A failed payment leaves the item Active, so the player can try again after earning more
        // coins.
        Assert.Equal(ShopItemState.Active, item.State);
    }

    [Fact]
    public void A_car_bought_when_every_car_is_owned_is_canceled_and_costs_nothing()
    {
        // The taxi is owned from the start, so these two leave nothing to unlock and the product
        // refuses to apply.
        HeroDataService.UnlockHeroes(["van", "limo"]);
        Wallet.Deposit(Assets.Coins(250));
        var balances = new List<int>();
        Wallet.SubscribeForMoneyUpdated(m => balances.Add(m.amount));
        var item = Item(new WalletPaymentMethod(Assets.Coins(100)), new HeroProduct("NewCar"));
        item.BeginBuy();
        Assert.Equal(PurchaseState.Canceled, Assert.Single(receipts).State);
        Assert.Equal(250, Wallet.GetAmount("Coin"));
        // An unchanged final balance would not reveal coins taken and then given back; the empty
        // list shows that listeners saw no such dip.
        Assert.Empty(balances);

        // The next purchase that applies pays once, from the full balance.
        HeroDataService.ResetAllHeroes();
        item.BeginBuy();
        Assert.Equal(PurchaseState.Completed, receipts[1].State);
        // 250 - 100 = 150. A charge left over from the canceled attempt would have made it 50.
        Assert.Equal(150, Wallet.GetAmount("Coin"));
    }

    [Fact]
    public void A_price_in_an_unknown_currency_is_refused_with_a_log_line()
    {
        // The wallet holds more than enough Gem, so the refusal below comes from the currency and
        // not from the balance.
        Wallet.Deposit(new WalletMoney("Gem", 500));
        var item = Item(new WalletPaymentMethod(new WalletMoney("Gem", 100)), new HeroProduct("NewCar"));
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
        item.BeginBuy();
        // An item without a price ignores BeginBuy and gives no receipt, not even a failed one.
        Assert.Empty(receipts);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("unknown currency 'Gem'", StringComparison.Ordinal));

        var configured = new WalletMoneyConfig((CurrencyId)5, 100).WalletMoney;
        // Calling the payment method directly goes past the item's state check, so here the
        // refusal does arrive, as a Failed receipt.
        new WalletPaymentMethod(configured).BeginBuy(receipts.Add);
        Assert.Equal((PurchaseState.Failed, "Unknown Currency"), (receipts[0].State, receipts[0].ErrorMessage));
        Assert.Equal(500, Wallet.GetAmount("Gem"));
        Assert.False(new WalletProduct("Bonus", configured).TryApply());
    }

    /// <summary>
    /// The wallet starts at 45 and the reward is 45, so only a finished video gives 90.
    /// </summary>
    [Theory]
    [InlineData(OvaroShowResult.Finished, PurchaseState.Completed, 90)]
    [InlineData(OvaroShowResult.Skipped, PurchaseState.Failed, 45)]
    [InlineData(OvaroShowResult.Failed, PurchaseState.Failed, 45)]
    public void A_rewarded_video_pays_only_when_watched_to_the_end(OvaroShowResult result, PurchaseState state, int coins)
    {
        var sdk = UseFakeAds();
        // The ad has to be ready before the item is built, because the item is expected to have
        // its price straight after construction.
        sdk.Ready.Add("rewarded");
        Wallet.Deposit(Assets.Coins(45));
        var item = Item(new RewardedVideoPaymentMethod(AdsScenario.Collect2xVideoPlacementId), new WalletProduct("Collect2x", Assets.Coins(45)));
        Assert.Equal(ShopItemState.Active, item.State);
        Assert.Equal(("RewardedVideo", "<sprite name=rewardedVideo></sprite> Free"), (item.Price!.currencyId, item.Price.priceString));

        item.BeginBuy();
        // Until the ad reports back, the item stays in Purchasing, game time stands still and no
        // receipt exists. sdk.Finish below ends all three.
        Assert.Equal(ShopItemState.Purchasing, item.State);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Empty(receipts);

        sdk.Finish(result);
        var r = Assert.Single(receipts);
        // The receipt carries the item, the amount and the placement even when the video was
        // skipped, so a caller has to look at State to know whether the reward was given.
        Assert.Equal((state, "Collect2x", "Currency", 45f, "collect2x"), (r.State, r.ItemId, r.ItemType, r.Amount, r.PaymentId));
        Assert.Equal(coins, Wallet.GetAmount("Coin"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Without_a_ready_video_there_is_no_price_and_a_direct_purchase_fails_at_once()
    {
        var sdk = UseFakeAds();
        var method = new RewardedVideoPaymentMethod("garage");
        var item = Item(method, new WalletProduct("GarageVideo", AdsScenario.GarageVideoReward));
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
        Assert.Null(item.Price);
        item.BeginBuy();
        Assert.Empty(sdk.Shows);

        // The direct call answers within the call itself, with a Failed receipt, instead of
        // waiting for a video.
        method.BeginBuy(receipts.Add);
        Assert.Equal(PurchaseState.Failed, Assert.Single(receipts).State);
        Assert.Equal(0, Wallet.GetAmount("Coin"));

        sdk.Ready.Add("rewardedGarage");
        // Asking for the price again is what lets the item notice the video that has become ready
        // and turn Active.
        item.GetPrice();
        Assert.Equal(ShopItemState.Active, item.State);
        item.BeginBuy();
        sdk.Finish(OvaroShowResult.Finished);
        Assert.Equal(150, Wallet.GetAmount("Coin"));
    }

    [Fact]
    public void A_waiting_gift_pays_for_a_car_once()
    {
        GiftScenario.AddGift();
        var item = Item(new GiftPaymentMethod(), new HeroProduct("Gift"));
        Assert.Equal(("Gift", "Free", "GiftCurrencyCode"), (item.Price!.currencyId, item.Price.priceString, item.Price.currencyCode));
        item.BeginBuy();
        var r = Assert.Single(receipts);
        Assert.Equal((PurchaseState.Completed, "Gift", "PaymentId"), (r.State, r.ItemId, r.PaymentId));
        Assert.False(GiftScenario.IsGiftAvailable);
        Assert.Equal(2, HeroDataService.HeroesCount);
        // The purchase used up the gift, so the item no longer has a price although the purchase
        // completed.
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
    }

    [Fact]
    public void Without_a_waiting_gift_a_purchase_does_nothing_at_all()
    {
        var method = new GiftPaymentMethod();
        var item = Item(method, new HeroProduct("Gift"));
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
        // With no gift waiting, the callback is not called at all. Coins and videos answer with a
        // Failed receipt when used directly, so code that waits for an answer cannot treat the
        // methods alike.
        method.BeginBuy(receipts.Add);
        Assert.Empty(receipts);
        Assert.Equal(1, HeroDataService.HeroesCount);
    }

    [Fact]
    public void A_gift_spent_when_every_car_is_owned_stays_spent()
    {
        HeroDataService.UnlockHeroes(["van", "limo"]);
        GiftScenario.AddGift();
        Item(new GiftPaymentMethod(), new HeroProduct("Gift")).BeginBuy();
        // The gift is spent although the product refuses, unlike the coin purchase above, which is
        // canceled at no cost.
        Assert.Equal(PurchaseState.Canceled, Assert.Single(receipts).State);
        Assert.False(GiftScenario.IsGiftAvailable);
    }

    [Fact]
    public void A_continue_applies_through_its_delegate()
    {
        var offer = new Offer();
        var product = new PlayOnProduct("Level004", offer);
        Assert.True(product.TryApply());
        Assert.True(offer.Success);
        Assert.False(new PlayOnProduct("Level004", new Offer { Refuses = true }).TryApply());
    }

    /// <summary>
    /// Stands in for the game that grants the continue. Setting Success to true has no effect when
    /// Refuses is set, so reading it back tells whether the continue was accepted, and TryApply
    /// returns false in that case.
    /// </summary>
    private sealed class Offer : IPlayOnProductDelegate
    {
        private bool success;

        public bool Refuses { get; init; }

        public bool Success
        {
            get => success;
            set => success = value && !Refuses;
        }
    }
}
