/*
 * Supplies the test doubles, sample configurations and base class that the shop and ads tests
 * share. FakeAdsSdk stands at the far end of the ads chain, where a test sets readiness and ends
 * shows, while ActivityLog and MonetizationProbe record as plain text what comes out at the facade
 * and at analytics. Assets holds the JSON they run on, and its unit names must match those a test
 * adds to Ready. ShopTestBase loads the common assets and installs the fake when a test asks for
 * it, which must happen before the ads policy is first used.
 */
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Ads;

/// <summary>An advertising SDK the test drives: it says which placements are ready and ends shows on request.</summary>
public sealed class FakeAdsSdk : IOvaroAdsSdk
{
    /// <summary>
    /// Holds SDK unit ids such as "video", not the game's placement names such as "default". Tests
    /// change it directly, and a unit stays in it after a show.
    /// </summary>
    public HashSet<string> Ready { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, OvaroAdFormat> Placements { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Finished shows stay in the list, so its count is the number of shows since the fake was
    /// made.
    /// </summary>
    public List<(string Placement, Action<OvaroShowResult> Finish)> Shows { get; } = [];

    public string? AppId { get; private set; }

    public bool IsInitialized { get; private set; }

    public void Initialize(string appId, bool testMode)
    {
        AppId = appId;
        IsInitialized = true;
    }

    /// <summary>
    /// Registering a unit again replaces its format instead of throwing.
    /// </summary>
    public void RegisterPlacement(string placementId, OvaroAdFormat format) => Placements[placementId] = format;

    /// <summary>Nothing is ready while an ad is on screen.</summary>
    public bool IsReady(string placementId) => !Showing && Ready.Contains(placementId);

    public bool Showing { get; private set; }

    /// <summary>
    /// Readiness is not checked here, so a show that the caller should have held back still appears
    /// in Shows and can be caught by a test.
    /// </summary>
    public void Show(string placementId, Action<OvaroShowResult> onFinish)
    {
        Showing = true;
        Shows.Add((placementId, onFinish));
    }

    /// <summary>Ends the last show with a result.</summary>
    public void Finish(OvaroShowResult result)
    {
        // Cleared before the callback runs, so code that asks for the next ad from inside the
        // callback already sees ready units again.
        Showing = false;
        // The entry is not removed, so a second call repeats the callback; tests use this to send
        // a duplicate result. With no show recorded the index is out of range and this throws.
        Shows[^1].Finish(result);
    }
}

/// <summary>Writes down every activity the facade reports, in order.</summary>
public sealed class ActivityLog : IAdsActivityDelegate
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Runs parallel to Calls: the entry at an index is the full activity behind the text at the
    /// same index.
    /// </summary>
    public List<AdActivity> Activities { get; } = [];

    public void OnAdImpression(AdActivity activity) => Add("impression", activity);

    public void OnAdClick(AdActivity activity) => Add("click", activity);

    /// <summary>
    /// Logged simply as "failed", which is also how an ad that breaks off during its show appears.
    /// </summary>
    public void OnAdLoadFailed(AdActivity activity) => Add("failed", activity);

    public void OnAdSkip(AdActivity activity) => Add("skip", activity);

    public void OnAdComplete(AdActivity activity) => Add("complete", activity);

    public void OnAdClose(AdActivity activity) => Add("close", activity);

    /// <summary>
    /// Builds lines such as "impression Interstitial" from the report and the ad type; placement
    /// and provider can only be checked through Activities.
    /// </summary>
    private void Add(string what, AdActivity activity)
    {
        Calls.Add(what + " " + activity.adType);
        Activities.Add(activity);
    }
}

/// <summary>Records the monetization and custom events that reach it.</summary>
public sealed class MonetizationProbe : IMonetizationEventsProvider, ICustomEventsProvider
{
    /// <summary>
    /// One line per event, its parts separated by spaces and a missing optional text written as
    /// "-". The extra event data is left out except for custom events.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void StoreOpened(string storeId, bool isPremiumStore, IDictionary<string, object>? eventData) => Calls.Add("StoreOpened " + storeId);

    public void StoreItemClick(bool isPremiumStore, string itemId, string? itemName, IDictionary<string, object>? eventData) =>
        Calls.Add("StoreItemClick " + isPremiumStore + " " + itemId + " " + (itemName ?? "-"));

