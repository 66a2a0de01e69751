/*
 * Passes analytics calls from the game to the objects in one lazily built static list, asking each
 * by a type test whether it supports the kind of event in question. The event and user-property
 * methods share one shape: walk Providers, test for the interface that declares the call, and make
 * it there; an object without that interface is passed over silently. The config setters hand out
 * event switches, which reach only the providers in the list at that moment, so they belong before
 * the events they should filter. An engine reset drops the list, and the next use builds a fresh
 * one whose provider has to be given its switches again.
 */
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Platform.Utils;
using GameVersionInfo = Quillmoor.Platform.GameVersion.Version;

namespace Quillmoor.Platform.Analytics;

/// <summary>
/// The one door for analytics: every operation goes to every registered provider, in list order, with its
/// arguments unchanged. The list starts with one <see cref="OvaroAnalyticsProvider"/> that lets everything
/// through until start-up gives it its switches.
/// </summary>
public static class GameAnalytics
{
    /// <summary>
    /// Null means not built yet, or dropped by a reset. Read it through Providers: the null test
    /// there creates the first provider and hooks up the pause callback, and a direct read would
    /// skip both.
    /// </summary>
    private static List<IAnalyticsProvider>? providers;

    /// <summary>
    /// Runs once, before the first use of any member of the class, so the reset callback is
    /// registered before there is a list to drop.
    /// </summary>
    static GameAnalytics()
    {
        // Null rather than an emptied list: an empty list would count as built, and events would
        // then reach nobody until a provider was added. Null sends the next read of Providers
        // through its creation branch.
        EngineReset.Register(static () => providers = null);
    }

    /// <summary>The providers; made on first use, when returning from the background starts to count as an app open.</summary>
    public static List<IAnalyticsProvider> Providers
    {
        get
        {
            // True on the first read and on the first read after a reset. In between, the same
            // list instance comes back, so a provider added to the returned list gets the events
            // that follow.
            if (providers is null)
            {
                providers = [new OvaroAnalyticsProvider()];
                // Comes after the assignment, because the callback leads to AppOpen, which reads
                // Providers; with the field still null, that read would enter this branch a second
                // time.
                ApplicationStateHandler.RegisterForApplicationPause(OnApplicationPause);
            }

            // The live list, not a copy. Adding or removing a provider from inside a provider's
            // own event method would make the running foreach throw, so change the list between
            // events.
            return providers;
        }
    }

    /// <summary>Reports the app open with the build number.</summary>
    public static void Init() => AppOpen(BuildNumber);

    /// <summary>
    /// Assigns the switches to the OvaroAnalyticsProvider entries and leaves other providers alone.
    /// The new set takes the place of the old one; nothing is merged. Reading Providers builds the
    /// list if needed, so this can be the first call made on the class.
    /// </summary>
    public static void SetOvaroEventsConfig(AnalyticsEventConfig config)
    {
        foreach (var provider in Providers)
        {
            if (provider is OvaroAnalyticsProvider ovaro)
            {
                ovaro.config = config;
            }
        }
    }

    /// <summary>
    /// Reaches every provider derived from AnalyticsProvider, and OvaroAnalyticsProvider is one of
    /// them, so this also replaces what SetOvaroEventsConfig gave it. For that provider the later
    /// of the two calls wins: to give it switches of its own, call this method first and
    /// SetOvaroEventsConfig second.
    /// </summary>
    public static void SetProvidersEventsConfig(AnalyticsEventConfig config)
    {
        foreach (var provider in Providers)
        {
            // A provider that implements the event interfaces directly, without this base class,
            // fails the test and keeps whatever filtering it has.
            if (provider is AnalyticsProvider analytics)
            {
                analytics.config = config;
            }
        }
    }

    /// <summary>There is no such provider: the set is accepted and has no effect.</summary>
    public static void SetFirebaseEventsConfig(AnalyticsEventConfig config)
    {
    }

    /// <summary>There is no such provider: the set is accepted and has no effect.</summary>
    public static void SetFacebookEventsConfig(AnalyticsEventConfig config)
    {
    }

    /// <summary>
    /// The invariant culture keeps the text independent of the device's locale, so one build is
    /// reported under one string. Build 1204 gives "1204", without a group separator.
    /// </summary>
    private static string BuildNumber => GameVersionInfo.Build.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Registered by the Providers getter. The call with true, on the way to the background, is
    /// ignored, so a pause followed by a return leads to one AppOpen from here and not two.
    /// </summary>
    private static void OnApplicationPause(bool isPaused)
    {
        if (!isPaused)
        {
            // Sends the same text as Init and no event data, so the providers cannot tell a return
            // from a cold start by the arguments.
            AppOpen(BuildNumber);
        }
    }

