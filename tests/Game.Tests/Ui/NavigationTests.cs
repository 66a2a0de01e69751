/*
 * Checks how the navigation history and the states of its views change on push, pop, back presses
 * and adverts. Push, Pop and ShowView only begin a transition; it completes in a later frame,
 * which is why IdleFrames stands between an action and the check of its result. The screens record
 * their callbacks in Calls and their back presses in BackCalls, so order and count can be
 * compared. Key and button presses go through the two helpers at the end, which run the frames
 * themselves.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;

namespace Quillmoor.Game.Tests.Ui;

public sealed class NavigationTests : UiScreensTestBase
{
    [Fact]
    public void A_view_without_animation_is_shown_at_the_end_of_the_frame_and_takes_input_only_then()
    {
        var a = Plain("A");
        Assert.Equal(ViewControllerState.Hidden, a.State);
        Assert.False(a.ViewCanvas.Enabled);

        Nav.Push(a);
        Assert.Equal(ViewControllerState.Showing, a.State);
        Assert.True(a.ViewCanvas.Enabled);
        // While Showing, the canvas is already drawn but the ray caster is still off, so a click
        // can't reach a screen that has not finished appearing.
        Assert.False(a.RayCaster.Enabled);
        IdleFrames(1);

        Assert.Equal(ViewControllerState.Shown, a.State);
        Assert.True(a.RayCaster.Enabled);
        Assert.Equal(["WillAppear", "DidAppear"], a.Calls);
    }

    [Fact]
    public void Hiding_in_the_same_frame_completes_nothing_of_the_show()
    {
        var a = Plain("A");
        a.ShowView();
        a.HideView();
        IdleFrames(1);

        Assert.Equal(ViewControllerState.Hidden, a.State);
        // DidAppear is missing because the hide came before the frame that would have completed
        // the show. The hide still raises both of its own callbacks.
        Assert.Equal(["WillAppear", "WillDisappear", "DidDisappear"], a.Calls);
        Assert.False(a.ViewCanvas.Enabled);
    }

    [Fact]
    public void A_modal_keeps_the_full_screen_under_it_and_a_full_screen_hides_everything()
    {
        var menu = Plain("Menu");
        var dialog = Plain("Dialog", modal: true);
        var game = Plain("Game");
        Nav.Push(menu);
        IdleFrames(1);
        Nav.Push(dialog);
        IdleFrames(1);
        Assert.Equal(ViewControllerState.Shown, menu.State);
        Assert.Equal(ViewControllerState.Shown, dialog.State);
        Assert.Same(dialog, Nav.CurrentScreen);

        Nav.Pop();
        IdleFrames(1);
        Assert.Equal(ViewControllerState.Shown, menu.State);
        Assert.Equal(ViewControllerState.Hidden, dialog.State);

        // The dialog goes back on top of the menu so that the full screen pushed next has both a
        // modal and a full screen to hide.
        Nav.Push(dialog);
        IdleFrames(1);
        Nav.Push(game);
        IdleFrames(1);
        Assert.Equal(ViewControllerState.Hidden, menu.State);
        Assert.Equal(ViewControllerState.Hidden, dialog.State);
        Assert.Equal(ViewControllerState.Shown, game.State);
        // Hidden screens stay in the history: menu, dialog and game.
        Assert.Equal(3, Nav.HistoryCount);
    }

    [Fact]
    public void Push_to_a_target_deeper_in_the_history_pops_what_lies_above_it()
    {
        var a = Plain("A");
        var b = Plain("B");
        var c = Plain("C");
        var d = Plain("D");
        Nav.Push(a);
        Nav.Push(b);
        Nav.Push(c);
        IdleFrames(1);

        // The history is a, b, c. With a as the target, b and c are removed before d is added,
        // leaving a and d.
        Nav.Push(d, a);
        IdleFrames(1);
        Assert.Equal(2, Nav.HistoryCount);
        Assert.Same(d, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Hidden, c.State);

        // A target outside the history behaves like a plain push.
        Nav.Push(b, c);
        IdleFrames(1);
        // c was popped above, so nothing is removed and b lands on top: a, d, b.
        Assert.Equal(3, Nav.HistoryCount);
        Assert.Same(b, Nav.CurrentScreen);
    }

    [Fact]
    public void Pushing_onto_itself_warns_and_the_last_screen_is_never_popped()
    {
        var a = Plain("A");
        Nav.Push(a);
        IdleFrames(1);
        // Neither this push nor the pop after it may change anything: the first has itself as its
        // target, the second would empty the history.
        Nav.Push(a, a);
        Nav.Pop();
        IdleFrames(1);

        Assert.Contains(LogLines.Lines, e => e.Level == LogLevel.Warning && e.Message == "You are trying to push viewController to self target");
        Assert.Equal(1, Nav.HistoryCount);
        Assert.Equal(ViewControllerState.Shown, a.State);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_screen_unless_disable_requests_are_outstanding()
    {
        var a = Plain("A");
        var b = Plain("B", modal: true);
        Nav.Push(a);
        Nav.Push(b);
        IdleFrames(1);

        // The setter counts requests instead of storing a flag: false adds one and true withdraws
        // one. Two requests and one withdrawal leave one outstanding, so the key stays disabled.
        Nav.IsBackButtonEnabled = false;
        Nav.IsBackButtonEnabled = false;
        Nav.IsBackButtonEnabled = true;
        Assert.False(Nav.IsBackButtonEnabled);
        PressEscape();
        Assert.Equal(0, b.BackCalls);

        Nav.IsBackButtonEnabled = true;
        Nav.IsBackButtonEnabled = true; // a withdrawal with none outstanding stays at none
        Assert.True(Nav.IsBackButtonEnabled);
        PressEscape();
        IdleFrames(1);
        Assert.Equal(1, b.BackCalls);
        Assert.Same(a, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Hidden, b.State);

        // Shows that the extra withdrawal was not saved up. From a count of zero one request
        // disables the key; from minus one it would only have reached zero and left it enabled.
        Nav.IsBackButtonEnabled = false;
        Assert.False(Nav.IsBackButtonEnabled);
    }

    [Fact]
    public void Show_and_Hide_animations_complete_the_transitions_in_real_time()
    {
        var screen = ScreenKit.CreateScreen<RecordingController>("Animated", Canvas.Transform, ScreenMotion.Pop, modal: true);
        Host.Time.TimeScale = 0f; // screens animate while the game is paused
        Nav.Push(screen);
        // Five frames fall within the pop animation, so the screen is still Showing; the 30 after
        // them carry it past the end.
        IdleFrames(5);
        Assert.Equal(ViewControllerState.Showing, screen.State);
        Assert.False(screen.RayCaster.Enabled);
        IdleFrames(30);
        Assert.Equal(ViewControllerState.Shown, screen.State);
        Assert.True(screen.RayCaster.Enabled);

        screen.HideView();
        // Hiding runs in the opposite order to showing: input stops at once, while the canvas
        // stays enabled until the animation has finished.
        Assert.False(screen.RayCaster.Enabled);
        Assert.True(screen.ViewCanvas.Enabled);
        IdleFrames(30);
        Assert.Equal(ViewControllerState.Hidden, screen.State);
        Assert.False(screen.ViewCanvas.Enabled);
        Assert.Equal(["WillAppear", "DidAppear", "WillDisappear", "DidDisappear"], screen.Calls);
    }

    [Fact]
    public void An_advert_in_front_of_the_screens_takes_every_back_press_before_them()
    {
        var menu = Plain("Menu");
        var dialog = Plain("Dialog", modal: true);
        Nav.Push(menu);
        Nav.Push(dialog);
        IdleFrames(1);
        var ad = AdOverlay.Open(rewarded: true, duration: 30f, closeAfter: 0f, productIndex: 0, _ => { });
        IdleFrames(1);

        // Escape asks whether to close the video, the gamepad's back button keeps watching, its east button asks again.
        PressEscape();
        Assert.True(ad.IsWarning);
        PressButton(GamepadButton.Back);
        Assert.False(ad.IsWarning);
        PressButton(GamepadButton.East);
        Assert.True(ad.IsWarning);
        Assert.Equal(0, dialog.BackCalls);
        // The advert lies over the screens without entering their history, so the dialog stays
        // current and Shown and has counted no back press.
        Assert.Same(dialog, Nav.CurrentScreen);
        Assert.Equal(ViewControllerState.Shown, dialog.State);

        // With the advert gone the next press is the screens' again, from the gamepad too.
        ad.Dismiss();
        IdleFrames(1);
        PressButton(GamepadButton.Back);
        IdleFrames(1);
        Assert.Equal(1, dialog.BackCalls);
        Assert.Same(menu, Nav.CurrentScreen);
    }

    /// <summary>
    /// Runs one frame with the button down and one with it up. The release matters: a button left
    /// down would not give a new press the next time.
    /// </summary>
    private void PressButton(GamepadButton button)
    {
        InputState.BeginFrame();
        InputState.SetButton(button, true);
        Host.RunFrame();
        InputState.BeginFrame();
        InputState.SetButton(button, false);
        Host.RunFrame();
    }

    /// <summary>
    /// Press and release of Escape, a frame each. The press is handled within RunFrame, so callers
    /// can check its effect on BackCalls without idling.
    /// </summary>
    private void PressEscape()
    {
        InputState.BeginFrame();
        InputState.SetKey(Key.Escape, true);
        Host.RunFrame();
        InputState.BeginFrame();
        InputState.SetKey(Key.Escape, false);
        Host.RunFrame();
    }
}
