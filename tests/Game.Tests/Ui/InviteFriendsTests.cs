/*
 * Covers the friend invitation list, from loading and its failure to sending invitations and
 * closing the list. A scripted network stores the callbacks it is given, so a test decides when,
 * how often and with what each request is answered, including after the screen has closed. Tests
 * install it with UseScriptedNetworks before OpenFromVkPanel, which goes through the settings
 * screen; without it the game's own networks answer. The closing class plays the whole main scene
 * and reaches the list from both account panels.
 */
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Social;
using OvaroAnalyticsService = Quillmoor.Platform.Analytics.OvaroAnalyticsService;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>A network whose friend list and invitations the test answers when it likes; its own invitation fails.</summary>
public sealed class ScriptedNetwork : ISocialNetwork
{
    /// <summary>
    /// Callbacks stay here after being answered, so the count is the number of loads asked so far
    /// and an old request can be answered again.
    /// </summary>
    public List<Action<SocialNetworkRequestResult, List<SocialUserProfile>?>> FriendRequests { get; } = [];

    /// <summary>
    /// Kept after answering as well, which lets a test answer the same invitation twice.
    /// </summary>
    public List<(string FriendId, Action<SocialNetworkRequestResult> Answer)> Invitations { get; } = [];

    public LoginPermissions? DefaultLoginPermissions => null;

    /// <summary>
    /// Null until a test sets it; its id is the sender_id in the invitation's analytics line.
    /// </summary>
    public SocialUserProfile? UserProfile { get; set; }

    public string AccessToken => string.Empty;

    /// <summary>
    /// Makes numbered friends: a count of 2 gives ids f0 and f1 with the full names "Name0 Last"
    /// and "Name1 Last". The prefix tells the friends of two networks apart.
    /// </summary>
    public static List<SocialUserProfile> Friends(int count, string prefix = "f") =>
        [.. Enumerable.Range(0, count).Select(i => new SocialUserProfile(prefix + i, "Name" + i, "Last", Gender.Unknown, "", "", "", "", 0, new AgeRange(0, 99)))];

    /// <summary>
    /// A negative request counts from the end, so the default -1 answers the newest: with two
    /// requests, 2 - 1 = index 1. Zero or more is used as an index directly.
    /// </summary>
    public void AnswerFriends(SocialNetworkRequestResult result, List<SocialUserProfile>? friends, int request = -1) =>
        FriendRequests[request < 0 ? FriendRequests.Count + request : request](result, friends);

    /// <summary>
    /// Calls that these tests do not script are answered at once with a cancel, so a caller is not
    /// left waiting.
    /// </summary>
    public void SilentLogin(Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

    public void Logout()
    {
    }

    public void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel(), null);

    /// <summary>
    /// Only stored; the list stays in its loading state until AnswerFriends is called. A null
    /// callback leaves no trace in the count.
    /// </summary>
    public void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback)
    {
        if (callback is not null)
        {
            FriendRequests.Add(callback);
        }
    }

    /// <summary>
    /// The message and title are dropped; the friend's id and the callback are what the tests need.
    /// </summary>
    public void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback)
    {
        if (callback is not null)
        {
            Invitations.Add((friendId, callback));
        }
    }

    public void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback) =>
        callback?.Invoke(SocialNetworkRequestResult.Fail("no dialog"), null);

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

public sealed class InviteFriendsTests : UiScreensTestBase
{
    /// <summary>
    /// Two separate instances, so a late answer from one network can be told from an answer by the
    /// other.
    /// </summary>
    private readonly ScriptedNetwork facebook = new();
    private readonly ScriptedNetwork vk = new();

    public InviteFriendsTests()
    {
        AddContent(("AdsScenario", """{"config":{"disableInterstitial":true}}"""));
    }

    /// <summary>
    /// Anything but Facebook gets the vk instance. The factory has to be replaced before the list
    /// opens, because opening it already asks for friends.
    /// </summary>
    private void UseScriptedNetworks() => SocialNetworks.Factory = (type, _) => type == SocialNetworkType.Facebook ? facebook : vk;

    /// <summary>The settings with the invite list attached; the list opened from the VK panel.</summary>
    private (SettingsViewController Settings, InviteFriendsViewController Invite) OpenFromVkPanel()
    {
        var settings = SettingsViewController.Create(Canvas.Transform, null);
        var invite = InviteFriendsViewController.AttachTo(settings, Canvas.Transform);
        // A plain screen lies underneath, so the settings are not the bottom of the navigation
        // history.
        Nav.Push(Plain("Menu"));
        Nav.Push(settings);
        IdleFrames(30);
        // Calls the panel's handler directly, then idles until the list's opening transition is
        // over.
        settings.vkontakteView!.OnInviteBtn();
        IdleFrames(30);
        Assert.Same(invite, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Shown, invite.State);
        return (settings, invite);
    }

