using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Platform.Ads;

/// <summary>How a show of the advertising SDK ended.</summary>
public enum OvaroShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>The ad formats a placement of the advertising SDK is set up for.</summary>
public enum OvaroAdFormat
{
    Interstitial = 0,
    RewardedVideo = 1,
}

/// <summary>
/// The advertising SDK the SDK-backed network talks to. Completion callbacks arrive on the main thread, and never
/// inside <see cref="Show"/> itself: the impression is reported right after the show call.
/// </summary>
public interface IOvaroAdsSdk
{
    bool IsInitialized { get; }

    void Initialize(string appId, bool testMode);

    /// <summary>Declares a placement and its format (what the network's dashboard would hold).</summary>
    void RegisterPlacement(string placementId, OvaroAdFormat format);

    bool IsReady(string placementId);

    void Show(string placementId, Action<OvaroShowResult> onFinish);
}

/// <summary>The SDK in use: the desktop ad network unless something else is set (tests).</summary>
public static class OvaroAdsSdk
{
    private static IOvaroAdsSdk? current;

    static OvaroAdsSdk()
    {
        EngineReset.Register(static () => current = null);
    }

    public static IOvaroAdsSdk Current
    {
        get => current ??= SimulatedAdNetwork.Shared;
        set => current = value;
    }
}

/// <summary>The network backed by the advertising SDK: interstitial and rewarded-video units from configuration; banners are not supported.</summary>
public sealed class OvaroAdsProvider : AdsProvider
{
    public OvaroAdsProvider(AdsProviderConfig config, PlacementBannersConfig bannersConfig, IOvaroAdsSdk? sdk = null)
        : base(AdsProviderId.OvaroAds)
    {
        _ = bannersConfig;
        Sdk = sdk ?? OvaroAdsSdk.Current;
        if (!Sdk.IsInitialized)
        {
            Sdk.Initialize(config.appId, testMode: false);
        }

        foreach (var p in config.bannerPlacements)
        {
            var unit = new OvaroBannerAdUnit(p.providerPlacementId, p.placementId);
            Register(unit, p, config, bannerAdUnits, ref defaultBannerAdUnit);
        }

        foreach (var p in config.interstitialPlacements)
        {
            Sdk.RegisterPlacement(p.providerPlacementId, OvaroAdFormat.Interstitial);
            var unit = new OvaroInterstitialAdUnit(Sdk, p.providerPlacementId, p.placementId);
            Register(unit, p, config, interstitialAdUnits, ref defaultInterstitialAdUnit);
        }

        foreach (var p in config.rewardedVideoPlacements)
        {
            Sdk.RegisterPlacement(p.providerPlacementId, OvaroAdFormat.RewardedVideo);
            var unit = new OvaroRewardedVideoAdUnit(Sdk, p.providerPlacementId, p.placementId);
            Register(unit, p, config, rewardedVideoAdUnits, ref defaultRewardedVideoAdUnit);
        }
    }

    public IOvaroAdsSdk Sdk { get; }

    private void Register<T>(T unit, AdsProviderPlacementConfig p, AdsProviderConfig config, Dictionary<string, T> units, ref T? defaultUnit)
        where T : class, IAdUnit
    {
        unit.ContentRating = config.contentRating;
        if (!units.TryAdd(p.placementId, unit))
        {
            Log.Error("the ad placement '" + p.placementId + "' is configured twice for " + unit.AdType + " at OvaroAds; the first one is kept");
            return;
        }

        if (p.isDefault)
        {
            defaultUnit = unit;
        }

        Subscribe(unit);
    }
}

/// <summary>Shared parts of the SDK-backed units.</summary>
public abstract class OvaroAdUnit : IAdUnit
{
    protected OvaroAdUnit(string id, string placementId, AdType adType, Vector2 size)
    {
        Id = id;
        PlacementId = placementId;
        AdType = adType;
        SizeInPixelds = size;
    }

    public event Action<IAdUnit>? onImpression;

