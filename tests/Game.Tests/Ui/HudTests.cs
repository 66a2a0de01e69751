/*
 * Checks the HUD shown during a ride, its level progress bar and the main menu. The tests build a
 * screen under the shared canvas, idle it where an opening has to settle, and then send pointer
 * and key frames through the input state or call the handlers directly. Touches and the Space key
 * feed one press count, and the onAccelerate reports are collected in a list so that their exact
 * order can be compared. Delays are checked in idle frames on either side of the expected moment.
 */
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Main.UI;

namespace Quillmoor.Game.Tests.Ui;

public sealed class HudTests : UiScreensTestBase
{
    [Fact]
    public void Presses_on_the_touch_area_drive_acceleration_and_only_the_last_release_ends_it()
    {
        var hud = UIGameScreen.Create(Canvas.Transform);
        var reports = new List<bool>();
        hud.onAccelerate += reports.Add;
        hud.Show(showTutorial: false);
        IdleFrames(30);

        var at = new Vector2(640f, 360f);
        PointerFrame(0, at, true);
        // Each press reports true, even with another finger down. A release reports false when no
        // press is left, so lifting pointer 1 adds nothing.
        Assert.Equal([true], reports);
        PointerFrame(1, at + new Vector2(100f, 0f), true);
        Assert.Equal([true, true], reports);
        PointerFrame(1, at + new Vector2(100f, 0f), false);
        Assert.Equal([true, true], reports);
        PointerFrame(0, at, false);
        Assert.Equal([true, true, false], reports);

        // Space counts as one more finger.
        InputState.BeginFrame();
        // A new input frame is opened before each key change, so the press and the release are
        // seen apart.
        InputState.SetKey(Key.Space, true);
        Host.RunFrame();
        InputState.BeginFrame();
        InputState.SetKey(Key.Space, false);
        Host.RunFrame();
        Assert.Equal([true, true, false, true, false], reports);
    }

    [Fact]
    public void Showing_the_hud_again_forgets_a_press_left_from_the_last_level()
    {
        var hud = UIGameScreen.Create(Canvas.Transform);
        var reports = new List<bool>();
        hud.onAccelerate += reports.Add;
        hud.Show(showTutorial: true);
        IdleFrames(30);
        // The event data is null, so the pad has to count without reading it. Show sets the count
        // to 0 without reporting false, and the release that follows finds no press to end, so the
        // list keeps its single true.
        hud.touchpad!.OnPointerDown(null!);
        hud.Show(showTutorial: true);
        Assert.Equal(0, hud.touchpad.Pointers);
        hud.touchpad.OnPointerUp(null!);
        Assert.Equal([true], reports);
    }

    [Fact]
    public void The_tutorial_hint_hides_while_held_and_the_bubble_appears_only_after_its_delay()
    {
        var hud = UIGameScreen.Create(Canvas.Transform);
        hud.Show(showTutorial: true);
        IdleFrames(30);
        hud.ShowTutorial();
        var hint = hud.tutorialView!;
        Assert.True(hint.SceneObject.ActiveSelf);
        Assert.Equal("Hold to speed up, release to slow down", hint.messageLabel!.Text);
        hud.touchpad!.OnPointerDown(null!);
        Assert.False(hint.container!.ActiveSelf);
        hud.touchpad.OnPointerUp(null!);
        Assert.True(hint.container.ActiveSelf);

        var bubble = hud.citizenDialog!;
        hud.PrepareTask("Game_Tutorial_Label");
        IdleFrames(25);
        // The delay lies between 25 and 55 frames. Hide must drop the pending bubble, because 25 +
        // 40 = 65 frames after the first PrepareTask it would otherwise have appeared.
        Assert.False(bubble.IsShown);
        bubble.Hide();
        IdleFrames(40);
        Assert.False(bubble.IsShown);
        hud.PrepareTask("Game_Tutorial_Label");
        IdleFrames(55);
        Assert.True(bubble.IsShown);
    }