    /// <summary>
    /// Used by Init and by the pause callback, and open to other callers. Those two pass the build
    /// number as appVersion, which OvaroAnalyticsProvider sends under the key version.
    /// </summary>
    public static void AppOpen(string appVersion, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            // Implementing the interface is all a provider does to opt in. With two providers of
            // which only the second implements it, the first fails the test, the loop goes on, and
            // the second gets the call once.
            if (provider is IApplicationEventsProvider target)
            {
                // An exception thrown by a provider leaves the loop and reaches the caller, so
                // providers later in the list do not get that event.
                target.AppOpen(appVersion, eventData);
            }
        }
    }

    /// <summary>
    /// When eventData is left out, it travels on as null and not as an empty dictionary, so a
    /// provider has to accept both. The same holds for each event method below.
    /// </summary>
    public static void ScreenVisit(string screenName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IApplicationEventsProvider target)
            {
                target.ScreenVisit(screenName, eventData);
            }
        }
    }

    /// <summary>
    /// Nothing here remembers which cutscene is running. The start and a later CutsceneSkip can be
    /// matched only if the caller gives both the same name.
    /// </summary>
    public static void CutsceneStart(string cutsceneName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IApplicationEventsProvider target)
            {
                target.CutsceneStart(cutsceneName, eventData);
            }
        }
    }

    public static void CutsceneSkip(string cutsceneName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IApplicationEventsProvider target)
            {
                target.CutsceneSkip(cutsceneName, eventData);
            }
        }
    }

    /// <summary>
    /// The engagement calls, from here to MoreGamesClick, ask for IEngagementEventsProvider. A
    /// provider that implements only IApplicationEventsProvider therefore sees app opens but none
    /// of these.
    /// </summary>
    public static void PushNotificationClick(string messageId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.PushNotificationClick(messageId, eventData);
            }
        }
    }

    /// <summary>
    /// Has no argument besides eventData, so anything that should describe the moment, such as
    /// where the player was asked, must be put there by the caller.
    /// </summary>
    public static void PushNotificationEnable(IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.PushNotificationEnable(eventData);
            }
        }
    }

    /// <summary>
    /// The message itself is not an argument; providers learn only that one was sent, plus whatever
    /// the caller adds in eventData.
    /// </summary>
    public static void ChatMessageSent(IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.ChatMessageSent(eventData);
            }
        }
    }

    /// <summary>
    /// Step numbers are neither checked nor remembered, so gaps and repeats go out as they are. The
    /// last step does not lead to AchievementUnlocked; the caller reports that itself.
    /// </summary>
    public static void AchievementStep(int stepIndex, string achievementId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.AchievementStep(stepIndex, achievementId, eventData);
            }
        }
    }

    public static void AchievementUnlocked(string achievementId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.AchievementUnlocked(achievementId, eventData);
            }
        }
    }

    /// <summary>
    /// Records an event. SetUserSignUpMethod sets a user property through a different interface,
    /// and neither calls the other, so a caller that wants both makes both calls.
    /// </summary>
    public static void UserSignup(string authorizationNetwork, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.UserSignup(authorizationNetwork, eventData);
            }
        }
    }

    /// <summary>
    /// Five strings in a row: a swapped pair still compiles and is forwarded as it stands, so check
    /// the order at each call. The item is second, and the sender comes before the recipient.
    /// </summary>
    public static void SocialShare(string shareType, string itemId, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.SocialShare(shareType, itemId, socialNetwork, senderId, recipientId, eventData);
            }
        }
    }

    /// <summary>
    /// Takes SocialShare's strings in the same order but without itemId. An item can still be named
    /// through eventData, which is passed on untouched.
    /// </summary>
    public static void SocialShareAccept(string shareType, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.SocialShareAccept(shareType, socialNetwork, senderId, recipientId, eventData);
            }
        }
    }

    /// <summary>
    /// OvaroAnalyticsProvider sends this as the custom event join_to_community, so a switch on that
    /// custom event name can stop it too.
    /// </summary>
    public static void JoinToCommunity(string groupId, string socialNetwork, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.JoinToCommunity(groupId, socialNetwork, eventData);
            }
        }
    }

    /// <summary>
    /// The interface method has another name, LogAppRate, so a search for its callers leads here.
    /// The rating is passed on without a check against any scale.
    /// </summary>
    public static void AppRated(int rating, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.LogAppRate(rating, eventData);
            }
        }
    }

    /// <summary>
    /// Only acceptance has a method of its own; a refusal is reported only if the caller does so,
    /// for instance through CustomEvent.
    /// </summary>
    public static void AcceptToSendFeedback(IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.AcceptToSendFeedback(eventData);
            }
        }
    }

    public static void MoreGamesClick(string gameId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IEngagementEventsProvider target)
            {
                target.MoreGamesClick(gameId, eventData);
            }
        }
    }

    /// <summary>
    /// The monetization calls, from here to AdClick, ask for IMonetizationEventsProvider. Here the
    /// flag follows the id, while in StoreItemClick it comes first.
    /// </summary>
    public static void StoreOpened(string storeId, bool isPremiumStore, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.StoreOpened(storeId, isPremiumStore, eventData);
            }
        }
    }

    /// <summary>
    /// itemName may be null, and the null is passed on rather than replaced by the id, so each
    /// provider decides how to treat a nameless item.
    /// </summary>
    public static void StoreItemClick(bool isPremiumStore, string itemId, string? itemName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.StoreItemClick(isPremiumStore, itemId, itemName, eventData);
            }
        }
    }

    /// <summary>
    /// amount is a float: whole numbers are exact up to 16,777,216, and 16,777,217 would already
    /// arrive as 16,777,216. transactionId may be null and is then forwarded as null.
    /// </summary>
    public static void ItemAcquired(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.ItemAcquired(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData);
            }
        }
    }

    /// <summary>
    /// Describes a purchase from the paying side: acquiredItemId is what was bought, currency and
    /// amount are what it cost. It does not raise ItemAcquired, so the gain of the item is a
    /// separate call. The amount is an int here but a float in EarnVirtualCurrency.
    /// </summary>
    public static void SpendVirtualCurrency(string acquiredItemId, string transactionContext, string currency, int amount, string level, string? transactionId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.SpendVirtualCurrency(acquiredItemId, transactionContext, currency, amount, level, transactionId, eventData);
            }
        }
    }

    /// <summary>
    /// purchasedWithRealMoney separates bought currency from other gains. Nothing here can work
    /// that out from the other arguments, so the caller must set it correctly.
    /// </summary>
    public static void EarnVirtualCurrency(bool purchasedWithRealMoney, string transactionContext, string currency, float amount, string level, string? transactionId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.EarnVirtualCurrency(purchasedWithRealMoney, transactionContext, currency, amount, level, transactionId, eventData);
            }
        }
    }

    /// <summary>
    /// The caller names the item type and sets the real-money flag here. For SpendVirtualCurrency,
    /// OvaroAnalyticsProvider fixes both itself.
    /// </summary>
    public static void ItemSpent(bool purchasedWithRealMoney, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.ItemSpent(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData);
            }
        }
    }

    /// <summary>
    /// No state links an offer to its start, completion, skip or click: the caller makes each call,
    /// and repeats the network and placement if the five are to be matched.
    /// </summary>
    public static void AdOffer(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.AdOffer(adsType, advertisingNetwork, placementId, eventData);
            }
        }
    }

    /// <summary>
    /// Providers get the full AdsType value. Narrowing it to rewarded or not happens inside
    /// OvaroAnalyticsProvider, so another provider can still tell the types apart.
    /// </summary>
    public static void AdStart(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.AdStart(adsType, advertisingNetwork, placementId, eventData);
            }
        }
    }

    public static void AdComplete(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.AdComplete(adsType, advertisingNetwork, placementId, eventData);
            }
        }
    }

    public static void AdSkip(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.AdSkip(adsType, advertisingNetwork, placementId, eventData);
            }
        }
    }

    public static void AdClick(AdsType adsType, string advertisingNetwork, string placementId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IMonetizationEventsProvider target)
            {
                target.AdClick(adsType, advertisingNetwork, placementId, eventData);
            }
        }
    }

    /// <summary>
    /// The onboarding calls, from here to TutorialSkip, ask for IOnboardingEventsProvider. No
    /// record is kept of earlier calls, so it is the caller who ensures that an interaction really
    /// is the first.
    /// </summary>
    public static void FirstInteraction(string actionId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IOnboardingEventsProvider target)
            {
                target.FirstInteraction(actionId, eventData);
            }
        }
    }

    public static void TutorialStart(string tutorialId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IOnboardingEventsProvider target)
            {
                target.TutorialStart(tutorialId, eventData);
            }
        }
    }

    /// <summary>
    /// The index comes before the id, as in AchievementStep. Nothing here checks that TutorialStart
    /// came earlier or that the steps rise.
    /// </summary>
    public static void TutorialStep(int stepIndex, string tutorialId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IOnboardingEventsProvider target)
            {
                target.TutorialStep(stepIndex, tutorialId, eventData);
            }
        }
    }

    public static void TutorialComplete(string tutorialId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IOnboardingEventsProvider target)
            {
                target.TutorialComplete(tutorialId, eventData);
            }
        }
    }

    /// <summary>
    /// Whether a tutorial ends as skipped or complete is the caller's choice; if both methods were
    /// called, both events would go out.
    /// </summary>
    public static void TutorialSkip(string tutorialId, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IOnboardingEventsProvider target)
            {
                target.TutorialSkip(tutorialId, eventData);
            }
        }
    }

    /// <summary>
    /// The progression calls, from here to PostScore, ask for IProgressionEventsProvider. This one
    /// takes no level, so a starting level goes in eventData or in a LevelStart call.
    /// </summary>
    public static void GameStart(IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.GameStart(eventData);
            }
        }
    }

    public static void GameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.GameOver(levelIndex, levelName, eventData);
            }
        }
    }

    /// <summary>
    /// The index is forwarded without adjustment, so whether levels count from 0 or from 1 is fixed
    /// by the callers. One convention has to hold for all the level methods: a level started as 3
    /// must also be completed, failed or quit as 3.
    /// </summary>
    public static void LevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.LevelStart(levelIndex, levelName, eventData);
            }
        }
    }

    public static void LevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.LevelComplete(levelIndex, levelName, eventData);
            }
        }
    }

    /// <summary>
    /// Fail, quit and skip reach the providers as three different calls, and none is folded into
    /// another here, so the caller must pick the one that fits.
    /// </summary>
    public static void LevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.LevelFail(levelIndex, levelName, eventData);
            }
        }
    }

    public static void LevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.LevelQuit(levelIndex, levelName, eventData);
            }
        }
    }

    public static void LevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.LevelSkip(levelIndex, levelName, eventData);
            }
        }
    }

    /// <summary>
    /// Takes the level reached, not the one left: going from 4 to 5 is reported with 5.
    /// LevelComplete does not call it, so the caller reports both if both apply.
    /// </summary>
    public static void LevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.LevelUp(newLevelIndex, newLevelName, eventData);
            }
        }
    }

    /// <summary>
    /// The id is required and the name optional; OvaroAnalyticsProvider leaves a null or empty name
    /// out of the event.
    /// </summary>
    public static void PostScore(int score, string leaderboardId, string? leaderboardName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is IProgressionEventsProvider target)
            {
                target.PostScore(score, leaderboardId, leaderboardName, eventData);
            }
        }
    }

    /// <summary>
    /// For events without a method of their own. The name is forwarded with no trimming or change
    /// of case, so one event needs one spelling throughout the game.
    /// </summary>
    public static void CustomEvent(string eventName, IDictionary<string, object>? eventData = null)
    {
        foreach (var provider in Providers)
        {
            if (provider is ICustomEventsProvider target)
            {
                target.CustomEvent(eventName, eventData);
            }
        }
    }

    /// <summary>
    /// The user properties, from here on, ask for IUserPropertiesProvider and take no event data. A
    /// value goes to the providers listed now and is not stored for one added later, so add
    /// providers first.
    /// </summary>
    public static void SetUserBirthYear(int birthYear)
    {
        foreach (var provider in Providers)
        {
            if (provider is IUserPropertiesProvider target)
            {
                target.SetUserBirthYear(birthYear);
            }
        }
    }

    /// <summary>
    /// OvaroAnalyticsProvider does nothing with the age range, so the call matters only when
    /// another provider in the list uses it.
    /// </summary>
    public static void SetUserAgeRange(string ageRange)
    {
        foreach (var provider in Providers)
        {
            if (provider is IUserPropertiesProvider target)
            {
                target.SetUserAgeRange(ageRange);
            }
        }
    }

    public static void SetUserGender(Gender gender)
    {
        foreach (var provider in Providers)
        {
            if (provider is IUserPropertiesProvider target)
            {
                target.SetUserGender(gender);
            }
        }
    }

    /// <summary>
    /// The id is not kept here. After an engine reset nothing is replayed to the new provider, so
    /// the caller sets it again.
    /// </summary>
    public static void SetUserId(string id)
    {
        foreach (var provider in Providers)
        {
            if (provider is IUserPropertiesProvider target)
            {
                target.SetUserId(id);
            }
        }
    }

    public static void SetUserLanguage(string language)
    {
        foreach (var provider in Providers)
        {
            if (provider is IUserPropertiesProvider target)
            {
                target.SetUserLanguage(language);
            }
        }
    }

    public static void SetUserSignUpMethod(string method)
    {
        foreach (var provider in Providers)
        {
            if (provider is IUserPropertiesProvider target)
            {
                target.SetUserSignUpMethod(method);
            }
        }
    }
}