    /// <summary>
    /// Valid for a row in view; a row scrolled away has no view, and the caller would get null.
    /// </summary>
    private static InviteFriendView Row(InviteFriendsViewController invite, int index) => (InviteFriendView)invite.Cells[index].View!;

    [Fact]
    public void The_games_networks_show_the_failed_state_with_its_message_and_the_load_button()
    {
        // No scripted network is installed here, so the game's own VK network answers, and its
        // failure arrives within the frames spent opening the list.
        var (_, invite) = OpenFromVkPanel();

        Assert.Equal(SocialNetworkType.VKontakte, invite.ViewModel!.NetworkId);
        Assert.Equal(GetFrindsState.LoadFailed, invite.ViewModel.State);
        Assert.Equal("Invite friends", invite.titleLabel!.Text);
        Assert.Equal("Friends could not be loaded.", invite.messageLabel!.Text);
        Assert.True(invite.messageView!.ActiveSelf);
        Assert.True(invite.loadFailedView!.ActiveSelf);
        Assert.False(invite.loadingView!.ActiveSelf);
        Assert.Equal("Load friends", invite.loadFriendsBtnLabel!.Text);
        Assert.Empty(invite.Cells);
    }

    [Fact]
    public void Load_friends_after_a_failure_asks_again_and_shows_the_rows_that_come()
    {
        UseScriptedNetworks();
        var (_, invite) = OpenFromVkPanel();
        Assert.True(invite.loadingView!.ActiveSelf);
        Assert.Equal("Loading friends…", invite.messageLabel!.Text);
        vk.AnswerFriends(SocialNetworkRequestResult.Fail("offline"), null);
        Assert.True(invite.loadFailedView!.ActiveSelf);

        // The second call comes while the first is still loading and must be ignored: one request
        // from opening plus one retry makes the 2 checked below.
        invite.OnLoadFriendsBtn();
        invite.OnLoadFriendsBtn();

        Assert.Equal(2, vk.FriendRequests.Count);
        Assert.True(invite.loadingView.ActiveSelf);
        Assert.False(invite.loadFailedView.ActiveSelf);
        vk.AnswerFriends(SocialNetworkRequestResult.Complete(), ScriptedNetwork.Friends(2));
        Assert.Equal(GetFrindsState.Loaded, invite.ViewModel!.State);
        Assert.False(invite.messageView!.ActiveSelf);
        Assert.False(invite.loadingView.ActiveSelf);
        // Rows keep the order in which the network listed the friends.
        Assert.Equal(["Name0 Last", "Name1 Last"], invite.Cells.Select(c => ((InviteFriendView)c.View!).userProfileView!.userFullNameLabel!.Text));
    }

    /// <summary>
    /// A successful answer may carry an empty list or null; both must count as loaded with nobody
    /// to invite, not as a failure.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_network_with_nobody_to_invite_shows_the_no_friends_message_and_an_empty_list(bool emptyList)
    {
        UseScriptedNetworks();
        var (_, invite) = OpenFromVkPanel();

        vk.AnswerFriends(SocialNetworkRequestResult.Complete(), emptyList ? [] : null);

        Assert.Equal(GetFrindsState.Loaded, invite.ViewModel!.State);
        Assert.Equal("No friends to invite yet.", invite.messageLabel!.Text);
        Assert.True(invite.messageView!.ActiveSelf);
        Assert.True(invite.emptyView!.ActiveSelf);
        Assert.False(invite.loadFailedView!.ActiveSelf);
        Assert.Empty(invite.Cells);
    }

    [Fact]
    public void Rows_are_bound_to_their_friends_in_order_and_recycled_as_the_list_scrolls()
    {
        UseScriptedNetworks();
        var (_, invite) = OpenFromVkPanel();
        vk.AnswerFriends(SocialNetworkRequestResult.Complete(), ScriptedNetwork.Friends(40));
        IdleFrames(2);
        var view = invite.scrollView!;

        // The first friend at the top; only the rows in view have a view, each bound to its own friend.
        Assert.Equal(40, invite.Cells.Count);
        // Y grows upwards, so the first friend has the larger value.
        Assert.True(invite.Cells[0].Rect.Y > invite.Cells[1].Rect.Y);
        Assert.NotNull(invite.Cells[0].View);
        Assert.InRange(view.VisibleCount, 2, 10);
        // The number of row objects made so far, compared after scrolling to prove that no more
        // were created.
        var made = view.Content!.Transform.ChildCount;

        // A normalized position of 0 is the bottom of the list and 1 is the top.
        view.scrollRect!.VerticalNormalizedPosition = 0f;
        IdleFrames(2);

        Assert.Null(invite.Cells[0].View);
        Assert.NotNull(invite.Cells[39].View);
        // Row 39 has a view while the child count is unchanged, so it reuses an object that showed
        // an earlier friend.
        Assert.Equal(made, view.Content.Transform.ChildCount);
        foreach (var cell in invite.Cells.Where(c => c.View is not null))
        {
            var row = (InviteFriendView)cell.View!;
            // Checks the binding and the text separately: a recycled row could hold the right
            // friend and still show the old name.
            Assert.Same(cell.Data, row.ViewModel);
            Assert.Equal(((InviteFriendViewModel)cell.Data!).User.FirstName + " Last", row.userProfileView!.userFullNameLabel!.Text);
        }
    }

