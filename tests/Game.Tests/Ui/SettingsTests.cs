/*
 * Drives the settings screen, its reminder request, the quit dialog and the display settings
 * through their public members, with fakes for what lies outside the game: the notification layer,
 * the window, the social networks and the invite list. The notification, window and network fakes
 * come in through static hooks, which must be set before OpenSettings builds the screen that reads
 * them. A test then acts on the returned controllers, runs idle frames so that screen motion can
 * finish, and compares the widgets with the static services behind them. The sound, music and
 * reminder toggles are inverted: a checked toggle means the setting is off.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Audio;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.LocalNotifications;
using Quillmoor.Platform.Social;
using AudioData = Quillmoor.Platform.Audio.DataService;
using ReminderData = Quillmoor.Platform.LocalNotifications.DataService;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>A notification layer whose ability to post the test decides; it records what was asked of it.</summary>
public sealed class FakeNotificationLayer : LocalNotificationsImplementation
{
    /// <summary>
    /// This one value answers both overridden queries below. It starts true, so a test that does
    /// not touch it gets reminders that can post.
    /// </summary>
    public bool Enabled { get; set; } = true;

    public List<string> Calls { get; } = [];

    public override bool IsNotificationsEnabled => Enabled;

    /// <summary>
    /// The setter ignores its value, so code that marks itself as registered cannot change the
    /// answer; only Enabled does.
    /// </summary>
    public override bool IRegisteredForNotifications { get => Enabled; set { } }

    /// <summary>
    /// Recording is the only effect: Enabled keeps its value, so asking for permission does not
    /// grant it.
    /// </summary>
    public override void RegisterForNotifications() => Calls.Add("register");

    public override void ClearAllNotifications() => Calls.Add("clear");

    public override void ScheduleNotification(LocalNotification notification) => Calls.Add("schedule " + notification.delay + " " + notification.text);
}

public sealed class SettingsTests : UiScreensTestBase
{
    private readonly FakeNotificationLayer layer = new();

    public SettingsTests()
    {
        // The factory hands out the same instance on every call, so the Enabled and Calls the test
        // sees are the ones the manager works with.
        LocalNotificationManager.ImplementationFactory = () => layer;
    }

    /// <summary>
    /// Pushes a plain menu first, so that the settings screen has a screen to go back to. The
    /// request is created and handed to the settings but not pushed; it becomes current only when
    /// the settings open it.
    /// </summary>
    private (SettingsViewController Settings, RegisterForNotificationsViewController Request) OpenSettings()
    {
        var request = RegisterForNotificationsViewController.Create(Canvas.Transform);
        var settings = SettingsViewController.Create(Canvas.Transform, request);
        Nav.Push(Plain("Menu"));
        Nav.Push(settings);
        IdleFrames(30);
        return (settings, request);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Each_toggle_is_checked_exactly_when_its_setting_is_off_and_unchecking_switches_it_on(bool soundOn, bool musicOn)
    {
        AudioData.IsSoundOn = soundOn;
        AudioData.IsMusicOn = musicOn;
        var (settings, _) = OpenSettings();

        Assert.Equal(!soundOn, settings.soundToggle!.IsOn);
        Assert.Equal(!musicOn, settings.musicToggle!.IsOn);

        // Each assignment flips its toggle. With soundOn true the toggle stood unchecked and is
        // now checked, so sound ends off; with musicOn false the toggle stood checked and is now
        // unchecked, so music ends on.
        settings.soundToggle.IsOn = soundOn;
        settings.musicToggle.IsOn = musicOn;
        Assert.Equal(!soundOn, AudioManager.IsSoundOn);
        Assert.Equal(!musicOn, AudioManager.IsMusicOn);
    }

    [Fact]
    public void Regaining_focus_reads_the_switches_again_while_the_screen_is_up_and_not_after_it_closed()
    {
        // A layer that cannot post is enough to show the reminders toggle as checked, whatever the
        // stored switch says.
        layer.Enabled = false;
        var (settings, _) = OpenSettings();
        Assert.True(settings.remindersToggle!.IsOn);

        // Allowed in the system's settings meanwhile.
        layer.Enabled = true;
        // Focus is lost before it is regained, as when the player leaves for the system's settings
        // and returns.
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Assert.False(settings.remindersToggle.IsOn);

        settings.Back();
        IdleFrames(30);
        // Sound was on while the screen was up, so its toggle stood unchecked. A closed screen
        // that still listened to focus would now check it, and the last assertion would fail.
        AudioData.IsSoundOn = false;
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Assert.False(settings.soundToggle!.IsOn);
    }

    [Fact]
    public void Switching_reminders_on_when_they_cannot_take_effect_opens_the_request_and_keeps_the_toggle_truthful()
    {
        layer.Enabled = false;
        var (settings, request) = OpenSettings();

        // Unchecking asks for reminders on. The layer cannot post, so the request screen opens and
        // the toggle goes back to checked, although the stored switch reads on.
        settings.remindersToggle!.IsOn = false;

        Assert.Same(request, Nav.CurrentScreen);
        Assert.True(settings.remindersToggle.IsOn);
        Assert.True(ReminderData.IsNotificationsOn);

        // Skip leaves them off; Allow switches them on and asks the system.
        IdleFrames(30);
        request.Back();
        Assert.False(ReminderData.IsNotificationsOn);
        IdleFrames(30);
        request.Init();
        IdleFrames(30);
        // Enabled is still false here, so the next two assertions show that OK sets the stored
        // switch and calls the layer's registration without waiting for permission to be there.
        request.OnOkButton();
        Assert.True(ReminderData.IsNotificationsOn);
        Assert.Contains("register", layer.Calls);
    }

    [Fact]
    public void Switching_reminders_on_where_they_can_post_only_sets_the_switch()
    {
        // The other way to a checked toggle: the layer can post, but the stored switch is off.
        // Unchecking then needs no request, which therefore stays Hidden.
        ReminderData.IsNotificationsOn = false;
        var (settings, request) = OpenSettings();
        Assert.True(settings.remindersToggle!.IsOn);

        settings.remindersToggle.IsOn = false;

        Assert.True(LocalNotificationManager.IsNotificationsEnabled);
        Assert.Same(settings, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Hidden, request.State);
    }

    [Fact]
    public void The_quit_dialog_opens_on_the_menus_back_key_back_returns_and_quit_saves_then_ends_the_run()
    {
        var menu = UIMainScreen.Create(Canvas.Transform);
        var quit = QuitAppDialogViewController.Create(Canvas.Transform);
        // The menu reaches the dialog only through this field, so it has to be set before Back is
        // called.
        menu.quitDialog = quit;
        Nav.Push(menu);
        IdleFrames(30);

        menu.Back();
        IdleFrames(30);
        Assert.Same(quit, Nav.CurrentScreen);
        // The dialog is the current screen, yet the menu under it still counts as Shown.
        Assert.Equal(ViewControllerState.Shown, menu.State);

        quit.Back();
        IdleFrames(30);
        Assert.Same(menu, Nav.CurrentScreen);
        Assert.False(Host.QuitRequested);

        menu.Back();
        IdleFrames(30);
        // Counted right before the click, because earlier steps may have flushed too; only an
        // increase from here on belongs to the quit button.
        var flushes = Store.FlushCount;
        quit.OnQuitBtn();
        Assert.True(Store.FlushCount > flushes);
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void The_gamepads_back_button_on_the_menu_opens_the_quit_dialog()
    {
        var menu = UIMainScreen.Create(Canvas.Transform);
        var quit = QuitAppDialogViewController.Create(Canvas.Transform);
        menu.quitDialog = quit;
        Nav.Push(menu);
        IdleFrames(30);

        // IdleFrames does not fit here, since the button has to change between BeginFrame and
        // RunFrame. Press and release each get a frame of their own.
        InputState.BeginFrame();
        InputState.SetButton(Quillmoor.Engine.Input.GamepadButton.Back, true);
        Host.RunFrame();
        InputState.BeginFrame();
        InputState.SetButton(Quillmoor.Engine.Input.GamepadButton.Back, false);
        Host.RunFrame();

        Assert.Same(quit, Nav.CurrentScreen);
    }

    [Fact]
    public void A_stored_graphics_setting_out_of_range_falls_back_to_the_default_with_a_warning()
    {
        // Two of the four values are out of range, and each is replaced on its own with its own
        // warning: quality 7 becomes Auto and render scale 33 becomes 100. The stored scale is a
        // percentage, so 100 reaches RenderSettings as the factor 1.
        Prefs.SetString(Quillmoor.Platform.Display.DataService.DATA_PLAYERPREFS_KEY, "{\"quality\":7,\"fullscreen\":0,\"vsync\":1,\"renderScale\":33}");

        DisplaySettings.Apply();

        Assert.Equal(GraphicsQuality.Auto, DisplaySettings.Quality);
        Assert.True(RenderSettings.AutoQuality);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("quality 7", StringComparison.Ordinal));
        Assert.Equal((100, 1f), (DisplaySettings.RenderScale, RenderSettings.RenderScale));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("render scale 33", StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_a_graphics_level_and_a_window_mode_is_stored_and_applied_at_once()
    {
        var window = new FakeWindow();
        DisplaySettings.Window = window;
        var (settings, _) = OpenSettings();

        // The rows take option indexes, not switch values: window mode 1 is fullscreen, while
        // vsync 1 is off. That is why the stored text below has fullscreen 1 but vsync 0.
        settings.graphicsRow!.Choose((int)GraphicsQuality.Low);
        settings.windowModeRow!.Choose(1);
        settings.vsyncRow!.Choose(1);

        Assert.Equal((RenderQuality.Low, false), (RenderSettings.Quality, RenderSettings.AutoQuality));
        Assert.True(window.IsFullscreen);
        Assert.False(window.VSync);
        Prefs.Flush();
        var stored = Prefs.GetString(Quillmoor.Platform.Display.DataService.DATA_PLAYERPREFS_KEY, string.Empty);
        // The whole text is compared, so renaming, reordering or adding a stored field breaks this
        // test. The render scale was not chosen and is written with its value of 100.
        Assert.Equal("{\"quality\":0,\"fullscreen\":1,\"vsync\":0,\"renderScale\":100}", stored);

        // F11 outside the settings is remembered.
        window.IsFullscreen = false;
        // The window was changed behind the settings' back; Follow takes its present state over
        // into DisplaySettings.
        DisplaySettings.Follow();
        Assert.False(DisplaySettings.IsFullscreen);
    }

    [Fact]
    public void Logging_out_on_one_networks_panel_leaves_the_other_panel_as_it_was()
    {
        var facebook = new FakeNetwork("fb-1", "Ada", "Lovelace");
        var vk = new FakeNetwork("vk-1", "Ivan", string.Empty);
        // Each type gets its own fake with its own list of delegates, so a logout on one network
        // notifies only the listeners registered there.
        SocialNetworks.Factory = (type, _) => type == SocialNetworkType.Facebook ? facebook : vk;
        var (settings, _) = OpenSettings();
        Assert.True(settings.facebookView!.userProfileView!.SceneObject.ActiveSelf);
        Assert.Equal("Ivan ", settings.vkontakteView!.userProfileView!.userFullNameLabel!.Text);

        settings.vkontakteView.OnLogoutBtn();

        Assert.False(settings.vkontakteView.userProfileView.SceneObject.ActiveSelf);
        Assert.True(settings.vkontakteView.loginView!.ActiveSelf);
        Assert.True(settings.facebookView.userProfileView.SceneObject.ActiveSelf);
        Assert.False(settings.facebookView.loginView!.ActiveSelf);
        Assert.Equal("Ada Lovelace", settings.facebookView.userProfileView.userFullNameLabel!.Text);
    }

    [Fact]
    public void A_failed_invitation_of_the_placeholder_network_opens_the_games_own_list_for_that_network()
    {
        var (settings, _) = OpenSettings();
        var list = new RecordingInviteScreen();
        // Replaces the real invite screen after the settings were built, so the fallback only
        // leaves a record of the network it was opened for.
        settings.vkontakteView!.inviteFriendsController = list;

        settings.vkontakteView.OnInviteBtn();

        Assert.Equal([SocialNetworkType.VKontakte], list.Opened);
        Assert.Equal(0, Quillmoor.Platform.AppTerminate.AppTerminateService.TerminateQueryCount);
    }

    [Fact]
    public void A_profile_with_an_empty_last_name_has_a_full_name_ending_in_one_space()
    {
        // The name is first name, space, last name without trimming: "Ivan" and an empty last name
        // give "Ivan ". A null profile yields an empty last name instead of an exception.
        var vm = new SocialUserProfileViewModel(new SocialUserProfile("1", "Ivan", string.Empty, Gender.Male, "", "", "", "", 0, new AgeRange(0, 99)));
        Assert.Equal("Ivan ", vm.FullName);
        Assert.Equal(string.Empty, new SocialUserProfileViewModel(null).LastName);
    }

    private sealed class FakeWindow : IDisplayWindow
    {
        public bool IsFullscreen { get; set; }

        /// <summary>
        /// Starts true so that switching vsync off is a visible change.
        /// </summary>
        public bool VSync { get; private set; } = true;

        public void SetFullscreen(bool on) => IsFullscreen = on;

        public void SetVSync(bool on) => VSync = on;
    }

    private sealed class RecordingInviteScreen : IInviteFriendsScreen
    {
        public List<SocialNetworkType> Opened { get; } = [];

        public void Init(SocialNetworkType networkId) => Opened.Add(networkId);
    }
}

/// <summary>A network logged in with a profile that tells its listeners when it logs out.</summary>
public sealed class FakeNetwork(string id, string firstName, string lastName) : ISocialNetwork
{
    private readonly List<IAuthDelegate> delegates = [];

    public LoginPermissions? DefaultLoginPermissions => null;

    /// <summary>
    /// Starts logged in; after Logout it stays null, as nothing here sets it again.
    /// </summary>
    public SocialUserProfile? UserProfile { get; private set; } = new(id, firstName, lastName, Gender.Unknown, "", "", "", "", 0, new AgeRange(0, 99));

    public string AccessToken => string.Empty;

    public void SilentLogin(Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

    public void Logout()
    {
        // Cleared before the listeners are told, so one that reads UserProfile inside OnLogout
        // already finds null.
        UserProfile = null;
        // Loops over a copy, because a listener may unregister itself during the call, and
        // changing the list while it is enumerated would throw.
        foreach (var d in delegates.ToArray())
        {
            d.OnLogout(this);
        }
    }

    /// <summary>
    /// The callback runs before the method returns. After a logout it still reports completion, but
    /// with a null profile.
    /// </summary>
    public void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete(), UserProfile);

    public void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete(), []);

    public void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

    public void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete(), []);

    public void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

    public void Repost(string objectId, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

    public void WallPost(byte[] jpegPhoto, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

    public void RegisterAuthDelegate(IAuthDelegate authDelegate) => delegates.Add(authDelegate);

    public void UnregisterAuthDelegate(IAuthDelegate authDelegate) => delegates.Remove(authDelegate);
}
