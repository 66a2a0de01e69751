/*
 * Plays the path from the menu through the sign-in dialog to the leaderboards and back, checking
 * the current screen and the depth of the navigation history. StartWithGameService prepares a
 * signed-out player named Ann and then starts the scene; Screen can look up the dialogs only after
 * that.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>Flows across screens played by hand: the menu's leaderboards through the sign-in.</summary>
public sealed class FlowByHandTests : MainSceneRobotTestBase
{
    /// <summary>
    /// Kept in memory and owned by the test instance, so players signed in by one test do not reach
    /// the next.
    /// </summary>
    private readonly MemoryPreferenceStore serviceStore = new();

    private void StartWithGameService()
    {
        // Someone signed in here before, and signed out: the dialog offers the name as a quick choice.
        LocalGameService.UseStore(() => serviceStore);
        Assert.True(LocalGameService.Instance.SignIn("Ann"));
        LocalGameService.Instance.SignOut();
        // Set before Init so that the service starts with it; the tests rely on starting signed
        // out, or the first press would skip the dialog.
        Prefs.SetInt(SocialPlatformNetwork.SILENT_LOGIN_PLAYERPREFS_KEY, 0);
        GameService.Init();
        StartScene();
    }

    private static T Screen<T>()
        where T : UIViewController => SceneObject.FindFirst<T>()!;

    [Fact]
    public void Signing_in_from_the_menus_leaderboards_then_closing_them_is_the_menu_again_and_it_takes_presses()
    {
        StartWithGameService();
        var signIn = Screen<LocalSignInDialog>();
        var boards = Screen<LocalLeaderboardsViewController>();

        Hand.Press("Leaderboards");
        Shown(signIn);
        Hand.Press("Ann");
        Shown(boards);
        Assert.True(LocalGameService.Instance.Authenticated);
        // Two entries are the menu and the leaderboards: the dialog in between must leave none, or
        // closing the boards would lead back to it.
        Assert.Equal(2, Nav.HistoryCount);

        Hand.Press("Close");
        Shown(Game.mainScreen);
        // The extra wait gives a late transition the chance to show itself before the current
        // screen is checked.
        Hand.Wait(1);
        Assert.Same(Game.mainScreen, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Hidden, signIn.State);
        Assert.Equal(1, Nav.HistoryCount);

        // Signed in, the button goes straight to the leaderboards, and back.
        Hand.Press("Leaderboards");
        Shown(boards);
        Assert.Equal(ViewControllerState.Hidden, signIn.State);
        Hand.Back();
        Shown(Game.mainScreen);
        Hand.Press("Garage");
        Shown(Game.garageScreen);
    }

    [Fact]
    public void Not_now_on_the_sign_in_is_the_menu_again_and_a_player_switch_from_the_leaderboards_comes_back_to_them()
    {
        StartWithGameService();
        var signIn = Screen<LocalSignInDialog>();
        var boards = Screen<LocalLeaderboardsViewController>();

        Hand.Press("Leaderboards");
        Shown(signIn);
        Hand.Press("NotNow");
        Shown(Game.mainScreen);
        Hand.Wait(1);
        Assert.Same(Game.mainScreen, Nav.CurrentScreen);
        // Declining must not sign anyone in, which is also why the next press has to bring the
        // dialog up again.
        Assert.False(LocalGameService.Instance.Authenticated);

        // Asked again, the dialog answers as the first time.
        Hand.Press("Leaderboards");
        Shown(signIn);
        Hand.Press("Ann");
        Shown(boards);

        // This time the dialog is opened from the leaderboards, so signing in has to return there
        // and not to the menu.
        Hand.Press("SwitchPlayer");
        Shown(signIn);
        Hand.Press("Ann");
        Shown(boards);
        Hand.Wait(1);
        Assert.Same(boards, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Hidden, signIn.State);
        Hand.Press("Close");
        Shown(Game.mainScreen);
        // One entry means that the detour through the dialog left nothing behind on the history.
        Assert.Equal(1, Nav.HistoryCount);
    }
}
