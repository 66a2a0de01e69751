/*
 * Runs the game's start-up on the test host and checks what it leaves behind: its recorded steps,
 * its timing, the switched-off analytics events, the stored build and the analytics file. Most
 * tests call StartGame, which loads the initialization scene, and then advance the host frame by
 * frame, since the start-up steps complete over later frames. Frame counts stand for time at 0.02
 * s a frame, so 150 frames are 3 s, enough for the 1.5 s splash and the second after it.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Analytics;

namespace Quillmoor.Game.Tests;

public sealed class StartupTests : GameTestBase
{
    // The start-up steps in their order; services that join start-up add their steps here in the same order.
    private static readonly string[] expectedSteps =
    [
        "target frame rate",
        "upgrade steps",
        "remote configuration fetch",
        "main menu scheduled",
        "analytics switches",
        "analytics",
        "social networks",
        "social log-in listeners",
        "silent log-ins",
        "remote configuration activation",
        "game service",
        "highscore forwarding",
        "achievement forwarding",
        "community content",
        "load scene Main",
        "audio manager",
    ];

    // The analytics events the game's reports rely on pass from start-up on; every other kind stays off.
    private static readonly string[] eventsSentFromStartUp =
    [
        "disablePushNotificationClickEvent", "disablePushNotificationEnableEvent", "disableJoinToCommunityEvent",
        "disableLogAppRateEvent", "disableAcceptToSendFeedbackEvent", "disableMoreGamesClickEvent",
        "disableStoreItemClickEvent", "disableItemAcquiredEvent", "disableItemSpentEvent", "disableLevelStartEvent",
        "disableLevelCompleteEvent", "disableLevelFailEvent", "disableAllCustomEvents",
    ];

    /// <summary>
    /// A switch set to true turns its event off, so these names are expected as true and the ones
    /// in the list above as false.
    /// </summary>
    private static readonly string[] eventsOffFromStartUp =
    [
        "disableAppOpenEvent", "disableScreenVisitEvent", "disableCutsceneStartEvent", "disableCutsceneSkipEvent",
        "disableChatMessageSentEvent", "disableAchievementStepEvent", "disableAchievementUnlockedEvent",
        "disableUserSignupEvent", "disableSocialShareEvent", "disableSocialShareAcceptEvent", "disableStoreOpenedEvent",
        "disableSpendVirtualCurrencyEvent", "disableEarnVirtualCurrencyEvent", "disableAdOfferEvent", "disableAdStartEvent",
        "disableAdCompleteEvent", "disableAdSkipEvent", "disableAdClickEvent", "disableFirstInteractionEvent",
        "disableTutorialStartEvent", "disableTutorialStepEvent", "disableTutorialCompleteEvent", "disableTutorialSkipEvent",
        "disableGameStartEvent", "disableGameOverEvent", "disableLevelQuitEvent", "disableLevelSkipEvent",
        "disableLevelUpEvent", "disablePostScoreEvent",
    ];

    [Fact]
    public void Start_up_switches_off_exactly_the_analytics_events_the_game_does_not_report()
    {
        var config = Initialization.StartupAnalyticsConfig;
        var switches = typeof(AnalyticsEventConfig).GetFields()
            .Where(f => f.FieldType == typeof(bool))
            .ToDictionary(f => f.Name, f => (bool)f.GetValue(config)!);
        // Both lists become (name, switch) pairs sorted by ordinal name. A switch missing from
        // both lists, or named in both, makes the sequences differ, so a new bool field has to be
        // put in one of them.
        var expected = eventsOffFromStartUp.Select(n => (n, true)).Concat(eventsSentFromStartUp.Select(n => (n, false)))
            .OrderBy(x => x.n, StringComparer.Ordinal);
        Assert.Equal(expected, switches.Select(kv => (kv.Key, kv.Value)).OrderBy(x => x.Key, StringComparer.Ordinal));
        // This field is not a plain bool, so the reflection filter above passes it over and it
        // needs its own check.
        Assert.Null(config.disableCustomEvents);
    }

    /// <summary>
    /// Loads the scene at once but runs no frame; the caller decides how far start-up gets.
    /// </summary>
    private Initialization StartGame()
    {
        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.INITIALIZATION);
        return SceneObject.FindFirst<Initialization>()!;
    }

    [Fact]
    public void Start_up_runs_its_steps_in_order_and_loads_the_main_scene_a_second_after_the_splash()
    {
        var startup = StartGame();
        // Cleared first, so the 60 read at the end must have been set by start-up during the
        // frames below.
        Host.TargetFrameRate = 0;
        // -1 means not seen yet. If the main scene never loads, the difference taken below is
        // negative and the test fails.
        double splashEnded = -1, mainActive = -1;
        Host.Scenes.ActiveSceneChanged += (_, active) =>
        {
            if (active.Name == GameScenes.MAIN)
            {
                mainActive = Host.Time.RealTime;
            }
        };

        // Stops at the main scene, or after 200 frames (4 s) so that a stuck start-up cannot hang
        // the run.
        for (var i = 0; i < 200 && mainActive < 0; i++)
        {
            Host.RunFrame();
            if (splashEnded < 0 && SplashScreen.IsFinished)
            {
                splashEnded = Host.Time.RealTime;
            }
        }

        Assert.Equal(expectedSteps, startup.CompletedSteps);
        Assert.InRange(splashEnded, 1.49, 1.56);
        Assert.True(mainActive - splashEnded >= 1.0 - 1e-6, "main scene loaded " + (mainActive - splashEnded) + " s after the splash");
        Assert.Equal(60, Host.TargetFrameRate);
        Assert.True(startup.Exists(), "the start-up object survives the scene change");
        Assert.NotNull(SceneObject.FindFirst<MainSceneInitialization>());
    }

    [Fact]
    public void A_splash_that_already_ended_still_costs_one_frame()
    {
        // The component is added directly, without the initialization scene, so no splash is
        // running for it to wait on.
        var startup = new SceneObject("Initialization").AddComponent<Initialization>();
        Frames(1);
        Assert.Empty(startup.CompletedSteps);
        Frames(1);
        Assert.Equal("target frame rate", startup.CompletedSteps[0]);
    }

    [Fact]
    public void A_click_ends_the_splash_early()
    {
        StartGame();
        Frames(5);
        Assert.False(SplashScreen.IsFinished);
        // The press is set before the frame that has to read it. Only 0.1 s has passed, far short
        // of the splash's own 1.5 s end.
        Quillmoor.Engine.Input.Input.State.SetPointer(0, new System.Numerics.Vector2(10, 10), true);
        Frames(1);
        Assert.True(SplashScreen.IsFinished);
    }

    [Fact]
    public void The_second_before_the_main_scene_counts_game_time()
    {
        StartGame();
        // 80 frames are 1.6 s: the splash is over and about 0.1 s of the following second is used
        // up. The 4 s at time scale 0 must not count, and the last 1.2 s cover the remaining 0.9
        // s.
        Frames(80);
        Host.Time.TimeScale = 0f;
        Frames(200);
        Assert.NotEqual(GameScenes.MAIN, Host.Scenes.ActiveScene.Name);
        Host.Time.TimeScale = 1f;
        Frames(60);
        Assert.Equal(GameScenes.MAIN, Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Start_up_records_the_build_as_applied()
    {
        StartGame();
        Frames(150);
        Assert.Equal("{\"buildApplied\":" + Platform.GameVersion.Version.Build + "}", Prefs.GetString("Quillmoor.Platform.Legacy"));
    }

    [Fact]
    public void The_app_open_that_start_up_suppresses_never_reaches_the_analytics_file_while_an_allowed_event_does()
    {
        StartGame();
        Frames(150);
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        GameAnalytics.LevelStart(0, "Level000");

        var lines = File.ReadAllLines(Path.Combine(DataPath, OvaroAnalyticsService.FILE_NAME));
        Assert.DoesNotContain(lines, l => l.Contains("\"app_open\"", StringComparison.Ordinal));
        // A single line shows that start-up itself wrote no event either. The comparison stops at
        // the time value, which differs from run to run.
        var line = Assert.Single(lines);
        Assert.StartsWith("{\"name\":\"level_start\",\"parameters\":{\"level_index\":0,\"level_name\":\"Level000\"},\"time\":\"", line);
    }
}