    [Fact]
    public void An_invitation_disables_its_button_until_the_answer_sends_once_and_its_state_survives_recycling()
    {
        UseScriptedNetworks();
        vk.UserProfile = new SocialUserProfile("me", "Me", "", Gender.Unknown, "", "", "", "", 0, new AgeRange(0, 99));
        var (_, invite) = OpenFromVkPanel();
        vk.AnswerFriends(SocialNetworkRequestResult.Complete(), ScriptedNetwork.Friends(40));
        IdleFrames(2);
        var first = Row(invite, 0);
        Assert.Equal("Invite", first.inviteBtnLabel!.Text);

        // The second press falls while the first invitation is unanswered, and must not send
        // another.
        first.OnInviteBtn();
        first.OnInviteBtn();

        var sent = Assert.Single(vk.Invitations);
        Assert.Equal("f0", sent.FriendId);
        Assert.Equal("Sending…", first.inviteBtnLabel.Text);
        Assert.False(first.inviteButton!.Interactable);

        // While it is on its way the button's icon is a spinner, and it turns.
        var icon = first.inviteIcon!;
        Assert.Equal(Quillmoor.Engine.UI.IconKind.Spinner, icon.Kind);
        // The rotation is read, five frames pass, and it must differ: the spinner turns with the
        // frames, not just on a state change.
        var before = icon.Transform.LocalRotation;
        IdleFrames(5);
        Assert.NotEqual(before, icon.Transform.LocalRotation);

        sent.Answer(SocialNetworkRequestResult.Fail("declined"));
        Assert.Equal("Retry", first.inviteBtnLabel.Text);
        Assert.True(first.inviteButton.Interactable);
        // The label changes with the answer itself, but the icon is checked after a frame has
        // passed.
        IdleFrames(1);
        Assert.Equal(Quillmoor.Engine.UI.IconKind.Back, icon.Kind);
        // The turn must be undone, or the retry icon would stand at whatever angle the spinner had
        // reached.
        Assert.Equal(System.Numerics.Quaternion.Identity, icon.Transform.LocalRotation);
        // The declined invitation is reported too: one line for the one answer, although the
        // button was pressed twice.
        var line = Assert.Single(AnalyticsLines(), l => l.Contains("\"social_share\"", StringComparison.Ordinal));
        Assert.Contains("\"share_type\":\"invite\",\"social_network\":\"VK\",\"sender_id\":\"me\",\"recipient_id\":\"f0\"", line);

        // A failed invitation is tried again and answered (twice, heard once) while its row is scrolled away:
        // the recycled views show their own friends, and back at the top the row says it went through.
        first.OnInviteBtn();
        // Scrolling to the bottom takes the first row's view away while its invitation is still
        // open, so the answer has to land in the friend's view model.
        invite.scrollView!.scrollRect!.VerticalNormalizedPosition = 0f;
        IdleFrames(2);
        // Index 1 is the retry; index 0 was declined above. The second identical answer must be
        // ignored, which leaves two analytics lines: one failure and one success.
        vk.Invitations[1].Answer(SocialNetworkRequestResult.Complete());
        vk.Invitations[1].Answer(SocialNetworkRequestResult.Complete());
        Assert.Equal(2, AnalyticsLines().Count(l => l.Contains("\"social_share\"", StringComparison.Ordinal)));
        // A view reused from the first friend must not carry "Invited" or "Sending…" over to
        // another.
        Assert.All(invite.Cells.Where(c => c.View is not null), c => Assert.Equal("Invite", ((InviteFriendView)c.View!).inviteBtnLabel!.Text));
        invite.scrollView.scrollRect.VerticalNormalizedPosition = 1f;
        // Gives the list time to bind a view to row 0 again; Row would return null before that.
        IdleFrames(2);
        Assert.Equal(InviteState.Completed, Row(invite, 0).ViewModel!.State);
        Assert.Equal("Invited", Row(invite, 0).inviteBtnLabel!.Text);
        Assert.All(invite.Cells.Skip(1).Where(c => c.View is not null), c => Assert.Equal("Invite", ((InviteFriendView)c.View!).inviteBtnLabel!.Text));
    }

