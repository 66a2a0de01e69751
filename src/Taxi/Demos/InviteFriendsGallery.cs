/*
 * Builds a demo scene that reaches the invite list by the player's own route and fills it with
 * predictable data. For the empty and list pages, Build puts a GalleryNetwork behind the social
 * network factory; otherwise the game's networks stay in place. It then creates the settings and
 * invite screens and gives them to InviteFriendsGalleryScript. That script pushes the settings,
 * presses the invite button and, on the list page, presses some rows. GalleryNetwork refuses the
 * group invitation, which leads to the game's own list, and answers each single invitation by
 * friend id.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Social;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The invite list as the player reaches it (--scene invite-friends): the settings open, the VK panel's Invite
/// friends is pressed, the network's own invitation fails and the game's list opens. QM_SCREEN=failed (default:
/// the game's networks, whose list cannot be loaded), empty (a network with nobody to invite) or list (a network
/// with a long list, some invitations sent, one failed, one on its way); QM_LANG=Russian|German shows another
/// language.
/// </summary>
public static class InviteFriendsGallery
{
    public const string SceneName = "invite-friends";

    public static void Register() => NamedScenes.Register(SceneName, _ => Build());

    public static void Build()
    {
        ScreensGallery.UseLanguageFromEnvironment();

        var page = Environment.GetEnvironmentVariable("QM_SCREEN") ?? "failed";
        // Any other value, including the default, leaves the factory alone, so the list request
        // goes to the game's networks.
        if (page is "empty" or "list")
        {
            var network = new GalleryNetwork(page == "list" ? 14 : 0);
            // The factory ignores its arguments and hands out the one instance, whichever network
            // is asked for. It is set before the screens are created.
            SocialNetworks.Factory = (_, _) => network;
        }

        AdsScenario.Config.disableInterstitial = true;
        var canvas = Ui.CreateCanvas("Screens", sortOrder: 0, referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        var sky = Ui.CreateImage("Sky", canvas.Transform, ScreenKit.Sky);
        sky.RectTransform.Fill();
        sky.RaycastTarget = false;
        var screens = Ui.CreateRect("ScreenLayer", canvas.Transform).Fill();
        // No default screen is set here; the script pushes the settings itself.
        canvas.SceneObject.AddComponent<UINavigationController>();
        DeviceSafeArea.Create();
        SnapToSafeAreaView.AddTo(screens);
        var settings = SettingsViewController.Create(screens.Transform, null);
        var invite = InviteFriendsViewController.AttachTo(settings, screens.Transform);
        var script = canvas.SceneObject.AddComponent<InviteFriendsGalleryScript>();
        script.settings = settings;
        script.invite = invite;
        script.page = page;
    }

    /// <summary>A network whose own invitation fails, with a list of friends whose invitations go one way or the other.</summary>
    private sealed class GalleryNetwork(int friends) : ISocialNetwork
    {
        /// <summary>
        /// Each entry needs a first and a last name separated by a space, because
        /// GetFriendsToInvite splits it and reads both parts.
        /// </summary>
        private static readonly string[] names =
        [
            "Ada Lovelace", "Ivan Petrov", "Greta Blum", "Olga Smirnova", "Hans Keller", "Maya Lind", "Oskar Brandt",
            "Nina Volkova", "Tom Archer", "Lena Schulz", "Pavel Orlov", "Clara Moss", "Felix Roth", "Daria Sokol",
        ];

        public LoginPermissions? DefaultLoginPermissions => null;

        public SocialUserProfile? UserProfile => null;

        public string AccessToken => string.Empty;

        public void SilentLogin(Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void Logout()
        {
        }

        public void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel(), null);

        public void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback)
        {
            // With zero friends the loop does not run and the request still completes with an
            // empty list, which is how the empty page differs from a failed load.
            var list = new List<SocialUserProfile>();
            for (var i = 0; i < friends; i++)
            {
                // The modulo repeats names if more friends are asked for than there are entries;
                // the 14 used by the list page take each name once. Ids stay unique because they
                // use i, counted from zero.
                var name = names[i % names.Length].Split(' ');
                list.Add(new SocialUserProfile("friend-" + i, name[0], name[1], Gender.Unknown, string.Empty, string.Empty, string.Empty, string.Empty, 0, new AgeRange(0, 99)));
            }

            callback?.Invoke(SocialNetworkRequestResult.Complete(), list);
        }

        /// <summary>The third friend's invitation never answers; the second one's fails; the others go through.</summary>
        public void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback)
        {
            switch (friendId)
            {
                // The callback is deliberately not invoked, so this invitation stays on its way.
                // Ids start at zero, which makes friend-2 the third friend.
                case "friend-2":
                    break;
                case "friend-1":
                    callback?.Invoke(SocialNetworkRequestResult.Fail("declined"));
                    break;
                default:
                    callback?.Invoke(SocialNetworkRequestResult.Complete());
                    break;
            }
        }

        /// <summary>
        /// Failing here is what sends the player on to the game's own list; a completed result
        /// would not show that path.
        /// </summary>
        public void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback) =>
            callback?.Invoke(SocialNetworkRequestResult.Fail("the gallery's own dialog is not there"), null);

        public void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void Repost(string objectId, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void WallPost(byte[] jpegPhoto, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void RegisterAuthDelegate(IAuthDelegate authDelegate)
        {
        }

        public void UnregisterAuthDelegate(IAuthDelegate authDelegate)
        {
        }
    }
}

public sealed class InviteFriendsGalleryScript : Behaviour
{
    public SettingsViewController settings = null!;
    public InviteFriendsViewController invite = null!;
    /// <summary>
    /// Build overwrites this with the page it read, so the script and the chosen network agree.
    /// </summary>
    public string page = "failed";

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // Gives the scene time to come up before the settings are pushed; the next wait lets them
        // appear before the button in them is pressed.
        yield return Wait.RealSeconds(0.3f);
        UINavigationController.Instance?.Push(settings);
        yield return Wait.RealSeconds(0.5f);
        settings.vkontakteView?.OnInviteBtn();
        if (page == "list")
        {
            yield return Wait.RealSeconds(0.5f);
            // Index 3 is skipped, so a row not yet invited stays among the pressed ones. The
            // highest index needs at least five cells, and the list page supplies 14 friends.
            foreach (var index in new[] { 0, 1, 2, 4 })
            {
                // A cell whose view is not an invite row, or has none, is passed over.
                if (invite.Cells[index].View is InviteFriendView row)
                {
                    row.OnInviteBtn();
                }
            }
        }
    }
}
