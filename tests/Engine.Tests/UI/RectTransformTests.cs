/*
 * Checks how anchors, pivot, offsets and scale turn into sizes and world positions, and how these
 * follow a change of screen size. The tests place rectangles with Set, Place or Fill on a y-up
 * canvas and compare them with values worked out by hand. Where the screen size changes, a frame
 * has to run before the new layout is read. Size stays unscaled, while world points include the
 * local scale, so the two must not be mixed when adding cases.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class RectTransformTests : UiTestBase
{
    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since the world points pass through several
    /// float multiplications and rarely match bit for bit.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>The placement helper as the UI framework's users write it: pos + P(anchor − c) − S(pivot − own pivot).</summary>
    private static void SetLocalPosition(RectTransform rect, Vector2 pos, Vector2 anchor, Vector2 pivot)
    {
        var parentSize = rect.ParentSize;
        // The point that the anchored position counts from, as a fraction of the parent. With
        // equal anchors it is the anchor itself. The stretched cases use a pivot of 0.5, which
        // puts it in the middle of the span.
        var c = (rect.AnchorMin + rect.AnchorMax) * 0.5f;
        var scale = rect.Transform.LocalScale;
        var s = rect.Size * new Vector2(scale.X, scale.Y);
        // In the second case x is 13 + 300 * 0.25 - 80 * 1 = 8. The child's right edge is then at
        // 88, which is 13 past the parent's anchor point at 75.
        rect.AnchoredPosition = pos + (parentSize * (anchor - c)) - (s * (pivot - rect.Pivot));
    }

    /// <summary>
    /// The first four rows have equal anchors, so the parent does not affect the size. The last two
    /// stretch, so the size delta adds to a share of the parent.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float> Cases => new()
    {
        // anchorMin, anchorMax, own pivot, parent size, placement pivot, local scale
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(800f, 600f), new(0f, 0f), 1f },
        { new(0f, 0f), new(0f, 0f), new(0f, 0f), new(300f, 200f), new(1f, 1f), 1f },
        { new(1f, 1f), new(1f, 1f), new(0.2f, 0.8f), new(640f, 360f), new(0.5f, 0f), 2f },
        { new(0f, 0.3f), new(0f, 0.3f), new(1f, 0f), new(1000f, 50f), new(0.25f, 0.75f), 0.5f },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(500f, 400f), new(0f, 0f), 1f },
        { new(0.2f, 0f), new(0.8f, 1f), new(0.5f, 0.5f), new(900f, 300f), new(1f, 0.5f), 1.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Placed_point_sits_at_the_position_from_the_parents_anchor_point(Vector2 anchorMin, Vector2 anchorMax, Vector2 ownPivot, Vector2 parentSize, Vector2 pivot, float scale)
    {
        var canvas = MakeCanvas();
        var parent = Engine.UI.Ui.CreateRect("Parent", canvas.Transform);
        // The uneven pivot and offset keep the parent away from the origin, so a mix-up of local
        // and world positions would show.
        parent.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.3f, 0.6f), new Vector2(37f, 21f), parentSize);
        var rect = Engine.UI.Ui.CreateRect("Child", parent.Transform);
        rect.Set(anchorMin, anchorMax, ownPivot, Vector2.Zero, new Vector2(80f, 40f));
        rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Ui.UpdateLayout();

        var anchor = new Vector2(0.25f, 0.75f);
        var pos = new Vector2(13f, -7f);
        // No layout pass follows this call, so the world points read below must already reflect
        // the new anchored position.
        SetLocalPosition(rect, pos, anchor, pivot);

        // The point of the child at `pivot`, in the parent's local space, relative to the parent's point at `anchor`.
        var parentPoint = Xy(parent.GetWorldPoint(anchor));
        var childPoint = Xy(rect.GetWorldPoint(pivot));
        Near(pos, childPoint - parentPoint);
        // The last row gives 900 * 0.6 + 80 = 620 by 300 + 40 = 340. Its scale of 1.5 must not
        // appear in Size.
        Near(parentSize * (anchorMax - anchorMin) + new Vector2(80f, 40f), rect.Size);
    }

    [Fact]
    public void World_point_is_the_pivots_world_position_plus_the_scaled_offset()
    {
        var canvas = MakeCanvas();
        canvas.Transform.LocalScale = Vector3.One;
        var rect = Engine.UI.Ui.CreateRect("R", canvas.Transform);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(10f, 20f), new Vector2(200f, 100f), new Vector2(0.25f, 0.5f));
        rect.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        Ui.UpdateLayout();

        var world = rect.Transform.Position;
        var p = rect.GetWorldPoint(new Vector2(1f, 0f));
        // From the pivot (0.25, 0.5) to the point (1, 0) is 0.75 of the width and -0.5 of the
        // height, so scaled the offset is +300 and -150.
        Near(new Vector2(world.X + (0.75f * 2f * 200f), world.Y + (-0.5f * 3f * 100f)), Xy(p));
        // The pivot of a centred-anchor rectangle sits at the canvas centre plus its anchored position.
        Near(new Vector2(410f, 320f), Xy(world));
        // The caller supplies room for four corners. Index 0 is the lower left and index 2 the
        // upper right, diagonally opposite.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Near(Xy(rect.GetWorldPoint(Vector2.Zero)), Xy(corners[0]));
        Near(Xy(rect.GetWorldPoint(Vector2.One)), Xy(corners[2]));
    }

    [Fact]
    public void Stretched_rectangles_follow_a_window_resize()
    {
        var canvas = MakeCanvas();
        // The insets run left, bottom, right, top: 800 - 10 - 30 = 760 wide and 600 - 20 - 40 =
        // 540 high.
        var panel = Engine.UI.Ui.CreateRect("Panel", canvas.Transform).Fill(Vector2.Zero, Vector2.One, 10f, 20f, 30f, 40f);
        var badge = Engine.UI.Ui.CreateRect("Badge", panel.Transform);
        badge.Place(Vector2.One, new Vector2(-5f, -5f), new Vector2(50f, 50f));
        IdleFrames(1);
        Assert.Equal(new Rect(10f, 20f, 760f, 540f), panel.WorldRect);

        Ui.ScreenSize = new Vector2(400f, 900f);
        IdleFrames(1);
        Assert.Equal(new Rect(10f, 20f, 360f, 840f), panel.WorldRect);
        // The panel's top right corner is now (370, 860). The badge's own top right corner sits 5
        // units inside it at (365, 855), and subtracting 50 gives its minimum.
        Assert.Equal(new Rect(315f, 805f, 50f, 50f), badge.WorldRect);
    }

    [Fact]
    public void Offsets_and_size_setters_keep_the_other_edges()
    {
        var canvas = MakeCanvas();
        var rect = Engine.UI.Ui.CreateRect("R", canvas.Transform).Fill(Vector2.Zero, Vector2.One, 10f, 10f, 10f, 10f);
        // Only the left edge moves: 800 - 50 - 10 = 740 wide, with the height unchanged at 580.
        rect.OffsetMin = new Vector2(50f, 10f);
        Assert.Equal(new Vector2(-10f, -10f), rect.OffsetMax);
        Assert.Equal(new Vector2(740f, 580f), rect.Size);

        rect.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(5f, 0f), new Vector2(100f, 30f));
        // The pivot is on the left edge, so the extra width goes to the right and x stays 5.
        // Vertically the centre is 300, so y is 300 - 15 = 285.
        rect.SetWidth(240f);
        Assert.Equal(new Vector2(240f, 30f), rect.Size);
        Assert.Equal(new Rect(5f, 285f, 240f, 30f), rect.WorldRect);
    }

    [Fact]
    public void Scaler_fits_the_reference_resolution_between_width_and_height()
    {
        var canvas = Engine.UI.Ui.CreateCanvas("Scaled", referenceResolution: new Vector2(1280f, 720f), match: 0.5f);
        // The ratios are 0.5 and 2, whose logarithms cancel out. A plain average would give 1.25.
        Ui.ScreenSize = new Vector2(640f, 1440f); // half the width, twice the height: the log-space blend gives 1
        IdleFrames(1);
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        Ui.ScreenSize = new Vector2(2560f, 1440f);
        IdleFrames(1);
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280f, 720f), canvas.RectTransform.Size);
    }
}