    [Fact]
    public void Close_returns_to_the_settings_and_a_late_answer_leaves_the_list_empty()
    {
        UseScriptedNetworks();
        var (settings, invite) = OpenFromVkPanel();
        Assert.Equal(GetFrindsState.Loading, invite.ViewModel!.State);

        // Closes while the request is still open. Closing must reset the state, so that the next
        // opening starts a fresh load.
        invite.CloseButton();
        IdleFrames(30);
        Assert.Same(settings, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Hidden, invite.State);
        Assert.Equal(GetFrindsState.ReadyToLoad, invite.ViewModel.State);

        // The stored callback outlives the screen, so a late success can arrive; neither the view
        // model nor the cells may take it.
        vk.AnswerFriends(SocialNetworkRequestResult.Complete(), ScriptedNetwork.Friends(3));
        Assert.Equal(GetFrindsState.ReadyToLoad, invite.ViewModel.State);
        Assert.Empty(invite.ViewModel.Friends);
        Assert.Empty(invite.Cells);
    }

    [Fact]
    public void Reopened_for_the_other_network_the_list_ignores_the_first_networks_late_answer()
    {
        UseScriptedNetworks();
        var (settings, invite) = OpenFromVkPanel();
        // Leaves the VK request unanswered on purpose, then opens the same list for Facebook.
        invite.Back();
        IdleFrames(30);
        settings.facebookView!.OnInviteBtn();
        IdleFrames(30);
        Assert.Equal(SocialNetworkType.Facebook, invite.ViewModel!.NetworkId);
        Assert.Equal(GetFrindsState.Loading, invite.ViewModel.State);

        // Should the VK friends be accepted here, the list would leave Loading with three rows
        // from the wrong network.
        vk.AnswerFriends(SocialNetworkRequestResult.Complete(), ScriptedNetwork.Friends(3, "vk"));
        Assert.Equal(GetFrindsState.Loading, invite.ViewModel.State);
        Assert.Empty(invite.Cells);

        // The current network's answer still counts after the ignored one, and its prefix shows
        // whose friend is listed.
        facebook.AnswerFriends(SocialNetworkRequestResult.Complete(), ScriptedNetwork.Friends(1, "fb"));
        Assert.Equal("fb0", Assert.Single(invite.ViewModel.Friends).User.Id);
        Assert.Single(invite.Cells);
    }

    /// <summary>
    /// Reads the analytics file afresh at each call; a file that does not exist yet means no
    /// events.
    /// </summary>
    private string[] AnalyticsLines()
    {
        var path = Path.Combine(DataPath, OvaroAnalyticsService.FILE_NAME);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }
}

/// <summary>The main scene played headless: both settings panels reach the invite list.</summary>
public sealed class MainSceneInviteFriendsTests : GameTestBase
{
    public MainSceneInviteFriendsTests()
    {
        // The UI is set up before the scene loads, so that its screens are built at a known size
        // without a drawing backend.
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new System.Numerics.Vector2(1280f, 720f);
        ui.BuildWithoutBackend = true;
    }

    [Fact]
    public void Both_account_panels_of_the_menus_settings_open_the_invite_list_in_its_failed_state()
    {
        // Scenes must be registered with the host before one can be loaded by name.
        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        var game = SceneObject.FindFirst<MyGame.GameController>()!;
        Frames(40);
        game.mainScreen!.SettingsButton();
        Frames(30);
        var settings = (SettingsViewController)game.mainScreen.settingsController!;

        // Each pass must end back on the settings, since the next panel is worked from there.
        foreach (var panel in new[] { settings.facebookView!, settings.vkontakteView! })
        {
            panel.OnInviteBtn();
            Frames(30);
            var invite = Assert.IsType<InviteFriendsViewController>(UINavigationController.Instance!.CurrentScreen);
            // Both panels open the same kind of screen, so the network id shows that the list was
            // opened for the panel used.
            Assert.Equal(panel.ViewModel!.NetworkId, invite.ViewModel!.NetworkId);
            Assert.Equal(GetFrindsState.LoadFailed, invite.ViewModel.State);
            Assert.True(invite.loadFailedView!.ActiveSelf);
            invite.CloseButton();
            Frames(30);
            Assert.Same(settings, UINavigationController.Instance.CurrentScreen);
        }
    }
}
