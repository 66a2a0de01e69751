using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.AppTerminate;
using Quillmoor.Platform.RemoteConfig;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.Model;

public static class AdsPlacementId
{
    public const string DEFAULT = "default";
}

/// <summary>The ads policy's settings.</summary>
public sealed class AdsScenarioConfig
{
    public string garageVideoPlacementId = AdsPlacementId.DEFAULT;
    public WalletMoneyConfig garageVideoReward = new(CurrencyId.Coin, 0);
    public string collect2xVideoPlacementId = AdsPlacementId.DEFAULT;
    public int interstitialAdsIntervalSeconds = 30;
    public bool disableBanners;
    public bool disableInterstitial;
}

/// <summary>The "AdsScenario" configuration asset.</summary>
public sealed class AdsScenarioConfigAsset : JsonExportingConfig<AdsScenarioConfig>
{
    public const string DEFAULT_ASSET_NAME = "AdsScenario";

    public AdsScenarioConfig config = new();

    public override AdsScenarioConfig JsonObject
    {
        get => config;
        set => config = value;
    }
}

public sealed class AdsScenarioData
{
    public bool disabled;
}

/// <summary>
/// The game's ads policy over the advertising facade. Banners and interstitials show only while ads are on (a
/// stored switch) and not switched off by configuration, and only when the facade has one ready (otherwise one
/// is cached and the request is dropped); an interstitial also needs <c>interstitialAdsIntervalSeconds</c> of game
/// time since the last full-screen ad closed. Rewarded videos are prepared and shown for the game's placements
/// regardless of the switch. While a full-screen ad is up the game is suspended (game time stands still), and the
/// banners on screen are tracked from their reports.
/// </summary>
public sealed class AdsScenario : PersistentDataService<AdsScenario, AdsScenarioData>, IAdsActivityDelegate
{
    public const string DATA_PLAYERPREFS_KEY = "AdsScenario";

    public readonly List<string> shownBanners;
    public readonly AdsScenarioConfig config;
    public readonly AdvertismentAnalyticsDelegate analyticsDelegate;

    /// <summary>Game-clock seconds at which the last full-screen ad closed (0 at start).</summary>
    private float interstitialShowTime;

    /// <summary>Builds the facade from the "Advertisment" configuration and registers itself and the analytics delegate.</summary>
    public AdsScenario()
    {
        shownBanners = [];
        var adsAsset = ContentAssets.Load<AdsProvidersConfigAsset>(AdsProvidersConfigAsset.DEFAULT_ASSET_NAME);
        if (adsAsset is null)
        {
            Log.Warning("the configuration asset '" + AdsProvidersConfigAsset.DEFAULT_ASSET_NAME + "' is missing; no ad network is active");
            adsAsset = new AdsProvidersConfigAsset();
        }

        Advertisment.Init(RemoteConfigService.GetJsonObject(AdsProvidersConfigAsset.DEFAULT_ASSET_NAME, adsAsset.config));
        Advertisment.RegisterActivityDelegate(this);
        analyticsDelegate = new AdvertismentAnalyticsDelegate();
        Advertisment.RegisterActivityDelegate(analyticsDelegate);

        var scenarioAsset = ContentAssets.Load<AdsScenarioConfigAsset>(AdsScenarioConfigAsset.DEFAULT_ASSET_NAME);
        if (scenarioAsset is null)
        {
            Log.Warning("the configuration asset '" + AdsScenarioConfigAsset.DEFAULT_ASSET_NAME + "' is missing; the built-in ads settings are used");
            scenarioAsset = new AdsScenarioConfigAsset();
        }

        config = RemoteConfigService.GetJsonObject(AdsScenarioConfigAsset.DEFAULT_ASSET_NAME, scenarioAsset.config);
    }

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    public static AdsScenarioConfig Config => Instance.config;

    /// <summary>When the last full-screen ad closed, on the game clock.</summary>
    public static float InterstitialShowTime => Instance.interstitialShowTime;

    public static IReadOnlyList<string> ShownBanners => Instance.shownBanners;

    /// <summary>The stored ads switch; rewarded videos do not depend on it.</summary>
    public static bool IsAdsEnabled
    {
        get => !Instance.Data.disabled;
        set => Instance.SetDisabled(!value);
    }

