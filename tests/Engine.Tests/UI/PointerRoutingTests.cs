/*
 * Drives simulated pointers and keys through whole host frames and checks which UI element reacts.
 * MakeButton wires a button to append its name to the shared clicks list, so comparing that list
 * at the end checks the number, the targets and the order of clicks at once. Tap and PointerFrame
 * take y-up points and run one frame per pointer state. Code that fills the input state directly
 * must call BeginFrame, set the state and then run the frame, and must give y in window pixels,
 * counted downwards. The last test clicks a button in code instead, to check bindings copied from
 * a template.
 */
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class PointerRoutingTests : UiTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so the list starts empty without
    /// any reset.
    /// </summary>
    private readonly List<string> clicks = [];

    [Fact]
    public void The_topmost_element_under_the_pointer_gets_the_click()
    {
        var canvas = MakeCanvas();
        // Centre and size: Below spans x 50 to 150 and Above spans 90 to 190, so x 120 lies in
        // both and x 60 only in Below.
        MakeButton(canvas.Transform, "Below", new Vector2(100f, 100f), new Vector2(100f, 100f), clicks);
        MakeButton(canvas.Transform, "Above", new Vector2(140f, 100f), new Vector2(100f, 100f), clicks);

        Tap(new Vector2(120f, 100f)); // both cover this point: the later sibling is drawn on top
        Tap(new Vector2(60f, 100f));  // only the lower one
        Tap(new Vector2(400f, 400f)); // nothing

        Assert.Equal(["Above", "Below"], clicks);
    }

    [Fact]
    public void A_higher_sort_order_wins_and_a_disabled_layer_lets_pointers_through()
    {
        var top = MakeCanvas("Top", sortOrder: 5);
        var bottom = MakeCanvas("Bottom", sortOrder: 0); // made later, still drawn below
        // The two buttons cover exactly the same square, so only the state and order of their
        // canvases can decide who is clicked.
        MakeButton(top.Transform, "TopButton", new Vector2(200f, 200f), new Vector2(80f, 80f), clicks);
        MakeButton(bottom.Transform, "BottomButton", new Vector2(200f, 200f), new Vector2(80f, 80f), clicks);

        Tap(new Vector2(200f, 200f));
        top.Receiver!.Enabled = false; // drawn, but takes no input
        Tap(new Vector2(200f, 200f));
        top.Receiver!.Enabled = true;
        top.Enabled = false; // not drawn at all
        Tap(new Vector2(200f, 200f));
        // The top canvas is still disabled here, so with this receiver off as well no layer takes
        // the fourth tap. Four taps therefore give three entries.
        bottom.Receiver!.Enabled = false;
        Tap(new Vector2(200f, 200f));

        Assert.Equal(["TopButton", "BottomButton", "BottomButton"], clicks);
    }

    [Fact]
    public void A_view_brought_to_the_front_takes_the_pointer_without_reawakening()
    {
        var canvas = MakeCanvas();
        var first = MakeButton(canvas.Transform, "First", new Vector2(100f, 100f), new Vector2(100f, 100f), clicks);
        // Added while the object is active, so OnEnable has already run once before the reordering
        // starts.
        var watcher = first.SceneObject.AddComponent<EnableCounter>();
        MakeButton(canvas.Transform, "Second", new Vector2(100f, 100f), new Vector2(100f, 100f), clicks);
        Tap(new Vector2(100f, 100f));
        Engine.UI.Ui.BringToFront(first.Transform);
        Tap(new Vector2(100f, 100f));

        Assert.Equal(["Second", "First"], clicks);
        // Still 1: moving the view to the front must not run a disable and enable cycle, which
        // would repeat the OnEnable work of its components.
        Assert.Equal(1, watcher.enables);
        // A 100 by 100 square centred on (100, 100) has its minimum corner at (50, 50). Changing
        // the draw order must not move it.
        Assert.Equal(new Rect(50f, 50f, 100f, 100f), first.SceneObject.GetComponent<RectTransform>()!.WorldRect);
    }

    private sealed class EnableCounter : Behaviour
    {
        public int enables;

        protected override void OnEnable() => enables++;
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_element()
    {
        var canvas = MakeCanvas();
        MakeButton(canvas.Transform, "A", new Vector2(100f, 100f), new Vector2(80f, 80f), clicks);
        MakeButton(canvas.Transform, "B", new Vector2(300f, 100f), new Vector2(80f, 80f), clicks);

        // A spans x 60 to 140 and B 260 to 340. The pointer goes down on A and comes up on B, so
        // neither may click, although B sees the release.
        PointerFrame(0, new Vector2(100f, 100f), true);
        PointerFrame(0, new Vector2(300f, 100f), true);
        PointerFrame(0, new Vector2(300f, 100f), false); // released on B after pressing A

        PointerFrame(0, new Vector2(300f, 100f), true);
        // The move of (10, 5) is about 11 units and stays inside B, so it must not cancel the
        // click.
        PointerFrame(0, new Vector2(310f, 105f), true); // a small wobble stays a click
        PointerFrame(0, new Vector2(310f, 105f), false);

        Assert.Equal(["B"], clicks);
    }

    [Fact]
    public void Two_pointers_press_two_buttons_and_each_clicks_its_own()
    {
        var canvas = MakeCanvas();
        var a = MakeButton(canvas.Transform, "A", new Vector2(100f, 100f), new Vector2(80f, 80f), clicks);
        MakeButton(canvas.Transform, "B", new Vector2(300f, 100f), new Vector2(80f, 80f), clicks);
        var state = Input.Input.State;

        // Both pointers have to change within one frame, which PointerFrame cannot do because it
        // runs a frame per call. The y of 500 is in window pixels: 600 - 500 = 100 in y-up units,
        // the centre of the buttons.
        state.BeginFrame();
        state.SetPointer(1, new Vector2(100f, 500f), true);
        state.SetPointer(2, new Vector2(300f, 500f), true);
        Host.RunFrame();
        Assert.True(a.IsPressed);
        state.BeginFrame();
        // Pointer 1 is reported again as down while pointer 2 lifts. B therefore clicks a frame
        // before A, which fixes the expected order.
        state.SetPointer(1, new Vector2(100f, 500f), true);
        state.SetPointer(2, new Vector2(300f, 500f), false);
        Host.RunFrame();
        state.BeginFrame();
        state.SetPointer(1, new Vector2(100f, 500f), false);
        Host.RunFrame();

        Assert.Equal(["B", "A"], clicks);
    }

    [Fact]
    public void Groups_block_interaction_or_let_pointers_pass()
    {
        var canvas = MakeCanvas();
        MakeButton(canvas.Transform, "Back", new Vector2(200f, 200f), new Vector2(100f, 100f), clicks);
        var front = MakeButton(canvas.Transform, "Front", new Vector2(200f, 200f), new Vector2(100f, 100f), clicks);
        var group = front.SceneObject.AddComponent<UiGroup>();

        // Front lies over Back on the same square. It swallows this tap, so the tap adds no entry
        // for either button.
        group.Interactable = false; // still catches the pointer, but does not click
        Tap(new Vector2(200f, 200f));
        group.BlocksRaycasts = false; // the pointer goes through to what is below
        Tap(new Vector2(200f, 200f));
        front.Interactable = true;
        group.Interactable = true;
        group.BlocksRaycasts = true;
        Tap(new Vector2(200f, 200f));

        Assert.Equal(["Back", "Front"], clicks);
        Assert.Equal(SelectionState.Highlighted, front.CurrentState); // the mouse rests on it
    }

    [Fact]
    public void Dragging_a_scroll_area_takes_the_gesture_from_the_button_under_the_finger()
    {
        var canvas = MakeCanvas();
        var scroll = Engine.UI.Ui.CreateScrollArea("List", canvas.Transform, horizontal: false, vertical: true);
        scroll.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(200f, 200f), new Vector2(200f, 200f));
        scroll.Content!.SetHeight(1000f);
        MakeButton(scroll.Content.Transform, "Item", new Vector2(100f, -100f), new Vector2(180f, 80f), clicks)
            .SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(180f, 80f));
        IdleFrames(1);

        PointerFrame(0, new Vector2(200f, 240f), true);
        // The steps of 10 are exact in float, so the loop does reach 300: six moves, 60 units
        // upwards in all.
        for (var y = 250f; y <= 300f; y += 10f)
        {
            PointerFrame(0, new Vector2(200f, y), true);
        }

        // The release repeats the last point and so adds no movement of its own.
        PointerFrame(0, new Vector2(200f, 300f), false);

        Assert.Empty(clicks);
        // Dragging up raises the content's y. The bound is below the 60 units travelled, so the
        // test does not demand that the content follows the whole distance.
        Assert.True(scroll.Content.AnchoredPosition.Y > 40f);
    }

    [Fact]
    public void Enter_and_exit_follow_the_mouse_and_the_back_key_is_reported()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.Transform, "A", new Vector2(100f, 100f), new Vector2(80f, 80f));
        var backs = 0;
        Ui.BackKey += () => backs++;

        // The pointer is set but not down, so highlighting has to work from hovering alone.
        PointerFrame(0, new Vector2(100f, 100f), false);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        PointerFrame(0, new Vector2(500f, 100f), false);
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        var state = Input.Input.State;
        state.BeginFrame();
        state.SetKey(Key.Escape, true);
        Host.RunFrame();
        state.BeginFrame();
        state.SetKey(Key.Escape, false);
        Host.RunFrame();
        // The key goes down in one frame and up in the next. A report on both edges would give 2.
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_bound_click_in_a_template_calls_the_instances_own_component()
    {
        var template = SceneObject.CreateTemplate("Screen");
        var screen = template.AddComponent<ClickCounter>();
        template.AddComponent<RectTransform>();
        var buttonRect = Engine.UI.Ui.CreateRect("Button", template.Transform);
        var button = buttonRect.SceneObject.AddComponent<Button>();
        // The binding names a component of the template and a method on it. Instantiate has to
        // redirect that target to the copy's component, or every instance would call the template.
        button.onClick.Bind(screen, nameof(ClickCounter.OnPlay));

        var instance = SceneObject.Instantiate(template);
        // Click is called directly, so no canvas, pointer or frame is involved. Child 0 is the
        // copy of the button, the only child of the template.
        instance.Transform.GetChild(0).SceneObject.GetComponent<Button>()!.Click();

        Assert.Equal(1, instance.GetComponent<ClickCounter>()!.count);
        Assert.Equal(0, screen.count);
    }

    private sealed class ClickCounter : Behaviour
    {
        public int count;

        /// <summary>
        /// Reached by name through Bind; the nameof at the binding keeps the two in step when the
        /// method is renamed.
        /// </summary>
        public void OnPlay() => count++;
    }
}
