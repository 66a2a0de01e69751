/*
 * Splits analytics into families of calls, each an interface of its own, so a provider can join
 * some and leave out the rest. GameAnalytics holds its providers as IAnalyticsProvider, which has
 * no members and serves as the list's element type, and tests each one for the family it needs
 * before a call. eventData has no default here and may be null, so callers pass it explicitly and
 * implementers must cope with null. A method added here needs an implementation in each class that
 * claims the family, and a forwarder in GameAnalytics to be reachable from there.
 */
namespace Quillmoor.Platform.Analytics;

/// <summary>The common base of the analytics provider interfaces.</summary>
public interface IAnalyticsProvider
{
}

/// <summary>
/// Needed by a provider that should see app opens, both the one from GameAnalytics.Init and those
/// on return from the background.
/// </summary>
public interface IApplicationEventsProvider : IAnalyticsProvider
{
    void AppOpen(string appVersion, IDictionary<string, object>? eventData);

    void ScreenVisit(string screenName, IDictionary<string, object>? eventData);

    void CutsceneStart(string cutsceneName, IDictionary<string, object>? eventData);

    void CutsceneSkip(string cutsceneName, IDictionary<string, object>? eventData);
}

/// <summary>
/// A class takes on this whole family or none of it: to receive one of the calls it must implement
/// them all, with an empty body where it has no use for one.
/// </summary>
public interface IEngagementEventsProvider : IAnalyticsProvider
{
    void PushNotificationClick(string messageId, IDictionary<string, object>? eventData);

    void PushNotificationEnable(IDictionary<string, object>? eventData);

    void ChatMessageSent(IDictionary<string, object>? eventData);

    void AchievementStep(int stepIndex, string achievementId, IDictionary<string, object>? eventData);

    void AchievementUnlocked(string achievementId, IDictionary<string, object>? eventData);

    void UserSignup(string authorizationNetwork, IDictionary<string, object>? eventData);

    void SocialShare(string shareType, string itemId, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData);

    void SocialShareAccept(string shareType, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData);

    void JoinToCommunity(string groupId, string socialNetwork, IDictionary<string, object>? eventData);

    /// <summary>
    /// Reached through GameAnalytics.AppRated; there is no forwarder named LogAppRate.
    /// </summary>
    void LogAppRate(int rating, IDictionary<string, object>? eventData);

    void AcceptToSendFeedback(IDictionary<string, object>? eventData);

    void MoreGamesClick(string gameId, IDictionary<string, object>? eventData);
}

/// <summary>
/// Currency is spent in whole units, as an int, while the other amounts are floats and may carry
/// fractions.
/// </summary>
public interface IMonetizationEventsProvider : IAnalyticsProvider
{
    void StoreOpened(string storeId, bool isPremiumStore, IDictionary<string, object>? eventData);

    void StoreItemClick(bool isPremiumStore, string itemId, string? itemName, IDictionary<string, object>? eventData);

    /// <summary>
    /// transactionId may be null, so an implementer cannot count on it as a key for spotting
    /// repeats.
    /// </summary>
    void ItemAcquired(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData);

    void SpendVirtualCurrency(string acquiredItemId, string transactionContext, string currency, int amount, string level, string? transactionId, IDictionary<string, object>? eventData);

    void EarnVirtualCurrency(bool purchasedWithRealMoney, string transactionContext, string currency, float amount, string level, string? transactionId, IDictionary<string, object>? eventData);

    void ItemSpent(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData);

    /// <summary>
    /// The five ad methods have the same parameter list, so calling the wrong one compiles; only
    /// the method name tells the providers what happened.
    /// </summary>
    void AdOffer(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    void AdStart(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    void AdComplete(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    void AdSkip(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    void AdClick(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);
}

public interface IOnboardingEventsProvider : IAnalyticsProvider
{
    void FirstInteraction(string actionId, IDictionary<string, object>? eventData);

    void TutorialStart(string tutorialId, IDictionary<string, object>? eventData);

    void TutorialStep(int stepIndex, string tutorialId, IDictionary<string, object>? eventData);

    void TutorialComplete(string tutorialId, IDictionary<string, object>? eventData);

    void TutorialSkip(string tutorialId, IDictionary<string, object>? eventData);
}

/// <summary>
/// The level events carry an index and a name side by side, and implementers get both as the caller
/// gave them, with no check that they belong together.
/// </summary>
public interface IProgressionEventsProvider : IAnalyticsProvider
{
    void GameStart(IDictionary<string, object>? eventData);

    void GameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    void LevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    void LevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    void LevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    void LevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    void LevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    void LevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData);

    void PostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData);
}

/// <summary>
/// Separate from the typed families, so a provider can take free-form events without implementing
/// anything else.
/// </summary>
public interface ICustomEventsProvider : IAnalyticsProvider
{
    void CustomEvent(string eventName, IDictionary<string, object>? eventData);
}

/// <summary>
/// These calls describe the user and not a moment, hence no event data. They return nothing, so a
/// caller cannot see whether a provider used the value.
/// </summary>
public interface IUserPropertiesProvider : IAnalyticsProvider
{
    void SetUserBirthYear(int birthYear);

    void SetUserAgeRange(string ageRange);

    void SetUserGender(Gender gender);

    void SetUserId(string id);

    void SetUserLanguage(string language);

    void SetUserSignUpMethod(string method);
}
