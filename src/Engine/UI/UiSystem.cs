using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Lays out the canvases, routes pointer events to the topmost element under each pointer (in
/// <see cref="PreUpdate"/>), and builds the frame's <see cref="DrawList"/> (in <see cref="Render"/>, after the
/// 3D view). Everything but the final draw calls is plain code: tests feed <see cref="Input.Input.State"/>,
/// set <see cref="ScreenSize"/> and read the draw list. Added to the host on its own by the first canvas.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>How far (screen pixels) a pressed pointer moves before it starts a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly DrawList drawList = new();
    private readonly List<HitEntry> hits = new(256);
    private readonly List<SortRoot> roots = new(16);
    private readonly List<PointerEventData> pointers = new(4);
    private readonly Color[] slotColors = new Color[16];
    private Vector2 screenSize = new(1280f, 720f);
    private bool buildGeometry;
    private IUiBackend? backend;
    private bool backendChosen;
    private readonly CameraProjector mainCamera = new();
    private readonly List<UiElement> elements = new(256);

    public override int Order => 100;

    /// <summary>
    /// Keep, at every layout, a list of the graphics laid out with their place on screen and how they are seen
    /// (<see cref="Elements"/>): for tools that look at the interface as a player does (a layout check, an automatic
    /// player). Off by default; it costs a list entry per graphic.
    /// </summary>
    public bool RecordElements { get; set; }

    /// <summary>The graphics of the last layout in drawing order, when <see cref="RecordElements"/> is on.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    public static UiSystem? Current => GameHost.HasCurrent ? GameHost.Current.GetSystem<UiSystem>() : null;

    /// <summary>The UI system of the current host, added if it has none.</summary>
    public static UiSystem Ensure()
    {
        var host = GameHost.Current;
        var system = host.GetSystem<UiSystem>();
        if (system is null)
        {
            system = new UiSystem();
            host.AddSystem(system);
        }

        return system;
    }

    /// <summary>The drawing surface in pixels. The drawing backend keeps it equal to the window's size; tests set it.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = Vector2.Max(value, Vector2.One);
    }

    /// <summary>The camera world canvases are projected through when they name none (null: the main camera).</summary>
    public IWorldToScreen? DefaultWorldCamera { get; set; }

    /// <summary>What <see cref="Render"/> built this frame.</summary>
    public DrawList DrawList => drawList;

    /// <summary>Where the draw list goes; the raylib backend when a window is open. Null: the list is built but not drawn.</summary>
    public IUiBackend? Backend
    {
        get => backend;
        set
        {
            backend = value;
            backendChosen = true;
        }
    }

    /// <summary>Build the draw list even without a backend (tests, benchmarks).</summary>
    public bool BuildWithoutBackend { get; set; }

    /// <summary>True in the frame the back key (Escape, or the gamepad's east or back button) was released, until someone claims it.</summary>
    public static bool BackKeyReleased => Input.Input.State.BackReleased;

    /// <summary>
    /// Raised in <see cref="PreUpdate"/> of the frame the back key was released, before any behaviour's Update:
    /// an overlay in front of everything handles it here and claims it (<see cref="InputState.TakeBack"/>).
    /// </summary>
    public event Action? BackKey;

    private readonly List<object> keyOwners = new(2);

    /// <summary>
    /// Makes <paramref name="owner"/> (a full-screen overlay) the owner of the keyboard and the gamepad while it is
    /// up: every frame, once the back key has been offered (<see cref="BackKey"/>), everything is claimed
    /// (<see cref="InputState.ClaimAll"/>), so nothing under it sees a key, a button or a trigger.
    /// </summary>
    public void OwnKeys(object owner)
    {
        if (!keyOwners.Contains(owner))
        {
            keyOwners.Add(owner);
        }
    }

    public void ReleaseKeys(object owner) => keyOwners.Remove(owner);

    /// <summary>Whether an overlay owns the keys now.</summary>
    public bool KeysOwned => keyOwners.Count > 0;

    /// <summary>Seconds spent in the last layout and draw-list build (for the statistics overlay).</summary>
    public double LastBuildMilliseconds { get; private set; }

    // ----- frame hooks -----

    public override void PreUpdate()
    {
        if (backend is null && !backendChosen && Platform.WindowSystem.Current is not null)
        {
            backendChosen = true;
            backend = new RaylibUiBackend();
        }

        backend?.BeginFrame(this);
        buildGeometry = false;
        Collect();
        RoutePointers();
        if (BackKeyReleased)
        {
            try
            {
                BackKey?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "back key handler");
            }
        }

        if (keyOwners.Count > 0)
        {
            Input.Input.State.ClaimAll();
        }
    }

    public override void Render()
    {
        if (backend is null && !BuildWithoutBackend)
        {
            return;
        }

        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        buildGeometry = true;
        Collect();
        LastBuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        backend?.Draw(drawList, screenSize);
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
    }

    private double holdPressesUntil = double.NegativeInfinity;

    /// <summary>
    /// Takes no new pointer press for the next <paramref name="seconds"/> of real time: a screen that has just come
    /// or gone leaves the second press of a quick double click nowhere, rather than on whatever is under it now.
    /// </summary>
    public void HoldPresses(double seconds)
    {
        if (GameHost.HasCurrent)
        {
            holdPressesUntil = Math.Max(holdPressesUntil, GameHost.Current.Time.RealTime + seconds);
        }
    }

    /// <summary>Whether new pointer presses are held back now (<see cref="HoldPresses"/>).</summary>
    public bool PressesHeld => GameHost.HasCurrent && GameHost.Current.Time.RealTime < holdPressesUntil;

    /// <summary>Milliseconds the backend took to submit the last draw list.</summary>
    public double LastDrawMilliseconds { get; private set; }

    public override void Dispose()
    {
        backend?.Dispose();
        backend = null;
        base.Dispose();
    }

    /// <summary>
    /// Lays out every canvas now (the system does this every frame; call it to read fresh rectangles mid-frame), and
    /// records the graphics again when <see cref="RecordElements"/> is on.
    /// </summary>
    public void UpdateLayout()
    {
        if (RecordElements)
        {
            buildGeometry = false;
            Collect();
            return;
        }

        GatherRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            LayoutRoot(roots[i].canvas);
        }
    }

    // ----- layout and collection -----

    private struct SortRoot
    {
        public Canvas canvas;
        public float depth;
        public float alpha;
        public bool interactable;
        public bool blocks;
    }

    private struct HitEntry
    {
        public Graphic graphic;
        public Canvas canvas;
        public Vector2 c0, c1, c2, c3;
        public bool clipped;
        public Rect clip;
    }

    private struct Context
    {
        public Canvas canvas;
        public IWorldToScreen? projector;
        public float alpha;
        public bool interactable;
        public bool blocks;
        public bool receives;
        public bool clipped;
        public Rect clip;
    }

    private void GatherRoots()
    {
        roots.Clear();
        var live = Canvas.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.Exists() || !c.IsActiveAndEnabled)
            {
                continue;
            }

            var isRoot = c.IsRoot;
            if (!isRoot && !c.OverrideSorting)
            {
                continue;
            }

            var entry = new SortRoot { canvas = c, alpha = 1f, interactable = true, blocks = true };
            if (!isRoot && !InheritFromAncestors(c, ref entry))
            {
                continue;
            }

            if (c.Mode == CanvasMode.World && isRoot)
            {
                var cam = c.WorldCamera ?? DefaultWorldCamera ?? mainCamera;
                entry.depth = cam is not null && cam.WorldToScreen(c.Transform.Position, out _, out var d) ? d : float.MaxValue;
            }

            roots.Add(entry);
        }

        // Insertion sort: stable, allocation-free, few canvases.
        for (var i = 1; i < roots.Count; i++)
        {
            var item = roots[i];
            var j = i - 1;
            while (j >= 0 && Compare(roots[j], item) > 0)
            {
                roots[j + 1] = roots[j];
                j--;
            }

            roots[j + 1] = item;
        }
    }

    private static int Compare(in SortRoot a, in SortRoot b)
    {
        var aw = RootMode(a.canvas) == CanvasMode.World;
        var bw = RootMode(b.canvas) == CanvasMode.World;
        if (aw != bw)
        {
            return aw ? -1 : 1;
        }

        if (aw && a.depth != b.depth)
        {
            return b.depth.CompareTo(a.depth); // far first
        }

        if (a.canvas.SortOrder != b.canvas.SortOrder)
        {
            return a.canvas.SortOrder.CompareTo(b.canvas.SortOrder);
        }

        return a.canvas.RegistrationOrder.CompareTo(b.canvas.RegistrationOrder);
    }

    private static CanvasMode RootMode(Canvas c)
    {
        if (c.IsRoot)
        {
            return c.Mode;
        }

        var root = c;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } above)
            {
                root = above;
            }
        }

        return root.Mode;
    }

    /// <summary>Alpha and switches of the groups above a nested canvas; false when a canvas above is disabled.</summary>
    private static bool InheritFromAncestors(Canvas c, ref SortRoot entry)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Canvas above when !above.Enabled:
                        return false;
                    case UiGroup g when g.Enabled:
                        entry.alpha *= g.Alpha;
                        entry.interactable &= g.Interactable;
                        entry.blocks &= g.BlocksRaycasts;
                        break;
                }
            }
        }

        return true;
    }

    /// <summary>Sizes a root canvas to the screen and lays out its tree now (canvases do this when enabled).</summary>
    public void LayoutCanvas(Canvas canvas) => LayoutRoot(canvas);

    private void LayoutRoot(Canvas canvas)
    {
        var rect = canvas.RectTransform;
        if (!canvas.IsRoot)
        {
            return; // laid out with its root
        }

        if (canvas.Mode == CanvasMode.Screen)
        {
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            var scale = scaler?.ScaleFor(screenSize) ?? 1f;
            canvas.ScaleFactor = scale;
            rect.PlaceAsRoot(screenSize / scale, screenSize * rect.Pivot, scale);
        }

        RectTransform.LayoutTree(rect.Transform, Vector2.Zero, Vector2.Zero, hasParentRect: false);
    }

    private void Collect()
    {
        GatherRoots();
        hits.Clear();
        elements.Clear();
        if (buildGeometry)
        {
            drawList.Clear();
        }

        for (var i = 0; i < roots.Count; i++)
        {
            LayoutRoot(roots[i].canvas);
        }

        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            var ctx = new Context
            {
                canvas = r.canvas,
                projector = ProjectorOf(r.canvas),
                alpha = r.alpha,
                interactable = r.interactable,
                blocks = r.blocks,
                receives = r.canvas.Receiver is { IsActiveAndEnabled: true },
            };
            Visit(r.canvas.Transform, ctx, isSortRoot: true);
        }
    }

    private IWorldToScreen? ProjectorOf(Canvas c)
    {
        var root = c;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } above)
            {
                root = above;
            }
        }

        return root.Mode == CanvasMode.World ? root.WorldCamera ?? DefaultWorldCamera ?? mainCamera : null;
    }

    private void Visit(Transform t, Context ctx, bool isSortRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        var comps = obj.Components;
        var clipsChildren = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv when !isSortRoot || !ReferenceEquals(cv, ctx.canvas):
                    if (!cv.Enabled || cv.OverrideSorting)
                    {
                        return; // not drawn, or drawn as its own layer
                    }

                    ctx.canvas = cv;
                    ctx.receives = cv.Receiver is { IsActiveAndEnabled: true };
                    break;
                case UiGroup g when g.Enabled:
                    ctx.alpha *= g.Alpha;
                    ctx.interactable &= g.Interactable;
                    ctx.blocks &= g.BlocksRaycasts;
                    break;
                case RectClip clip when clip.Enabled:
                    clipsChildren = true;
                    break;
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s)
            {
                s.groupsAllowInteraction = ctx.interactable; // after the object's own groups
            }
        }

        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.Enabled)
                {
                    Emit(g, rect, ctx);
                }
            }

            if (clipsChildren && ctx.projector is null)
            {
                var bounds = ScreenBounds(rect, ctx);
                ctx.clip = ctx.clipped ? ctx.clip.Intersect(bounds) : bounds;
                ctx.clipped = true;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], ctx, isSortRoot: false);
        }
    }

    private ScreenMapping MappingOf(RectTransform rect, in Context ctx) =>
        new(rect.Transform.LocalToWorld, ctx.projector, screenSize.Y);

    private Rect ScreenBounds(RectTransform rect, in Context ctx)
    {
        var map = MappingOf(rect, ctx);
        var r = LocalRectOf(rect);
        var a = map.Map(r.Min);
        var b = map.Map(new Vector2(r.X, r.YMax));
        var c = map.Map(r.Max);
        var d = map.Map(new Vector2(r.XMax, r.Y));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    private static Rect LocalRectOf(RectTransform rect)
    {
        var size = rect.laidOutSize;
        var pivot = rect.Pivot;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    private void Emit(Graphic g, RectTransform rect, in Context ctx)
    {
        var isWorld = ctx.canvas.Mode == CanvasMode.World || ctx.projector is not null;
        if (isWorld && ctx.projector is null)
        {
            return;
        }

        var map = MappingOf(rect, ctx);
        var local = LocalRectOf(rect);
        var c0 = map.Map(local.Min);
        var c1 = map.Map(new Vector2(local.X, local.YMax));
        var c2 = map.Map(local.Max);
        var c3 = map.Map(new Vector2(local.XMax, local.Y));

        var hittable = g.RaycastTarget && ctx.blocks && ctx.receives;
        if (hittable)
        {
            hits.Add(new HitEntry { graphic = g, canvas = ctx.canvas, c0 = c0, c1 = c1, c2 = c2, c3 = c3, clipped = ctx.clipped, clip = ctx.clip });
        }

        if (RecordElements)
        {
            var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
            var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
            elements.Add(new UiElement
            {
                Graphic = g,
                Canvas = ctx.canvas,
                Bounds = Rect.FromMinMax(min, max),
                Alpha = ctx.alpha * g.stateTint.a * g.Color.a,
                Clipped = ctx.clipped,
                Clip = ctx.clip,
                Hittable = hittable,
                Interactable = ctx.interactable,
                World = ctx.projector is not null,
            });
        }

        if (!buildGeometry || ctx.alpha <= 0f)
        {
            return;
        }

        var pixelScale = MathF.Max(Vector2.Distance(c0, c3) / MathF.Max(local.Width, 1e-3f), Vector2.Distance(c0, c1) / MathF.Max(local.Height, 1e-3f));
        if (local.Width <= 0f || local.Height <= 0f)
        {
            pixelScale = MathF.Abs(rect.Transform.LossyScale.X);
        }

        var mesh = g.GetMesh(local, pixelScale);
        var slots = slotColors.AsSpan();
        var n = g.FillSlots(slots);
        var tint = g.stateTint;
        tint.a *= ctx.alpha;
        drawList.Append(mesh, map, slots[..n], tint, ctx.clipped, ctx.clip);
    }

    // ----- hit testing -----

    /// <summary>The topmost raycast target under a screen point (y up), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastEntry(screenPoint, out _);

    /// <summary>The pointer's event data, or null when that pointer is not known this frame.</summary>
    public PointerEventData? GetPointer(int id)
    {
        foreach (var p in pointers)
        {
            if (p.PointerId == id)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Whether a pointer is over an element that catches pointers.</summary>
    public bool IsPointerOverUi(int id = 0) => GetPointer(id)?.Hovered is not null;

    private Graphic? RaycastEntry(Vector2 p, out Canvas? canvas)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.clipped && !h.clip.Contains(p))
            {
                continue;
            }

            if (InQuad(p, h.c0, h.c1, h.c2, h.c3))
            {
                canvas = h.canvas;
                return h.graphic;
            }
        }

        canvas = null;
        return null;
    }

    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var s0 = Cross(b - a, p - a);
        var s1 = Cross(c - b, p - b);
        var s2 = Cross(d - c, p - c);
        var s3 = Cross(a - d, p - d);
        return (s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>A y-up screen point in a rectangle's local space (through its canvas's camera for world canvases).</summary>
    public static Vector2 ScreenToLocal(RectTransform rect, Vector2 screenPoint)
    {
        var system = Current;
        var canvas = rect.GetComponentInParent<Canvas>(includeInactive: true);
        IWorldToScreen? cam = null;
        if (canvas is not null && system is not null)
        {
            cam = system.ProjectorOf(canvas);
        }

        if (cam is null)
        {
            return rect.WorldToLocal(new Vector3(screenPoint, 0f));
        }

        // Solve on the rectangle's plane: invert the projection of three local points (affine approximation).
        var screenH = system!.ScreenSize.Y;
        var m = rect.Transform.LocalToWorld;
        Vector2 Project(Vector2 l)
        {
            cam.WorldToScreen(Vector3.Transform(new Vector3(l, 0f), m), out var s, out _);
            return new Vector2(s.X, screenH - s.Y);
        }

        var o = Project(Vector2.Zero);
        var ex = Project(Vector2.UnitX * 100f) - o;
        var ey = Project(Vector2.UnitY * 100f) - o;
        var det = Cross(ex, ey);
        if (MathF.Abs(det) < 1e-9f)
        {
            return Vector2.Zero;
        }

        var q = screenPoint - o;
        return new Vector2(Cross(q, ey) / det, Cross(ex, q) / det) * 100f;
    }

    // ----- pointer routing -----

    private PointerEventData DataFor(int id)
    {
        foreach (var p in pointers)
        {
            if (p.PointerId == id)
            {
                return p;
            }
        }

        var data = new PointerEventData { PointerId = id };
        pointers.Add(data);
        return data;
    }

    private void RoutePointers()
    {
        var state = Input.Input.State;
        foreach (var p in pointers)
        {
            p.seen = false;
        }

        var list = state.Pointers;
        for (var i = 0; i < list.Count; i++)
        {
            var ptr = list[i];
            var data = DataFor(ptr.id);
            data.seen = true;
            var pos = new Vector2(ptr.position.X, screenSize.Y - ptr.position.Y);
            data.Delta = new Vector2(ptr.delta.X, -ptr.delta.Y);
            data.Position = pos;
            data.ScrollDelta = ptr.id == 0 ? state.ScrollDelta : 0f;
            Process(data, ptr.isDown, ptr.pressedThisFrame, ptr.releasedThisFrame);
        }

        // Pointers that vanished (a touch lifted and removed) leave everything they entered.
        for (var i = pointers.Count - 1; i >= 0; i--)
        {
            var data = pointers[i];
            if (data.seen)
            {
                continue;
            }

            if (data.wasDown)
            {
                Release(data);
            }

            UpdateHover(data, null);
            pointers.RemoveAt(i);
        }
    }

    private void Process(PointerEventData data, bool down, bool pressed, bool released)
    {
        var hit = RaycastEntry(data.Position, out var canvas);
        data.Canvas = canvas;
        var hovered = hit?.SceneObject;
        data.Hovered = hovered;
        UpdateHover(data, down || released || data.PointerId == 0 ? hovered : null);

        if (pressed || (down && !data.wasDown))
        {
            if (PressesHeld)
            {
                // Held back: the pointer is down, but nothing was pressed and its release clicks nothing.
                data.wasDown = true;
                data.PressTarget = null;
                data.DragTarget = null;
                data.eligibleForClick = false;
            }
            else
            {
                Press(data, hovered);
            }
        }

        if (data.DragTarget is not null)
        {
            Drag(data);
        }

        if (data.ScrollDelta != 0f && hovered is not null)
        {
            Events.Send<IScrollHandler>(hovered, data, static (h, d) => h.OnScroll(d));
        }

        if (released || (!down && data.wasDown))
        {
            Release(data);
            if (data.PointerId != 0)
            {
                UpdateHover(data, null); // a lifted finger hovers nothing
            }
        }

        data.wasDown = down;
    }

    private static void Press(PointerEventData data, SceneObject? hovered)
    {
        data.PressPosition = data.Position;
        data.eligibleForClick = true;
        data.IsDragging = false;
        data.wasDown = true;
        SceneObject? pressTarget = null;
        if (hovered is not null)
        {
            pressTarget = Events.Send<IPointerDownHandler>(hovered, data, static (h, d) => h.OnPointerDown(d));
            pressTarget ??= Events.Find<IPointerClickHandler>(hovered);
        }

        data.PressTarget = pressTarget;
        data.DragTarget = hovered is null ? null : Events.Find<IDragHandler>(hovered);
    }

    private static void Drag(PointerEventData data)
    {
        if (data.DragTarget is null)
        {
            return;
        }

        if (!data.IsDragging)
        {
            if (Vector2.DistanceSquared(data.Position, data.PressPosition) < DragThreshold * DragThreshold)
            {
                return;
            }

            data.IsDragging = true;
            Events.Send<IBeginDragHandler>(data.DragTarget, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PressTarget is not null && !ReferenceEquals(data.PressTarget, data.DragTarget))
            {
                // Another element took the gesture: the pressed one is released without a click.
                Events.Send<IPointerUpHandler>(data.PressTarget, data, static (h, d) => h.OnPointerUp(d));
                data.eligibleForClick = false;
                data.PressTarget = null;
            }
        }

        if (data.Delta != Vector2.Zero || data.IsDragging)
        {
            Events.Send<IDragHandler>(data.DragTarget, data, static (h, d) => h.OnDrag(d));
        }
    }

    private static void Release(PointerEventData data)
    {
        var press = data.PressTarget;
        if (press is not null)
        {
            Events.Send<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            var under = data.Hovered is null ? null : Events.Find<IPointerClickHandler>(data.Hovered);
            if (data.eligibleForClick && under is not null && ReferenceEquals(under, Events.Find<IPointerClickHandler>(press)))
            {
                Events.Send<IPointerClickHandler>(under, data, static (h, d) => h.OnPointerClick(d));
            }
        }

        if (data.IsDragging && data.DragTarget is not null)
        {
            Events.Send<IEndDragHandler>(data.DragTarget, data, static (h, d) => h.OnEndDrag(d));
        }

        data.PressTarget = null;
        data.DragTarget = null;
        data.IsDragging = false;
        data.eligibleForClick = false;
        data.wasDown = false;
    }

    /// <summary>Sends exit to the objects no longer under the pointer, then enter to the new ones (outermost first).</summary>
    private static void UpdateHover(PointerEventData data, SceneObject? target)
    {
        var entered = data.entered;
        for (var i = entered.Count - 1; i >= 0; i--)
        {
            var obj = entered[i];
            if (target is not null && obj.Exists() && target.Transform.IsChildOf(obj.Transform) && obj.ActiveInHierarchy)
            {
                continue;
            }

            entered.RemoveAt(i);
            if (obj.Exists())
            {
                Events.SendTo<IPointerExitHandler>(obj, data, static (h, d) => h.OnPointerExit(d));
            }
        }

        if (target is null)
        {
            return;
        }

        var insertAt = entered.Count;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (entered.Contains(obj) || !Events.Has<IPointerEnterHandler>(obj) && !Events.Has<IPointerExitHandler>(obj))
            {
                continue;
            }

            entered.Insert(insertAt, obj);
        }

        for (var i = insertAt; i < entered.Count; i++)
        {
            Events.SendTo<IPointerEnterHandler>(entered[i], data, static (h, d) => h.OnPointerEnter(d));
        }
    }
}

