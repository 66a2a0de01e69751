using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Platform.Ads;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>The menu in every shape of window, with a gift waiting and the banner up: what it must keep clear.</summary>
public sealed class MenuLayoutByHandTests : MainSceneRobotTestBase
{
    private static Rect RectOf(Component c) => c.SceneObject.GetComponent<RectTransform>()!.WorldRect;

    /// <summary>Pixels between two rectangles (0 when they touch or overlap).</summary>
    private static float Gap(Rect a, Rect b) =>
        MathF.Max(MathF.Max(b.X - a.XMax, a.X - b.XMax), MathF.Max(b.Y - a.YMax, a.Y - b.YMax));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_gift_keeps_clear_of_Play_and_Play_and_Garage_leave_the_taxi_in_sight(int width, int height)
    {
        SetScreen(width, height);
        GiftScenario.AddGift();
        StartScene();
        // The banner comes a while after the start and pushes the screens up.
        Assert.True(Hand.Until(() => SceneObject.FindFirst<BannerStrip>() is not null, 50 * 30), "no banner came");
        Hand.Frames(10);
        var menu = Game.mainScreen!;
        var gift = menu.giftButton!.SceneObject.GetComponentInChildren<Button>()!;
        Assert.True(gift.SceneObject.ActiveInHierarchy, "no gift on the menu");
        var play = menu.playButton!;
        var garage = menu.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Garage");

        // Over a few wobbles of the gift, a clear gap between it and Play.
        var scale = MathF.Min(width / 1280f, height / 720f);
        for (var i = 0; i < 40; i++)
        {
            Hand.Frames(1);
            Assert.True(Gap(RectOf(gift), RectOf(play)) >= 12f * scale, "the gift touches Play: " + RectOf(gift) + " and " + RectOf(play));
        }

        // The taxi's body, seen through the camera, lies under neither button.
        var camera = Quillmoor.Engine.Rendering.Camera.Main!;
        var car = Game.vehicle!.Transform;
        foreach (var offset in new[] { Vector3.Zero, new Vector3(0f, 1.2f, 0f), car.Forward * 2f, car.Forward * -2f })
        {
            var p = camera.WorldToScreenPoint(car.Position + offset);
            var yUp = new Vector2(p.X, height - p.Y);
            foreach (var button in new[] { play, garage })
            {
                var r = RectOf(button);
                Assert.False(yUp.X >= r.X && yUp.X <= r.XMax && yUp.Y >= r.Y && yUp.Y <= r.YMax, button.SceneObject.Name + " covers the taxi at " + yUp + ": " + r);
            }
        }
    }
}
