/*
 * Tests the ad network that plays simulated ads on screen in place of a real SDK. Network builds
 * one with short, fixed times and two registered units; the tests run frames of real time until an
 * ad has loaded, show it, and act on the open ad through Showing. The outcome arrives in a
 * callback on a later frame, so a frame is run between closing an ad and checking the results. One
 * test places the network under the whole chain, and the last ones cover the modes that delay,
 * fail or withhold ads.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.AppTerminate;

namespace Quillmoor.Game.Tests.Ads;

public sealed class SimulatedAdNetworkTests : ShopTestBase
{
    private readonly List<OvaroShowResult> results = [];

    private static SimulatedAdNetwork Network(string mode = "ok")
    {
        var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings
        {
            mode = mode,
            readySeconds = 1f,
            slowReadySeconds = 10f,
            failSeconds = 0.4f,
            interstitialSeconds = 5f,
            interstitialCloseAfterSeconds = 2f,
            rewardedSeconds = 8f,
        });
        // The unit names are those used in Assets.Advertisment, so the same network also works
        // beneath the facade.
        network.RegisterPlacement("video", OvaroAdFormat.Interstitial);
        network.RegisterPlacement("rewarded", OvaroAdFormat.RewardedVideo);
        network.Initialize("app-1", testMode: false);
        return network;
    }

    /// <summary>Frames of 1/50 s real time.</summary>
    private void RunSeconds(float seconds) => Frames((int)MathF.Round(seconds * 50f));

    [Fact]
    public void Placements_get_an_ad_a_while_after_start_and_after_each_show()
    {
        var network = Network();
        Assert.False(network.IsReady("video"));
        // Loading takes one second; the extra tenth keeps the check clear of the exact frame on
        // which the ad becomes ready.
        RunSeconds(1.1f);
        Assert.True(network.IsReady("video"));
        Assert.False(network.IsReady("elsewhere"));

        network.Show("video", results.Add);
        // While one ad is open no other unit is ready, even one that has finished loading.
        Assert.False(network.IsReady("rewarded"));
        RunSeconds(5.1f);
        network.Showing!.PressClose();
        // Closing only marks the ad; the result is delivered when the next frame runs.
        Assert.Empty(results);
        Frames(1);
        Assert.Equal([OvaroShowResult.Finished], results);
        // A show uses up the loaded ad, so the unit has to load for another second.
        Assert.False(network.IsReady("video"));
        RunSeconds(1.1f);
        Assert.True(network.IsReady("video"));
    }

    [Fact]
    public void An_interstitial_can_be_closed_after_two_seconds_and_then_counts_as_skipped()
    {
        var network = Network();
        RunSeconds(1.1f);
        network.Show("video", results.Add);
        var ad = network.Showing!;
        Assert.False(ad.IsRewarded);
        RunSeconds(1f);
        Assert.False(ad.CanClose);
        // A press before the two seconds are over is ignored, not remembered: the ad is still open
        // two frames later.
        ad.PressClose();
        Frames(2);
        Assert.Empty(results);
        Assert.Same(ad, network.Showing);

        RunSeconds(1.1f);
        Assert.True(ad.CanClose);
        var close = ad.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Close");
        close.Click();
        Frames(1);
        // The ad was open for a little over two of its five seconds, which is enough to close it
        // but too short to count as finished.
        Assert.Equal([OvaroShowResult.Skipped], results);
        Assert.Null(network.Showing);
        Assert.False(ad.Exists());
    }

    [Fact]
    public void The_ad_takes_every_pointer_until_it_is_closed_with_its_button()
    {
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new System.Numerics.Vector2(1280f, 720f);
        var game = Quillmoor.Engine.UI.Ui.CreateCanvas("Game");
        var clicks = 0;
        var play = Quillmoor.Engine.UI.Ui.CreateButton("Play", game.Transform, "Play", Color.Green);
        // The game's button fills the whole canvas, so any tap that gets past the ad would raise
        // the click count.
        play.Button.SceneObject.GetComponent<RectTransform>()!.Fill();
        play.Button.onClick.AddListener(() => clicks++);

        var network = Network();
        RunSeconds(1.1f);
        network.Show("video", results.Add);
        RunSeconds(2.5f);
        Tap(640f, 360f);
        Assert.Equal(0, clicks);
        Tap(1224f, 668f); // the close button in the top-right corner
        Frames(1);
        Assert.Equal([OvaroShowResult.Skipped], results);
        Tap(640f, 360f);
        Assert.Equal(1, clicks);
    }

    /// <summary>A press and a release at a y-up point of the 1280 × 720 screen.</summary>
    private void Tap(float x, float y)
    {
        foreach (var down in new[] { true, false })
        {
            // Press and release each need an input frame of their own, because a click is only
            // recognised when the pointer goes down in one frame and up in a later one.
            var state = Quillmoor.Engine.Input.Input.State;
            state.BeginFrame();
            // Input positions count from the top, so a y-up 668 becomes 720 − 668 = 52.
            state.SetPointer(0, new System.Numerics.Vector2(x, 720f - y), down);
            Host.RunFrame();
        }
    }

    [Fact]
    public void Closing_a_rewarded_video_early_warns_and_pauses_it()
    {
        var network = Network();
        RunSeconds(1.1f);
        network.Show("rewarded", results.Add);
        var ad = network.Showing!;
        RunSeconds(2.5f);
        // 8 − 2.5 leaves 5.5 seconds, and the countdown shows this rounded up to 6.
        Assert.Equal("Reward in 6 s", ad.CountdownText);
        ad.PressClose();
        Assert.True(ad.IsWarning);
        var at = ad.Elapsed;
        RunSeconds(3f);
        // The ad's clock stands still while the warning is open, so waiting there does not bring
        // the reward nearer.
        Assert.Equal(at, ad.Elapsed);
        ad.KeepWatching();
        RunSeconds(1f);
        Assert.True(ad.Elapsed > at);

        ad.PressClose();
        ad.CloseAnyway();
        Frames(1);
        Assert.Equal([OvaroShowResult.Skipped], results);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_through_the_whole_chain()
    {
        OvaroAdsSdk.Current = Network();
        AddContent(("Advertisment", Assets.Advertisment()));
        var watched = new List<bool>();
        // Reading Instance builds the ads policy now, with the SDK and asset in place, instead of
        // inside the show request after the wait.
        _ = AdsScenario.Instance;
        RunSeconds(1.1f);
        AdsScenario.ShowRewardedVideo("collect2x", watched.Add);
        var ad = ((SimulatedAdNetwork)OvaroAdsSdk.Current).Showing!;
        Assert.True(AppTerminateService.IsTerminated);
        var frozen = Time.GameSeconds;
        // The eight-second video must run on real time, since the game clock is frozen while it
        // plays.
        RunSeconds(8.2f);
        Assert.Equal(frozen, Time.GameSeconds);
        Assert.Equal("Reward earned!", ad.CountdownText);
        ad.PressClose();
        Frames(1);
        Assert.Equal([true], watched);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AppTerminateService.IsTerminated);
    }

    [Fact]
    public void In_fail_mode_ads_load_but_every_show_fails_later_without_an_ad_on_screen()
    {
        var network = Network("fail");
        RunSeconds(1.1f);
        Assert.True(network.IsReady("rewarded"));
        network.Show("rewarded", results.Add);
        Assert.Null(network.Showing);
        Assert.Empty(results);
        // The failure comes after 0.4 seconds, so half a second is enough to receive it.
        RunSeconds(0.5f);
        Assert.Equal([OvaroShowResult.Failed], results);
    }

    [Theory]
    [InlineData("none", 60f, false)]
    [InlineData("slow", 5f, false)]
    [InlineData("slow", 10.1f, true)]
    [InlineData("ok", 1.1f, true)]
    public void The_mode_decides_when_ads_are_ready(string mode, float after, bool ready)
    {
        var network = Network(mode);
        RunSeconds(after);
        Assert.Equal(ready, network.IsReady("video"));
        if (!ready)
        {
            // Showing a unit that is not ready still calls back, with Failed, so the caller is not
            // left waiting.
            network.Show("video", results.Add);
            Frames(1);
            Assert.Equal([OvaroShowResult.Failed], results);
        }
    }

    [Fact]
    public void The_command_line_chooses_the_mode_over_the_asset()
    {
        AddContent(("Advertisment", """{"simulatedNetwork":{"mode":"slow","readySeconds":3}}"""));
        // Parsing is not free of effects: it also sets the mode of the shared network, which the
        // next check reads. The asset's "slow" gives way to it, while the asset's load time of 3
        // stays.
        Assert.NotNull(LaunchOptions.Parse(["--ads", "none"], out _));
        Assert.Equal(("none", 3f), (SimulatedAdNetwork.Shared.Settings.mode, SimulatedAdNetwork.Shared.Settings.readySeconds));
        Assert.Null(LaunchOptions.Parse(["--ads", "sometimes"], out var error));
        Assert.Equal("--ads needs ok, fail, none or slow, not 'sometimes'", error);

        var odd = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { mode = "often" });
        // An unknown mode in the settings falls back to "ok" with a warning, whereas on the
        // command line it makes parsing fail.
        Assert.Equal("ok", odd.Settings.mode);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'often'", StringComparison.Ordinal));
    }
}
