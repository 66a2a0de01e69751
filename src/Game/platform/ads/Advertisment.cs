using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Platform.Ads;

/// <summary>
/// The one door to the ad networks. Which networks serve banners, interstitials and rewarded videos, in which
/// order, comes from configuration once per run; the first network that has an ad ready serves it, caching asks
/// every network of the type, and what happens is reported to the activity delegates in registration order.
/// A configuration naming a network that does not exist leaves the facade without networks (nothing is ever
/// available) after reporting it.
/// </summary>
public sealed class Advertisment
{
    public const string ALREADY_INITIALIZED = "Advertisment was already initialized";
    public const string NO_IMPLEMENTATION = "there is no implementation of the Ads Provider - {0}";

    private static Advertisment? instance;

    private readonly List<IAdsActivityDelegate> delegates = [];
    private readonly List<IAdsProvider> bannerProviders = [];
    private readonly List<IAdsProvider> interstitialProviders = [];
    private readonly List<IAdsProvider> rewardedVideoProviders = [];

    static Advertisment()
    {
        EngineReset.Register(static () => instance = null);
    }

    private Advertisment()
    {
    }

    private bool initialized;

    /// <summary>The facade; an empty one (no networks) when used before <see cref="Init"/>.</summary>
    public static Advertisment Instance => instance ??= new Advertisment();

    public static bool IsInitialized => instance?.initialized == true;

    public IReadOnlyList<IAdsProvider> BannerProviders => bannerProviders;

    public IReadOnlyList<IAdsProvider> InterstitialProviders => interstitialProviders;

    public IReadOnlyList<IAdsProvider> RewardedVideoProviders => rewardedVideoProviders;

    /// <summary>
    /// Builds the networks from configuration; a second call warns and changes nothing. Delegates registered on the
    /// facade before (when it was used early, still empty) stay registered.
    /// </summary>
    public static void Init(AdsProvidersConfig providersConfig)
    {
        var facade = Instance;
        if (facade.initialized)
        {
            Log.Warning(ALREADY_INITIALIZED);
            return;
        }

        facade.initialized = true;
        try
        {
            facade.Build(providersConfig);
        }
        catch (NotSupportedException e)
        {
            Log.Error(e.Message);
            facade.bannerProviders.Clear();
            facade.interstitialProviders.Clear();
            facade.rewardedVideoProviders.Clear();
        }
    }

    public static void RegisterActivityDelegate(IAdsActivityDelegate activityDelegate) => Instance.delegates.Add(activityDelegate);

    public static void UnregisterActivityDelegate(IAdsActivityDelegate activityDelegate) => Instance.delegates.Remove(activityDelegate);

    public static bool GetIsBannerAvailable(string placementId) => GetBannerAvailableState(placementId).isAvailable;

    public static bool GetIsInterstitialAvailable(string placementId) => GetInterstitialAvailableState(placementId).isAvailable;

    public static bool GetIsRewardedVideoAvailable(string placementId) => GetRewardedVideoAvailableState(placementId).isAvailable;

    public static AdState GetBannerAvailableState(string placementId) =>
        State(Instance.bannerProviders, AdType.Banner, placementId, static (p, id) => p.GetIsBannerAvailable(id));

    public static AdState GetInterstitialAvailableState(string placementId) =>
        State(Instance.interstitialProviders, AdType.Interstitial, placementId, static (p, id) => p.GetIsInterstitialAvailable(id));

    public static AdState GetRewardedVideoAvailableState(string placementId) =>
        State(Instance.rewardedVideoProviders, AdType.RewardedVideo, placementId, static (p, id) => p.GetIsRewardedVideoAvailable(id));

    public static void CacheBanner(string placementId)
    {
        foreach (var p in Instance.bannerProviders)
        {
            p.CacheBanner(placementId);
        }
    }

    public static void CacheInterstitial(string placementId)
    {
        foreach (var p in Instance.interstitialProviders)
        {
            p.CacheInterstitial(placementId);
        }
    }

