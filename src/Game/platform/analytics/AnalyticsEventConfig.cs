/*
 * Decides which analytics events a provider drops, and defines small enums for ad kinds, genders
 * and social networks. A default value has its switches false and no name list, so nothing is
 * suppressed until something is set. The static presets each turn off one family of events, and
 * Merge joins presets or hand-built sets by OR, so merging can add suppression but not take it
 * back. AnalyticsProvider keeps one such value and reads the matching switch on each event call;
 * for custom events it asks IsCustomEventDisabled instead.
 */
namespace Quillmoor.Platform.Analytics;

/// <summary>
/// A provider's event switches: each true switch suppresses one event; custom events are suppressed all
/// at once or by name.
/// </summary>
public struct AnalyticsEventConfig
{
    /// <summary>
    /// Checked by AppOpen in AnalyticsProvider; the switches below pair with its other event
    /// methods in the same way. A new switch needs that check, an OR in Merge and a place in a
    /// preset. Without the Merge entry it comes out false in a merged set, with no error to show
    /// it.
    /// </summary>
    public bool disableAppOpenEvent;
    public bool disableScreenVisitEvent;
    public bool disableCutsceneStartEvent;
    public bool disableCutsceneSkipEvent;
    public bool disablePushNotificationClickEvent;
    public bool disablePushNotificationEnableEvent;
    public bool disableChatMessageSentEvent;
    public bool disableAchievementStepEvent;
    public bool disableAchievementUnlockedEvent;
    public bool disableUserSignupEvent;
    public bool disableSocialShareEvent;
    public bool disableSocialShareAcceptEvent;
    public bool disableJoinToCommunityEvent;
    public bool disableLogAppRateEvent;
    public bool disableAcceptToSendFeedbackEvent;
    public bool disableMoreGamesClickEvent;
    public bool disableStoreOpenedEvent;
    public bool disableStoreItemClickEvent;
    /// <summary>
    /// Acquiring an item and paying for it are separate events.
    /// ExtendedAnalytics.LogPurchaseFinished raises both for one completed purchase, so turning off
    /// this switch alone leaves the SpendVirtualCurrency event on.
    /// </summary>
    public bool disableItemAcquiredEvent;
    public bool disableSpendVirtualCurrencyEvent;
    public bool disableEarnVirtualCurrencyEvent;
    public bool disableItemSpentEvent;
    public bool disableAdOfferEvent;
    public bool disableAdStartEvent;
    public bool disableAdCompleteEvent;
    public bool disableAdSkipEvent;
    public bool disableAdClickEvent;
    public bool disableFirstInteractionEvent;
    public bool disableTutorialStartEvent;
    public bool disableTutorialStepEvent;
    public bool disableTutorialCompleteEvent;
    public bool disableTutorialSkipEvent;
    public bool disableGameStartEvent;
    public bool disableGameOverEvent;
    public bool disableLevelStartEvent;
    public bool disableLevelCompleteEvent;
    public bool disableLevelFailEvent;
    public bool disableLevelQuitEvent;
    public bool disableLevelSkipEvent;
    public bool disableLevelUpEvent;
    public bool disablePostScoreEvent;
    /// <summary>
    /// Wins over the name list: when true, IsCustomEventDisabled answers true without looking at
    /// disableCustomEvents.
    /// </summary>
    public bool disableAllCustomEvents;
    /// <summary>
    /// Names match by exact, case-sensitive text: with "skin_activated" listed, "Skin_Activated" is
    /// not suppressed. Null and an empty list both suppress no name. Copying the struct copies only
    /// the reference, so a name added through one copy shows in the other; Merge builds a separate
    /// list.
    /// </summary>
    public List<string>? disableCustomEvents;

    /// <summary>
    /// Each read of this property builds a fresh value, as the presets below do, so altering a
    /// returned set does not affect later reads. Switches not named here stay false, which lets
    /// Merge add this preset to another without undoing it.
    /// </summary>
    public static AnalyticsEventConfig DisableApplicationEvents => new()
    {
        disableAppOpenEvent = true,
        disableScreenVisitEvent = true,
        disableCutsceneStartEvent = true,
        disableCutsceneSkipEvent = true,
    };

    /// <summary>
    /// Turns off twelve events, sign-up among them. The sign-up method set as a user property still
    /// goes out, because AnalyticsProvider forwards user properties without consulting a switch.
    /// </summary>
    public static AnalyticsEventConfig DisableEngagementEvents => new()
    {
        disablePushNotificationClickEvent = true,
        disablePushNotificationEnableEvent = true,
        disableChatMessageSentEvent = true,
        disableAchievementStepEvent = true,
        disableAchievementUnlockedEvent = true,
        disableUserSignupEvent = true,
        disableSocialShareEvent = true,
        disableSocialShareAcceptEvent = true,
        disableJoinToCommunityEvent = true,
        disableLogAppRateEvent = true,
        disableAcceptToSendFeedbackEvent = true,
        disableMoreGamesClickEvent = true,
    };

