using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.Ads;

/// <summary>How the desktop ad network behaves; "mode" is one of ok, fail, none, slow.</summary>
public sealed class SimulatedAdNetworkSettings
{
    public const string MODE_OK = "ok";
    public const string MODE_FAIL = "fail";
    public const string MODE_NONE = "none";
    public const string MODE_SLOW = "slow";

    /// <summary>ok: ads load and play; fail: ads load but every show fails; none: no ad ever loads; slow: ads take long to load.</summary>
    public string mode = MODE_OK;

    /// <summary>Real seconds until a placement has an ad, after start and after each show.</summary>
    public float readySeconds = 1.5f;

    /// <summary>The same in slow mode.</summary>
    public float slowReadySeconds = 20f;

    /// <summary>Real seconds a failing show takes to report its failure.</summary>
    public float failSeconds = 0.4f;

    public float interstitialSeconds = 6f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float interstitialCloseAfterSeconds = 2f;

    public float rewardedSeconds = 15f;

    /// <summary>The height of the banner strip in pixels, on a tall and on a wide screen.</summary>
    public int bannerHeightPixelsPortrait = 100;

    public int bannerHeightPixelsLandscape = 64;

    /// <summary>The banner strip's height for the screen as it is now.</summary>
    public int BannerHeightPixels => Engine.UI.ScreenSafeArea.Orientation == Engine.UI.ScreenOrientation.LandscapeLeft ? bannerHeightPixelsLandscape : bannerHeightPixelsPortrait;
}

/// <summary>
/// The ad network on the desktop, behind the SDK operations the SDK-backed network uses: placements get an ad a
/// short while (real time) after start and after each show, and a show puts a full-screen ad over everything:
/// <see cref="AdOverlay"/>. The player closes it (an interstitial after a couple of seconds, a rewarded video at
/// any time after a warning); closing before the end reports skipped, at the end finished. Results always arrive
/// in a later frame, never inside <see cref="Show"/>. The mode (ok, fail, none, slow) comes from the --ads option,
/// else the "Advertisment" asset.
/// </summary>
public sealed class SimulatedAdNetwork : IOvaroAdsSdk
{
    private static SimulatedAdNetwork? shared;

    private readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);

    static SimulatedAdNetwork()
    {
        // The ad on screen goes with the host it belongs to.
        EngineReset.Register(static () => shared = null);
    }

    public SimulatedAdNetwork(SimulatedAdNetworkSettings settings)
    {
        Settings = settings;
        if (!IsKnownMode(settings.mode))
        {
            Log.Warning("the ad network mode '" + settings.mode + "' is not one of ok, fail, none, slow; ok is used");
            settings.mode = SimulatedAdNetworkSettings.MODE_OK;
        }
    }

    /// <summary>The network of this run, set up from the "Advertisment" asset and the --ads option.</summary>
    public static SimulatedAdNetwork Shared => shared ??= new SimulatedAdNetwork(LoadSettings());

    public SimulatedAdNetworkSettings Settings { get; }

    public bool IsInitialized { get; private set; }

    public string AppId { get; private set; } = string.Empty;

    /// <summary>The ad on screen, or null.</summary>
    public AdOverlay? Showing { get; private set; }

    /// <summary>Shows that have started, by placement (for the demo and tests).</summary>
    public int ShowCount { get; private set; }

    public static bool IsKnownMode(string? mode) => mode is SimulatedAdNetworkSettings.MODE_OK or SimulatedAdNetworkSettings.MODE_FAIL
        or SimulatedAdNetworkSettings.MODE_NONE or SimulatedAdNetworkSettings.MODE_SLOW;

    public void Initialize(string appId, bool testMode)
    {
        _ = testMode;
        AppId = appId;
        IsInitialized = true;
        foreach (var p in placements.Values)
        {
            p.readyAt = Now + LoadSeconds;
        }

        Log.Info("ad network started for '" + appId + "' (mode " + Settings.mode + ")");
    }

    /// <summary>Declares a placement; it has an ad a while later. Declaring a known one again only updates its format.</summary>
    public void RegisterPlacement(string placementId, OvaroAdFormat format)
    {
        if (placements.TryGetValue(placementId, out var known))
        {
            known.format = format;
            return;
        }

        placements[placementId] = new Placement { format = format, readyAt = Now + LoadSeconds };
    }

    public bool IsReady(string placementId) =>
        IsInitialized && Showing is null && Settings.mode != SimulatedAdNetworkSettings.MODE_NONE &&
        placements.TryGetValue(placementId, out var p) && Now >= p.readyAt;

    /// <summary>Real seconds until the placement has an ad (0 when it has one; infinity when it never will).</summary>
    public float SecondsUntilReady(string placementId)
    {
        if (Settings.mode == SimulatedAdNetworkSettings.MODE_NONE || !placements.TryGetValue(placementId, out var p))
        {
            return float.PositiveInfinity;
        }

        return (float)Math.Max(0d, p.readyAt - Now);
    }

    public void Show(string placementId, Action<OvaroShowResult> onFinish)
    {
        if (!IsReady(placementId))
        {
            Later(() => onFinish(OvaroShowResult.Failed), 0f);
            return;
        }

        var placement = placements[placementId];
        placement.readyAt = double.PositiveInfinity;
        ShowCount++;
        if (Settings.mode == SimulatedAdNetworkSettings.MODE_FAIL)
        {
            Log.Info("ad network: the ad of '" + placementId + "' could not be played");
            Later(() => Finished(placement, onFinish, OvaroShowResult.Failed), Settings.failSeconds);
            return;
        }

        var rewarded = placement.format == OvaroAdFormat.RewardedVideo;
        Showing = AdOverlay.Open(
            rewarded,
            rewarded ? Settings.rewardedSeconds : Settings.interstitialSeconds,
            rewarded ? 0f : Settings.interstitialCloseAfterSeconds,
            ShowCount - 1,
            result =>
            {
                Showing = null;
                // Reported in the next frame: the overlay closes within a pointer event.
                Later(() => Finished(placement, onFinish, result), 0f);
            });
    }

    /// <summary>Takes the ad off the screen without a result (the run ends).</summary>
    public void Close()
    {
        Showing?.Dismiss();
        Showing = null;
    }

    private static double Now => GameHost.HasCurrent ? GameHost.Current.Time.RealTime : 0d;

    private float LoadSeconds => Settings.mode == SimulatedAdNetworkSettings.MODE_SLOW ? Settings.slowReadySeconds : Settings.readySeconds;

    private void Finished(Placement placement, Action<OvaroShowResult> onFinish, OvaroShowResult result)
    {
        placement.readyAt = Now + LoadSeconds;
        onFinish(result);
    }

    private static void Later(Action action, float realSeconds)
    {
        if (!GameHost.HasCurrent)
        {
            action();
            return;
        }

        GameHost.Current.Timers.Schedule(action, realSeconds, realTime: true);
    }

    private static SimulatedAdNetworkSettings LoadSettings()
    {
        var settings = ContentAssets.Load<AdsProvidersConfigAsset>(AdsProvidersConfigAsset.DEFAULT_ASSET_NAME)?.simulatedNetwork ?? new SimulatedAdNetworkSettings();
        if (LaunchOptions.Current?.Ads is { } mode)
        {
            settings.mode = mode;
        }

        return settings;
    }

    private sealed class Placement
    {
        public OvaroAdFormat format;
        public double readyAt;
    }
}
