using Quillmoor.Engine.Diagnostics;
using Quillmoor.Main.Model;
using Quillmoor.Platform.AppTerminate;
using Quillmoor.Platform.Audio;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.LocalNotifications;
using Quillmoor.Platform.Social;
using Quillmoor.Platform.Utils;
using Quillmoor.Platform.Web;

namespace Quillmoor.Main.ViewModel;

/// <summary>The settings screen's texts and switches (it keeps no state of its own).</summary>
public sealed class SettingsViewModel
{
    public static string Title => LocalizationManager.GetTranslation(Terms.SettingsScreen_Title_Label);

    public static string SoundText => LocalizationManager.GetTranslation(Terms.SettingsScreen_SopundToggle_Label);

    public static string MusicText => LocalizationManager.GetTranslation(Terms.SettingsScreen_MusicToggle_Label);

    public static string RemindersText => LocalizationManager.GetTranslation(Terms.SettingsScreen_RemindersToggle_Label);

    public static string LinkedAccountsText => LocalizationManager.GetTranslation(Terms.SettingsScreen_LinkedAccounts_Label);

    public static string CloseText => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);

    public SocialNetworkType Facebook => SocialNetworkType.Facebook;

    public SocialNetworkType VKontakte => SocialNetworkType.VKontakte;

    public bool IsSoundOn
    {
        get => AudioManager.IsSoundOn;
        set => AudioManager.IsSoundOn = value;
    }

    public bool IsMusicOn
    {
        get => AudioManager.IsMusicOn;
        set => AudioManager.IsMusicOn = value;
    }

    public bool IsRemindersOn
    {
        get => LocalNotificationManager.IsNotificationsEnabled;
        set => LocalNotificationManager.IsNotificationsEnabled = value;
    }
}

/// <summary>One network's account panel: logs in and out, invites friends, and tells the panel when the log-in changed.</summary>
public sealed class SettingsSocialAccountViewModel : IAuthDelegate, IDisposable
{
    private SocialNetworkType networkId;
    /// <summary>
    /// The network this object is registered with as delegate, or null after Dispose. The NetworkId
    /// setter and Dispose change it together with the registration, so the two must not drift
    /// apart.
    /// </summary>
    private ISocialNetwork? socialNetwork;

    /// <summary>
    /// Assigns through the property, not the field, so that construction already looks up the
    /// network and registers for its log-in calls.
    /// </summary>
    public SettingsSocialAccountViewModel(SocialNetworkType networkId) => NetworkId = networkId;

    public event Action? onLoginStateUpdated;

    public SocialNetworkType NetworkId
    {
        get => networkId;
        set
        {
            networkId = value;
            var network = SocialNetworks.GetSocialNetworkByType(value);
            // Setting the same network again must not register this delegate a second time. On the
            // first call socialNetwork is still null, so a found network goes on to the
            // registration.
            if (ReferenceEquals(network, socialNetwork))
            {
                return;
            }

            // The old network is released before the field is overwritten, since the field is the
            // only reference held to it here. Without this step a log-out there would still raise
            // the event of a panel that shows another network.
            socialNetwork?.UnregisterAuthDelegate(this);
            socialNetwork = network;
            socialNetwork.RegisterAuthDelegate(this);
        }
    }

    public ISocialNetwork? SocialNetwork => socialNetwork;

    /// <summary>
    /// Derived from the network's profile on each read, so it needs no update of its own; with no
    /// network it is false.
    /// </summary>
    public bool IsLoggedIn => socialNetwork?.UserProfile is not null;

    public string NetworkName => LocalizationManager.GetTranslation(Terms.Get_Social_Network_Name((int)networkId));

    public string LoginText => LocalizationManager.Format(Terms.SettingsScreen_SocialAccount_LoginButton_Label_Format, NetworkName);

    public static string LogoutText => LocalizationManager.GetTranslation(Terms.SettingsScreen_SocialAccount_LogoutButton_Label);

    public static string InviteFriendsText => LocalizationManager.GetTranslation(Terms.SettingsScreen_SocialAccount_InviteFriendsButton_Label);

    /// <summary>What the panel says when a log-in could not be made (the network cannot log in on this device).</summary>
    public string LoginUnavailableText => LocalizationManager.Format(Terms.SettingsScreen_SocialAccount_LoginUnavailable_Format, NetworkName);

    /// <summary>
    /// The game counts as suspended while the network's own log-in is in front; the panel follows the delegate
    /// calls. <paramref name="failed"/> hears when the network answered with a failure and no profile.
    /// </summary>
    public void Login(Action? failed = null)
    {
        if (socialNetwork is null)
        {
            failed?.Invoke();
            return;
        }

        AppTerminateService.Terminate();
        socialNetwork.GetUserProfile((result, profile) =>
        {
            AppTerminateService.Activate();
            if (result.state == RequestState.Failed && profile is null)
            {
                failed?.Invoke();
            }
        });
    }

    public void Logout() => socialNetwork?.Logout();

