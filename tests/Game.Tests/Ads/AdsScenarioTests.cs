/*
 * Tests the policy that decides when ads may show and what happens to the game meanwhile. The
 * constructor installs a fake SDK with a ready interstitial and rewarded unit; the tests advance
 * game time, ask AdsScenario for an ad, and end it through the fake's Finish. What they check is
 * the interval between interstitials, the frozen clock during a show, the stored off switch,
 * banner tracking and the events that reach analytics.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.AppTerminate;

namespace Quillmoor.Game.Tests.Ads;

public sealed class AdsScenarioTests : ShopTestBase
{
    private readonly FakeAdsSdk sdk;

    public AdsScenarioTests()
    {
        sdk = UseFakeAds();
        sdk.Ready.Add("video");
        sdk.Ready.Add("rewarded");
    }

    /// <summary>Runs 1/50 s frames until the game clock reads at least <paramref name="seconds"/>.</summary>
    private void RunUntilGameTime(float seconds)
    {
        // The small tolerance absorbs rounding in the summed frame times, so a target of 30 is not
        // overshot by a frame. Call this only while no full-screen ad is open: game time stands
        // still then and the loop would not end.
        while (Time.GameSeconds < seconds - 1e-4f)
        {
            Host.RunFrame();
        }
    }

    [Fact]
    public void No_interstitial_shows_in_the_first_interval_of_game_time()
    {
        // The interval is the 30 seconds set in Assets.AdsScenario, so a request at 29.9 is
        // refused and one at 30 goes through.
        RunUntilGameTime(29.9f);
        AdsScenario.ShowInterstitial("default");
        Assert.Empty(sdk.Shows);
        RunUntilGameTime(30f);
        AdsScenario.ShowInterstitial("default");
        Assert.Single(sdk.Shows);
    }

    [Fact]
    public void A_full_screen_ad_suspends_game_time_and_the_interval_counts_from_its_close()
    {
        RunUntilGameTime(31f);
        AdsScenario.ShowInterstitial("default");
        Assert.True(AppTerminateService.IsTerminated);
        Assert.Equal(0f, Time.TimeScale);
        var frozen = Time.GameSeconds;
        // 500 frames are ten seconds of real time, none of which may reach the game clock.
        Frames(500);
        Assert.Equal(frozen, Time.GameSeconds);
        AdsScenario.ShowInterstitial("default");
        Assert.Single(sdk.Shows);

        sdk.Finish(OvaroShowResult.Skipped);
        Assert.False(AppTerminateService.IsTerminated);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(frozen, AdsScenario.InterstitialShowTime);

        RunUntilGameTime(frozen + 10f);
        AdsScenario.ShowInterstitial("default");
        RunUntilGameTime(frozen + 29.9f);
        // No request was made at 29.9; the count shows that the one refused at 10 seconds was
        // dropped and not kept for later.
        Assert.Single(sdk.Shows);
        RunUntilGameTime(frozen + 30f);
        AdsScenario.ShowInterstitial("default");
        Assert.Equal(2, sdk.Shows.Count);
    }

    [Fact]
    public void A_rewarded_video_restarts_the_interval_and_resumes_the_game_before_its_answer()
    {
        RunUntilGameTime(40f);
        // The start value of −1 is no valid time scale, so the later check fails if the answer
        // never comes. A value of 1 proves the game was already running again when the callback
        // was called.
        var scaleAtAnswer = -1f;
        AdsScenario.ShowRewardedVideo("collect2x", _ => scaleAtAnswer = Time.TimeScale);
        Assert.Equal(0f, Time.TimeScale);
        sdk.Finish(OvaroShowResult.Finished);
        Assert.Equal(1f, scaleAtAnswer);
        Assert.Equal(40f, AdsScenario.InterstitialShowTime, 3);
        // Only ten seconds have passed since the video closed at 40, so the single recorded show
        // is still the video.
        RunUntilGameTime(50f);
        AdsScenario.ShowInterstitial("default");
        Assert.Single(sdk.Shows);
    }

    [Fact]
    public void Switched_off_interstitials_are_neither_shown_nor_cached_while_videos_still_play()
    {
        AdsScenario.Config.disableInterstitial = true;
        RunUntilGameTime(31f);
        AdsScenario.ShowInterstitial("default");
        Assert.Empty(sdk.Shows);
        var watched = new List<bool>();
        AdsScenario.ShowRewardedVideo("collect2x", watched.Add);
        sdk.Finish(OvaroShowResult.Finished);
        Assert.Equal([true], watched);

        // Even the general off switch leaves rewarded videos working, since the player asks for
        // those.
        AdsScenario.IsAdsEnabled = false;
        sdk.Ready.Add("rewardedGarage");
        AdsScenario.ShowRewardedVideo("garage", watched.Add);
        sdk.Finish(OvaroShowResult.Finished);
        Assert.Equal([true, true], watched);
    }

    [Fact]
    public void Banners_on_screen_are_tracked_and_hidden_when_ads_are_switched_off()
    {
        var scenario = AdsScenario.Instance;
        var banner = new AdActivity { adType = AdType.Banner, placementId = "menu" };
        scenario.OnAdImpression(banner);
        // A repeated impression of the same placement must not list it twice.
        scenario.OnAdImpression(banner);
        scenario.OnAdImpression(banner with { placementId = "garage" });
        Assert.Equal(["menu", "garage"], AdsScenario.ShownBanners);
        Assert.False(AppTerminateService.IsTerminated);

        AdsScenario.IsAdsEnabled = false;
        // Switching ads off asks the network to hide both tracked banners. This network can only
        // warn, and the placements stay listed until a close is reported for them.
        Assert.Equal(2, LogLines.Lines.Count(l => l.Message == "Ovaro Ads does not support banners"));
        Assert.Equal("""{"disabled":true}""", Prefs.GetString("AdsScenario"));
        Assert.False(AdsScenario.IsBannersEnabled);
        var flushes = Store.FlushCount;
        AdsScenario.IsAdsEnabled = false;
        // Setting the value it already has must not write the preferences again.
        Assert.Equal(flushes, Store.FlushCount);

        scenario.OnAdClose(banner);
        Assert.Equal(["garage"], AdsScenario.ShownBanners);
    }

    [Fact]
    public void Preparing_the_videos_asks_for_both_placements_and_reports_the_network()
    {
        sdk.Ready.Remove("rewardedGarage");
        Assert.Equal(AdsProviderId.OvaroAds, AdsScenario.PrepareRewardedVideo(AdsScenario.Collect2xVideoPlacementId).providerId);
        Assert.False(AdsScenario.PrepareRewardedVideo(AdsScenario.GarageVideoPlacementId).isAvailable);
        AdsScenario.CacheRewardedVideos();
        Assert.Equal(("garage", 150), (AdsScenario.GarageVideoPlacementId, AdsScenario.GarageVideoReward.amount));
    }

    [Fact]
    public void Ad_activity_reaches_analytics()
    {
        var probe = new MonetizationProbe();
        GameAnalytics.Providers.Clear();
        GameAnalytics.Providers.Add(probe);
        AdsScenario.ShowRewardedVideo("collect2x", null);
        sdk.Finish(OvaroShowResult.Skipped);
        // Events carry the game's placement name, not the SDK unit "rewarded". The close that
        // comes with a skip adds no event of its own.
        Assert.Equal(["AdStart RewardedVideo OvaroAds collect2x", "AdSkip RewardedVideo OvaroAds collect2x"], probe.Calls);
    }
}