    public static void CacheRewardedVideo(string placementId)
    {
        foreach (var p in Instance.rewardedVideoProviders)
        {
            p.CacheRewardedVideo(placementId);
        }
    }

    public static void ShowBanner(string placementId) =>
        First(Instance.bannerProviders, placementId, static (p, id) => p.GetIsBannerAvailable(id))?.ShowBanner(placementId);

    public static void HideBanner(string placementId)
    {
        foreach (var p in Instance.bannerProviders)
        {
            p.HideBanner(placementId);
        }
    }

    /// <summary>Shows an interstitial of the placement at the first network that has one ready.</summary>
    public static void ShowAds(string placementId) =>
        First(Instance.interstitialProviders, placementId, static (p, id) => p.GetIsInterstitialAvailable(id))?.ShowInterstitial(placementId);

    /// <summary>Shows a rewarded video at the first network that has one; with none the callback hears false at once.</summary>
    public static void ShowRewardedVideo(string placementId, Action<bool>? callback)
    {
        var provider = First(Instance.rewardedVideoProviders, placementId, static (p, id) => p.GetIsRewardedVideoAvailable(id));
        if (provider is null)
        {
            callback?.Invoke(false);
            return;
        }

        provider.ShowRewardedVideo(placementId, callback);
    }

    private static AdState State(List<IAdsProvider> providers, AdType type, string placementId, Func<IAdsProvider, string, bool> available)
    {
        var provider = First(providers, placementId, available);
        return provider is null ? AdState.Unavailable(type, placementId) : AdState.Available(type, placementId, provider.Provider);
    }

    private static IAdsProvider? First(List<IAdsProvider> providers, string placementId, Func<IAdsProvider, string, bool> available)
    {
        foreach (var p in providers)
        {
            if (available(p, placementId))
            {
                return p;
            }
        }

        return null;
    }

    private void Build(AdsProvidersConfig config)
    {
        var lists = config.activeProviders.ProviderList;
        var ids = new List<AdsProviderId>();
        foreach (var id in lists.activeBannerProviders.Concat(lists.activeInterstitialProviders).Concat(lists.activeRewardedVideoProviders))
        {
            if (!ids.Contains(id))
            {
                ids.Add(id);
            }
        }

        var providers = new Dictionary<AdsProviderId, IAdsProvider>();
        foreach (var id in ids)
        {
            providers[id] = id switch
            {
                AdsProviderId.OvaroAds => new OvaroAdsProvider(config.ovaroAds.Config, config.bannerPositions),
                AdsProviderId.AudienceNetwork => new AudienceNetworkAdsProvider(),
                AdsProviderId.AdMob => new AdMobAdsProvider(config.adMob.Config, config.bannerPositions),
                _ => throw new NotSupportedException(string.Format(System.Globalization.CultureInfo.InvariantCulture, NO_IMPLEMENTATION, id)),
            };
        }

        foreach (var provider in providers.Values)
        {
            provider.onAdImpression += a => Each(d => d.OnAdImpression(a));
            provider.onAdClick += a => Each(d => d.OnAdClick(a));
            provider.onAdLoadFailed += a => Each(d => d.OnAdLoadFailed(a));
            provider.onAdSkip += a => Each(d => d.OnAdSkip(a));
            provider.onAdComplete += a => Each(d => d.OnAdComplete(a));
            provider.onAdClose += a => Each(d => d.OnAdClose(a));
        }

        bannerProviders.AddRange(lists.activeBannerProviders.Select(id => providers[id]));
        interstitialProviders.AddRange(lists.activeInterstitialProviders.Select(id => providers[id]));
        rewardedVideoProviders.AddRange(lists.activeRewardedVideoProviders.Select(id => providers[id]));
    }

    private void Each(Action<IAdsActivityDelegate> report)
    {
        foreach (var d in delegates.ToArray())
        {
            report(d);
        }
    }
}
