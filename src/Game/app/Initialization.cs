using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.Audio;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.QuillmoorCommunity;
using Quillmoor.Platform.RemoteConfig;
using Quillmoor.Platform.Social;

namespace Quillmoor.Main.Model;

/// <summary>
/// The start-up object of the first scene. It waits for the splash screen, prepares the services, waits one
/// second of game time, initialises the services in a fixed order, loads the main scene and, once that is
/// active, creates the audio manager. It survives the scene change and lives until the process ends.
/// Every step is written to <see cref="CompletedSteps"/> (and the log) as it runs.
/// </summary>
public sealed class Initialization : Behaviour, IAuthDelegate
{
    public const float MAIN_MENU_DELAY = 1f;
    public const int TARGET_FRAME_RATE = 60;

    /// <summary>The scene loaded after start-up.</summary>
    public string nextSceneName = "Main";

    // Made once per process: a second start-up object would subscribe the same two handlers, not new ones.
    private static readonly Action<Highscores.Highscore> postScore =
        static h => GameAnalytics.PostScore(h.score, h.id, null, null);

    private static readonly Action<Achievements.Achievement> achievementStep =
        static a => GameAnalytics.AchievementStep(a.steps, a.id, null);

    private readonly List<string> completedSteps = [];

    /// <summary>The event switches of the analytics provider from start-up on: only the events the game's reports rely on pass.</summary>
    public static AnalyticsEventConfig StartupAnalyticsConfig => new()
    {
        disableAppOpenEvent = true,
        disableScreenVisitEvent = true,
        disableCutsceneStartEvent = true,
        disableCutsceneSkipEvent = true,
        disablePushNotificationClickEvent = false,
        disablePushNotificationEnableEvent = false,
        disableChatMessageSentEvent = true,
        disableAchievementStepEvent = true,
        disableAchievementUnlockedEvent = true,
        disableUserSignupEvent = true,
        disableSocialShareEvent = true,
        disableSocialShareAcceptEvent = true,
        disableJoinToCommunityEvent = false,
        disableLogAppRateEvent = false,
        disableAcceptToSendFeedbackEvent = false,
        disableMoreGamesClickEvent = false,
        disableStoreOpenedEvent = true,
        disableStoreItemClickEvent = false,
        disableItemAcquiredEvent = false,
        disableSpendVirtualCurrencyEvent = true,
        disableEarnVirtualCurrencyEvent = true,
        disableItemSpentEvent = false,
        disableAdOfferEvent = true,
        disableAdStartEvent = true,
        disableAdCompleteEvent = true,
        disableAdSkipEvent = true,
        disableAdClickEvent = true,
        disableFirstInteractionEvent = true,
        disableTutorialStartEvent = true,
        disableTutorialStepEvent = true,
        disableTutorialCompleteEvent = true,
        disableTutorialSkipEvent = true,
        disableGameStartEvent = true,
        disableGameOverEvent = true,
        disableLevelStartEvent = false,
        disableLevelCompleteEvent = false,
        disableLevelFailEvent = false,
        disableLevelQuitEvent = true,
        disableLevelSkipEvent = true,
        disableLevelUpEvent = true,
        disablePostScoreEvent = true,
        disableAllCustomEvents = false,
        disableCustomEvents = null,
    };

    /// <summary>The start-up steps in the order they ran.</summary>
    public IReadOnlyList<string> CompletedSteps => completedSteps;

    protected override void Awake()
    {
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void Start()
    {
        StartRoutine(WaitForEndSplash());
    }

    /// <summary>Only yields on the frame it starts, then checks once a frame whether the splash screen has ended.</summary>
    private IEnumerator WaitForEndSplash()
    {
        yield return null;
        while (!SplashScreen.IsFinished)
        {
            yield return null;
        }

        PreloadInitialization();
    }

    public void PreloadInitialization()
    {
        Step("target frame rate");
        Application.TargetFrameRate = TARGET_FRAME_RATE;

        Step("upgrade steps");
        Legacy.Init();

        Step("remote configuration fetch");
        RemoteConfigService.FetchAsync();

        Step("main menu scheduled");
        Invoke(LoadMainMenu, MAIN_MENU_DELAY);
    }

    public void LoadMainMenu()
    {
        PostloadInitialization();

        Step("load scene " + nextSceneName);
        SceneManager.ActiveSceneChanged += OnMainSceneActive;
        SceneManager.LoadScene(nextSceneName);
    }

    /// <summary>
    /// The services, in this order: analytics switches, analytics, the social networks (VK, then Facebook: each
    /// gets this object and an analytics listener as log-in listeners, then a silent log-in), remote
    /// configuration activation, the game service, the forwarding of highscores and achievements to analytics,
    /// the community content.
    /// </summary>
    public void PostloadInitialization()
    {
        Step("analytics switches");
        GameAnalytics.SetOvaroEventsConfig(StartupAnalyticsConfig);

        Step("analytics");
        GameAnalytics.Init();

        Step("social networks");
        var vk = SocialNetworks.GetSocialNetworkByType(SocialNetworkType.VKontakte);
        var facebook = SocialNetworks.GetSocialNetworkByType(SocialNetworkType.Facebook);

        Step("social log-in listeners");
        vk.RegisterAuthDelegate(this);
        vk.RegisterAuthDelegate(new SocialAnalyticsDelegate());
        facebook.RegisterAuthDelegate(this);
        facebook.RegisterAuthDelegate(new SocialAnalyticsDelegate());

        Step("silent log-ins");
        vk.SilentLogin(null);
        facebook.SilentLogin(null);

        Step("remote configuration activation");
        RemoteConfigService.ActivateFetched(null, true);

        Step("game service");
        GameService.Init();

        Step("highscore forwarding");
        Highscores.SubscribeForHighscoreUpdated(postScore);

        Step("achievement forwarding");
        Achievements.SubscribeForAchievementProgressUpdated(achievementStep);

        Step("community content");
        Community.FetchVersion();
    }

    public void OnMainSceneActive(Scene previousScene, Scene activeScene)
    {
        if (activeScene.Name != nextSceneName)
        {
            return;
        }

        SceneManager.ActiveSceneChanged -= OnMainSceneActive;
        Step("audio manager");
        AudioManager.Init(null);
    }

    public void OnGotUserProfile(ISocialNetwork network, SocialUserProfile userProfile)
    {
    }

    public void OnLogout(ISocialNetwork network)
    {
    }

    private void Step(string name)
    {
        completedSteps.Add(name);
        Log.Info("start-up: " + name);
    }
}
