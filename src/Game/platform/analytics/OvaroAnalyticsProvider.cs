/*
 * Translates the game's analytics calls into calls on OvaroAnalyticsService by filling in the
 * protected Impl hooks of AnalyticsProvider. Some hooks hand their arguments straight to the
 * matching service method; some first reshape them, turning flags into store types or moving an id
 * into the parameters; others go out as named custom events through SendCustom. Build merges
 * parameters into one dictionary shared by all events, so its result holds only until the next
 * event that uses it, and one instance must not handle two events at once.
 */
namespace Quillmoor.Platform.Analytics;

/// <summary>
/// The provider over the analytics service: standard events go to the service's standard events; the
/// others are built here as custom events (which also meet the custom-event switches).
/// </summary>
public sealed class OvaroAnalyticsProvider : AnalyticsProvider
{
    /// <summary>Reused for every event's parameters: the provider handles one event at a time.</summary>
    private readonly Dictionary<string, object> parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that the shared service is used; it is set only by the constructor that takes a
    /// service.
    /// </summary>
    private readonly OvaroAnalyticsService? service;

    /// <summary>
    /// Used by GameAnalytics for its first provider. It leaves service null, so the shared service
    /// is not asked for until an event needs it.
    /// </summary>
    public OvaroAnalyticsProvider()
    {
    }

    /// <summary>A provider over a service of its own (tools and tests); otherwise the run's shared service.</summary>
    public OvaroAnalyticsProvider(OvaroAnalyticsService service)
    {
        this.service = service;
    }

    /// <summary>
    /// Calls to the service go through here, so the choice is made in one place. Shared is read
    /// again at each use and not stored, so the provider works with whatever it returns at that
    /// moment.
    /// </summary>
    private OvaroAnalyticsService Service => service ?? OvaroAnalyticsService.Shared;

    protected override void ImplAppOpen(string appVersion, IDictionary<string, object>? eventData) =>
        SendCustom("app_open", eventData, ("version", appVersion));

    /// <summary>
    /// The caller's dictionary, or null, is handed over as it is. Hooks that go through Build hand
    /// over the shared dictionary instead.
    /// </summary>
    protected override void ImplScreenVisit(string screenName, IDictionary<string, object>? eventData) => Service.ScreenVisit(screenName, eventData);

    protected override void ImplCutsceneStart(string cutsceneName, IDictionary<string, object>? eventData) => Service.CutsceneStart(cutsceneName, eventData);

    protected override void ImplCutsceneSkip(string cutsceneName, IDictionary<string, object>? eventData) => Service.CutsceneSkip(cutsceneName, eventData);

    protected override void ImplPushNotificationClick(string messageId, IDictionary<string, object>? eventData) => Service.PushNotificationClick(messageId, eventData);

    protected override void ImplPushNotificationEnable(IDictionary<string, object>? eventData) => Service.PushNotificationEnable(eventData);

    protected override void ImplChatMessageSent(IDictionary<string, object>? eventData) => Service.ChatMessageSent(eventData);

    protected override void ImplAchievementStep(int stepIndex, string achievementId, IDictionary<string, object>? eventData) =>
        Service.AchievementStep(stepIndex, achievementId, eventData);

    protected override void ImplAchievementUnlocked(string achievementId, IDictionary<string, object>? eventData) => Service.AchievementUnlocked(achievementId, eventData);

    protected override void ImplUserSignup(string authorizationNetwork, IDictionary<string, object>? eventData) => Service.UserSignup(authorizationNetwork, eventData);

    /// <summary>
    /// The item id has no argument of its own in this service call, so it travels in the parameters
    /// as item_id and wins over an item_id in eventData.
    /// </summary>
    protected override void ImplSocialShare(string shareType, string itemId, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData) =>
        Service.SocialShare(shareType, socialNetwork, senderId, recipientId, Build(eventData, ("item_id", itemId)));

    protected override void ImplSocialShareAccept(string shareType, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData) =>
        Service.SocialShareAccept(shareType, socialNetwork, senderId, recipientId, eventData);

    /// <summary>
    /// The literal is both the event's name and what SendCustom looks up in the switches. Change it
    /// here alone, and a switch set for the old name no longer stops the event.
    /// </summary>
    protected override void ImplJoinToCommunity(string groupId, string socialNetwork, IDictionary<string, object>? eventData) =>
        SendCustom("join_to_community", eventData, ("group_id", groupId), ("social_network", socialNetwork));

