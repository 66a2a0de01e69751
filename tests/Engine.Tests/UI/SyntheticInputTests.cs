/*
 * Checks that touches, keys, text and gamepad input made through SyntheticInput.Shared show up in
 * the input state and as button clicks. Each test calls SyntheticInputSystem.Ensure first, then
 * changes the shared device and runs host frames, which carry the changes into the state. One case
 * instead writes a tap straight into the state as pointer 0. Pointer positions are window pixels
 * counted from the top, while buttons are placed from the bottom.
 */
using System.Numerics;
using Quillmoor.Engine.Input;

namespace Quillmoor.Engine.Tests.UI;

/// <summary>Input made by a program reaches the frame as a device's would, with no window feeding the devices.</summary>
public sealed class SyntheticInputTests : UiTestBase
{
    [Fact]
    public void A_synthetic_touch_clicks_a_button_through_the_pointer_routing_once()
    {
        SyntheticInputSystem.Ensure();
        var clicks = new List<string>();
        MakeButton(MakeCanvas().Transform, "Go", new Vector2(200f, 150f), new Vector2(100f, 60f), clicks);
        var finger = SyntheticInput.Shared;

        // The button's centre is 150 above the bottom of a screen 600 high, so the window position
        // is 600 - 150 = 450.
        finger.SetPointer(new Vector2(200f, Ui.ScreenSize.Y - 150f), down: true);
        IdleFrames(3);
        Assert.Empty(clicks); // held: no click yet
        finger.LiftPointer();
        IdleFrames(3);
        Assert.Equal(["Go"], clicks);
        Assert.DoesNotContain(Input.Input.State.Pointers, p => p.id == SyntheticInput.PointerId);

        // Put down beside the button and lifted over it: no click, as for a finger.
        finger.SetPointer(new Vector2(500f, 100f), down: true);
        IdleFrames(2);
        // One call both moves and lifts the pointer, so the release is over the button although
        // the press began at x = 500, far right of the button's edge at 250.
        finger.SetPointer(new Vector2(200f, Ui.ScreenSize.Y - 150f), down: false);
        IdleFrames(2);
        Assert.Equal(["Go"], clicks);
    }

    [Fact]
    public void A_held_key_is_pressed_held_and_released_with_one_frame_edges()
    {
        SyntheticInputSystem.Ensure();
        var seen = new List<string>();
        void Frame()
        {
            Host.RunFrame();
            var s = Input.Input.State;
            // The order of the tests matters: a key counts as held already in the frame of its
            // press, so asking IsHeld first would hide the "pressed" edge.
            seen.Add((s.WasPressed(Key.Space) ? "pressed" : s.WasReleased(Key.Space) ? "released" : s.IsHeld(Key.Space) ? "held" : "up"));
        }

        Frame();
        SyntheticInput.Shared.HoldKey(Key.Space, true);
        Frame();
        Frame();
        SyntheticInput.Shared.HoldKey(Key.Space, false);
        Frame();
        Frame();

        Assert.Equal(["up", "pressed", "held", "released", "up"], seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(SyntheticInput.PointerId)]
    public void A_pointer_pressed_and_released_within_one_frame_clicks_once(int id)
    {
        SyntheticInputSystem.Ensure();
        var clicks = new List<string>();
        MakeButton(MakeCanvas().Transform, "Go", new Vector2(200f, 150f), new Vector2(100f, 60f), clicks);
        var at = new Vector2(200f, Ui.ScreenSize.Y - 150f);
        var state = Input.Input.State;

        if (id == 0)
        {
            // The window saw the button go down and up between two frames (a touchpad's tap).
            state.BeginFrame();
            state.SetPointer(0, at, down: false, tapped: true);
            // The state is checked before the host's frame runs: both edges are set in the same
            // frame although the pointer is never down.
            var mouse = Assert.Single(state.Pointers);
            Assert.True(mouse is { pressedThisFrame: true, releasedThisFrame: true, isDown: false });
            Host.RunFrame();
        }
        else
        {
            SyntheticInput.Shared.TapPointer(at);
            Host.RunFrame();
        }

        Assert.Equal(["Go"], clicks);
        // The extra frames show that the tap is used up and not delivered again.
        IdleFrames(3);
        Assert.Equal(["Go"], clicks);
    }

    [Fact]
    public void Taps_and_text_of_one_frame_all_arrive_in_order_and_holds_merge()
    {
        SyntheticInputSystem.Ensure();
        var synthetic = SyntheticInput.Shared;
        var state = Input.Input.State;

        // All of this is queued before a single frame runs, so that one frame has to deliver every
        // tap in order and may not fold the two backspaces into one.
        synthetic.Type("ab");
        synthetic.TapKey(Key.Backspace);
        synthetic.TapKey(Key.Backspace);
        synthetic.Type("c");
        synthetic.TapButton(GamepadButton.East);
        synthetic.HoldButton(GamepadButton.South, true);
        // The second value lies above the range: it is expected to arrive as 1, while 0.2 passes
        // unchanged.
        synthetic.SetTriggers(0.2f, 2f);
        Host.RunFrame();

        Assert.Equal("a b ⌫ ⌫ c", string.Join(" ", state.TextEntries.Select(e => e.IsChar ? e.Char.ToString() : "⌫")));
        Assert.Equal([new KeyPress(Key.A, false), new KeyPress(Key.B, false), new KeyPress(Key.Backspace, false), new KeyPress(Key.Backspace, false), new KeyPress(Key.C, false)], state.KeyPresses);
        Assert.Equal(2, state.PressCount(Key.Backspace));
        Assert.True(state.WasPressed(Key.Backspace) && state.WasReleased(Key.Backspace) && !state.IsHeld(Key.Backspace));
        Assert.True(state.WasPressed(GamepadButton.East) && state.WasReleased(GamepadButton.East));
        Assert.True(state.BackReleased);
        Assert.True(state.WasPressed(GamepadButton.South) && state.IsHeld(GamepadButton.South));
        Assert.Equal((0.2f, 1f), (state.LeftTrigger, state.RightTrigger));
        // TypedChars holds characters only. The two backspaces neither appear in it nor remove
        // "ab"; how they fall between the letters is seen in TextEntries alone.
        Assert.Equal("abc", new string(state.TypedChars.ToArray()));

        // The next frame: the taps are over, the holds go on until let go.
        synthetic.HoldButton(GamepadButton.South, false);
        Host.RunFrame();
        Assert.Empty(state.KeyPresses);
        Assert.Empty(state.TextEntries);
        Assert.False(state.WasPressed(Key.Backspace) || state.WasReleased(Key.Backspace) || state.WasReleased(GamepadButton.East));
        Assert.True(state.WasReleased(GamepadButton.South));

        // A repeat is a press in the list, not a new press of the key.
        synthetic.HoldKey(Key.Backspace, true);
        // This frame uses up the press edge of the hold, so the next one can show the repeat by
        // itself.
        Host.RunFrame();
        synthetic.TapKey(Key.Backspace, repeat: true);
        Host.RunFrame();
        Assert.Equal([new KeyPress(Key.Backspace, true)], state.KeyPresses);
        Assert.False(state.WasPressed(Key.Backspace));
        Assert.True(state.IsHeld(Key.Backspace));
    }
}
