/*
 * Tests the Advertisment facade, which picks a network for each ad request and reports what
 * happens to registered delegates. Init puts a fake SDK in place, starts the facade from a JSON
 * configuration and attaches a log; a test then marks units as ready, requests an ad and finishes
 * it. The order of the logged reports and the answers given to the callback are what the tests
 * compare. One theory goes through AdsScenario instead, to show what a bad configuration means for
 * the game.
 */
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;

namespace Quillmoor.Game.Tests.Ads;

public sealed class AdvertismentTests : ShopTestBase
{
    private readonly ActivityLog log = new();
    private readonly List<bool> answers = [];

    private FakeAdsSdk Init(string? advertisment = null)
    {
        var sdk = new FakeAdsSdk();
        // The SDK has to be current before the facade starts, because starting passes it the app
        // id and registers the configured units.
        OvaroAdsSdk.Current = sdk;
        var config = Quillmoor.Engine.Content.Json.FromJson<AdsProvidersConfigAsset>(advertisment ?? Assets.Advertisment())!.config;
        Advertisment.Init(config);
        Advertisment.RegisterActivityDelegate(log);
        return sdk;
    }

    [Fact]
    public void With_the_built_in_configuration_nothing_is_ever_available()
    {
        Advertisment.Init(new AdsProvidersConfig());
        Assert.Equal([AdsProviderId.AdMob], Advertisment.Instance.RewardedVideoProviders.Select(p => p.Provider));
        Assert.False(Advertisment.GetIsInterstitialAvailable("default"));
        var state = Advertisment.GetRewardedVideoAvailableState("default");
        // With no provider able to serve, the state still names the placement that was asked for,
        // and the provider is Unknown.
        Assert.Equal((false, AdsProviderId.Unknown, "default"), (state.isAvailable, state.providerId, state.placementId));
        Advertisment.ShowRewardedVideo("default", answers.Add);
        Assert.Equal([false], answers);
    }

    [Theory]
    [InlineData("[2,7]", "there is no implementation of the Ads Provider - 7")]
    [InlineData("[999]", "there is no implementation of the Ads Provider - Unknown")]
    public void An_unsupported_network_leaves_the_game_without_ads(string rewarded, string message)
    {
        UseFakeAds(Assets.Advertisment(rewardedProviders: rewarded));
        Assert.False(AdsScenario.PrepareRewardedVideo("collect2x").isAvailable);
        AdsScenario.ShowRewardedVideo("collect2x", answers.Add);
        AdsScenario.ShowInterstitial("default");
        Assert.Equal([false], answers);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == message);
        // The interstitial list in this configuration is still the default "[2,0]", so its being
        // empty shows that one bad rewarded entry discards the other formats too.
        Assert.Empty(Advertisment.Instance.InterstitialProviders);
    }

    [Fact]
    public void The_first_network_with_a_ready_ad_serves_it_and_reports_through_the_delegates()
    {
        var sdk = Init();
        Assert.Equal(("app-1", OvaroAdFormat.RewardedVideo), (sdk.AppId, sdk.Placements["rewarded"]));
        Assert.False(Advertisment.GetIsInterstitialAvailable("default"));
        sdk.Ready.Add("video");
        // No interstitial unit is configured for "menu", so the request falls back to the one
        // marked as default. That is why the activity below names "default" and "video".
        var state = Advertisment.GetInterstitialAvailableState("menu");
        Assert.Equal((true, AdsProviderId.OvaroAds), (state.isAvailable, state.providerId));

        Advertisment.ShowAds("menu");
        Assert.Equal(["impression Interstitial"], log.Calls);
        var activity = log.Activities[0];
        Assert.Equal(("default", "video", AdsProviderId.OvaroAds, ""), (activity.placementId, activity.providerPlacementId, activity.providerId, activity.mediationProvider));

        sdk.Finish(OvaroShowResult.Failed);
        // A failed interstitial reports the failure before the close, whereas a rewarded video
        // reports its close first.
        Assert.Equal(["impression Interstitial", "failed Interstitial", "close Interstitial"], log.Calls);
    }

    [Theory]
    [InlineData(OvaroShowResult.Finished, "complete", true)]
    [InlineData(OvaroShowResult.Skipped, "skip", false)]
    [InlineData(OvaroShowResult.Failed, "failed", false)]
    public void A_rewarded_video_closes_first_then_reports_how_it_ended_then_answers_once(OvaroShowResult result, string report, bool watched)
    {
        var sdk = Init();
        sdk.Ready.Add("rewarded");
        // The answer is written into the same log as the reports, so one list proves their
        // relative order.
        Advertisment.ShowRewardedVideo("somewhere", w =>
        {
            log.Calls.Add("answer " + w);
            answers.Add(w);
        });
        sdk.Finish(result);
        // The fake passes the same result to the same callback again; the facade must not answer a
        // second time, or a reward could be paid twice.
        sdk.Finish(result);
        Assert.Equal(["impression RewardedVideo", "close RewardedVideo", report + " RewardedVideo", "answer " + watched], log.Calls.Take(4));
        Assert.Equal([watched], answers);
        // "somewhere" has no unit of its own and is served by the default placement, collect2x.
        Assert.Equal("collect2x", log.Activities[0].placementId);
    }

    [Fact]
    public void A_video_that_is_not_ready_answers_false_at_once_and_shows_nothing()
    {
        // Init leaves the Ready set empty, so no unit can serve. The answer comes inside the call,
        // without any report to the delegate.
        var sdk = Init();
        Advertisment.ShowRewardedVideo("garage", answers.Add);
        Assert.Equal([false], answers);
        Assert.Empty(sdk.Shows);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void Banners_of_the_sdk_network_only_warn()
    {
        Init();
        Advertisment.CacheBanner("menu");
        Advertisment.ShowBanner("menu");
        Advertisment.HideBanner("menu");
        Assert.False(Advertisment.GetIsBannerAvailable("menu"));
        // Three banner calls give two warnings, so one of the three passes silently.
        Assert.Equal(2, LogLines.Lines.Count(l => l.Message == "Ovaro Ads does not support banners"));
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void A_delegate_registered_before_initialization_keeps_hearing()
    {
        var early = new ActivityLog();
        Advertisment.RegisterActivityDelegate(early);
        // Registering a delegate does not start the facade; the list of delegates exists before it
        // and survives Init.
        Assert.False(Advertisment.IsInitialized);
        var sdk = Init();
        sdk.Ready.Add("video");
        Advertisment.ShowAds("default");
        Assert.Equal(["impression Interstitial"], early.Calls);
    }

    [Fact]
    public void A_second_initialization_warns_and_keeps_the_first()
    {
        var sdk = Init();
        // This configuration has no SDK network. The interstitial that is available afterwards
        // proves that the providers of the first call are still in use.
        Advertisment.Init(new AdsProvidersConfig());
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message == "Advertisment was already initialized");
        sdk.Ready.Add("video");
        Assert.True(Advertisment.GetIsInterstitialAvailable("default"));
        // Removing a delegate that was never registered must be harmless.
        Advertisment.UnregisterActivityDelegate(new ActivityLog());
    }
}