    public static bool IsBannersEnabled => !(Instance.Data.disabled || Config.disableBanners);

    public static string GarageVideoPlacementId => Config.garageVideoPlacementId;

    public static string Collect2xVideoPlacementId => Config.collect2xVideoPlacementId;

    public static WalletMoney GarageVideoReward => Config.garageVideoReward.WalletMoney;

    public static void ShowBanner(string placementId)
    {
        var scenario = Instance;
        if (!IsBannersEnabled)
        {
            return;
        }

        if (!Advertisment.GetIsBannerAvailable(placementId))
        {
            Advertisment.CacheBanner(placementId);
            return;
        }

        if (!scenario.shownBanners.Contains(placementId))
        {
            Advertisment.ShowBanner(placementId);
        }
    }

    public static void HideBanner(string placementId)
    {
        _ = Instance;
        Advertisment.HideBanner(placementId);
    }

    /// <summary>Shows an interstitial when allowed, ready and the interval has passed; otherwise the request is dropped.</summary>
    public static void ShowInterstitial(string placementId)
    {
        var scenario = Instance;
        if (scenario.Data.disabled || scenario.config.disableInterstitial)
        {
            return;
        }

        if (!Advertisment.GetIsInterstitialAvailable(placementId))
        {
            Advertisment.CacheInterstitial(placementId);
            return;
        }

        if (Time.GameSeconds - scenario.interstitialShowTime >= scenario.config.interstitialAdsIntervalSeconds)
        {
            Advertisment.ShowAds(placementId);
        }
    }

    /// <summary>Whether a rewarded video of the placement is ready; when not, one is cached.</summary>
    public static AdState PrepareRewardedVideo(string placementId)
    {
        _ = Instance;
        var state = Advertisment.GetRewardedVideoAvailableState(placementId);
        if (!state.isAvailable)
        {
            Advertisment.CacheRewardedVideo(placementId);
        }

        return state;
    }

    /// <summary>Shows a rewarded video; <paramref name="callback"/> hears whether it was watched to the end (false at once when none is ready).</summary>
    public static void ShowRewardedVideo(string placementId, Action<bool>? callback)
    {
        _ = Instance;
        if (Advertisment.GetIsRewardedVideoAvailable(placementId))
        {
            Advertisment.ShowRewardedVideo(placementId, callback);
            return;
        }

        Advertisment.CacheRewardedVideo(placementId);
        callback?.Invoke(false);
    }

    public static void CacheRewardedVideos()
    {
        PrepareRewardedVideo(Collect2xVideoPlacementId);
        PrepareRewardedVideo(GarageVideoPlacementId);
    }

    public static void RegisterAdsActivityDelegate(IAdsActivityDelegate activityDelegate)
    {
        _ = Instance;
        Advertisment.RegisterActivityDelegate(activityDelegate);
    }

    public static void UnregisterAdsActivityDelegate(IAdsActivityDelegate activityDelegate)
    {
        _ = Instance;
        Advertisment.UnregisterActivityDelegate(activityDelegate);
    }

    public void OnAdImpression(AdActivity activity)
    {
        if (activity.adType == AdType.Banner)
        {
            if (!shownBanners.Contains(activity.placementId))
            {
                shownBanners.Add(activity.placementId);
            }

            return;
        }

        AppTerminateService.Terminate();
    }

    public void OnAdClose(AdActivity activity)
    {
        if (activity.adType == AdType.Banner)
        {
            shownBanners.RemoveAll(id => string.Equals(id, activity.placementId, StringComparison.Ordinal));
            return;
        }

        AppTerminateService.Activate();
        interstitialShowTime = Time.GameSeconds;
    }

    public void OnAdClick(AdActivity activity)
    {
    }

    public void OnAdLoadFailed(AdActivity activity)
    {
    }

    public void OnAdSkip(AdActivity activity)
    {
    }

    public void OnAdComplete(AdActivity activity)
    {
    }

    private void SetDisabled(bool disabled)
    {
        if (Data.disabled == disabled)
        {
            return;
        }

        Data.disabled = disabled;
        if (disabled)
        {
            foreach (var placementId in shownBanners.ToArray())
            {
                Advertisment.HideBanner(placementId);
            }
        }

        SaveDataToPrefs();
    }
}
