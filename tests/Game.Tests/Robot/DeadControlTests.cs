/*
 * Presses controls by hand and asserts what the press visibly changed: a notice, a loading view,
 * the chosen option or the active car. Each test starts the scene, finds its control, checks the
 * state before the press and then waits a bounded time for the result. ShowsSoon does that waiting
 * for texts by polling OnScreen, and AssertChosenLook holds the shared rules for a chosen settings
 * option. Most expected texts come from the localization tables rather than from literals, so they
 * follow the current language.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>Controls pressed by hand that used to do nothing a player could see: each press now shows its result.</summary>
public sealed class DeadControlTests : MainSceneRobotTestBase
{
    public DeadControlTests()
    {
        // xUnit builds a new instance for each test case, so the language is set again before
        // every StartScene call.
        Application.SystemLanguage = "English";
    }

    /// <summary>
    /// Looked up through Game on each use, so it needs a started scene and is not tied to a
    /// controller kept from an earlier one.
    /// </summary>
    private SettingsViewController Settings => (SettingsViewController)Game.mainScreen!.settingsController!;

    private void OpenSettings()
    {
        StartScene();
        Hand.Press("Settings");
        Shown(Settings);
    }

    /// <summary>Whether a text reads on screen now (an active label, not faded out, inside the window).</summary>
    private static bool OnScreen(string text)
    {
        var ui = UiSystem.Current!;
        // Layout is brought up to date first, because the rectangles compared below would
        // otherwise lag behind texts and views changed since the last pass.
        ui.UpdateLayout();
        var screen = new Rect(0f, 0f, ui.ScreenSize.X, ui.ScreenSize.Y);
        foreach (var e in ui.Elements)
        {
            // The whole trimmed text has to match, so a label that merely contains the words does
            // not count. Elements flagged World are passed over.
            if (e.Graphic is Label label && !e.World && e.Alpha > 0.5f && label.IsActiveAndEnabled && label.Text.Trim() == text)
            {
                var seen = e.Visible.Intersect(screen);
                // More than one unit must remain in both directions: a label cut down to 100 by
                // 0.5 counts as unseen.
                if (seen.Width > 1f && seen.Height > 1f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Polls instead of checking once, since a text may need some frames to appear or fade in; the
    /// result is false if it has not shown within the limit of 60.
    /// </summary>
    private bool ShowsSoon(string text) => Hand.Until(() => OnScreen(text), 60);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_pressed_says_it_is_a_sample_ad_and_opens_nothing(bool inTheShop)
    {
        StartScene();
        if (inTheShop)
        {
            Hand.Press("Garage");
            Shown(Game.garageScreen);
            Hand.Press("Shop");
            Shown(Game.garageScreen!.heroShop);
        }

        // Remembered before the press, so that the check after it can tell whether the press
        // navigated anywhere.
        var screen = Nav.CurrentScreen;
        Assert.True(Hand.Until(() => Hand.Find("Bar") is not null, 900), "no banner came up");
        var notice = LocalizationManager.GetTranslation(Terms.Ads_SampleAd_Notice);
        // The notice must be absent beforehand, or finding it after the press would prove nothing.
        Assert.False(OnScreen(notice));

        Hand.Press("Bar");
        Assert.True(ShowsSoon(notice), "the banner's press showed nothing");
        Assert.Same(screen, Nav.CurrentScreen);

        // Pressed again while the notice is still up, the notice pops in anew.
        var card = SceneObject.FindFirst<BannerStrip>()!.Notice!.card!;
        // Thirty frames let the first pop settle at full scale. Only then does a scale below 0.95
        // right after the next press show that the pop began again.
        Hand.Frames(30);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
        Hand.Press("Bar");
        // A single frame, because a longer wait could let the restarted pop grow back past 0.95
        // before it is measured.
        Hand.Frames(1);
        Assert.True(card.Transform.LocalScale.X < 0.95f, "a second press left the notice as it was");
        Assert.True(ShowsSoon(notice));
    }

    [Fact]
    public void The_full_screen_ads_call_to_action_pressed_says_it_is_a_sample_ad()
    {
        StartScene();
        var overlay = AdOverlay.Open(false, 6f, 2f, 2, _ => { });
        var notice = LocalizationManager.GetTranslation(Terms.Ads_SampleAd_Notice);

        Hand.Press("Call to action");
        Assert.True(ShowsSoon(notice), "the call to action showed nothing");
        // The press may only add the notice; the ad itself has to stay open under it.
        Assert.True(overlay.SceneObject.ActiveSelf);
    }

    /// <summary>The option chosen in a row of the settings, then another one pressed by hand.</summary>
    [Theory]
    [InlineData("Language")]
    [InlineData("WindowMode")]
    [InlineData("Graphics")]
    [InlineData("RenderScale")]
    [InlineData("VSync")]
    public void The_chosen_option_of_a_settings_row_reads_as_chosen_and_takes_no_press_until_another_is_chosen(string rowName)
    {
        OpenSettings();
        // Single makes the test fail at once if the row is missing or if two rows share the name.
        var row = Settings.SceneObject.GetComponentsInChildren<UIChoiceRow>(false).Single(r => r.SceneObject.Name == rowName);
        var chosen = row.Selected;
        Assert.InRange(chosen, 0, row.buttons.Count - 1);
        AssertChosenLook(row, chosen);

        // Picks an option that differs from the current one: 0 gives 1, while 1 or 2 gives 0. The
        // row therefore needs at least two options.
        var other = chosen == 0 ? 1 : 0;
        Assert.True(Hand.Press(row.buttons[other]));
        Hand.Frames(10);
        Assert.Equal(other, row.Selected);
        AssertChosenLook(row, other);
        Assert.True(row.buttons[chosen].IsInteractable, "the option chosen before takes no press");

        // The first option is pressable again and chooses back.
        Assert.True(Hand.Press(row.buttons[chosen]));
        Hand.Frames(10);
        Assert.Equal(chosen, row.Selected);
        AssertChosenLook(row, chosen);
    }

    private void AssertChosenLook(UIChoiceRow row, int chosen)
    {
        // Gives the row time to finish any change of look before colors are compared.
        Hand.Frames(10);
        var button = row.buttons[chosen];
        Assert.False(button.IsInteractable, "the chosen option can still be pressed");
        // The hand's own list of controls must leave the button out too, so both the button's flag
        // and what a player can reach are covered.
        Assert.Null(Hand.Controls().FirstOrDefault(c => ReferenceEquals(c.Selectable, button)));

        // Drawn in the chosen blue at full strength, not greyed out as a disabled button.
        Assert.Equal(ScreenKit.Blue, row.faces[chosen].Color);
        Assert.Equal(Color.White, row.faces[chosen].StateTint);
        Assert.Equal(Color.White, row.labels[chosen].Color);
    }

    [Theory]
    [InlineData("Facebook")]
    [InlineData("VKontakte")]
    public void Log_in_pressed_on_a_network_that_cannot_log_in_here_says_so(string panel)
    {
        OpenSettings();
        // Any name other than "Facebook" selects the VKontakte view, so a further InlineData case
        // needs its own branch here.
        var view = panel == "Facebook" ? Settings.facebookView! : Settings.vkontakteView!;
        var login = view.SceneObject.GetComponentsInChildren<Button>(false).Single(b => b.SceneObject.Name == "Login");
        // The network's name is formatted into the message, so each case looks for its own text
        // and not for a shared one.
        var message = LocalizationManager.Format(Terms.SettingsScreen_SocialAccount_LoginUnavailable_Format, view.ViewModel!.NetworkName);
        Assert.False(OnScreen(message));

        Assert.True(Hand.Press(login));
        Assert.True(ShowsSoon(message), "the log-in press showed nothing");
        Assert.Same(Settings, Nav.CurrentScreen);
    }

    [Fact]
    public void Load_friends_pressed_after_a_failed_load_shows_the_loading_then_the_failure_again()
    {
        OpenSettings();
        var invite = Settings.facebookView!.SceneObject.GetComponentsInChildren<Button>(false).Single(b => b.SceneObject.Name == "InviteFriends");
        Assert.True(Hand.Press(invite));
        var screen = SceneObject.FindFirst<InviteFriendsViewController>()!;
        Shown(screen);
        // The retry can only be tested from a failed state, so the first load has to run to its
        // failure.
        Assert.True(Hand.Until(() => screen.loadFailedView!.ActiveInHierarchy, 120), "the first load never failed");

        Hand.Press("LoadFriends");
        // Kept to two frames because the loading view gives way once the load fails again; a
        // longer wait could miss it.
        Hand.Frames(2);
        Assert.True(screen.loadingView!.ActiveInHierarchy, "the retry shows no loading");
        Assert.False(screen.loadFailedView!.ActiveInHierarchy);
        Assert.True(OnScreen(LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_Loading_Message)));

        // The failure view was just seen hidden, so this wait can only end on the second failure
        // and not on what the first one left.
        Assert.True(Hand.Until(() => screen.loadFailedView.ActiveInHierarchy, 120), "the retry's failure never showed");
        Assert.False(screen.loadingView.ActiveInHierarchy);
        Assert.True(OnScreen(LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_FailedLoad_Message)));
    }

    [Fact]
    public void The_active_car_in_the_garage_strip_takes_no_press_and_keeps_its_mark()
    {
        // Unlocked before the scene starts, so that the strip has a second owned car to switch to;
        // the taxi is expected to be the active one.
        HeroDataService.UnlockHeroes(["sports"]);
        StartScene();
        Hand.Press("Garage");
        Shown(Game.garageScreen);
        var views = Game.garageScreen!.carViews!.Views;
        var taxi = views.Single(v => v.carId == "taxi");
        var sports = views.Single(v => v.carId == "sports");
        Hand.Frames(10);
        Assert.False(taxi.button!.IsInteractable, "the active car can be pressed");
        Assert.Equal(Color.White, taxi.face!.StateTint);
        Assert.Equal(taxi.selectedColor, taxi.face.Color);
        Assert.True(sports.button!.IsInteractable);

        Assert.True(Hand.Press(sports.button));
        Hand.Frames(10);
        Assert.Equal("sports", HeroDataService.ActiveHeroId);
        Assert.False(sports.button.IsInteractable);
        Assert.Equal(Color.White, sports.face!.StateTint);
        Assert.True(taxi.button.IsInteractable);
        // Going back to the taxi shows that a car which had been active, and so took no press,
        // becomes pressable again.
        Assert.True(Hand.Press(taxi.button));
        Hand.Frames(5);
        Assert.Equal("taxi", HeroDataService.ActiveHeroId);
    }

    [Fact]
    public void The_language_changed_by_hand_after_the_main_scene_was_reloaded_logs_no_error()
    {
        StartScene();
        // The second start reloads the scene. A language handler left over from the first one
        // would still be called by the change below, and an error it logged would be found in
        // LogLines.
        StartScene();
        Hand.Press("Settings");
        Shown(Settings);
        // The button is found by its label, and the name is read from the Russian table because
        // the option shows it in its own language whatever the current one is.
        Hand.Press(LocalizationManager.Instance.LocResources.GetLocResource(SystemLanguage.Russian).ToDictionary()[Terms.Language_Name_Russian]);
        Hand.Frames(10);
        Assert.Equal(SystemLanguage.Russian, LocalizationManager.CurrentLanguage);
        var errors = LogLines.Lines.Where(l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
