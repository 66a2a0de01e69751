using System.Globalization;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.Model;

/// <summary>Turns the game's purchases and ad activity into analytics events with the catalogue's values.</summary>
public static partial class ExtendedAnalytics
{
    public const string SKIN_ITEM_TYPE = "skin";
    public const string SKIN_ACTIVATED_EVENT = "skin_activated";

    /// <summary>The level id of the index equal to the completed levels: Level000 before the first completion.</summary>
    public static string CurrentLevel => LevelScenario.GetLevelId(LevelScenario.CompletedLevels);

    public static AdsType ConvertAdType(AdType adType) => adType switch
    {
        AdType.Banner => AdsType.Banner,
        AdType.RewardedVideo => AdsType.RewardedVideo,
        _ => AdsType.Interstitial,
    };

    public static string ConvertAdsProviderId(AdsProviderId providerId) => providerId.ToString();

    /// <summary>A purchase button was pressed: the item is the product's id; no premium store, no name.</summary>
    public static void LogPurchaseInitiated(ShopItem shopItem) =>
        GameAnalytics.StoreItemClick(false, shopItem.Product?.Id ?? string.Empty, null);

    /// <summary>A purchase ended: only a completed one reports the coins spent and the item acquired.</summary>
    public static void LogPurchaseFinished(string context, Receipt receipt)
    {
        if (receipt.State != PurchaseState.Completed)
        {
            return;
        }

        var level = CurrentLevel;
        GameAnalytics.SpendVirtualCurrency(receipt.ItemId, context, receipt.Price?.currencyId ?? string.Empty, (int)(receipt.Price?.amount ?? 0d), level, null);
        GameAnalytics.ItemAcquired(false, context, receipt.Amount, receipt.ItemId, receipt.ItemType, level, null);
    }

    public static void LogAdOffer(AdState adState) =>
        GameAnalytics.AdOffer(ConvertAdType(adState.adType), ConvertAdsProviderId(adState.providerId), adState.placementId);

    public static void LogAdImpression(AdActivity activity) =>
        GameAnalytics.AdStart(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    public static void LogAdClick(AdActivity activity) =>
        GameAnalytics.AdClick(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    public static void LogAdSkip(AdActivity activity) =>
        GameAnalytics.AdSkip(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    public static void LogAdComplete(AdActivity activity) =>
        GameAnalytics.AdComplete(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    /// <summary>"skin" and the number in at least three digits: skin007.</summary>
    public static string SkinItemId(int skinId) => string.Format(CultureInfo.InvariantCulture, "skin{0}", skinId.ToString("D3", CultureInfo.InvariantCulture));

    public static void LogSkinUnlocked(int skinId, string context) =>
        GameAnalytics.ItemAcquired(false, context, 1, SkinItemId(skinId), SKIN_ITEM_TYPE, CurrentLevel, null);

    public static void LogSkinActivated(int skinId) =>
        GameAnalytics.CustomEvent(SKIN_ACTIVATED_EVENT, new Dictionary<string, object> { ["id"] = SkinItemId(skinId) });
}

/// <summary>Reports ad impressions, clicks, skips and completions to analytics; failures and closes report nothing.</summary>
public sealed class AdvertismentAnalyticsDelegate : IAdsActivityDelegate
{
    public void OnAdImpression(AdActivity activity) => ExtendedAnalytics.LogAdImpression(activity);

    public void OnAdClick(AdActivity activity) => ExtendedAnalytics.LogAdClick(activity);

    public void OnAdLoadFailed(AdActivity activity)
    {
    }

    public void OnAdSkip(AdActivity activity) => ExtendedAnalytics.LogAdSkip(activity);

    public void OnAdComplete(AdActivity activity) => ExtendedAnalytics.LogAdComplete(activity);

    public void OnAdClose(AdActivity activity)
    {
    }
}
