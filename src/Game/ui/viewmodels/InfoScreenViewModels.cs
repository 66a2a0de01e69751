/*
 * Supplies the data behind the info page and the rate and join dialogs: localized texts, community
 * links, other games, legal links and the star rating. InfoScreenViewModel owns one section object
 * for each part of the page, and its Refresh makes the sections that store something read the
 * shared community content and settings again. Most texts are looked up on each read, while links,
 * games and the rating state keep their values until the next refresh or user action. The rating
 * is a small state machine in RateUsViewModel, which reports each change through an event and is
 * shared by the dialog and the page section.
 */
using System.Globalization;
using System.Net;
using Quillmoor.Engine.Platform;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Analytics;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.OSGameHelpers;
using Quillmoor.Platform.QuillmoorCommunity;
using Quillmoor.Platform.Utils;
using CommunityContent = Quillmoor.Platform.QuillmoorCommunity.Community;
using GameVersionInfo = Quillmoor.Platform.GameVersion.Version;

namespace Quillmoor.Main.ViewModel;

/// <summary>A community button's target.</summary>
public readonly struct Community(string title, string id, string url)
{
    public readonly string title = title;
    public readonly string id = id;
    public readonly string url = url;

    /// <summary>
    /// Either a web address or an id is enough. A default value, such as a community property
    /// before its first Refresh, has null strings and so counts as not set.
    /// </summary>
    public bool IsSet => !string.IsNullOrEmpty(url) || !string.IsNullOrEmpty(id);

    /// <summary>
    /// A missing community becomes empty strings, so IsSet is false and callers need no null check.
    /// </summary>
    public static Community From(SocialCommunity? community, string title = "") => new(title, community?.id ?? string.Empty, community?.webUrl ?? string.Empty);
}

/// <summary>Another game of the maker in the more-games strip.</summary>
public sealed class Game
{
    /// <summary>
    /// A missing name or product identifier becomes an empty string, so both can be read without a
    /// null check.
    /// </summary>
    public Game(GameInfo info)
    {
        Title = info.name ?? string.Empty;
        Url = info.StoreUrl;
        GameId = info.androidProductIdentifier ?? string.Empty;
        Icon = new GameIconRemoteSprite(info.icon_152);
    }

    public string Title { get; }

    public string Url { get; }

    public string GameId { get; }

    public RemoteSprite Icon { get; }

#pragma warning disable CS0067 // kept for views that join it
    public event Action<Game>? onIconUpdated;
#pragma warning restore CS0067

    public void OpenStore()
    {
        GameAnalytics.MoreGamesClick(GameId);
        Application.OpenDownloadedUrl(Url);
    }
}

public sealed class InfoScreenGameInfoViewModel
{
    // The texts are read when asked for, so a view that composes them again after a change of language reads the new one.
    public string GameName => LocalizationManager.GetTranslation(Terms.GameName);

    /// <summary>{0} major, {1} minor, {2} revision, {3} build, {4} the whole version the build was stamped with ("1.2.0", "0.0.0-dev.534+a0f7fe9").</summary>
    public string GameVersion => LocalizationManager.Format(Terms.GameVersion_Format, GameVersionInfo.Major, GameVersionInfo.Minor, GameVersionInfo.Revision, GameVersionInfo.Build, Application.Version);
}

public sealed class InfoScreenCommunitiesViewModel
{
    public string Title => LocalizationManager.GetTranslation(Terms.InfoScreen_Communities_Title);

    /// <summary>The VK Games button's caption (the same as <see cref="VKGames"/>'s title, read when asked for).</summary>
    public static string VKGamesLabel => LocalizationManager.GetTranslation(Terms.InfoScreen_Communities_VKGames_Label);

    public Community Facebook { get; private set; }

    public Community Vkontakte { get; private set; }

    public Community VKGames { get; private set; }

    public Community Telegram { get; private set; }

    public Community Instagram { get; private set; }

    public Community Twitter { get; private set; }