    public void ItemAcquired(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Calls.Add("ItemAcquired " + purchasedWithRealMoney + " " + transactionContext + " " + amount + " " + itemId + " " + itemType + " " + level + " " + (transactionId ?? "-"));

    public void SpendVirtualCurrency(string acquiredItemId, string transactionContext, string currency, int amount, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Calls.Add("SpendVirtualCurrency " + acquiredItemId + " " + transactionContext + " " + currency + " " + amount + " " + level + " " + (transactionId ?? "-"));

    /// <summary>
    /// Only the name is recorded for this event and for ItemSpent, so tests can see that they
    /// happened but not with which values.
    /// </summary>
    public void EarnVirtualCurrency(bool purchasedWithRealMoney, string transactionContext, string currency, float amount, string level, string? transactionId, IDictionary<string, object>? eventData) => Calls.Add("EarnVirtualCurrency");

    public void ItemSpent(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData) => Calls.Add("ItemSpent");

    public void AdOffer(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) => Calls.Add("AdOffer " + adsType + " " + advertisingNetwork + " " + placementId);

    public void AdStart(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) => Calls.Add("AdStart " + adsType + " " + advertisingNetwork + " " + placementId);

    public void AdComplete(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) => Calls.Add("AdComplete " + adsType + " " + advertisingNetwork + " " + placementId);

    public void AdSkip(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) => Calls.Add("AdSkip " + adsType + " " + advertisingNetwork + " " + placementId);

    public void AdClick(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) => Calls.Add("AdClick " + adsType + " " + advertisingNetwork + " " + placementId);

    /// <summary>
    /// Pairs are joined in the dictionary's own order, as in "CustomEvent name a=1,b=2". Null or
    /// empty data leaves a trailing space after the name, which an exact comparison has to include.
    /// </summary>
    public void CustomEvent(string eventName, IDictionary<string, object>? eventData) =>
        Calls.Add("CustomEvent " + eventName + " " + string.Join(",", (eventData ?? new Dictionary<string, object>()).Select(kv => kv.Key + "=" + kv.Value)));
}

/// <summary>The small authored assets the shop and ads tests run on.</summary>
public static class Assets
{
    /// <summary>Three cars, 100 coins an unlock.</summary>
    public const string HeroShop = """{"config":{"localizationPrefix":"Car","unlockPrice":{"currencyId":0,"amount":100},"vehiclesConfigs":[{"id":"taxi"},{"id":"van"},{"id":"limo"}]}}""";

    /// <summary>
    /// The tests count on these numbers: the 30-second interval sets their waiting times, and 150
    /// is the garage reward they expect.
    /// </summary>
    public const string AdsScenario = """{"config":{"garageVideoPlacementId":"garage","garageVideoReward":{"currencyId":0,"amount":150},"collect2xVideoPlacementId":"collect2x","interstitialAdsIntervalSeconds":30}}""";

    /// <summary>Interstitials at [OvaroAds, AdMob], rewarded videos at OvaroAds; "video" and "rewarded" serve every placement without a unit.</summary>
    public static string Advertisment(string interstitialProviders = "[2,0]", string rewardedProviders = "[2]", string bannerProviders = "[2]") =>
        "{\"config\":{\"activeProviders\":{\"android\":{\"activeBannerProviders\":" + bannerProviders +
        ",\"activeInterstitialProviders\":" + interstitialProviders + ",\"activeRewardedVideoProviders\":" + rewardedProviders + "}}," +
        "\"ovaroAds\":{\"android\":{\"appId\":\"app-1\",\"contentRating\":1," +
        "\"bannerPlacements\":[{\"placementId\":\"menu\",\"providerPlacementId\":\"banner\",\"isDefault\":true}]," +
        "\"interstitialPlacements\":[{\"placementId\":\"default\",\"providerPlacementId\":\"video\",\"isDefault\":true}]," +
        "\"rewardedVideoPlacements\":[{\"placementId\":\"collect2x\",\"providerPlacementId\":\"rewarded\",\"isDefault\":true},{\"placementId\":\"garage\",\"providerPlacementId\":\"rewardedGarage\"}]}}}}";

    public static WalletMoney Coins(int amount) => new("Coin", amount);
}

/// <summary>A game test with the shop's small assets and, when asked, a fake advertising SDK behind the SDK-backed network.</summary>
public abstract class ShopTestBase : GameTestBase
{
    /// <summary>
    /// Runs before the constructor body of a derived test, so these assets are in place when that
    /// body starts. The "Advertisment" asset is not among them and has to be added by the tests
    /// that need it.
    /// </summary>
    protected ShopTestBase()
    {
        AddContent(("HeroShop", Assets.HeroShop), ("AdsScenario", Assets.AdsScenario));
    }

    /// <summary>Installs the fake SDK and an "Advertisment" asset; the ads policy is made on its first use after this.</summary>
    protected static FakeAdsSdk UseFakeAds(string? advertisment = null)
    {
        var sdk = new FakeAdsSdk();
        OvaroAdsSdk.Current = sdk;
        // Without an argument the default configuration is used, with the SDK network active for
        // all three formats.
        AddContent(("Advertisment", advertisment ?? Assets.Advertisment()));
        return sdk;
    }

    /// <summary>
    /// Matches any part of a message, case-sensitively and at whatever log level.
    /// </summary>
    protected bool Logged(string text) => LogLines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
}
