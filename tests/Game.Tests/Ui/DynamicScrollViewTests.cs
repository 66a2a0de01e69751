/*
 * Tests a horizontal scroll list that keeps views just for the cells near its viewport, and the
 * row and column layouts that place items. The constructor zeroes the static instance counter,
 * then builds a 400-wide scroll area with one template cell. Fill lays out numbered cells and
 * hands them to the list; ScrollAcross moves the position and runs a frame at each step so that
 * the views can follow. The layout tests need no list: they pass boxes of fixed size that store
 * the position they are given.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>A 100 × 80 cell that writes down what it is bound to; every copy made counts.</summary>
public sealed class CountingCellView : DynamicScrollViewCellView
{
    public static int Made { get; set; }

    public object? Bound { get; private set; }

    protected override void Awake() => Made++;

    public override void SetVisible(object? data)
    {
        Bound = data;
        SceneObject.SetActive(true);
    }

    public override void SetInvisible()
    {
        Bound = null;
        SceneObject.SetActive(false);
    }
}

internal static class CellViewExtensions
{
    /// <summary>
    /// A cell without a view fails here with a null reference, since the cast lets null through and
    /// the property read does not; another view type fails at the cast.
    /// </summary>
    public static object? Bound(this DynamicScrollViewCellView view) => ((CountingCellView)view).Bound;
}

public sealed class DynamicScrollViewTests : UiScreensTestBase
{
    private const float ViewportWidth = 400f;
    private const float CellWidth = 100f;
    private const float Spacing = 10f;

    private readonly DynamicScrollView view;
    private readonly ScrollArea area;
    private readonly CountingCellView template;

    public DynamicScrollViewTests()
    {
        CountingCellView.Made = 0;
        area = Quillmoor.Engine.UI.Ui.CreateScrollArea("List", Canvas.Transform, horizontal: true, vertical: false);
        area.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ViewportWidth, 100f));
        area.MovementType = MovementType.Clamped;
        area.Inertia = false;
        template = Quillmoor.Engine.UI.Ui.CreateRect("Cell", area.Content!.Transform).SceneObject.AddComponent<CountingCellView>();
        template.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(CellWidth, 80f));
        view = area.SceneObject.AddComponent<DynamicScrollView>();
        view.scrollRect = area;
        view.preloadedCellPrefabs.Add(template);
        // The area and the template are assigned after AddComponent, so the first frame runs once
        // both are in place.
        Frames(1);
    }

    /// <summary>
    /// Cell i carries the number i as its data, so a binding can be checked by index. The layout
    /// runs first, giving the cells their places and the content its width: 1000 cells take 1000 ×
    /// 100 + 999 × 10 = 109990.
    /// </summary>
    private List<DynamicScrollView.Cell> Fill(int count)
    {
        var cells = Enumerable.Range(0, count).Select(i => new DynamicScrollView.Cell(i, template)).ToList();
        var layout = new HorizontalLayout { spacing = Spacing, expandParentWidth = true };
        area.Content!.SetWidth(0f);
        layout.LayoutViews(cells, area.Content);
        view.AddCells(cells);
        return cells;
    }

    /// <summary>Scrolls from one end to the other in steps, a frame each; returns the most views alive at once.</summary>
    private int ScrollAcross(float from, float to, int steps)
    {
        var most = 0;
        // Both ends are included, so 200 steps run 201 frames. Steps must be above zero, or the
        // division gives NaN.
        for (var i = 0; i <= steps; i++)
        {
            area.HorizontalNormalizedPosition = from + ((to - from) * i / steps);
            Frames(1);
            most = Math.Max(most, view.VisibleCount);
        }

        return most;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    public void Only_the_cells_in_view_have_views_from_end_to_end(int count)
    {
        var cells = Fill(count);
        // 400 / 110 gives 3 whole pitches, and 2 more allow for cells cut off at the edges: 5. A
        // viewport starting at 50 touches cells 0 to 4, as cell 4 starts at 440.
        var fits = (int)(ViewportWidth / (CellWidth + Spacing)) + 2;

        var most = ScrollAcross(0f, 1f, 200);
        most = Math.Max(most, ScrollAcross(1f, 0f, 200));

        Assert.InRange(most, Math.Min(count, 1), Math.Min(count, fits));
        Assert.InRange(CountingCellView.Made, 1, fits); // the template plus the copies the viewport needs
        if (count > 0)
        {
            Assert.Equal(0, cells[0].View!.Bound());
        }

        if (count == 1000)
        {
            area.HorizontalNormalizedPosition = 1f;
            Frames(1);
            Assert.Null(cells[0].View);
            Assert.Equal(999, cells[999].View!.Bound());
        }
    }

    [Fact]
    public void A_cell_scrolled_out_and_back_gets_a_pooled_view_bound_to_its_data()
    {
        var cells = Fill(50);
        area.HorizontalNormalizedPosition = 1f;
        Frames(1);
        Assert.Null(cells[0].View);
        Assert.Equal(49, cells[49].View!.Bound());
        // Taken at the far end, so the way back has to manage with the views already made.
        var made = CountingCellView.Made;

        area.HorizontalNormalizedPosition = 0f;
        Frames(1);
        Assert.Equal(0, cells[0].View!.Bound());
        Assert.True(cells[0].View!.SceneObject.ActiveSelf);
        Assert.Equal(made, CountingCellView.Made);
        Assert.Equal(0f, cells[0].View!.RectTransform.AnchoredPosition.X);

        // Cell 3 is in the list already, so adding it again must leave the count at 50.
        view.AddCell(cells[3]);
        Assert.Equal(50, view.Cells.Count);
        view.RemoveAllCells();
        Assert.Equal(0, view.VisibleCount);
    }

    [Fact]
    public void ScrollTo_brings_a_cell_to_the_viewport_point_and_stops_when_pressed()
    {
        var cells = Fill(1000);
        var contentWidth = area.Content!.Size.X;
        var range = contentWidth - ViewportWidth;

        // No frame runs before the checks, so an instant jump has to move the content and bind the
        // new views within the call. Cell 500 has its centre at 55050, which gives (55050 - 200) /
        // 109590, about 0.5005.
        view.GoToCell(cells[500], new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), instantly: true);
        var centre = (500 * (CellWidth + Spacing)) + (CellWidth / 2f);
        Assert.Equal((centre - (ViewportWidth / 2f)) / range, area.HorizontalNormalizedPosition, 3);
        Assert.Equal(500, cells[500].View!.Bound());

        // Animated: it moves over a few frames; a press stops it where it is.
        view.ScrollTo(cells[500].View!.RectTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), instantly: false);
        // The cell's left edge still has 150 units to go to the viewport's left edge, and five
        // frames must not be enough to finish the move.
        Frames(5);
        Assert.True(view.IsAnimating);
        view.OnPointerDown(new PointerEventData());
        var stopped = area.HorizontalNormalizedPosition;
        Frames(40);
        Assert.Equal(stopped, area.HorizontalNormalizedPosition);

        // A view outside the content does nothing.
        var outside = Quillmoor.Engine.UI.Ui.CreateRect("Outside", Canvas.Transform);
        view.ScrollTo(outside, Vector2.Zero, Vector2.Zero, instantly: true);
        Assert.Equal(stopped, area.HorizontalNormalizedPosition);
    }

    [Fact]
    public void A_content_smaller_than_the_viewport_scrolls_to_zero()
    {
        var cells = Fill(2);
        // Content of 200 in a viewport of 400 leaves a range of -200. Dividing by that would give
        // a meaningless position, so 0 is expected.
        area.Content!.SetWidth(200f);
        view.GoToCell(cells[1], new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), instantly: true);
        Assert.Equal(0f, area.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Scrolling_a_long_list_allocates_nothing_once_warmed()
    {
        Fill(1000);
        ScrollAcross(0f, 1f, 300);
        ScrollAcross(1f, 0f, 300);

        // The warm-up made the same two trips, so the pools have already grown to what they need.
        // The counter covers all work on this thread, so ScrollAcross and Frames must not allocate
        // either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ScrollAcross(0f, 1f, 300);
        ScrollAcross(1f, 0f, 300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_shoulder_buttons_page_the_list_while_its_screen_takes_input()
    {
        Fill(100);
        Frames(1);
        var input = Quillmoor.Engine.Input.Input.State;
        // A new input frame is opened before each change, so the press and the release fall in
        // separate frames and turn one page. After 40 frames the move is over: 400 of a 10590
        // range, about 0.038.
        input.BeginFrame();
        input.SetButton(Quillmoor.Engine.Input.GamepadButton.RightShoulder, true);
        Frames(1);
        input.BeginFrame();
        input.SetButton(Quillmoor.Engine.Input.GamepadButton.RightShoulder, false);
        Frames(40);
        var range = area.Content!.Size.X - ViewportWidth;
        Assert.Equal(ViewportWidth / range, area.HorizontalNormalizedPosition, 3);
    }
}

public sealed class LayoutTests : UiScreensTestBase
{
    private sealed class Box(Vector2 size) : ILayoutView
    {
        public Vector2 Position { get; private set; }

        public Vector2 GetLayoutSize() => size;

        public void SetLayoutPosition(Vector2 pos) => Position = pos;
    }

    private RectTransform Parent(Vector2 size) =>
        Quillmoor.Engine.UI.Ui.CreateRect("Parent", Canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);

    /// <summary>
    /// Width is 3 + 4 - 10 = -3 and height 1 + 2 = 3. One spacing comes off even when there is no
    /// box, so the width of an empty row can be negative.
    /// </summary>
    [Fact]
    public void An_empty_row_is_its_padding_less_one_spacing()
    {
        var layout = new HorizontalLayout { spacing = 10f, padding = new Padding(3f, 4f, 1f, 2f) };
        Assert.Equal(new Vector2(-3f, 3f), layout.LayoutViews(new List<Box>(), Parent(new Vector2(100f, 100f))));
    }

    /// <summary>
    /// Going left, the last box comes first: b at 5, then a at 5 + 20 + 10 = 35. Horizontal
    /// alignment works on the free 200 - 75 = 125, so the centred row starts at 62.5 + 5 = 67.5 and
    /// the right-aligned one at 125 + 5 = 130.
    /// </summary>
    [Theory]
    // direction, alignment (h, v): positions of boxes 40x10 and 20x30 in a 200x100 parent, padding left 5 bottom 2 top 3
    [InlineData(true, 0, 0, 5f, 2f, 55f, 2f)]
    [InlineData(false, 0, 0, 35f, 2f, 5f, 2f)]
    [InlineData(true, 2, 2, 130f, 92f, 180f, 72f)]
    [InlineData(true, 1, 1, 67.5f, 47f, 117.5f, 37f)]
    public void A_row_places_in_order_or_reversed_and_aligns(bool right, int h, int v, float x0, float y0, float x1, float y1)
    {
        var a = new Box(new Vector2(40f, 10f));
        var b = new Box(new Vector2(20f, 30f));
        var layout = new HorizontalLayout
        {
            direction = right ? HorizontalLayout.Direction.Right : HorizontalLayout.Direction.Left,
            spacing = 10f,
            padding = new Padding(5f, 0f, 3f, 2f),
            horizontalAlignment = (Layout.HorizontalAlignment)h,
            verticalAlignment = (Layout.VerticalAlignment)v,
        };
        var size = layout.LayoutViews(new List<Box> { a, b }, Parent(new Vector2(200f, 100f)));
        Assert.Equal(new Vector2(75f, 35f), size);
        Assert.Equal(new Vector2(x0, y0), a.Position);
        Assert.Equal(new Vector2(x1, y1), b.Position);
    }

    /// <summary>
    /// The height 20 + 5 + 40 = 65 replaces the parent's 50, and positions count up from the bottom
    /// of the grown parent: the first box sits at 65 - 20 = 45.
    /// </summary>
    [Fact]
    public void A_column_stacks_down_from_the_top_and_grows_its_parent()
    {
        var parent = Parent(new Vector2(100f, 50f));
        var boxes = new List<Box> { new(new Vector2(10f, 20f)), new(new Vector2(30f, 40f)) };
        var layout = new VerticalLayout { spacing = 5f, expandParentHeight = true };
        var size = layout.LayoutViews(boxes, parent);
        Assert.Equal(new Vector2(30f, 65f), size);
        Assert.Equal(65f, parent.Size.Y);
        Assert.Equal(new Vector2(0f, 45f), boxes[0].Position);
        Assert.Equal(new Vector2(0f, 0f), boxes[1].Position);
    }
}
