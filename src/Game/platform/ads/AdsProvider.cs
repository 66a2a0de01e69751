namespace Quillmoor.Platform.Ads;

/// <summary>One ad network as the advertising facade sees it.</summary>
public interface IAdsProvider
{
    event Action<AdActivity>? onAdImpression;

    event Action<AdActivity>? onAdClick;

    event Action<AdActivity>? onAdLoadFailed;

    event Action<AdActivity>? onAdSkip;

    event Action<AdActivity>? onAdComplete;

    event Action<AdActivity>? onAdClose;

    AdsProviderId Provider { get; }

    bool GetIsBannerAvailable(string placementId);

    bool GetIsInterstitialAvailable(string placementId);

    bool GetIsRewardedVideoAvailable(string placementId);

    void CacheBanner(string placementId);

    void CacheInterstitial(string placementId);

    void CacheRewardedVideo(string placementId);

    void ShowBanner(string placementId);

    void HideBanner(string placementId);

    void ShowInterstitial(string placementId);

    void ShowRewardedVideo(string placementId, Action<bool>? callback);
}

/// <summary>
/// The common base of the networks: units by game placement id per ad type, plus one default unit per type
/// that serves the ids without a unit of their own. A unit's events become the provider's activity reports.
/// </summary>
public abstract class AdsProvider : IAdsProvider
{
    protected readonly Dictionary<string, IBannerAdUniy> bannerAdUnits = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, IInterstitialAdUnit> interstitialAdUnits = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, IRewardedVideoAdUnit> rewardedVideoAdUnits = new(StringComparer.Ordinal);
    protected IBannerAdUniy? defaultBannerAdUnit;
    protected IInterstitialAdUnit? defaultInterstitialAdUnit;
    protected IRewardedVideoAdUnit? defaultRewardedVideoAdUnit;

    protected AdsProvider(AdsProviderId provider)
    {
        Provider = provider;
    }

    public event Action<AdActivity>? onAdImpression;

    public event Action<AdActivity>? onAdClick;

    public event Action<AdActivity>? onAdLoadFailed;

    public event Action<AdActivity>? onAdSkip;

    public event Action<AdActivity>? onAdComplete;

    public event Action<AdActivity>? onAdClose;

    public AdsProviderId Provider { get; protected set; }

    public bool GetIsBannerAvailable(string placementId) => Banner(placementId)?.IsAvailable == true;

    public bool GetIsInterstitialAvailable(string placementId) => Interstitial(placementId)?.IsAvailable == true;

    public bool GetIsRewardedVideoAvailable(string placementId) => RewardedVideo(placementId)?.IsAvailable == true;

    public void CacheBanner(string placementId) => Banner(placementId)?.Cache();

    public void CacheInterstitial(string placementId) => Interstitial(placementId)?.Cache();

    public void CacheRewardedVideo(string placementId) => RewardedVideo(placementId)?.Cache();

    public void ShowBanner(string placementId) => Banner(placementId)?.Show();

    public void HideBanner(string placementId) => Banner(placementId)?.Hide();

    public void ShowInterstitial(string placementId) => Interstitial(placementId)?.Show();

    /// <summary>Shows the video of the placement; with no unit for it the callback hears false at once.</summary>
    public void ShowRewardedVideo(string placementId, Action<bool>? callback)
    {
        var unit = RewardedVideo(placementId);
        if (unit is null)
        {
            callback?.Invoke(false);
            return;
        }

        unit.Show(callback);
    }

    protected IBannerAdUniy? Banner(string placementId) =>
        bannerAdUnits.TryGetValue(placementId ?? string.Empty, out var unit) ? unit : defaultBannerAdUnit;

    protected IInterstitialAdUnit? Interstitial(string placementId) =>
        interstitialAdUnits.TryGetValue(placementId ?? string.Empty, out var unit) ? unit : defaultInterstitialAdUnit;

    protected IRewardedVideoAdUnit? RewardedVideo(string placementId) =>
        rewardedVideoAdUnits.TryGetValue(placementId ?? string.Empty, out var unit) ? unit : defaultRewardedVideoAdUnit;

    /// <summary>Listens to a unit's events and turns them into this provider's reports.</summary>
    protected void Subscribe(IAdUnit unit)
    {
        unit.onImpression += u => Raise(onAdImpression, u);
        unit.onClick += u => Raise(onAdClick, u);
        unit.onLoadFailed += u => Raise(onAdLoadFailed, u);
        unit.onClose += u => Raise(onAdClose, u);
        if (unit is IRewardedVideoAdUnit video)
        {
            video.onComplete += u => Raise(onAdComplete, u);
            video.onSkip += u => Raise(onAdSkip, u);
        }
    }

    public AdActivity ActivityOf(IAdUnit unit) => new()
    {
        placementId = unit.PlacementId,
        providerPlacementId = unit.Id,
        adType = unit.AdType,
        providerId = Provider,
        mediationProvider = unit.MediationClassName,
        sizeInPixels = unit.SizeInPixelds,
    };

    private void Raise(Action<AdActivity>? handlers, IAdUnit unit)
    {
        if (handlers is not null)
        {
            handlers(ActivityOf(unit));
        }
    }
}

/// <summary>
/// A network whose only units on this platform are its configured banner placements, served by the desktop ad
/// network (<see cref="SimulatedBannerAdUnit"/>); without them nothing is ever available, and cache, show and hide do nothing.
/// </summary>
public sealed class AdMobAdsProvider : AdsProvider
{
    public AdMobAdsProvider(AdsProviderConfig? config = null, PlacementBannersConfig? bannersConfig = null)
        : base(AdsProviderId.AdMob)
    {
        foreach (var p in config?.bannerPlacements ?? [])
        {
            var position = bannersConfig?.GetPlacementPosition(p.placementId) ?? BannerPosition.Bottom;
            var unit = new SimulatedBannerAdUnit(p.providerPlacementId, p.placementId, position) { ContentRating = config!.contentRating };
            if (!bannerAdUnits.TryAdd(p.placementId, unit))
            {
                continue;
            }

            if (p.isDefault)
            {
                defaultBannerAdUnit = unit;
            }

            Subscribe(unit);
        }
    }
}

/// <summary>A network with no ad units on this platform: nothing is ever available, and cache, show and hide do nothing.</summary>
public sealed class AudienceNetworkAdsProvider() : AdsProvider(AdsProviderId.AudienceNetwork);
