using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Decides what happens to the correction from CalculateOffset: Unrestricted gets none, Elastic
/// lets drags and the wheel overshoot and then springs back, and Clamped applies it in full at
/// once.
/// </summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scrolling area: the <see cref="Content"/> rectangle moves inside the <see cref="Viewport"/> (which should
/// clip, with a <see cref="RectClip"/>) when dragged or scrolled, horizontally and/or vertically, with inertia
/// after release and elastic edges. <see cref="NormalizedPosition"/> is 0..1 per axis (0 = left / bottom);
/// <see cref="onValueChanged"/> reports it whenever the content moves. Runs on real time.
/// </summary>
public sealed class ScrollArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    [Authored] private RectTransform? content;
    [Authored] private RectTransform? viewport;
    [Authored] private bool horizontal = true;
    [Authored] private bool vertical = true;
    [Authored] private MovementType movementType = MovementType.Elastic;
    [Authored] private float elasticity = 0.1f;
    [Authored] private bool inertia = true;
    [Authored] private float decelerationRate = 0.135f;
    [Authored] private float scrollSensitivity = 40f;
    [Authored] private ScrollArea? outer;
    public UiEvent<Vector2> onValueChanged = new();
    /// <summary>
    /// Measured by LateUpdate during a drag and spent by it as coasting afterwards.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// The content's position at the end of the last completed LateUpdate; the next one derives the
    /// drag speed from the difference.
    /// </summary>
    private Vector2 prevPosition;
    /// <summary>
    /// NaN marks that nothing has been recorded yet, so ReportIfMoved can store the first value
    /// without raising the event.
    /// </summary>
    private Vector2 lastReported = new(float.NaN, float.NaN);
    /// <summary>
    /// State that SmoothDamp carries from frame to frame for each axis, separate from the coasting
    /// speed.
    /// </summary>
    private Vector2 springVelocity;

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The visible window onto the content; the area's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        // Without an assigned viewport, this object needs a RectTransform of its own.
        get => viewport ?? SceneObject.GetComponent<RectTransform>()!;
        set => viewport = value;
    }

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    public MovementType MovementType
    {
        get => movementType;
        set => movementType = value;
    }

    /// <summary>Seconds the content takes to spring back past an edge.</summary>
    public float Elasticity
    {
        get => elasticity;
        set => elasticity = value;
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>The share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        // A rate above 1 would make coasting speed up, and a negative one has no real fractional
        // power.
        set => decelerationRate = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvas units scrolled per mouse wheel step.</summary>
    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    /// <summary>The coasting speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>
    /// The area this one sits in (a strip across a scrolling page): the wheel, which scrolls vertically, moves that
    /// one when this area scrolls only across (a drag along the other axis goes to the nearest such area by itself).
    /// </summary>
    public ScrollArea? Outer
    {
        get => outer;
        set => outer = value;
    }

    /// <summary>0..1 per axis: 0 shows the left (bottom) end of the content, 1 the right (top) end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (view, bounds) = Bounds();
            return new Vector2(Normalized(view.X, view.Width, bounds.X, bounds.Width), Normalized(view.Y, view.Height, bounds.Y, bounds.Height));
        }

        set
        {
            // The axes are set one after the other, so changing both can raise the event twice.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetNormalized(1, value);
    }

    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        var range = contentSize - viewSize;
        // With a view at 0 of size 100 and content at -50 of size 300, the range is 200 and the
        // result 50 / 200 = 0.25. Content that fits has no range to divide by, so it reads 1 when
        // it starts before the view and 0 otherwise.
        return range <= 0f ? (viewMin > contentMin ? 1f : 0f) : (viewMin - contentMin) / range;
    }

    /// <summary>
    /// Moves the content along one axis to a normalized position, even if dragging on that axis is
    /// disabled. The value is not clamped, so one outside 0..1 goes past an edge.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (content is null)
        {
            return;
        }

        var (view, bounds) = Bounds();
        var viewMin = axis == 0 ? view.X : view.Y;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentMin = axis == 0 ? bounds.X : bounds.Y;
        var contentSize = axis == 0 ? bounds.Width : bounds.Height;
        var range = contentSize - viewSize;
        // The inverse of Normalized: value 0.25 with a range of 200 puts the content's minimum 50
        // below the view's.
        var targetMin = viewMin - (value * range);
        var delta = targetMin - contentMin;
        if (MathF.Abs(delta) < 1e-4f)
        {
            return;
        }

        // The delta is in viewport units but is added to the anchored position as it is, so both
        // must use the same scale, as they do when the content is a direct child of the viewport.
        var p = content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += delta;
        }
        else
        {
            p.Y += delta;
        }

        content.AnchoredPosition = p;
        // Stops coasting, which would otherwise carry the content away from the position just set.
        velocity = Vector2.Zero;
        ReportIfMoved();
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var vp = Viewport;
        var view = vp.LocalRect;
        if (content is null)
        {
            // Returning the view twice gives a zero range, so the normalized position reads 0 on
            // both axes.
            return (view, view);
        }

        var local = content.LocalRect;
        // Goes from content space to world space and then into viewport space; System.Numerics
        // applies the left matrix first.
        var m = content.Transform.LocalToWorld * vp.Transform.WorldToLocal;
        var a = Vector3.Transform(new Vector3(local.Min, 0f), m);
        var b = Vector3.Transform(new Vector3(local.Max, 0f), m);
        // Sorting the two corners keeps the size positive when a scale mirrors the content. Two
        // corners are enough only while the content is not rotated relative to the viewport.
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return (view, Rect.FromMinMax(min, max));
    }

    /// <summary>How far the content must move (in viewport units) to sit within the view after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null)
        {
            return Vector2.Zero;
        }

        var (view, bounds) = Bounds();
        var min = bounds.Min + delta;
        var max = bounds.Max + delta;
        var offset = Vector2.Zero;
        var pivot = content.Pivot;
        // A disabled axis keeps a zero offset, so it is neither corrected nor sprung.
        if (horizontal)
        {
            offset.X = AxisOffset(min.X, max.X, view.X, view.XMax, pivot.X);
        }

        if (vertical)
        {
            offset.Y = AxisOffset(min.Y, max.Y, view.Y, view.YMax, pivot.Y);
        }

        return offset;
    }

    /// <summary>
    /// Returns the signed move that closes a gap between content and view edge, or 0 if there is
    /// none. For a view of 0..100, content at 10..310 gives -10 and content at -220..80 gives 20.
    /// </summary>
    private static float AxisOffset(float contentMin, float contentMax, float viewMin, float viewMax, float pivot)
    {
        var contentSize = contentMax - contentMin;
        var viewSize = viewMax - viewMin;
        if (contentSize < viewSize)
        {
            // Smaller content counts as view-sized around its pivot: a top-pivoted list rests at the top.
            var excess = viewSize - contentSize;
            // Content at 40..100 in a view of 0..100 with pivot 1 has an excess of 40, all added
            // below, so it counts as 0..100 and needs no move.
            contentMin -= excess * pivot;
            contentMax += excess * (1f - pivot);
        }

        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        if (contentMax < viewMax)
        {
            return viewMax - contentMax;
        }

        return 0f;
    }

    /// <summary>
    /// Shrinks an overshoot so that it approaches the view size without reaching it: 100 units past
    /// the edge of a 100-unit view gives (1 - 1 / 1.55) × 100, about 35.5. The sign follows the
    /// input, and the floor of 1 avoids dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretch) * 0.55f / MathF.Max(viewSize, 1f)) + 1f))) * viewSize * MathF.Sign(overStretch);

    public void OnPointerDown(PointerEventData data) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (HandOver(data) is { } parent)
        {
            data.DragTarget = parent.SceneObject;
            parent.OnBeginDrag(data);
            return;
        }

        if (content is null)
        {
            return;
        }

        dragging = true;
        pointerStartLocal = data.ToLocal(Viewport, data.Position);
        contentStartPosition = content.AnchoredPosition;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || content is null)
        {
            return;
        }

        var local = data.ToLocal(Viewport, data.Position);
        var target = contentStartPosition + (local - pointerStartLocal);
        // Bounds reflects where the content is now, so the check takes the move from there, not
        // from the start of the drag.
        var offset = CalculateOffset(target - content.AnchoredPosition);
        target += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = Viewport.LocalRect;
            if (offset.X != 0f)
            {
                // The offset has already pulled the target back to the edge; subtracting the
                // damped amount lets it overshoot by that much in the drag's direction.
                target.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0f)
            {
                target.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        MoveContent(target);
    }

    /// <summary>
    /// Keeps the velocity, which LateUpdate then uses for coasting.
    /// </summary>
    public void OnEndDrag(PointerEventData data) => dragging = false;

    /// <summary>
    /// An area that scrolls along one axis only does not take a drag mostly along the other: the nearest area
    /// above it that scrolls along that axis does (a horizontal strip inside a vertical page lets the page be
    /// dragged up and down over it, and the other way round). Null when the drag is this area's own.
    /// </summary>
    private ScrollArea? HandOver(PointerEventData data)
    {
        var move = data.Position - data.PressPosition;
        bool wantsVertical;
        if (horizontal && !vertical && MathF.Abs(move.Y) > MathF.Abs(move.X))
        {
            wantsVertical = true;
        }
        else if (vertical && !horizontal && MathF.Abs(move.X) > MathF.Abs(move.Y))
        {
            wantsVertical = false;
        }
        else
        {
            return null;
        }

        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var area = t.SceneObject.GetComponent<ScrollArea>();
            if (area is not null && area.IsActiveAndEnabled && (wantsVertical ? area.vertical : area.horizontal))
            {
                return area;
            }
        }

        return null;
    }

    public void OnScroll(PointerEventData data)
    {
        // The wheel scrolls vertically: a strip that only scrolls across hands it to the page it sits in.
        if (outer is not null && horizontal && !vertical)
        {
            outer.OnScroll(data);
            return;
        }

        if (content is null)
        {
            return;
        }

        var d = new Vector2(0f, -data.ScrollDelta * scrollSensitivity);
        if (!vertical && horizontal)
        {
            d = new Vector2(data.ScrollDelta * scrollSensitivity, 0f);
        }

        var target = content.AnchoredPosition + d;
        var offset = CalculateOffset(d);
        if (movementType == MovementType.Clamped)
        {
            target += offset;
        }

        MoveContent(target);
    }

    /// <summary>
    /// Takes the target only on enabled axes, and skips the write when nothing changes because the
    /// setter places the rectangle again.
    /// </summary>
    private void MoveContent(Vector2 target)
    {
        if (content is null)
        {
            return;
        }

        var p = content.AnchoredPosition;
        if (horizontal)
        {
            p.X = target.X;
        }

        if (vertical)
        {
            p.Y = target.Y;
        }

        if (p != content.AnchoredPosition)
        {
            content.AnchoredPosition = p;
        }

        ReportIfMoved();
    }

    /// <summary>Stops coasting and springing (a press does this too).</summary>
    public void StopMovement()
    {
        velocity = Vector2.Zero;
        springVelocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        // A zero time step would divide by zero in the drag speed below.
        if (dt <= 0f)
        {
            return;
        }

        // A zero delta asks how far the content is out of place right now.
        var offset = CalculateOffset(Vector2.Zero);
        var position = content.AnchoredPosition;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var pos = axis == 0 ? position.X : position.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                var spring = axis == 0 ? springVelocity.X : springVelocity.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    var target = pos + off;
                    // Eases towards the edge over roughly the elasticity time, floored at 0.01
                    // seconds, and snaps once within 0.5 units so that the spring comes to an end.
                    pos = MathUtil.SmoothDamp(pos, target, ref spring, MathF.Max(elasticity, 0.01f), dt);
                    if (MathF.Abs(target - pos) < 0.5f)
                    {
                        pos = target;
                        spring = 0f;
                    }

                    // Drops the coasting speed so that it does not resume when the spring
                    // finishes.
                    vel = 0f;
                }
                else if (inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of frame
                    // rate: at 0.135, a speed of 1000 falls to 135 after one second. Below 1 unit
                    // per second it stops.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }

                    pos += vel * dt;
                }
                else
                {
                    vel = 0f;
                }

                if (axis == 0)
                {
                    position.X = pos;
                    velocity.X = vel;
                    springVelocity.X = spring;
                }
                else
                {
                    position.Y = pos;
                    velocity.Y = vel;
                    springVelocity.Y = spring;
                }
            }

            if (movementType == MovementType.Clamped)
            {
                // Coasting may have passed an edge in this step, so the new position is corrected
                // before it is applied.
                position += CalculateOffset(position - content.AnchoredPosition);
            }

            MoveContent(position);
        }

        if (dragging && inertia)
        {
            var current = content.AnchoredPosition;
            var frameVelocity = (current - prevPosition) / dt;
            // Blends in the latest speed to even out jitter: a 0.02 second frame counts for 20%,
            // and one of 0.1 seconds or longer replaces the old value. Holding still before
            // release lets the speed fade.
            velocity = Vector2.Lerp(velocity, frameVelocity, MathF.Min(dt * 10f, 1f));
        }

        prevPosition = content.AnchoredPosition;
        // Also catches changes made outside the handlers, such as resized content or a changed
        // viewport.
        ReportIfMoved();
    }

    private void ReportIfMoved()
    {
        var n = NormalizedPosition;
        if (n != lastReported)
        {
            var first = float.IsNaN(lastReported.X);
            // Stored before the event is raised, so a listener that sets the same position again
            // does not trigger another report.
            lastReported = n;
            if (!first)
            {
                onValueChanged.Invoke(n);
            }
        }
    }
}
