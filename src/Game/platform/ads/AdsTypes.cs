using System.Numerics;

namespace Quillmoor.Platform.Ads;

public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}

public enum AdsProviderId
{
    AdMob = 0,
    AudienceNetwork = 1,
    OvaroAds = 2,
    Unknown = 999,
}

public enum AdContentRating
{
    Age3Plus = 0,
    Age7Plus = 1,
    Age12Plus = 2,
    Age16Plus = 3,
}

public enum BannerPosition
{
    Bottom = 0,
    Center = 1,
    Top = 2,
}

/// <summary>Whether an ad of a type is ready for a placement, and at which network.</summary>
public struct AdState
{
    public bool isAvailable;
    public AdType adType;
    public AdsProviderId providerId;
    public string placementId;

    public static AdState Available(AdType adType, string placementId, AdsProviderId providerId) =>
        new() { isAvailable = true, adType = adType, placementId = placementId, providerId = providerId };

    public static AdState Unavailable(AdType adType, string placementId) =>
        new() { isAvailable = false, adType = adType, placementId = placementId, providerId = AdsProviderId.Unknown };
}

/// <summary>What an ad unit reported: which unit (game and network placement), its type, network and size.</summary>
public struct AdActivity
{
    public string placementId;
    public string providerPlacementId;
    public AdType adType;
    public AdsProviderId providerId;
    public string mediationProvider;
    public Vector2 sizeInPixels;
}

/// <summary>Hears the ad activity the advertising facade reports.</summary>
public interface IAdsActivityDelegate
{
    void OnAdImpression(AdActivity activity);

    void OnAdClick(AdActivity activity);

    void OnAdLoadFailed(AdActivity activity);

    void OnAdSkip(AdActivity activity);

    void OnAdComplete(AdActivity activity);

    void OnAdClose(AdActivity activity);
}

// ----- configuration records -----

public sealed class PlacementConfig
{
    public string placementId = string.Empty;
    public BannerPosition position;
    public int bannerRefreshSeconds;
}

public sealed class PlacementBannersConfig
{
    public BannerPosition defaultPosition = BannerPosition.Bottom;
    public int defaultBannerRefreshSeconds;
    public List<PlacementConfig> placementPositions = [];

    public BannerPosition GetPlacementPosition(string placementId) =>
        Find(placementId)?.position ?? defaultPosition;

    public int GetBannerRefreshSeconds(string placementId) =>
        Find(placementId)?.bannerRefreshSeconds ?? defaultBannerRefreshSeconds;

    private PlacementConfig? Find(string placementId) =>
        placementPositions.FirstOrDefault(p => string.Equals(p.placementId, placementId, StringComparison.Ordinal));
}

public sealed class PlatformActiveProviders
{
    public List<AdsProviderId> activeBannerProviders = [AdsProviderId.AdMob];
    public List<AdsProviderId> activeInterstitialProviders = [AdsProviderId.AdMob];
    public List<AdsProviderId> activeRewardedVideoProviders = [AdsProviderId.AdMob];
}

public sealed class ActiveProviders
{
    public PlatformActiveProviders iOS = new();
    public PlatformActiveProviders android = new();

    /// <summary>The lists in force on this platform.</summary>
    public PlatformActiveProviders ProviderList => android;
}

public sealed class AdsProviderPlacementConfig
{
    /// <summary>The game's placement id ("default").</summary>
    public string placementId = string.Empty;

    /// <summary>The network's own placement id.</summary>
    public string providerPlacementId = string.Empty;

    /// <summary>This unit also serves every placement id that has no unit of its own.</summary>
    public bool isDefault;
}

public sealed class AdsProviderConfig
{
    public string appId = string.Empty;
    public AdContentRating contentRating;
    public List<AdsProviderPlacementConfig> bannerPlacements = [];
    public List<AdsProviderPlacementConfig> interstitialPlacements = [];
    public List<AdsProviderPlacementConfig> rewardedVideoPlacements = [];
    public List<string> testDevicesIds = [];
}

public sealed class AdsProviderPlatformConfig
{
    public AdsProviderConfig iOS = new();
    public AdsProviderConfig android = new();

    public AdsProviderConfig Config => android;
}

/// <summary>Which networks serve which ad type, in order, and each network's placements.</summary>
public sealed class AdsProvidersConfig
{
    public PlacementBannersConfig bannerPositions = new();
    public ActiveProviders activeProviders = new();
    public AdsProviderPlatformConfig adMob = new();
    public AdsProviderPlatformConfig audienceNetwork = new();
    public AdsProviderPlatformConfig ovaroAds = new();
}

/// <summary>The "Advertisment" configuration asset: the networks' configuration and the desktop ad network's behaviour.</summary>
public sealed class AdsProvidersConfigAsset
{
    public const string DEFAULT_ASSET_NAME = "Advertisment";

    public AdsProvidersConfig config = new();

    /// <summary>How the desktop ad network behind the SDK-backed network behaves (the --ads option overrides its mode).</summary>
    public SimulatedAdNetworkSettings simulatedNetwork = new();
}