    /// <summary>
    /// Community is a struct, so each property holds a snapshot of the content at this moment.
    /// Absent content leaves every target unset. Only VKGames gets a title, and it is fixed in the
    /// language in use now: after a change of language it stays the old one until the next Refresh,
    /// unlike VKGamesLabel.
    /// </summary>
    public void Refresh()
    {
        var c = CommunityContent.SocialCommunities;
        Facebook = Community.From(c?.facebook);
        Vkontakte = Community.From(c?.vkontakte);
        Telegram = Community.From(c?.telegram);
        Instagram = Community.From(c?.instagram);
        Twitter = Community.From(c?.twitter);
        VKGames = Community.From(c?.vkGames, VKGamesLabel);
    }
}

public sealed class InfoScreenMoreGamesViewModel
{
    public string Title => LocalizationManager.GetTranslation(Terms.InfoScreen_MoreGames_Title);

    /// <summary>
    /// The list instance stays the same and is refilled in place, so a view holding it sees the new
    /// games but must not be enumerating it during Refresh.
    /// </summary>
    public List<Game> Games { get; } = [];

    public void Refresh()
    {
        Games.Clear();
        foreach (var info in CommunityContent.MoreGames?.games ?? [])
        {
            // Skips empty entries and the running game itself, recognised by its product
            // identifier, so the strip does not advertise the game the player is already in.
            if (info is not null && info.androidProductIdentifier != Application.Identifier)
            {
                Games.Add(new Game(info));
            }
        }
    }
}

public sealed class InfoScreenCopyrightsViewModel
{
    public string CopyrightsLabel => LocalizationManager.GetTranslation(Terms.InfoScreen_Copyrights_Label);

    public string QuillmoorWebUrl { get; private set; } = string.Empty;

    public string PrivacyPolicyLabel => LocalizationManager.GetTranslation(Terms.InfoScreen_PrivacyPolicy_Label);

    public string PrivacyPolicyUrl { get; private set; } = string.Empty;

    public void Refresh()
    {
        QuillmoorWebUrl = CommunityContent.WebPageUrl ?? string.Empty;
        PrivacyPolicyUrl = CommunityBundleLoader.Instance.Settings.PrivacyPolicyUrl;
    }
}

/// <summary>
/// Rate moves from Stars to one of the two middle states, SendFeedback ends in Completed, and Reset
/// returns to Stars.
/// </summary>
public enum RateUsState
{
    Stars = 0,
    AppStoreRate = 1,
    EmailFeedback = 2,
    Completed = 3,
}

/// <summary>The star rating: a low one leads to the feedback mail, a high one to the store's review page.</summary>
public class RateUsViewModel
{
    private RateUsState state;

    public event Action<RateUsState>? onStateChanged;

    public RateUsState State
    {
        get => state;
        set
        {
            // Setting the same state again raises nothing. The field is written before the event,
            // so a handler that reads State or the texts derived from it gets the new value.
            if (state != value)
            {
                state = value;
                onStateChanged?.Invoke(value);
            }
        }
    }

    /// <summary>
    /// A rating equal to the filter counts as high: with a filter of 4, 3 stars lead to
    /// EmailFeedback and 4 to AppStoreRate. State changes first, so its handlers run before the
    /// rating is logged and the prompt is recorded as shown.
    /// </summary>
    public void Rate(int stars)
    {
        State = stars < RateMeScenario.RatingFilter ? RateUsState.EmailFeedback : RateUsState.AppStoreRate;
        GameAnalytics.AppRated(stars);
        RateMeScenario.RateMeShown();
    }

    /// <summary>
    /// The state picks what opens, the mail or the review page, so it may move to Completed only
    /// after that choice.
    /// </summary>
    public void SendFeedback()
    {
        if (State == RateUsState.EmailFeedback)
        {
            Application.OpenUrl(FeedbackMailUrl(CommunityBundleLoader.Instance.Settings.feedbackEmail));
        }
        else if (State == RateUsState.AppStoreRate)
        {
            GameHelper.OpenReviewController();
        }

        GameAnalytics.AcceptToSendFeedback();
        State = RateUsState.Completed;
    }

    public void Reset() => State = RateUsState.Stars;

