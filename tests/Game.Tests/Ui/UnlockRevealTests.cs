using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using MyGame;

namespace Quillmoor.Game.Tests.Ui;

public sealed class UnlockRevealTests : UiScreensTestBase
{
    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(540f, 960f)]
    [InlineData(2560f, 1080f)]
    public void The_turning_rays_stay_under_the_New_car_ribbon_and_short_of_it(float width, float height)
    {
        UiSystem.ScreenSize = new System.Numerics.Vector2(width, height);
        UiSystem.RecordElements = true;
        var unlock = GarageScreens.CreateUnlock(Canvas.Transform);
        unlock.Show(new VehicleConfig { id = "taxi" });
        IdleFrames(90); // the panel has popped in and the rays have turned a while

        var elements = UiSystem.Elements;
        int IndexOf(Graphic g) => elements.ToList().FindIndex(e => ReferenceEquals(e.Graphic, g));
        var ribbon = unlock.newLabel!.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        var rays = unlock.effectPoint!.SceneObject.GetComponentsInChildren<Image>(false);
        Assert.Equal(GarageScreens.RayCount, rays.Count);
        var ribbonAt = IndexOf(ribbon);
        Assert.True(ribbonAt >= 0, "the ribbon is drawn");
        var ribbonBottom = elements[ribbonAt].Bounds.Y;

        // The rays are wedges of a disc: its rim is the farthest any of them reaches, however it has turned.
        var disc = unlock.effectPoint.SceneObject.GetComponent<RectTransform>()!;
        var centre = disc.Transform.Position;
        var reach = disc.Size.Y * 0.5f * disc.Transform.LossyScale.Y;
        Assert.True(centre.Y + reach < ribbonBottom, $"the rays reach {centre.Y + reach}, the ribbon starts at {ribbonBottom}");
        foreach (var ray in rays)
        {
            var at = IndexOf(ray);
            Assert.True(at >= 0 && at < ribbonAt, ray.SceneObject.Name + " is drawn before the ribbon");
            Assert.Equal(ImageType.Filled, ray.Type); // one wedge: nothing of it lies over another part of it
        }
    }
}
