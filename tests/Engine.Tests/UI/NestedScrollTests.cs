/*
 * Drags a pointer over a scroll area nested in one that scrolls along the other axis, and checks
 * that each drag moves just one of them. MakeNested builds the pair in either orientation and
 * makes sure the pointer meets the inner one at the page's centre. Drag then plays press, moves
 * and release, a frame each, and the test compares the content positions before and after.
 * Movement is clamped and has no inertia, so nothing should glide on after the release.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

/// <summary>A scroll area inside another that scrolls along the other axis: each drag goes to the one it is along.</summary>
public class NestedScrollTests : UiTestBase
{
    /// <summary>A 400 × 400 page at the middle of the screen with a 400 × 120 strip across its middle, a button on the strip.</summary>
    private (ScrollArea Outer, ScrollArea Inner, List<string> Clicks) MakeNested(bool outerVertical)
    {
        var canvas = MakeCanvas();
        var outer = Engine.UI.Ui.CreateScrollArea("Page", canvas.Transform, horizontal: !outerVertical, vertical: outerVertical);
        outer.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(400f, 300f), new Vector2(400f, 400f), new Vector2(0.5f, 0.5f));
        outer.MovementType = MovementType.Clamped;
        outer.Inertia = false;
        if (outerVertical)
        {
            // Content of 1200 in a view of 400 leaves 800 units to scroll, well over the 150 of a
            // drag.
            outer.Content!.SetHeight(1200f);
        }
        else
        {
            outer.Content!.SetWidth(1200f);
        }

        var inner = Engine.UI.Ui.CreateScrollArea("Strip", outer.Content.Transform, horizontal: outerVertical, vertical: !outerVertical);
        var innerRect = inner.SceneObject.GetComponent<RectTransform>()!;
        innerRect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, outerVertical ? new Vector2(400f, 120f) : new Vector2(120f, 400f));
        inner.MovementType = MovementType.Clamped;
        inner.Inertia = false;
        if (outerVertical)
        {
            inner.Content!.SetWidth(1200f);
        }
        else
        {
            inner.Content!.SetHeight(1200f);
        }

        // A frame has to run before the rectangles are read below, so that they come from a
        // finished layout.
        IdleFrames(1);
        // The strip sits over the middle of the screen-visible page, wherever the page's content starts.
        var pageCenter = outer.Viewport.WorldRect.Center;
        var local = UiSystem.ScreenToLocal(outer.Content, pageCenter);
        innerRect.AnchoredPosition = local - (outer.Content.LocalRect.Min) - (innerRect.SizeDelta * 0.5f);
        var clicks = new List<string>();
        MakeButton(inner.Content.Transform, "Item", new Vector2(60f, 60f), new Vector2(100f, 100f), clicks);
        IdleFrames(1);
        // Guards the set-up: if the strip were not under this point, the first drag would start on
        // the page itself and pass without testing nested areas.
        Assert.Same(inner.SceneObject, Hit(pageCenter));
        return (outer, inner, clicks);
    }

    /// <summary>
    /// The raycast may hit a child such as a button, so this climbs the parents to the nearest
    /// object with a ScrollArea; null means nothing was hit or no such ancestor exists.
    /// </summary>
    private SceneObject? Hit(Vector2 at)
    {
        var hit = Ui.Raycast(at);
        for (var t = hit?.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollArea>() is not null)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Moves in equal parts, 18.75 units a frame for a drag of 150 in 8 steps. The last move
    /// already ends on the target, so the release adds no movement.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerFrame(0, from, true);
        for (var i = 1; i <= steps; i++)
        {
            PointerFrame(0, Vector2.Lerp(from, to, i / (float)steps), true);
        }

        PointerFrame(0, to, false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_across_the_inner_area_moves_the_outer_one_and_a_drag_along_it_moves_only_the_inner(bool outerVertical)
    {
        var (outer, inner, clicks) = MakeNested(outerVertical);
        var center = outer.Viewport.WorldRect.Center;
        // The drag is slanted, 150 along the page's axis and 20 along the strip's, so the strip
        // must stay still although the pointer also moves a little its way.
        var across = outerVertical ? new Vector2(20f, 150f) : new Vector2(-150f, 20f);
        var outerStart = outer.Content!.AnchoredPosition;
        var innerStart = inner.Content!.AnchoredPosition;

        Drag(center, center + across);
        var outerMoved = outer.Content.AnchoredPosition - outerStart;
        Assert.True((outerVertical ? MathF.Abs(outerMoved.Y) : MathF.Abs(outerMoved.X)) > 100f, "the outer area did not follow the drag across the strip: " + outerMoved);
        Assert.Equal(innerStart, inner.Content.AnchoredPosition);
        Assert.False(inner.IsDragging);
        Assert.False(outer.IsDragging);

        // Along the strip the strip scrolls and the page stays.
        var pageNow = outer.Content.AnchoredPosition;
        // The strip's centre is read again because the strip lies in the page's content and moved
        // with it in the first drag.
        var strip = inner.Viewport.WorldRect.Center;
        var along = outerVertical ? new Vector2(-150f, 20f) : new Vector2(20f, 150f);
        Drag(strip, strip + along);
        var innerMoved = inner.Content.AnchoredPosition - innerStart;
        Assert.True((outerVertical ? MathF.Abs(innerMoved.X) : MathF.Abs(innerMoved.Y)) > 100f, "the strip did not scroll along: " + innerMoved);
        Assert.Equal(pageNow, outer.Content.AnchoredPosition);
        Assert.Empty(clicks);
    }
}