    /// <summary>The feedback mail link: the product and version, device, system and language in the body.</summary>
    public static string FeedbackMailUrl(string address)
    {
        var subject = string.Format(CultureInfo.InvariantCulture, "{0} - Feedback", Application.ProductName);
        // The blank lines after the prompt leave room for the player's text above the technical
        // details. Each detail ends with its own line break, which is why the last four
        // placeholders stand together without separators.
        var body = string.Format(
            CultureInfo.InvariantCulture,
            "{0}\n\n\n\n\n{1}{2}{3}{4}",
            "Please leave your feedback here",
            string.Format(CultureInfo.InvariantCulture, "{0}. {1}\n", Application.ProductName, GameVersionInfo.FullText),
            string.Format(CultureInfo.InvariantCulture, "Device: {0}\n", Application.DeviceModel),
            string.Format(CultureInfo.InvariantCulture, "OS Version: {0}\n", Application.OperatingSystem),
            string.Format(CultureInfo.InvariantCulture, "Language: {0}\n", Application.SystemLanguage));
        return "mailto:" + address + "?subject=" + Escape(subject) + "&body=" + Escape(body);
    }

    /// <summary>
    /// UrlEncode writes a space as "+", which a mail link would show as a plus sign, so it becomes
    /// "%20". A real plus is already "%2B" by then and survives: "a + b" gives "a+%2B+b", then
    /// "a%20%2B%20b".
    /// </summary>
    private static string Escape(string text) => WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);
}

/// <summary>The rate dialog's texts for its state.</summary>
public sealed class RateUsDialogViewModel : RateUsViewModel
{
    /// <summary>The store's name, its two words joined by a no-break space.</summary>
    public const string StoreName = "Google\u00A0Play";

    public static string StarsTitle => LocalizationManager.GetTranslation(Terms.RateUs_Stars_Title);

    public static string StarsDescription => LocalizationManager.GetTranslation(Terms.RateUs_Stars_Description);

    public static string CloseButtonLabel => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_CloseButton_Label);

    /// <summary>
    /// Only the two states that ask for feedback have a text; Stars and Completed give an empty
    /// string.
    /// </summary>
    public string FeedbackDescription => State switch
    {
        RateUsState.AppStoreRate => LocalizationManager.Format(Terms.RateUs_Feedback_AppStore_Description_Format, StoreName),
        RateUsState.EmailFeedback => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_Email_Description),
        _ => string.Empty,
    };

    public string SendFeedbackButtonLabel => State switch
    {
        RateUsState.AppStoreRate => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_AppStore_SendButton_Label),
        RateUsState.EmailFeedback => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_Email_SendButton_Label),
        _ => string.Empty,
    };
}

/// <summary>The rate section a page can hold.</summary>
public sealed class InfoScreenRateUsViewModel : RateUsViewModel
{
    public string Title => LocalizationManager.GetTranslation(Terms.InfoScreen_RateUs_Title);

    public void Refresh()
    {
        Reset();
    }
}

/// <summary>The info page: one view model per section.</summary>
public sealed class InfoScreenViewModel
{
    /// <summary>
    /// Property initializers run before the constructor body, so the sections already exist when
    /// Refresh fills them.
    /// </summary>
    public InfoScreenViewModel() => Refresh();

    public InfoScreenGameInfoViewModel GameInfo { get; } = new();

    public InfoScreenCommunitiesViewModel Communities { get; } = new();

    public InfoScreenMoreGamesViewModel MoreGames { get; } = new();

    public InfoScreenRateUsViewModel RateUs { get; } = new();

    public InfoScreenCopyrightsViewModel Copyrights { get; } = new();

    public string CloseBtnLabel => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);

    /// <summary>
    /// GameInfo is left out because it stores nothing and reads its texts on demand. Refreshing
    /// also puts the rating back to Stars, dropping a choice the player has made but not yet sent.
    /// </summary>
    public void Refresh()
    {
        Communities.Refresh();
        MoreGames.Refresh();
        RateUs.Refresh();
        Copyrights.Refresh();
    }
}

/// <summary>The join dialog's community.</summary>
public sealed class JoinCommunityViewModel
{
    public string Title { get; set; } = string.Empty;

    public string Url { get; set; } = string.Empty;
}
