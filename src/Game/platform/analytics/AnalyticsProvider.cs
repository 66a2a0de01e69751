/*
 * Stands between callers that report events and a concrete analytics service. Callers use the
 * public methods, and a subclass supplies the protected abstract operations that receive what
 * passes. A call runs straight through: the switch is read, then the operation runs before the
 * method returns, or nothing happens and the caller is not told. Arguments are forwarded unchanged
 * and unchecked, and no order between events is enforced, so a completion can arrive without its
 * start. The one piece of state is config, which has to be set before the first event it should
 * stop.
 */
namespace Quillmoor.Platform.Analytics;

/// <summary>
/// The base of analytics providers: every event first meets its switch in <see cref="config"/>; an event
/// that is not suppressed goes on to the provider's <c>Impl</c> operation of the same name. User properties
/// have no switch.
/// </summary>
public abstract class AnalyticsProvider : IApplicationEventsProvider, IEngagementEventsProvider, IMonetizationEventsProvider,
    IOnboardingEventsProvider, IProgressionEventsProvider, ICustomEventsProvider, IUserPropertiesProvider
{
    /// <summary>
    /// Read afresh on each event, so a change takes effect from the next call. Left unassigned, it
    /// suppresses nothing. Being a field and not a property, it lets a single switch be set in
    /// place on the provider; a property would return a copy of the struct. Assigning a whole set
    /// copies the switches but shares its name list with the source.
    /// </summary>
    public AnalyticsEventConfig config;

    /// <summary>
    /// Shows the pattern the event methods below follow. The method is not virtual, so overriding
    /// cannot bypass the switch; a provider customises ImplAppOpen instead. An exception thrown
    /// there reaches the caller, as nothing here catches it.
    /// </summary>
    public void AppOpen(string appVersion, IDictionary<string, object>? eventData)
    {
        if (!config.disableAppOpenEvent)
        {
            ImplAppOpen(appVersion, eventData);
        }
    }

    public void ScreenVisit(string screenName, IDictionary<string, object>? eventData)
    {
        if (!config.disableScreenVisitEvent)
        {
            ImplScreenVisit(screenName, eventData);
        }
    }

    /// <summary>
    /// Start and skip have separate switches and no memory of each other, so with only this one
    /// suppressed a CutsceneSkip is still reported.
    /// </summary>
    public void CutsceneStart(string cutsceneName, IDictionary<string, object>? eventData)
    {
        if (!config.disableCutsceneStartEvent)
        {
            ImplCutsceneStart(cutsceneName, eventData);
        }
    }

    public void CutsceneSkip(string cutsceneName, IDictionary<string, object>? eventData)
    {
        if (!config.disableCutsceneSkipEvent)
        {
            ImplCutsceneSkip(cutsceneName, eventData);
        }
    }

    public void PushNotificationClick(string messageId, IDictionary<string, object>? eventData)
    {
        if (!config.disablePushNotificationClickEvent)
        {
            ImplPushNotificationClick(messageId, eventData);
        }
    }

    /// <summary>
    /// Carries no identifier of its own, so any detail about the notification setting has to travel
    /// in eventData.
    /// </summary>
    public void PushNotificationEnable(IDictionary<string, object>? eventData)
    {
        if (!config.disablePushNotificationEnableEvent)
        {
            ImplPushNotificationEnable(eventData);
        }
    }

    public void ChatMessageSent(IDictionary<string, object>? eventData)
    {
        if (!config.disableChatMessageSentEvent)
        {
            ImplChatMessageSent(eventData);
        }
    }

    /// <summary>
    /// The index comes before the id and is not range-checked: a negative, repeated or out-of-order
    /// step is passed on as given.
    /// </summary>
    public void AchievementStep(int stepIndex, string achievementId, IDictionary<string, object>? eventData)
    {
        if (!config.disableAchievementStepEvent)
        {
            ImplAchievementStep(stepIndex, achievementId, eventData);
        }
    }

    /// <summary>
    /// Does not depend on earlier AchievementStep calls and does not filter repeats: unlocking the
    /// same id twice reports it twice.
    /// </summary>
    public void AchievementUnlocked(string achievementId, IDictionary<string, object>? eventData)
    {
        if (!config.disableAchievementUnlockedEvent)
        {
            ImplAchievementUnlocked(achievementId, eventData);
        }
    }

    /// <summary>
    /// Reports the sign-up as an event. SetUserSignUpMethod is a separate user property, so
    /// suppressing this event does not stop the method from being recorded there.
    /// </summary>
    public void UserSignup(string authorizationNetwork, IDictionary<string, object>? eventData)
    {
        if (!config.disableUserSignupEvent)
        {
            ImplUserSignup(authorizationNetwork, eventData);
        }
    }

    /// <summary>
    /// Five neighbouring strings mean the compiler cannot catch swapped arguments; the order is
    /// share type, item, network, sender, recipient.
    /// </summary>
    public void SocialShare(string shareType, string itemId, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData)
    {
        if (!config.disableSocialShareEvent)
        {
            ImplSocialShare(shareType, itemId, socialNetwork, senderId, recipientId, eventData);
        }
    }

    /// <summary>
    /// Has no itemId, unlike SocialShare, so the network moves up to second place. Copying an
    /// argument list from one call to the other needs care.
    /// </summary>
    public void SocialShareAccept(string shareType, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData)
    {
        if (!config.disableSocialShareAcceptEvent)
        {
            ImplSocialShareAccept(shareType, socialNetwork, senderId, recipientId, eventData);
        }
    }

    public void JoinToCommunity(string groupId, string socialNetwork, IDictionary<string, object>? eventData)
    {
        if (!config.disableJoinToCommunityEvent)
        {
            ImplJoinToCommunity(groupId, socialNetwork, eventData);
        }
    }

    /// <summary>
    /// The rating is any int; no scale is enforced here, so the caller and the provider have to
    /// agree on one.
    /// </summary>
    public void LogAppRate(int rating, IDictionary<string, object>? eventData)
    {
        if (!config.disableLogAppRateEvent)
        {
            ImplLogAppRate(rating, eventData);
        }
    }

    public void AcceptToSendFeedback(IDictionary<string, object>? eventData)
    {
        if (!config.disableAcceptToSendFeedbackEvent)
        {
            ImplAcceptToSendFeedback(eventData);
        }
    }

    public void MoreGamesClick(string gameId, IDictionary<string, object>? eventData)
    {
        if (!config.disableMoreGamesClickEvent)
        {
            ImplMoreGamesClick(gameId, eventData);
        }
    }

    /// <summary>
    /// The store id comes first and the premium flag second, whereas StoreItemClick begins with the
    /// flag and has no store id.
    /// </summary>
    public void StoreOpened(string storeId, bool isPremiumStore, IDictionary<string, object>? eventData)
    {
        if (!config.disableStoreOpenedEvent)
        {
            ImplStoreOpened(storeId, isPremiumStore, eventData);
        }
    }

    /// <summary>
    /// The name is optional: ExtendedAnalytics.LogPurchaseInitiated reports a click with false for
    /// the premium flag, the product id, or an empty string when there is no product, and null for
    /// the name.
    /// </summary>
    public void StoreItemClick(bool isPremiumStore, string itemId, string? itemName, IDictionary<string, object>? eventData)
    {
        if (!config.disableStoreItemClickEvent)
        {
            ImplStoreItemClick(isPremiumStore, itemId, itemName, eventData);
        }
    }

    /// <summary>
    /// Amount is a float and the transaction id may be null. For example,
    /// ExtendedAnalytics.LogSkinUnlocked reports skin 7 as amount 1 of item "skin007" with type
    /// "skin", no real money and no transaction id.
    /// </summary>
    public void ItemAcquired(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData)
    {
        if (!config.disableItemAcquiredEvent)
        {
            ImplItemAcquired(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData);
        }
    }

    /// <summary>
    /// Amount is a whole number here, while the acquire, earn and spent events take a float. A
    /// fractional price has to be converted by the caller: the cast in
    /// ExtendedAnalytics.LogPurchaseFinished cuts 9.99 down to 9.
    /// </summary>
    public void SpendVirtualCurrency(string acquiredItemId, string transactionContext, string currency, int amount, string level, string? transactionId, IDictionary<string, object>? eventData)
    {
        if (!config.disableSpendVirtualCurrencyEvent)
        {
            ImplSpendVirtualCurrency(acquiredItemId, transactionContext, currency, amount, level, transactionId, eventData);
        }
    }

    /// <summary>
    /// Names no item, but says whether real money was paid, which SpendVirtualCurrency does not.
    /// The float amount allows fractions.
    /// </summary>
    public void EarnVirtualCurrency(bool purchasedWithRealMoney, string transactionContext, string currency, float amount, string level, string? transactionId, IDictionary<string, object>? eventData)
    {
        if (!config.disableEarnVirtualCurrencyEvent)
        {
            ImplEarnVirtualCurrency(purchasedWithRealMoney, transactionContext, currency, amount, level, transactionId, eventData);
        }
    }

    /// <summary>
    /// Takes exactly the same parameter list as ItemAcquired, so calling the wrong one of the two
    /// compiles and reports the opposite movement.
    /// </summary>
    public void ItemSpent(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData)
    {
        if (!config.disableItemSpentEvent)
        {
            ImplItemSpent(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData);
        }
    }

    /// <summary>
    /// An offer is its own event with its own switch; the start, complete, skip and click events
    /// below neither need it nor check for it.
    /// </summary>
    public void AdOffer(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData)
    {
        if (!config.disableAdOfferEvent)
        {
            ImplAdOffer(adsType, advertisingNetwork, placementId, eventData);
        }
    }

    /// <summary>
    /// Corresponds to an impression in the ads code: ExtendedAnalytics.LogAdImpression reports
    /// through the AdStart event.
    /// </summary>
    public void AdStart(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData)
    {
        if (!config.disableAdStartEvent)
        {
            ImplAdStart(adsType, advertisingNetwork, placementId, eventData);
        }
    }

    /// <summary>
    /// Nothing here keeps completion and skip apart for one placement; if both calls are made, both
    /// are reported. AdvertismentAnalyticsDelegate raises each from its own callback and raises no
    /// event for a failed load or a close.
    /// </summary>
    public void AdComplete(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData)
    {
        if (!config.disableAdCompleteEvent)
        {
            ImplAdComplete(adsType, advertisingNetwork, placementId, eventData);
        }
    }

    public void AdSkip(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData)
    {
        if (!config.disableAdSkipEvent)
        {
            ImplAdSkip(adsType, advertisingNetwork, placementId, eventData);
        }
    }

    public void AdClick(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData)
    {
        if (!config.disableAdClickEvent)
        {
            ImplAdClick(adsType, advertisingNetwork, placementId, eventData);
        }
    }

    /// <summary>
    /// Does not remember earlier calls, so a second call is reported as well. Limiting it to the
    /// first interaction is up to the caller.
    /// </summary>
    public void FirstInteraction(string actionId, IDictionary<string, object>? eventData)
    {
        if (!config.disableFirstInteractionEvent)
        {
            ImplFirstInteraction(actionId, eventData);
        }
    }

    public void TutorialStart(string tutorialId, IDictionary<string, object>? eventData)
    {
        if (!config.disableTutorialStartEvent)
        {
            ImplTutorialStart(tutorialId, eventData);
        }
    }

    /// <summary>
    /// Takes the index before the id, as AchievementStep does. The index is passed on without
    /// checking that the tutorial was started or that steps follow one another.
    /// </summary>
    public void TutorialStep(int stepIndex, string tutorialId, IDictionary<string, object>? eventData)
    {
        if (!config.disableTutorialStepEvent)
        {
            ImplTutorialStep(stepIndex, tutorialId, eventData);
        }
    }

    public void TutorialComplete(string tutorialId, IDictionary<string, object>? eventData)
    {
        if (!config.disableTutorialCompleteEvent)
        {
            ImplTutorialComplete(tutorialId, eventData);
        }
    }

    /// <summary>
    /// Suppressed separately from TutorialComplete, so turning off just one of them leaves the
    /// other way of ending a tutorial in the reports.
    /// </summary>
    public void TutorialSkip(string tutorialId, IDictionary<string, object>? eventData)
    {
        if (!config.disableTutorialSkipEvent)
        {
            ImplTutorialSkip(tutorialId, eventData);
        }
    }

    /// <summary>
    /// Carries no level, while GameOver takes an index and a name; a starting level can be given in
    /// eventData.
    /// </summary>
    public void GameStart(IDictionary<string, object>? eventData)
    {
        if (!config.disableGameStartEvent)
        {
            ImplGameStart(eventData);
        }
    }

    public void GameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
        if (!config.disableGameOverEvent)
        {
            ImplGameOver(levelIndex, levelName, eventData);
        }
    }

    /// <summary>
    /// Levels are identified here by an int index and a name, while the item and currency events
    /// take one string. LevelComplete, LevelFail, LevelQuit and LevelSkip share this parameter
    /// list, so a mix-up between them is not a compile error.
    /// </summary>
    public void LevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
        if (!config.disableLevelStartEvent)
        {
            ImplLevelStart(levelIndex, levelName, eventData);
        }
    }

    public void LevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
        if (!config.disableLevelCompleteEvent)
        {
            ImplLevelComplete(levelIndex, levelName, eventData);
        }
    }

    public void LevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
        if (!config.disableLevelFailEvent)
        {
            ImplLevelFail(levelIndex, levelName, eventData);
        }
    }

    public void LevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
        if (!config.disableLevelQuitEvent)
        {
            ImplLevelQuit(levelIndex, levelName, eventData);
        }
    }

    public void LevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData)
    {
        if (!config.disableLevelSkipEvent)
        {
            ImplLevelSkip(levelIndex, levelName, eventData);
        }
    }

    /// <summary>
    /// The index and name belong to the level just reached, not the one left behind.
    /// </summary>
    public void LevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData)
    {
        if (!config.disableLevelUpEvent)
        {
            ImplLevelUp(newLevelIndex, newLevelName, eventData);
        }
    }

    /// <summary>
    /// The leaderboard id is required by the signature, but its display name may be null. Any int
    /// score passes, including zero and negative ones.
    /// </summary>
    public void PostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData)
    {
        if (!config.disablePostScoreEvent)
        {
            ImplPostScore(score, leaderboardId, leaderboardName, eventData);
        }
    }

    /// <summary>
    /// The one event whose gate depends on an argument. With "skin_activated" in config's name
    /// list, the event from ExtendedAnalytics.LogSkinActivated stops here while other names pass,
    /// unless disableAllCustomEvents is on.
    /// </summary>
    public void CustomEvent(string eventName, IDictionary<string, object>? eventData)
    {
        if (!config.IsCustomEventDisabled(eventName))
        {
            ImplCustomEvent(eventName, eventData);
        }
    }

    /// <summary>
    /// This setter and the five below it forward straight to the provider, so even a config with
    /// all its switches on does not hold back user data. The year is not checked for plausibility.
    /// </summary>
    public void SetUserBirthYear(int birthYear) => ImplSetUserBirthYear(birthYear);

    public void SetUserAgeRange(string ageRange) => ImplSetUserAgeRange(ageRange);

    /// <summary>
    /// Takes the Gender enum from this namespace; Gender.Unknown is forwarded like the other
    /// values, not skipped.
    /// </summary>
    public void SetUserGender(Gender gender) => ImplSetUserGender(gender);

    public void SetUserId(string id) => ImplSetUserId(id);

    public void SetUserLanguage(string language) => ImplSetUserLanguage(language);

    public void SetUserSignUpMethod(string method) => ImplSetUserSignUpMethod(method);

    /// <summary>
    /// First of the operations a provider must supply; each runs after its switch has let the event
    /// through, so it need not check config again. As they are abstract, adding one forces each
    /// concrete provider to implement it. eventData may be null, and otherwise it is the caller's
    /// own dictionary, so adding keys to it would change the caller's data.
    /// </summary>
    protected abstract void ImplAppOpen(string appVersion, IDictionary<string, object>? eventData);

    protected abstract void ImplScreenVisit(string screenName, IDictionary<string, object>? eventData);

    protected abstract void ImplCutsceneStart(string cutsceneName, IDictionary<string, object>? eventData);

    protected abstract void ImplCutsceneSkip(string cutsceneName, IDictionary<string, object>? eventData);

    protected abstract void ImplPushNotificationClick(string messageId, IDictionary<string, object>? eventData);

    protected abstract void ImplPushNotificationEnable(IDictionary<string, object>? eventData);

    protected abstract void ImplChatMessageSent(IDictionary<string, object>? eventData);

    protected abstract void ImplAchievementStep(int stepIndex, string achievementId, IDictionary<string, object>? eventData);

    protected abstract void ImplAchievementUnlocked(string achievementId, IDictionary<string, object>? eventData);

    protected abstract void ImplUserSignup(string authorizationNetwork, IDictionary<string, object>? eventData);

    protected abstract void ImplSocialShare(string shareType, string itemId, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData);

    protected abstract void ImplSocialShareAccept(string shareType, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData);

    protected abstract void ImplJoinToCommunity(string groupId, string socialNetwork, IDictionary<string, object>? eventData);

    protected abstract void ImplLogAppRate(int rating, IDictionary<string, object>? eventData);

    protected abstract void ImplAcceptToSendFeedback(IDictionary<string, object>? eventData);

    protected abstract void ImplMoreGamesClick(string gameId, IDictionary<string, object>? eventData);

    protected abstract void ImplStoreOpened(string storeId, bool isPremiumStore, IDictionary<string, object>? eventData);

    /// <summary>
    /// itemName can be null, and itemId can be an empty string when a clicked shop item has no
    /// product, so an implementation has to cope with both.
    /// </summary>
    protected abstract void ImplStoreItemClick(bool isPremiumStore, string itemId, string? itemName, IDictionary<string, object>? eventData);

    /// <summary>
    /// transactionId is nullable here and in the three operations below; the purchase and skin
    /// reports in ExtendedAnalytics leave it null, so it cannot serve as a required key.
    /// </summary>
    protected abstract void ImplItemAcquired(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData);

    /// <summary>
    /// The currency can arrive as an empty string and the amount as 0, because
    /// ExtendedAnalytics.LogPurchaseFinished substitutes those when a receipt has no price.
    /// </summary>
    protected abstract void ImplSpendVirtualCurrency(string acquiredItemId, string transactionContext, string currency, int amount, string level, string? transactionId, IDictionary<string, object>? eventData);

    protected abstract void ImplEarnVirtualCurrency(bool purchasedWithRealMoney, string transactionContext, string currency, float amount, string level, string? transactionId, IDictionary<string, object>? eventData);

    protected abstract void ImplItemSpent(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData);

    protected abstract void ImplAdOffer(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    protected abstract void ImplAdStart(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    protected abstract void ImplAdComplete(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    protected abstract void ImplAdSkip(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    protected abstract void ImplAdClick(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData);

    protected abstract void ImplFirstInteraction(string actionId, IDictionary<string, object>? eventData);

    protected abstract void ImplTutorialStart(string tutorialId, IDictionary<string, object>? eventData);

    protected abstract void ImplTutorialStep(int stepIndex, string tutorialId, IDictionary<string, object>? eventData);

    protected abstract void ImplTutorialComplete(string tutorialId, IDictionary<string, object>? eventData);

    protected abstract void ImplTutorialSkip(string tutorialId, IDictionary<string, object>? eventData);

    protected abstract void ImplGameStart(IDictionary<string, object>? eventData);

    protected abstract void ImplGameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    protected abstract void ImplLevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    protected abstract void ImplLevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    protected abstract void ImplLevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    protected abstract void ImplLevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    protected abstract void ImplLevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData);

    protected abstract void ImplLevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData);

    protected abstract void ImplPostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData);

    /// <summary>
    /// Receives names that passed IsCustomEventDisabled, in the caller's spelling. Any length or
    /// character limits of the target service have to be handled here, since nothing earlier does
    /// so.
    /// </summary>
    protected abstract void ImplCustomEvent(string eventName, IDictionary<string, object>? eventData);

    /// <summary>
    /// The user property operations have no switch in front of them, so a provider that must
    /// withhold such data has to do it in its own implementation.
    /// </summary>
    protected abstract void ImplSetUserBirthYear(int birthYear);

    protected abstract void ImplSetUserAgeRange(string ageRange);

    protected abstract void ImplSetUserGender(Gender gender);

    protected abstract void ImplSetUserId(string id);

    protected abstract void ImplSetUserLanguage(string language);

    protected abstract void ImplSetUserSignUpMethod(string method);

}