    /// <summary>The network's own invitation; <paramref name="callback"/> hears false when it failed (then the game's own list opens).</summary>
    public void InviteFriends(Action<bool>? callback)
    {
        if (socialNetwork is null)
        {
            // With no network the caller still gets its answer, at once and before any Terminate
            // call, so there is no suspension to undo.
            callback?.Invoke(false);
            return;
        }

        // The callback may run after NetworkId was changed or Dispose set the field to null; the
        // local keeps the network that was asked, whose profile supplies the sender's id.
        var network = socialNetwork;
        AppTerminateService.Terminate();
        network.InviteFriends(
            LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Message),
            LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Title),
            (result, invited) =>
            {
                // Comes first, so that the game is active again before the caller's callback opens
                // anything, and whether or not the invitation completed.
                AppTerminateService.Activate();
                if (result.Completed)
                {
                    // A completed request may come without a list of friends; null then counts as
                    // an empty list and nothing is logged.
                    foreach (var friend in invited ?? [])
                    {
                        ExtendedAnalytics.LogInvite(networkId, network.UserProfile?.Id, friend);
                    }
                }

                // Only the Failed state gives false. A request that ended neither Completed nor
                // Failed logs no invitation but still reports true, so the fallback list stays
                // closed.
                callback?.Invoke(result.state != RequestState.Failed);
            });
    }

    /// <summary>
    /// The arguments are not passed on: listeners read IsLoggedIn and the profile again from this
    /// object when the event comes.
    /// </summary>
    public void OnGotUserProfile(ISocialNetwork network, SocialUserProfile userProfile) => onLoginStateUpdated?.Invoke();

    public void OnLogout(ISocialNetwork network) => onLoginStateUpdated?.Invoke();

    public void Dispose()
    {
        // After this the object counts as logged out, and Login and Logout do nothing. A second
        // call finds null and is harmless, but setting NetworkId again would register anew and
        // need another Dispose.
        socialNetwork?.UnregisterAuthDelegate(this);
        socialNetwork = null;
    }
}

/// <summary>A profile's names and photo for the profile view.</summary>
public sealed class SocialUserProfileViewModel
{
    public const float PHOTO_PIXELS_PER_UNIT = 100f;

    public SocialUserProfileViewModel(SocialUserProfile? profile) => Refresh(profile);

    public SocialUserProfile? UserProfile { get; private set; }

    public RemoteSprite? Photo { get; private set; }

    public string Id => UserProfile?.Id ?? string.Empty;

    public string FirstName => UserProfile?.FirstName ?? string.Empty;

    public string LastName => UserProfile?.LastName ?? string.Empty;

    /// <summary>
    /// The separating space is always written: first name "Ann" without a last name gives "Ann "
    /// with the space kept, and no profile gives a single space.
    /// </summary>
    public string FullName => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", FirstName, LastName);

    /// <summary>A different profile drops the old photo and makes one for the new profile's address.</summary>
    public void Refresh(SocialUserProfile? profile)
    {
        if (ReferenceEquals(profile, UserProfile) && Photo is not null)
        {
            return;
        }

        Photo?.Reset();
        UserProfile = profile;
        Photo = profile is null ? null : new WebRemoteSprite(PhotoAddress(profile), PHOTO_PIXELS_PER_UNIT);
    }

    /// <summary>
    /// The profile's photo address when it is an http or https one. A network's answer is not trusted to name a
    /// file of this computer: any other address is refused with a warning and the photo does not load.
    /// </summary>
    private static string PhotoAddress(SocialUserProfile profile)
    {
        var url = profile.Photo_100 ?? string.Empty;
        if (url.Length == 0 || (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
        {
            return url;
        }

        Log.Warning("the photo of profile '" + profile.Id + "' is not loaded: its address is not an http or https one");
        return string.Empty;
    }
}

/// <summary>The reminders request: turning it on enables reminders and asks the system; off only disables them.</summary>
public sealed class RegisterForNotificationsViewModel
{
    public static string Title => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_Title_Label);

    public static string Description => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_Description_Text);

    public static string OkText => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_OkButton_Label);

    public static string SkipText => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_SkipButton_Label);

    public bool IsNotificationsOn
    {
        get => LocalNotificationManager.IsNotificationsEnabled;
        set
        {
            LocalNotificationManager.IsNotificationsEnabled = value;
            // Reminders are enabled before the system is asked. Setting true asks on every call,
            // even when reminders were already on; setting false never asks.
            if (value)
            {
                LocalNotificationManager.RegisterForNotifications();
            }
        }
    }
}

/// <summary>The quit dialog's texts.</summary>
public sealed class QuitAppViewModel
{
    public static string Description => LocalizationManager.GetTranslation(Terms.QuitAppScreen_Description);

    public static string QuitText => LocalizationManager.GetTranslation(Terms.QuitAppScreen_QuitBtn_Label);

    public static string ResumeText => LocalizationManager.GetTranslation(Terms.QuitAppScreen_ResumeBtn_Label);
}