    /// <summary>
    /// Covers store, item, currency and ad events together, eleven in all. To silence ads alone,
    /// set the five ad switches by hand, since this preset drops the purchase events too.
    /// </summary>
    public static AnalyticsEventConfig DisableMonetizationEvents => new()
    {
        disableStoreOpenedEvent = true,
        disableStoreItemClickEvent = true,
        disableItemAcquiredEvent = true,
        disableSpendVirtualCurrencyEvent = true,
        disableEarnVirtualCurrencyEvent = true,
        disableItemSpentEvent = true,
        disableAdOfferEvent = true,
        disableAdStartEvent = true,
        disableAdCompleteEvent = true,
        disableAdSkipEvent = true,
        disableAdClickEvent = true,
    };

    /// <summary>
    /// FirstInteraction counts as onboarding along with the four tutorial events. Merged with
    /// DisableProgressionEvents, the result has 5 + 9 = 14 switches on.
    /// </summary>
    public static AnalyticsEventConfig DisableOnboardingEvents => new()
    {
        disableFirstInteractionEvent = true,
        disableTutorialStartEvent = true,
        disableTutorialStepEvent = true,
        disableTutorialCompleteEvent = true,
        disableTutorialSkipEvent = true,
    };

    /// <summary>
    /// Merging this with the four presets above turns off 4 + 12 + 11 + 5 + 9 = 41 events. Custom
    /// events still pass until DisableCustomEvents is merged in as well.
    /// </summary>
    public static AnalyticsEventConfig DisableProgressionEvents => new()
    {
        disableGameStartEvent = true,
        disableGameOverEvent = true,
        disableLevelStartEvent = true,
        disableLevelCompleteEvent = true,
        disableLevelFailEvent = true,
        disableLevelQuitEvent = true,
        disableLevelSkipEvent = true,
        disableLevelUpEvent = true,
        disablePostScoreEvent = true,
    };

    /// <summary>
    /// Uses the blanket switch and leaves the name list null. Merged with a set that lists "a", the
    /// result suppresses custom events of any name and still carries "a" in its list.
    /// </summary>
    public static AnalyticsEventConfig DisableCustomEvents => new() { disableAllCustomEvents = true };

    /// <summary>Whether a custom event of that name is suppressed.</summary>
    public readonly bool IsCustomEventDisabled(string eventName) =>
        disableAllCustomEvents || (disableCustomEvents is not null && disableCustomEvents.Contains(eventName));