/// <summary>A graphic as the last layout placed it: screen rectangle (pixels, y up), how opaque, how clipped.</summary>
public struct UiElement
{
    public Graphic Graphic { get; init; }
    public Canvas Canvas { get; init; }

    /// <summary>The axis-aligned screen bounds of the graphic's rectangle (pixels, origin bottom left).</summary>
    public Rect Bounds { get; init; }

    /// <summary>The opacity of its groups times its own tint's.</summary>
    public float Alpha { get; init; }
    public bool Clipped { get; init; }

    /// <summary>The clip rectangle it is drawn inside, when <see cref="Clipped"/>.</summary>
    public Rect Clip { get; init; }

    /// <summary>Whether a pointer over it reaches it (a raycast target on a canvas that takes input).</summary>
    public bool Hittable { get; init; }

    /// <summary>Whether the groups above it allow interaction.</summary>
    public bool Interactable { get; init; }

    /// <summary>Drawn in the world (a world-space canvas), not on the screen's plane.</summary>
    public bool World { get; init; }

    /// <summary>The part of the graphic that can be seen: its bounds inside its clip.</summary>
    public readonly Rect Visible => Clipped ? Bounds.Intersect(Clip) : Bounds;
}

/// <summary>Delivers an event to the first object, from the given one up through its parents, with a handler.</summary>
public static class Events
{
    /// <summary>The first object at or above <paramref name="start"/> with an active handler of type T.</summary>
    public static SceneObject? Find<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            if (Has<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool Has<T>(SceneObject obj) where T : class
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sends to every handler on the first object that has one; returns that object.</summary>
    public static SceneObject? Send<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = Find<T>(start);
        if (target is not null)
        {
            SendTo(target, data, call);
        }

        return target;
    }

    /// <summary>Sends to every active handler on this object.</summary>
    public static void SendTo<T>(SceneObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && comps[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, typeof(T).Name + " on '" + obj.Name + "'");
                }
            }
        }
    }
}

/// <summary>Turns the draw list into draw calls (the raylib backend; tests may record instead).</summary>
public interface IUiBackend : IDisposable
{
    /// <summary>At the start of the UI's frame: keep the screen size up to date.</summary>
    void BeginFrame(UiSystem system);

    void Draw(DrawList list, Vector2 screenSize);
}
