using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;

namespace Quillmoor.Main.UI;

/// <summary>
/// Shows the banner of its placement while it runs: from its first frame it asks the ads policy for the banner,
/// again every <see cref="refreshIntervalSeconds"/> of real time (so a banner that was not ready gets another
/// chance) and after the screen turns; it hides the banner when it is disabled. As a safe-area source it keeps
/// the banner strip free of the rest of the UI while a banner is on screen: no button lies under it, and
/// without a banner (none loads, or banners are off) the strip is given back. Banners switched off by
/// configuration or by the player stop it for good and switch its object off.
/// </summary>
public sealed class BannerAdsController : Behaviour, ISafeArea, IAdsActivityDelegate
{
    public enum BannerPosition
    {
        bottom = 0,
        top = 1,
    }

    public ScreenSafeAreaRect screenSafeArea = new();
    public string bannerPlacementId = AdsPlacementId.DEFAULT;
    public BannerPosition bannerPosition = BannerPosition.bottom;
    public int defaultBannerHeightPixelsPortrait = 100;
    public int defaultBannerHeightPixelsLandscape = 64;
    public int refreshIntervalSeconds = 10;

    private float bannerHeight;
    private float reportedBannerHeight;
    private Rect safeAreaRect;
    private bool refreshing;
    private bool firstRefreshFrame;
    private float timer;
    private ScreenOrientation orientation;
    private Vector2 screenSize;
    private bool showing;
    private bool stopped;
    private bool everStarted;

    public event Action<Rect>? onSafeAreaUpdated;

    public Rect SafeAreaRect => safeAreaRect;

    /// <summary>The strip's height in pixels (chosen when the controller was made, by the screen's orientation).</summary>
    public float BannerHeight => bannerHeight;

    /// <summary>Whether the controller is asking for banners (from its first frame until it is disabled).</summary>
    public bool IsRunning => refreshing;

    /// <summary>The screen's safe rectangle less the banner strip, across the whole width of the screen.</summary>
    public Rect BannerSafeAreaRect
    {
        get
        {
            var safe = screenSafeArea.Rect;
            var height = MathF.Max(bannerHeight, reportedBannerHeight);
            var y = bannerPosition == BannerPosition.bottom ? safe.Y + height : safe.Y;
            return new Rect(0f, y, ScreenSafeAreaRect.ScreenSize.X, MathF.Max(0f, safe.Height - height));
        }
    }

    /// <summary>Whether a banner is on screen now (the strip is kept free only then).</summary>
    public bool IsBannerShown => showing;

    protected override void Awake()
    {
        bannerHeight = ScreenSafeArea.Orientation == ScreenOrientation.LandscapeLeft ? defaultBannerHeightPixelsLandscape : defaultBannerHeightPixelsPortrait;
        Publish();
    }

    protected override void Start() => StartShowingBanner();

    protected override void OnDisable() => StopShowingBanner();

    protected override void OnDestroy()
    {
        if (!stopped)
        {
            StopShowingBanner();
        }
    }

    public void StartShowingBanner()
    {
        refreshing = false;
        stopped = false;
        everStarted = true;
        AdsScenario.RegisterAdsActivityDelegate(this);
        UISafeArea.AddSubSafeArea(this);
        orientation = ScreenSafeArea.Orientation;
        screenSize = ScreenSafeAreaRect.ScreenSize;
        timer = 0f;
        firstRefreshFrame = true;
        refreshing = true;
        Refresh();
    }

    public void StopShowingBanner()
    {
        if (stopped || !everStarted)
        {
            return;
        }

        stopped = true;
        refreshing = false;
        AdsScenario.UnregisterAdsActivityDelegate(this);
        AdsScenario.HideBanner(bannerPlacementId);
        showing = false;
        Publish();
        UISafeArea.RemoveSubSafeArea(this);
        if (!AdsScenario.IsBannersEnabled && SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (refreshing && !firstRefreshFrame)
        {
            Refresh();
        }

        firstRefreshFrame = false;
    }

    private void Refresh()
    {
        if (!firstRefreshFrame)
        {
            timer += Time.UnscaledDeltaTime;
            if (timer >= refreshIntervalSeconds)
            {
                timer = 0f;
            }
        }

        var nowOrientation = ScreenSafeArea.Orientation;
        var nowSize = ScreenSafeAreaRect.ScreenSize;
        if (nowOrientation != orientation || nowSize != screenSize)
        {
            // The desktop's window can change size without turning: the strip is placed again then too.
            var turned = nowOrientation != orientation;
            orientation = nowOrientation;
            screenSize = nowSize;
            if (turned)
            {
                AdsScenario.HideBanner(bannerPlacementId);
                timer = 0f;
            }

            Publish();
        }

        if (!AdsScenario.IsBannersEnabled)
        {
            StopShowingBanner();
            return;
        }

        if (timer == 0f)
        {
            AdsScenario.ShowBanner(bannerPlacementId);
        }

        // A banner taken away without a report (its network dropped it) gives the strip back.
        var shownNow = AdsScenario.ShownBanners.Count > 0;
        if (shownNow != showing)
        {
            showing = shownNow;
            Publish();
        }
    }

    private void Publish()
    {
        var rect = showing ? BannerSafeAreaRect : screenSafeArea.Rect;
        if (rect != safeAreaRect)
        {
            safeAreaRect = rect;
            onSafeAreaUpdated?.Invoke(rect);
        }
    }

    public void OnAdImpression(AdActivity activity)
    {
        if (activity.adType != AdType.Banner)
        {
            return;
        }

        reportedBannerHeight = activity.sizeInPixels.Y;
        showing = true;
        Publish();
    }

    public void OnAdClose(AdActivity activity)
    {
        if (activity.adType == AdType.Banner)
        {
            showing = false;
            Publish();
        }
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

    /// <summary>A controller on its own object, showing the banner of the default placement at the bottom.</summary>
    public static BannerAdsController Create(Transform? parent = null) =>
        new SceneObject("BannerAds", parent).AddComponent<BannerAdsController>();
}