    protected override void ImplLogAppRate(int rating, IDictionary<string, object>? eventData) => SendCustom("app_rate", eventData, ("rating", rating));

    /// <summary>
    /// With no parameters of its own, the event carries just the entries of eventData, or an empty
    /// dictionary when that is null.
    /// </summary>
    protected override void ImplAcceptToSendFeedback(IDictionary<string, object>? eventData) => SendCustom("accept_to_send_feedback", eventData);

    protected override void ImplMoreGamesClick(string gameId, IDictionary<string, object>? eventData) => SendCustom("more_games_click", eventData, ("game_id", gameId));

    /// <summary>
    /// Only the kind of store has its own argument in the service call; which store it was goes
    /// into the parameters as store_id.
    /// </summary>
    protected override void ImplStoreOpened(string storeId, bool isPremiumStore, IDictionary<string, object>? eventData) =>
        Service.StoreOpened(StoreType(isPremiumStore), Build(eventData, ("store_id", storeId)));

    protected override void ImplStoreItemClick(bool isPremiumStore, string itemId, string? itemName, IDictionary<string, object>? eventData) =>
        Service.StoreItemClick(StoreType(isPremiumStore), itemId, itemName, eventData);

    protected override void ImplItemAcquired(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Service.ItemAcquired(StoreType(purchasedWithRealMoney), transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    /// <summary>
    /// Spent currency is reported as a spent item: the currency takes the place of the item id, the
    /// type is fixed, and the store type is Soft whatever was bought. Paying 50 gems for a sword
    /// arrives as 50 of the item gems, type virtual_currency, with acquired_item_id sword among the
    /// parameters.
    /// </summary>
    protected override void ImplSpendVirtualCurrency(string acquiredItemId, string transactionContext, string currency, int amount, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Service.ItemSpent(OvaroStoreType.Soft, transactionContext, amount, currency, "virtual_currency", level, transactionId, Build(eventData, ("acquired_item_id", acquiredItemId)));

    /// <summary>
    /// The counterpart of spending: the currency is again the item id, with the same fixed type, so
    /// both directions line up in the reports. Here the real-money flag does decide the store type.
    /// </summary>
    protected override void ImplEarnVirtualCurrency(bool purchasedWithRealMoney, string transactionContext, string currency, float amount, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Service.ItemAcquired(StoreType(purchasedWithRealMoney), transactionContext, amount, currency, "virtual_currency", level, transactionId, eventData);

    protected override void ImplItemSpent(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Service.ItemSpent(StoreType(purchasedWithRealMoney), transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    /// <summary>
    /// Only RewardedVideo gives true; every other AdsType arrives as false. A new rewarded type
    /// would need a change to this test and to the same test in the four ad hooks below.
    /// </summary>
    protected override void ImplAdOffer(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) =>
        Service.AdOffer(adsType == AdsType.RewardedVideo, advertisingNetwork, placementId, eventData);

    protected override void ImplAdStart(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) =>
        Service.AdStart(adsType == AdsType.RewardedVideo, advertisingNetwork, placementId, eventData);

    protected override void ImplAdComplete(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) =>
        Service.AdComplete(adsType == AdsType.RewardedVideo, advertisingNetwork, placementId, eventData);

    protected override void ImplAdSkip(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) =>
        Service.AdSkip(adsType == AdsType.RewardedVideo, advertisingNetwork, placementId, eventData);

    /// <summary>
    /// A click goes to PostAdAction, a name that does not follow the pattern of the other ad hooks.
    /// </summary>
    protected override void ImplAdClick(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData) =>
        Service.PostAdAction(adsType == AdsType.RewardedVideo, advertisingNetwork, placementId, eventData);

    protected override void ImplFirstInteraction(string actionId, IDictionary<string, object>? eventData) => Service.FirstInteraction(actionId, eventData);

    protected override void ImplTutorialStart(string tutorialId, IDictionary<string, object>? eventData) => Service.TutorialStart(tutorialId, eventData);

    protected override void ImplTutorialStep(int stepIndex, string tutorialId, IDictionary<string, object>? eventData) => Service.TutorialStep(stepIndex, tutorialId, eventData);

    protected override void ImplTutorialComplete(string tutorialId, IDictionary<string, object>? eventData) => Service.TutorialComplete(tutorialId, eventData);

    protected override void ImplTutorialSkip(string tutorialId, IDictionary<string, object>? eventData) => Service.TutorialSkip(tutorialId, eventData);

    protected override void ImplGameStart(IDictionary<string, object>? eventData) => Service.GameStart(eventData);

    protected override void ImplGameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Service.GameOver(levelIndex, levelName, eventData);

    protected override void ImplLevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Service.LevelStart(levelIndex, levelName, eventData);

    protected override void ImplLevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Service.LevelComplete(levelIndex, levelName, eventData);

    protected override void ImplLevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Service.LevelFail(levelIndex, levelName, eventData);

    protected override void ImplLevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Service.LevelQuit(levelIndex, levelName, eventData);

    protected override void ImplLevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Service.LevelSkip(levelIndex, levelName, eventData);

    protected override void ImplLevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData) => Service.LevelUp(newLevelIndex, newLevelName, eventData);

    protected override void ImplPostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData)
    {
        // A missing name is left out rather than sent blank. A leaderboard_name entry in eventData
        // then gets through, while a name given as an argument would win over it.
        if (string.IsNullOrEmpty(leaderboardName))
        {
            SendCustom("post_score", eventData, ("score", score), ("leaderboard_id", leaderboardId));
        }
        else
        {
            SendCustom("post_score", eventData, ("score", score), ("leaderboard_id", leaderboardId), ("leaderboard_name", leaderboardName));
        }
    }

    /// <summary>
    /// The caller's own custom event skips Build, so its dictionary reaches the service unmerged
    /// and the shared one is left alone.
    /// </summary>
    protected override void ImplCustomEvent(string eventName, IDictionary<string, object>? eventData) => Service.CustomEvent(eventName, eventData);

    protected override void ImplSetUserBirthYear(int birthYear) => Service.SetUserBirthYear(birthYear);

    /// <summary>
    /// The age range is not passed to the service. The same goes for the language and the sign-up
    /// method below, so setting them has no effect on this provider.
    /// </summary>
    protected override void ImplSetUserAgeRange(string ageRange)
    {
    }

    /// <summary>
    /// The two enums are matched by name and not cast, so their numeric values need not agree.
    /// Anything but Female and Male, an undefined number included, becomes Unknown, so no input
    /// makes the switch throw.
    /// </summary>
    protected override void ImplSetUserGender(Gender gender) => Service.SetUserGender(gender switch
    {
        Gender.Female => OvaroGender.Female,
        Gender.Male => OvaroGender.Male,
        _ => OvaroGender.Unknown,
    });

    protected override void ImplSetUserId(string id) => Service.SetUserId(id);

    protected override void ImplSetUserLanguage(string language)
    {
    }

    protected override void ImplSetUserSignUpMethod(string method)
    {
    }

    /// <summary>
    /// Serves both the premium-store flag and the real-money flag, which the service receives as
    /// the same distinction.
    /// </summary>
    private static OvaroStoreType StoreType(bool premium) => premium ? OvaroStoreType.Premium : OvaroStoreType.Soft;

    /// <summary>A custom event built here: it also meets the custom-event switches.</summary>
    private void SendCustom(string eventName, IDictionary<string, object>? eventData, params (string Key, object Value)[] own)
    {
        // Tested before Build, so a switched-off event costs no merging and leaves the shared
        // dictionary as it was.
        if (config.IsCustomEventDisabled(eventName))
        {
            return;
        }

        Service.CustomEvent(eventName, Build(eventData, own));
    }

    /// <summary>The event's own parameters, then each entry of the event data whose key is not already there.</summary>
    private Dictionary<string, object> Build(IDictionary<string, object>? eventData, params (string Key, object Value)[] own)
    {
        // Without this, entries of the previous event would go out again, and TryAdd below would
        // keep them over new ones. The event data must not be this same dictionary, as it would be
        // emptied here before being read.
        parameters.Clear();
        foreach (var (key, value) in own)
        {
            // The indexer lets a key given twice keep its last value, where Add would throw.
            parameters[key] = value;
        }

        // Null event data is allowed and leaves just the event's own parameters.
        if (eventData is not null)
        {
            foreach (var (key, value) in eventData)
            {
                // Keeps the value already there. With an own score of 300 and event data of score
                // 5 and mode hard, the result is score 300 and mode hard. Keys compare ordinally,
                // so Score with a capital would be a separate entry.
                parameters.TryAdd(key, value);
            }
        }

        // The field itself, not a copy: the next Build clears it, so use the result within the
        // current event.
        return parameters;
    }
}
