/*
 * Checks what ExtendedAnalytics sends to the registered providers. The constructor makes a
 * recording probe the sole provider, and the tests compare its whole list of calls, so an extra,
 * missing or reordered event fails them. Purchases, the current level, ad types, offers and skins
 * are covered.
 */
using Quillmoor.Game.Tests.Ads;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Model;

public sealed class AnalyticsCatalogueTests : ShopTestBase
{
    private readonly MonetizationProbe probe = new();

    public AnalyticsCatalogueTests()
    {
        // The provider list is static, so it is emptied first to keep earlier registrations from
        // receiving the events.
        GameAnalytics.Providers.Clear();
        GameAnalytics.Providers.Add(probe);
    }

    [Fact]
    public void A_completed_coin_purchase_of_a_car_reports_the_coins_spent_then_the_car()
    {
        Wallet.Deposit(Assets.Coins(100));
        var item = new ShopItem(new WalletPaymentMethod(Assets.Coins(100)), new HeroProduct("NewCar"));
        // The shop item does not report its own result here; the handler passes the receipt on and
        // supplies "Garage" as the place of purchase.
        item.onPurchaseFinished += (_, r) => ExtendedAnalytics.LogPurchaseFinished("Garage", r);
        ExtendedAnalytics.LogPurchaseInitiated(item);
        item.BeginBuy();
        Assert.Equal(
            [
                "StoreItemClick False NewCar -",
                "SpendVirtualCurrency NewCar Garage Coin 100 Level000 -",
                "ItemAcquired False Garage 1 NewCar Hero Level000 -",
            ],
            probe.Calls);
    }

    [Fact]
    public void Purchases_that_did_not_complete_report_nothing()
    {
        ExtendedAnalytics.LogPurchaseFinished("Finish", new Receipt { State = PurchaseState.Failed, ItemId = "Collect2x" });
        ExtendedAnalytics.LogPurchaseFinished("Finish", new Receipt { State = PurchaseState.Canceled, ItemId = "Gift" });
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void The_current_level_follows_the_completed_levels()
    {
        Assert.Equal("Level000", ExtendedAnalytics.CurrentLevel);
        // The level label is the number of completed levels padded to three digits, so 1 gives
        // Level001 and a fresh start gives Level000.
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, 1, true);
        Assert.Equal("Level001", ExtendedAnalytics.CurrentLevel);
    }

    [Theory]
    [InlineData(AdType.Banner, AdsType.Banner)]
    [InlineData(AdType.Interstitial, AdsType.Interstitial)]
    [InlineData(AdType.RewardedVideo, AdsType.RewardedVideo)]
    [InlineData((AdType)9, AdsType.Interstitial)]
    public void Ad_types_convert_to_the_analytics_vocabulary(AdType from, AdsType to) => Assert.Equal(to, ExtendedAnalytics.ConvertAdType(from));

    [Fact]
    public void Offers_and_skins_report_their_values()
    {
        ExtendedAnalytics.LogAdOffer(AdState.Available(AdType.RewardedVideo, "playon", AdsProviderId.OvaroAds));
        ExtendedAnalytics.LogSkinUnlocked(7, "Shop");
        ExtendedAnalytics.LogSkinActivated(12);
        // Skin numbers are padded to three digits too: 7 becomes skin007 and 12 becomes skin012.
        Assert.Equal(
            [
                "AdOffer RewardedVideo OvaroAds playon",
                "ItemAcquired False Shop 1 skin007 skin Level000 -",
                "CustomEvent skin_activated id=skin012",
            ],
            probe.Calls);
    }
}