    [Fact]
    public void The_star_row_fills_one_star_per_step_and_hides_a_second_after_the_ride()
    {
        var hud = UIGameScreen.Create(Canvas.Transform);
        hud.Show(showTutorial: false);
        IdleFrames(30);
        hud.StartTask();
        hud.StepTask();
        hud.StepTask();
        var row = hud.taskProgressView!;
        // starIndex is the next slot to light: after two steps slots 0 and 1 are lit and slot 2 is
        // not.
        Assert.Equal(2, row.starIndex);
        Assert.True(row.starsViews[1].GetBool("show"));
        Assert.False(row.starsViews[2].GetBool("show"));
        hud.FinishTask();
        IdleFrames(45);
        Assert.True(row.SceneObject.ActiveSelf);
        IdleFrames(10);
        Assert.False(row.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_ride_earning_more_stars_than_the_row_has_slots_keeps_them_all_lit()
    {
        // A long ride runs to more steps than the row's five stars.
        var hud = UIGameScreen.Create(Canvas.Transform);
        hud.Show(showTutorial: false);
        hud.StartTask();
        // Two steps more than there are slots, so the index has to stop at the array's length
        // instead of running past it.
        for (var i = 0; i < UIGameTaskProgressView.StarSlots + 2; i++)
        {
            hud.StepTask();
        }

        var row = hud.taskProgressView!;
        Assert.All(row.starsViews, star => Assert.True(star.GetBool("show")));
        Assert.Equal(row.starsViews.Length, row.starIndex);
    }

    [Fact]
    public void The_progress_bar_numbers_levels_from_one_and_shows_a_mark_per_task()
    {
        var bar = UIGameProgressView.Create(Canvas.Transform, taskSlots: 3);
        // Level index 0 reads as 1 and the level after it as 2. Two tasks in three slots leave the
        // last mark hidden.
        bar.Show(0, 2);
        Assert.Equal("1", bar.firstLevelText!.Text);
        Assert.Equal("2", bar.secondLevelText!.Text);
        Assert.True(bar.tasks[1].SceneObject.ActiveSelf);
        Assert.False(bar.tasks[2].SceneObject.ActiveSelf);
        bar.StartTask(0);
        bar.FinishTask(1);
        Assert.Equal(bar.proressColor, bar.tasks[0].Color);
        Assert.Equal(bar.finishColor, bar.tasks[1].Color);
        Assert.False(bar.giftView!.ActiveSelf);
        bar.TakeGift();
        Assert.True(bar.giftView.ActiveSelf);
    }

    [Fact]
    public void The_main_menu_shows_the_next_level_and_follows_money_and_level_changes()
    {
        // The menu shows numbers counted from one: 2 completed levels give level 3, and index 9
        // gives level 10.
        var data = new FakeGameData { CompletedLevelsCount = 2, NextLocationLevelIndex = 9 };
        var menu = UIMainScreen.Create(Canvas.Transform);
        menu.Data = data;
        var plays = 0;
        menu.onPlay += () => plays++;
        Nav.Push(menu);
        IdleFrames(30);
        Assert.Equal("Level 3", menu.levelLabel!.Text);
        Assert.Equal("New district at level 10", menu.nextLocationLabel!.Text);
        Assert.Equal("Quillmoor Taxi", menu.titleLabel!.Text);
        Assert.True(menu.leaderboardButtonView!.lockedView!.ActiveSelf);
        Assert.False(menu.garageBubble!.ActiveSelf);
        Assert.False(menu.giftButton!.SceneObject.ActiveSelf);

        // Set ahead of SetMoney, so that the menu finds the new value when the money change
        // reaches it. No frame runs before the checks, so the update happens within the call.
        data.CanUnlockCar = true;
        data.SetMoney(500);
        Assert.True(menu.garageBubble.ActiveSelf);
        data.SetLevel(3);
        Assert.Equal("Level 4", menu.levelLabel.Text);
        menu.PlayButton();
        Assert.Equal(1, plays);
    }
}
