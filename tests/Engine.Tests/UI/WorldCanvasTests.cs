/*
 * Checks that a world-space canvas is drawn and hit where its own camera projects it. A stub
 * camera with a linear mapping keeps the expected pixels easy to work out by hand. One idle frame
 * fills the draw list, whose vertex bounds are measured first; two taps and a point conversion
 * then go the opposite way, from screen to canvas.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class WorldCanvasTests : UiTestBase
{
    /// <summary>A camera looking down +Z: 10 pixels per unit, the world origin at the centre of an 800 × 600 window.</summary>
    private sealed class FlatCamera : IWorldToScreen
    {
        public bool WorldToScreen(Vector3 world, out Vector2 screenTopLeft, out float depth)
        {
            screenTopLeft = new Vector2(400f + (world.X * 10f), 300f - (world.Y * 10f));
            depth = world.Z + 10f;
            return depth > 0f;
        }
    }

    [Fact]
    public void A_world_canvas_is_drawn_and_clicked_where_its_camera_shows_it()
    {
        var obj = Engine.UI.Ui.CreateWorldCanvas("Bubble", new Vector2(20f, 10f), unitsPerMeter: 1f, camera: new FlatCamera()).SceneObject;
        obj.Transform.LocalPosition = new Vector3(5f, 2f, 3f);
        var clicks = new List<string>();
        var button = Engine.UI.Ui.CreateRect("Button", obj.Transform).Fill();
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("bubble"));
        IdleFrames(1);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in Ui.DrawList.Vertices)
        {
            min = Vector2.Min(min, v.position);
            max = Vector2.Max(max, v.position);
        }

        // Centre (5, 2) → (450, 320) y-up; 20 × 10 units → 200 × 100 pixels.
        Assert.Equal(new Vector2(350f, 270f), min);
        Assert.Equal(new Vector2(550f, 370f), max);
        // The drawn rectangle ends at x = 550, so the first tap lands just inside it and the
        // second just outside.
        Tap(new Vector2(540f, 360f));
        Tap(new Vector2(560f, 360f));
        Assert.Equal(["bubble"], clicks);
        // Measured from the canvas centre at (450, 320): (370 − 450) / 10 = −8 and (350 − 320) /
        // 10 = 3.
        Assert.Equal(new Vector2(-8f, 3f), UiSystem.ScreenToLocal(button, new Vector2(370f, 350f)));
    }
}