    public event Action<IAdUnit>? onClick;

    public event Action<IAdUnit>? onLoadFailed;

    public event Action<IAdUnit>? onClose;

    public string Id { get; }

    public string PlacementId { get; }

    public AdType AdType { get; }

    public AdContentRating ContentRating { get; set; }

    public abstract bool IsAvailable { get; }

    public string MediationClassName => string.Empty;

    public Vector2 SizeInPixelds { get; }

    public virtual void Cache()
    {
    }

    /// <summary>The screen's size in pixels now: the window's, else the UI's drawing surface (zero without either).</summary>
    protected static Vector2 ScreenSize()
    {
        if (Engine.Platform.WindowSystem.Current is { } window)
        {
            return new Vector2(window.Width, window.Height);
        }

        return Engine.UI.UiSystem.Current?.ScreenSize ?? Vector2.Zero;
    }

    protected void RaiseImpression() => onImpression?.Invoke(this);

    protected void RaiseLoadFailed() => onLoadFailed?.Invoke(this);

    protected void RaiseClose() => onClose?.Invoke(this);

    // Never raised: the SDK reports no clicks.
    protected void RaiseClick() => onClick?.Invoke(this);
}

/// <summary>Banners are not supported by the SDK-backed network: every call only warns, and none is ever available.</summary>
public sealed class OvaroBannerAdUnit(string id, string placementId) : OvaroAdUnit(id, placementId, AdType.Banner, Vector2.Zero), IBannerAdUniy
{
    public const string NOT_SUPPORTED = "Ovaro Ads does not support banners";

    public override bool IsAvailable => false;

    public override void Cache() => Log.Warning(NOT_SUPPORTED);

    public void Show() => Log.Warning(NOT_SUPPORTED);

    public void Hide() => Log.Warning(NOT_SUPPORTED);
}

public sealed class OvaroInterstitialAdUnit(IOvaroAdsSdk sdk, string id, string placementId)
    : OvaroAdUnit(id, placementId, AdType.Interstitial, ScreenSize()), IInterstitialAdUnit
{
    public override bool IsAvailable => sdk.IsReady(Id);

    /// <summary>Shows the ad when the network has it ready: impression now; at its end a failure report (when it failed) and the close.</summary>
    public void Show()
    {
        if (!sdk.IsReady(Id))
        {
            return;
        }

        sdk.Show(Id, result =>
        {
            if (result == OvaroShowResult.Failed)
            {
                RaiseLoadFailed();
            }

            RaiseClose();
        });
        RaiseImpression();
    }
}

public sealed class OvaroRewardedVideoAdUnit(IOvaroAdsSdk sdk, string id, string placementId)
    : OvaroAdUnit(id, placementId, AdType.RewardedVideo, ScreenSize()), IRewardedVideoAdUnit
{
    private Action<bool>? finishCallback;

    public event Action<IAdUnit>? onComplete;

    public event Action<IAdUnit>? onSkip;

    public override bool IsAvailable => sdk.IsReady(Id);

    /// <summary>
    /// Shows the video when ready (otherwise the callback hears false at once). At its end: the close (which
    /// resumes the game), then failure, skip or completion, then the callback with whether it was watched to the end.
    /// </summary>
    public void Show(Action<bool>? callback)
    {
        if (!sdk.IsReady(Id))
        {
            callback?.Invoke(false);
            return;
        }

        finishCallback = callback;
        sdk.Show(Id, OnFinish);
        RaiseImpression();
    }

    private void OnFinish(OvaroShowResult result)
    {
        RaiseClose();
        var watched = false;
        switch (result)
        {
            case OvaroShowResult.Failed:
                RaiseLoadFailed();
                break;
            case OvaroShowResult.Skipped:
                onSkip?.Invoke(this);
                break;
            case OvaroShowResult.Finished:
                onComplete?.Invoke(this);
                watched = true;
                break;
        }

        var callback = finishCallback;
        finishCallback = null;
        callback?.Invoke(watched);
    }
}