    /// <summary>A new set: every switch on in either set; this set's names followed by the other's new ones.</summary>
    public readonly AnalyticsEventConfig Merge(AnalyticsEventConfig other)
    {
        // OR makes the switches independent of which set is the receiver, and a false in one set
        // cannot clear a true in the other. Neither input is changed, so the caller has to use the
        // returned value.
        var merged = new AnalyticsEventConfig
        {
            disableAppOpenEvent = disableAppOpenEvent || other.disableAppOpenEvent,
            disableScreenVisitEvent = disableScreenVisitEvent || other.disableScreenVisitEvent,
            disableCutsceneStartEvent = disableCutsceneStartEvent || other.disableCutsceneStartEvent,
            disableCutsceneSkipEvent = disableCutsceneSkipEvent || other.disableCutsceneSkipEvent,
            disablePushNotificationClickEvent = disablePushNotificationClickEvent || other.disablePushNotificationClickEvent,
            disablePushNotificationEnableEvent = disablePushNotificationEnableEvent || other.disablePushNotificationEnableEvent,
            disableChatMessageSentEvent = disableChatMessageSentEvent || other.disableChatMessageSentEvent,
            disableAchievementStepEvent = disableAchievementStepEvent || other.disableAchievementStepEvent,
            disableAchievementUnlockedEvent = disableAchievementUnlockedEvent || other.disableAchievementUnlockedEvent,
            disableUserSignupEvent = disableUserSignupEvent || other.disableUserSignupEvent,
            disableSocialShareEvent = disableSocialShareEvent || other.disableSocialShareEvent,
            disableSocialShareAcceptEvent = disableSocialShareAcceptEvent || other.disableSocialShareAcceptEvent,
            disableJoinToCommunityEvent = disableJoinToCommunityEvent || other.disableJoinToCommunityEvent,
            disableLogAppRateEvent = disableLogAppRateEvent || other.disableLogAppRateEvent,
            disableAcceptToSendFeedbackEvent = disableAcceptToSendFeedbackEvent || other.disableAcceptToSendFeedbackEvent,
            disableMoreGamesClickEvent = disableMoreGamesClickEvent || other.disableMoreGamesClickEvent,
            disableStoreOpenedEvent = disableStoreOpenedEvent || other.disableStoreOpenedEvent,
            disableStoreItemClickEvent = disableStoreItemClickEvent || other.disableStoreItemClickEvent,
            disableItemAcquiredEvent = disableItemAcquiredEvent || other.disableItemAcquiredEvent,
            disableSpendVirtualCurrencyEvent = disableSpendVirtualCurrencyEvent || other.disableSpendVirtualCurrencyEvent,
            disableEarnVirtualCurrencyEvent = disableEarnVirtualCurrencyEvent || other.disableEarnVirtualCurrencyEvent,
            disableItemSpentEvent = disableItemSpentEvent || other.disableItemSpentEvent,
            disableAdOfferEvent = disableAdOfferEvent || other.disableAdOfferEvent,
            disableAdStartEvent = disableAdStartEvent || other.disableAdStartEvent,
            disableAdCompleteEvent = disableAdCompleteEvent || other.disableAdCompleteEvent,
            disableAdSkipEvent = disableAdSkipEvent || other.disableAdSkipEvent,
            disableAdClickEvent = disableAdClickEvent || other.disableAdClickEvent,
            disableFirstInteractionEvent = disableFirstInteractionEvent || other.disableFirstInteractionEvent,
            disableTutorialStartEvent = disableTutorialStartEvent || other.disableTutorialStartEvent,
            disableTutorialStepEvent = disableTutorialStepEvent || other.disableTutorialStepEvent,
            disableTutorialCompleteEvent = disableTutorialCompleteEvent || other.disableTutorialCompleteEvent,
            disableTutorialSkipEvent = disableTutorialSkipEvent || other.disableTutorialSkipEvent,
            disableGameStartEvent = disableGameStartEvent || other.disableGameStartEvent,
            disableGameOverEvent = disableGameOverEvent || other.disableGameOverEvent,
            disableLevelStartEvent = disableLevelStartEvent || other.disableLevelStartEvent,
            disableLevelCompleteEvent = disableLevelCompleteEvent || other.disableLevelCompleteEvent,
            disableLevelFailEvent = disableLevelFailEvent || other.disableLevelFailEvent,
            disableLevelQuitEvent = disableLevelQuitEvent || other.disableLevelQuitEvent,
            disableLevelSkipEvent = disableLevelSkipEvent || other.disableLevelSkipEvent,
            disableLevelUpEvent = disableLevelUpEvent || other.disableLevelUpEvent,
            disablePostScoreEvent = disablePostScoreEvent || other.disablePostScoreEvent,
            disableAllCustomEvents = disableAllCustomEvents || other.disableAllCustomEvents,
        };

        // With no list on either side the result keeps null; if at least one side has a list, even
        // an empty one, the result gets a list of its own.
        if (disableCustomEvents is not null || other.disableCustomEvents is not null)
        {
            // Copying keeps the additions below out of this set's own list. Repeats already
            // present here are copied as they are.
            var names = new List<string>(disableCustomEvents ?? []);
            foreach (var name in other.disableCustomEvents ?? [])
            {
                // Looks in the growing result, so repeats inside the other list are dropped too:
                // ["a", "b"] merged with ["b", "c", "c"] gives ["a", "b", "c"].
                if (!names.Contains(name))
                {
                    names.Add(name);
                }
            }

            merged.disableCustomEvents = names;
        }

        return merged;
    }
}

/// <summary>
/// Ad kinds as analytics events carry them, distinct from the AdType used by the ads code.
/// ExtendedAnalytics.ConvertAdType maps Banner and RewardedVideo to their namesakes and turns any
/// other AdType into Interstitial.
/// </summary>
public enum AdsType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}

/// <summary>
/// Unknown is zero, so a Gender that was never assigned reads as Unknown and not as an answer.
/// </summary>
public enum Gender
{
    Unknown = 0,
    Female = 1,
    Male = 2,
}

/// <summary>
/// Unlike in Gender, the default value 0 is a real entry, Facebook, so Unknown has to be assigned
/// explicitly. The social events of AnalyticsProvider take the network as a string, so a value of
/// this enum must be turned into text first.
/// </summary>
public enum SocialNetwork
{
    Facebook = 0,
    VK = 1,
    Instagram = 2,
    Twitter = 3,
    Telegram = 4,
    Unknown = 999,
}
