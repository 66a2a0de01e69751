/*
 * Exercises scroll areas, labels, the draw list, toggles and button tints through the public UI
 * calls. Scrolling tests build a list with MakeList and move it with Drag, then let idle frames
 * pass so that inertia, spring or clamping can act before the position is read. Label tests read
 * their measurements without running a frame. The draw list is rebuilt by a frame, so changes to
 * the scene show up there only after IdleFrames.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class WidgetTests : UiTestBase
{
    /// <summary>
    /// The viewport is 200 by 200 around (200, 200), so it spans 100 to 300 both ways, and drags
    /// have to start inside it. The scroll range is the content height less 200. One frame runs
    /// before the list is handed back.
    /// </summary>
    private ScrollArea MakeList(float contentHeight, MovementType movement)
    {
        var canvas = MakeCanvas();
        var scroll = Engine.UI.Ui.CreateScrollArea("List", canvas.Transform, horizontal: false, vertical: true);
        scroll.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(200f, 200f), new Vector2(200f, 200f), new Vector2(0.5f, 0.5f));
        scroll.Content!.SetHeight(contentHeight);
        scroll.MovementType = movement;
        IdleFrames(1);
        return scroll;
    }

    /// <summary>
    /// Takes steps + 2 frames: the press, the moves and a release at the end point. Fewer steps
    /// over the same distance mean a faster drag, which matters where inertia is tested.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerFrame(0, from, true);
        for (var i = 1; i <= steps; i++)
        {
            // The cast keeps the division from truncating to 0 for all but the last step.
            PointerFrame(0, Vector2.Lerp(from, to, i / (float)steps), true);
        }

        PointerFrame(0, to, false);
    }

    [Fact]
    public void Scroll_position_is_normalized_and_clamped_to_the_content()
    {
        var scroll = MakeList(1000f, MovementType.Clamped);
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // top-anchored content starts at its top

        scroll.VerticalNormalizedPosition = 0f;
        // Normalized 1 is the top and 0 the bottom. The range is 1000 - 200 = 800, so 0 puts the
        // content at 800 and 0.5 at 400.
        Assert.Equal(800f, scroll.Content!.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, scroll.Content.AnchoredPosition.Y, 3);

        // The content stands at 400 and has 400 left to go, while the pointer rises 850 and ends
        // above the 600 high screen. The drag must go on outside the viewport and stop at the
        // limit.
        Drag(new Vector2(200f, 150f), new Vector2(200f, 1000f)); // far past the end
        IdleFrames(30);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(800f, scroll.Content.AnchoredPosition.Y, 3);
        Assert.NotEmpty(changes);
        Assert.Equal(0f, changes[^1].Y, 3);
    }

    [Fact]
    public void Elastic_content_springs_back_and_short_content_does_not_scroll()
    {
        var scroll = MakeList(1000f, MovementType.Elastic);
        Drag(new Vector2(200f, 250f), new Vector2(200f, 150f)); // pull the top down past its edge
        // The list starts at its top, so pulling down leaves the valid range and y turns negative
        // until the spring brings it back.
        Assert.True(scroll.Content!.AnchoredPosition.Y < -1f);
        IdleFrames(90);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);

        // Content of 120 in a viewport of 200 has no range to scroll, so it has to rest at 0.
        var shortList = MakeList(120f, MovementType.Elastic);
        Drag(new Vector2(200f, 150f), new Vector2(200f, 280f));
        IdleFrames(90);
        Assert.Equal(0f, shortList.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Released_drag_coasts_on_with_inertia()
    {
        var scroll = MakeList(3000f, MovementType.Elastic);
        // 160 units in 4 steps is 40 per frame, a fast release. The range of 2800 keeps the edge
        // from interfering with the coasting.
        Drag(new Vector2(200f, 120f), new Vector2(200f, 280f), steps: 4);
        var atRelease = scroll.Content!.AnchoredPosition.Y;
        IdleFrames(20);
        Assert.True(scroll.Content.AnchoredPosition.Y > atRelease + 20f);
        Assert.True(scroll.Velocity.Y > 0f);
    }

    [Theory]
    [InlineData("Taxi")]
    [InlineData("Такси")]
    public void Text_preferred_width_grows_with_the_text(string word)
    {
        var canvas = MakeCanvas();
        var label = Engine.UI.Ui.CreateLabel("L", canvas.Transform, word, 32f, Color.White);
        var one = label.PreferredWidth;
        label.Text = word + " " + word;
        var two = label.PreferredWidth;
        label.FontSize = 64f;
        var big = label.PreferredWidth;

        Assert.True(one > 32f);
        // Two words and a space are wider than twice one word; the slack of 1 allows for rounding.
        Assert.True(two > (2f * one) - 1f);
        Assert.Equal(2f * two, big, 1);
        // If the font lacked the letter and fell back to the question mark, the widths could still
        // pass, so the glyphs are compared as well.
        Assert.NotEqual(label.ResolvedFont!.GlyphOf('?'), label.ResolvedFont.GlyphOf(word[1]));
        label.Text = word + "\u00A0" + word; // a no-break space is as wide as a space
        Assert.Equal(big, label.PreferredWidth, 1);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_grows_in_height()
    {
        var canvas = MakeCanvas();
        var label = Engine.UI.Ui.CreateLabel("L", canvas.Transform, "one two three four five six", 32f, Color.White);
        label.Wrap = true;
        // Far wider than the text, so even with wrapping on it stays on one line and gives the
        // height of a single line.
        label.RectTransform.SizeDelta = new Vector2(10000f, 40f);
        var oneLine = label.PreferredHeight;
        Assert.Equal(1, label.LineCount);
        // PreferredWidth is read while the text is on one line. Just over half of it forces a
        // second line but not a third.
        label.RectTransform.SizeDelta = new Vector2(label.PreferredWidth * 0.55f, 40f);
        Assert.Equal(2, label.LineCount);
        Assert.Equal(2f * oneLine, label.PreferredHeight, 1);
        label.Text = "one\ntwo";
        label.Wrap = false;
        Assert.Equal(2, label.LineCount);
    }

    [Fact]
    public void Draw_list_holds_visible_elements_clipped_and_faded_ones_leave_it()
    {
        var canvas = MakeCanvas();
        var image = Engine.UI.Ui.CreateImage("Box", canvas.Transform, Color.Red);
        image.RectTransform.Place(Vector2.Zero, new Vector2(100f, 50f), new Vector2(40f, 20f), Vector2.Zero);
        IdleFrames(1);
        // The same list object is read again after later frames, so those frames must refill it in
        // place.
        var list = Ui.DrawList;
        Assert.Equal(4, list.VertexCount);
        // The bounds start inverted, so the first vertex replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in list.Vertices)
        {
            min = Vector2.Min(min, v.position);
            max = Vector2.Max(max, v.position);
            Assert.Equal(UiVertex.Pack(Color.Red), v.rgba);
        }

        Assert.Equal(new Vector2(100f, 50f), min);
        Assert.Equal(new Vector2(140f, 70f), max);
        Assert.False(list.Commands[0].clipped);

        var clip = Engine.UI.Ui.CreateRect("Clip", canvas.Transform);
        clip.Place(Vector2.Zero, Vector2.Zero, new Vector2(120f, 600f), Vector2.Zero);
        clip.SceneObject.AddComponent<RectClip>();
        image.RectTransform.SetParent(clip.Transform);
        IdleFrames(1);
        Assert.True(list.Commands[0].clipped);
        Assert.Equal(new Rect(0f, 0f, 120f, 600f), list.Commands[0].clip);
        // The image spans x 100 to 140 and the clip ends at 120. So 130 is on the image but cut
        // off, while 110 is inside both.
        Assert.Null(Ui.Raycast(new Vector2(130f, 60f))); // outside the clip: not hit
        Assert.Same(image, Ui.Raycast(new Vector2(110f, 60f)));

        clip.SceneObject.AddComponent<UiGroup>().Alpha = 0f;
        IdleFrames(1);
        Assert.Equal(0, list.VertexCount);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_graphic()
    {
        var canvas = MakeCanvas();
        var rect = Engine.UI.Ui.CreateRect("Toggle", canvas.Transform);
        rect.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(80f, 40f));
        rect.SceneObject.AddComponent<Image>();
        var mark = Engine.UI.Ui.CreateImage("Mark", rect.Transform, Color.Green);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        // Assigning the graphic to a toggle that is off hides it at once, before any click or
        // frame.
        Assert.False(mark.SceneObject.ActiveSelf);

        Tap(new Vector2(100f, 100f));
        Assert.True(toggle.IsOn);
        Assert.True(mark.SceneObject.ActiveSelf);
        // Turns the toggle off silently, so the second tap turns it on again. A notification here
        // would put a false between the two true values.
        toggle.SetIsOnWithoutNotify(false);
        Tap(new Vector2(100f, 100f));
        Assert.Equal([true, true], values);
    }

    [Fact]
    public void Button_tint_returns_exactly_to_normal_after_a_press()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.Transform, "B", new Vector2(100f, 100f), new Vector2(80f, 80f));
        var face = (Graphic)button.TargetGraphic!;
        var scale = button.Transform.LocalScale;
        PointerFrame(1, new Vector2(100f, 100f), true);
        IdleFrames(0);
        PointerFrame(1, new Vector2(100f, 100f), true);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.NotEqual(scale, button.Transform.LocalScale);
        PointerFrame(1, new Vector2(100f, 100f), false);
        IdleFrames(20);
        // Both comparisons are exact, so the return animation has to land on the starting values
        // within 20 frames and not merely come close. Any leftover would add up over repeated
        // presses.
        Assert.Equal(Color.White, face.StateTint);
        Assert.Equal(scale, button.Transform.LocalScale);
    }
}
