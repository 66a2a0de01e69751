using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>The info page dragged by hand over its more-games strip.</summary>
public sealed class InfoScrollTests : MainSceneRobotTestBase
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void A_vertical_drag_over_the_more_games_strip_scrolls_the_page_not_the_strip(int width, int height)
    {
        SetScreen(width, height);
        StartScene();
        Hand.Press("Info");
        var info = (InfoScreenViewController)Game.mainScreen!.infoController!;
        Shown(info);
        var page = info.scrollRect!;
        var strip = info.moreGamesView!.scrollView!;
        Assert.True(Hand.Until(() => strip.IsActiveAndEnabled && info.moreGamesView.games.Count > 0, 200), "the info page shows no more games");
        Hand.Frames(30);

        // Bring the strip into the page's view where it is not yet.
        var view = page.Viewport.WorldRect;
        Assert.True(Hand.Until(() =>
        {
            var r = strip.Viewport.WorldRect;
            if (r.Y >= view.Y + 20f && r.YMax <= view.YMax - 20f)
            {
                return true;
            }

            // A short drag up on the page above the strip, as a player would scroll to it.
            var from = Quillmoor.UiRobot.Robot.ToWindow(new Vector2(view.Center.X, MathF.Min(view.YMax - 15f, r.YMax + 100f)));
            Hand.Drag(from + new Vector2(0f, 60f), from + new Vector2(0f, -40f), 6);
            Hand.Frames(20);
            return false;
        }, 40), "the strip never came into the page's view");
        Hand.Until(() => page.Velocity.LengthSquared() < 1f, 200);

        var stripRect = strip.Viewport.WorldRect;
        var over = Quillmoor.UiRobot.Robot.ToWindow(stripRect.Center);
        var pageBefore = page.Content!.AnchoredPosition;
        var stripBefore = strip.Content!.AnchoredPosition;
        // Down the window (the page was scrolled to the strip, so it has room back up): the content follows the finger.
        Hand.Drag(over, over + new Vector2(8f, MathF.Min(200f, view.Height * 0.4f)), 12);
        Hand.Frames(2);
        Assert.True(pageBefore.Y - page.Content.AnchoredPosition.Y > 60f, "the page did not scroll under a vertical drag over the strip: " + pageBefore + " -> " + page.Content.AnchoredPosition);
        Assert.Equal(stripBefore.X, strip.Content.AnchoredPosition.X, 1);
    }
}
