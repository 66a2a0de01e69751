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
}
