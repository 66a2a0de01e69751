using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// Scrolls a scroll area so that a point of one of its content's elements lands on a point of the viewport,
/// at once or animated over <see cref="scrollToTime"/> real seconds. A press on the scroll view, a drag or a wheel
/// step stops a running animation where it is. The gamepad's shoulder buttons page the area while its screen
/// takes input.
/// </summary>
public class ScrollToView : Behaviour, IPointerDownHandler
{
    public ScrollArea? scrollRect;
    public float scrollToTime = 0.5f;
    public RectTransform? viewport;

    /// <summary>The left and right shoulder buttons scroll a page back and forth (only while the screen takes input).</summary>
    public bool gamepadPaging = true;

    private RectTransform? cachedViewport;
    private bool animating;
    private Vector2 animationFrom;
    private Vector2 animationTo;
    private float animationTime;
    private UiInputReceiver? receiver;
    private bool receiverLooked;

    /// <summary>The visible window: the authored one, else the scroll area's viewport, else the area's own rectangle (chosen once).</summary>
    public RectTransform? ViewPort
    {
        get
        {
            if (cachedViewport is null || !cachedViewport.Exists())
            {
                cachedViewport = viewport ?? scrollRect?.Viewport ?? scrollRect?.SceneObject.GetComponent<RectTransform>();
            }

            return cachedViewport;
        }
    }

    public RectTransform? Content => scrollRect?.Content;

    public bool IsAnimating => animating;

    public void OnPointerDown(PointerEventData data) => StopScrollAnimation();

    public void StopScrollAnimation() => animating = false;

    /// <summary>The normalized scroll position that brings <paramref name="view"/>'s point at <paramref name="viewTargetPivot"/> to the viewport's point at <paramref name="viewportTargetPivot"/>; null for a view outside the content.</summary>
    public Vector2? TargetFor(RectTransform view, Vector2 viewTargetPivot, Vector2 viewportTargetPivot)
    {
        var content = Content;
        var vp = ViewPort;
        if (content is null || vp is null || !view.Exists() || !view.Transform.IsChildOf(content.Transform))
        {
            return null;
        }

        var world = view.GetWorldPoint(viewTargetPivot);
        var p = content.WorldToLocal(world) + (content.Size * content.Pivot);
        return TargetFor(p, viewportTargetPivot);
    }

    /// <summary>Scrolls to a view inside the content (see <see cref="TargetFor(RectTransform, Vector2, Vector2)"/>); a view outside it only stops a running animation.</summary>
    public void ScrollTo(RectTransform view, Vector2 viewTargetPivot, Vector2 viewportTargetPivot, bool instantly)
    {
        StopScrollAnimation();
        if (TargetFor(view, viewTargetPivot, viewportTargetPivot) is { } target)
        {
            Go(target, instantly);
        }
    }

    /// <summary>The same for a rectangle given in content coordinates (from the content's bottom-left corner).</summary>
    public void ScrollTo(Rect contentRect, Vector2 viewTargetPivot, Vector2 viewportTargetPivot, bool instantly)
    {
        StopScrollAnimation();
        var p = contentRect.Min + (contentRect.Size * viewTargetPivot);
        Go(TargetFor(p, viewportTargetPivot), instantly);
    }

    private Vector2 TargetFor(Vector2 p, Vector2 viewportTargetPivot)
    {
        var content = Content!;
        var vpSize = ViewPort!.Size;
        var scale = content.Transform.LocalScale;
        var contentSize = content.Size * new Vector2(scale.X, scale.Y);
        var s = Vector2.Max(contentSize, vpSize) - vpSize;
        var d = p - (viewportTargetPivot * vpSize);
        return new Vector2(s.X > 0f ? Math.Clamp(d.X / s.X, 0f, 1f) : 0f, s.Y > 0f ? Math.Clamp(d.Y / s.Y, 0f, 1f) : 0f);
    }

    private void Go(Vector2 target, bool instantly)
    {
        if (scrollRect is null)
        {
            return;
        }

        if (instantly)
        {
            SetPosition(target);
            return;
        }

        animationFrom = scrollRect.NormalizedPosition;
        animationTo = target;
        animationTime = 0f;
        animating = true;
    }

    /// <summary>Sets the normalized position on the axes the area scrolls along.</summary>
    private void SetPosition(Vector2 normalized)
    {
        if (scrollRect is null)
        {
            return;
        }

        if (scrollRect.Horizontal)
        {
            scrollRect.HorizontalNormalizedPosition = normalized.X;
        }

        if (scrollRect.Vertical)
        {
            scrollRect.VerticalNormalizedPosition = normalized.Y;
        }
    }

    protected override void Update()
    {
        if (scrollRect is null)
        {
            return;
        }

        if (animating && (scrollRect.IsDragging || Engine.Input.Input.State.ScrollDelta != 0f && IsPointerOver()))
        {
            animating = false;
        }

        if (animating)
        {
            animationTime += Time.UnscaledDeltaTime;
            var t = scrollToTime > 0f ? Math.Clamp(animationTime / scrollToTime, 0f, 1f) : 1f;
            SetPosition(Vector2.Lerp(animationFrom, animationTo, t));
            if (animationTime > scrollToTime)
            {
                animating = false;
            }
        }

        if (gamepadPaging && TakesInput())
        {
            var state = Engine.Input.Input.State;
            var page = state.WasPressed(GamepadButton.RightShoulder) ? 1 : state.WasPressed(GamepadButton.LeftShoulder) ? -1 : 0;
            if (page != 0)
            {
                Page(page);
            }
        }
    }

    /// <summary>Scrolls one viewport forward (1: right or down the list) or back (-1), animated.</summary>
    public void Page(int direction)
    {
        var content = Content;
        var vp = ViewPort;
        if (scrollRect is null || content is null || vp is null)
        {
            return;
        }

        var vpSize = vp.Size;
        var scale = content.Transform.LocalScale;
        var s = Vector2.Max(content.Size * new Vector2(scale.X, scale.Y), vpSize) - vpSize;
        var current = animating ? animationTo : scrollRect.NormalizedPosition;
        var target = current;
        if (scrollRect.Horizontal && s.X > 0f)
        {
            target.X = Math.Clamp(current.X + (direction * vpSize.X / s.X), 0f, 1f);
        }
        else if (scrollRect.Vertical && s.Y > 0f)
        {
            // Down the list is towards the bottom of the content (normalized 0).
            target.Y = Math.Clamp(current.Y - (direction * vpSize.Y / s.Y), 0f, 1f);
        }

        StopScrollAnimation();
        Go(target, instantly: false);
    }

    private bool IsPointerOver()
    {
        var vp = ViewPort;
        return vp is not null && vp.ContainsWorldPoint(new Vector3(PointerScreenPoint(), 0f));
    }

    private static Vector2 PointerScreenPoint()
    {
        var size = UiSystem.Current?.ScreenSize ?? Vector2.Zero;
        var m = Engine.Input.Input.State.MousePosition;
        return new Vector2(m.X, size.Y - m.Y);
    }

    /// <summary>Whether the screen holding the view takes input now (its nearest input receiver is on).</summary>
    private bool TakesInput()
    {
        if (!receiverLooked || (receiver is not null && !receiver.Exists()))
        {
            receiverLooked = true;
            receiver = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<UiInputReceiver>() is { } r)
                {
                    receiver = r;
                    break;
                }
            }
        }

        return receiver is { IsActiveAndEnabled: true } && receiver.GetComponent<Canvas>() is { IsActiveAndEnabled: true };
    }
}

/// <summary>
/// A long list in a scroll area that has views only for the cells that overlap the viewport: every scroll
/// movement shows the cells coming into view with views taken from a pool (one pool per cell template) and
/// returns the views of the cells leaving it. Cells are placed by a layout before they are added.
/// </summary>
public class DynamicScrollView : ScrollToView
{
    public List<DynamicScrollViewCellView> preloadedCellPrefabs = [];
    public bool reverse;
    public bool fitContentToContainer = true;

    private readonly Pool<DynamicScrollViewCellView> cellPool = new();
    private readonly List<Cell> cells = [];
    private Action<Vector2>? onScrolled;
    private bool subscribed;
    private int preloadedTaken;

    /// <summary>One entry of the list: its data (a view model), its template, its live view while shown, and its rectangle in content coordinates.</summary>
    public sealed class Cell : ILayoutView
    {
        public Cell(object? data, DynamicScrollViewCellView viewPrefab)
        {
            Data = data;
            ViewPrefab = viewPrefab;
            var size = viewPrefab.GetSize(data);
            Rect = new Rect(0f, 0f, size.X, size.Y);
        }

        public object? Data { get; }

        public DynamicScrollViewCellView ViewPrefab { get; }

        public DynamicScrollViewCellView? View { get; internal set; }

        public Rect Rect { get; set; }

        public Vector2 GetLayoutSize() => Rect.Size;

        public void SetLayoutPosition(Vector2 pos) => Rect = Rect with { X = pos.X, Y = pos.Y };
    }

    public IReadOnlyList<Cell> Cells => cells;

    /// <summary>How many cells have a view now.</summary>
    public int VisibleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < cells.Count; i++)
            {
                if (cells[i].View is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    protected override void Awake() => TakePreloaded();

    protected override void Start()
    {
        TakePreloaded();
        Subscribe();
    }

    /// <summary>
    /// The cell views present in the layout are hidden and pooled under themselves as template, so that the first
    /// request for a template reuses it. Views listed after the scroll view woke are taken at its first use.
    /// </summary>
    private void TakePreloaded()
    {
        for (; preloadedTaken < preloadedCellPrefabs.Count; preloadedTaken++)
        {
            var view = preloadedCellPrefabs[preloadedTaken];
            if (view.Exists())
            {
                view.SetInvisible();
                cellPool.Push(view, view);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && scrollRect.Exists() && onScrolled is not null)
        {
            scrollRect!.onValueChanged.RemoveListener(onScrolled);
        }
    }

    private void Subscribe()
    {
        if (subscribed || scrollRect is null)
        {
            return;
        }

        subscribed = true;
        onScrolled = _ => UpdateViews();
        scrollRect.onValueChanged.AddListener(onScrolled);
    }

    public void AddCell(Cell cell)
    {
        Append(cell);
        UpdateViews();
    }

    public void AddCells(IReadOnlyList<Cell> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            Append(list[i]);
        }

        UpdateViews();
    }

    public void RemoveCell(Cell cell)
    {
        Remove(cell);
        UpdateViews();
    }

    public void RemoveCells(IReadOnlyList<Cell> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            Remove(list[i]);
        }

        UpdateViews();
    }

    public void RemoveAllCells()
    {
        for (var i = 0; i < cells.Count; i++)
        {
            HideCell(cells[i]);
        }

        cells.Clear();
        UpdateViews();
    }

    /// <summary>Destroys the pooled views, never the templates themselves.</summary>
    public void CleanPool() => cellPool.DestroyAllPoolObjects();

    /// <summary>Shows the cell and scrolls it to the viewport's point at <paramref name="viewportPivot"/>.</summary>
    public void GoToCell(Cell cell, Vector2 viewPivot, Vector2 viewportPivot, bool instantly)
    {
        ShowCell(cell);
        if (cell.View is not null)
        {
            ScrollTo(cell.View.RectTransform, viewPivot, viewportPivot, instantly);
            UpdateViews();
        }
    }

    /// <summary>After a new layout pass over the cells: moves the shown views to their cells' rectangles, then <see cref="UpdateViews"/>.</summary>
    public void RefreshCellPositions()
    {
        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].View?.SetLayoutPosition(cells[i].Rect.Min);
        }

        UpdateViews();
    }

    /// <summary>Gives a view to every cell that overlaps the viewport and takes it from every other one.</summary>
    public void UpdateViews()
    {
        TakePreloaded();
        var visible = VisibleRect();

        // The cells leaving the view give their views back first, so that the cells coming in reuse them.
        for (var i = 0; i < cells.Count; i++)
        {
            if (visible is not { } r || !cells[i].Rect.Overlaps(r))
            {
                HideCell(cells[i]);
            }
        }

        if (visible is { } shown)
        {
            for (var i = 0; i < cells.Count; i++)
            {
                if (cells[i].Rect.Overlaps(shown))
                {
                    ShowCell(cells[i]);
                }
            }
        }
    }

    /// <summary>The viewport in content coordinates (from the content's bottom-left corner); null without a content or viewport.</summary>
    public Rect? VisibleRect()
    {
        var content = Content;
        var vp = ViewPort;
        if (content is null || vp is null)
        {
            return null;
        }

        var local = vp.LocalRect;
        var m = vp.Transform.LocalToWorld * content.Transform.WorldToLocal;
        var a = Vector3.Transform(new Vector3(local.X, local.Y, 0f), m);
        var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), m);
        var origin = content.Size * content.Pivot;
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)) + origin;
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)) + origin;
        return Rect.FromMinMax(min, max);
    }

    private void Append(Cell cell)
    {
        if (!cells.Contains(cell))
        {
            cells.Add(cell);
        }
    }

    private void Remove(Cell cell)
    {
        if (cells.Remove(cell))
        {
            HideCell(cell);
        }
    }

    private void ShowCell(Cell cell)
    {
        var content = Content;
        if (cell.View is not null || content is null || !cell.ViewPrefab.Exists())
        {
            return;
        }

        var view = cellPool.Pop(cell.ViewPrefab);
        if (!ReferenceEquals(view.Transform.Parent, content.Transform))
        {
            view.RectTransform.SetParent(content.Transform);
        }

        cell.View = view;
        view.SetVisible(cell.Data);
        view.SetLayoutPosition(cell.Rect.Min);
    }

    private void HideCell(Cell cell)
    {
        var view = cell.View;
        if (view is null)
        {
            return;
        }

        cell.View = null;
        if (view.Exists())
        {
            view.SetInvisible();
            cellPool.Push(cell.ViewPrefab, view);
        }
    }
}

/// <summary>The view of one cell of a <see cref="DynamicScrollView"/>: bound to a cell's data while shown.</summary>
public abstract class DynamicScrollViewCellView : RectObjectLayoutView
{
    /// <summary>Binds to the data and shows.</summary>
    public abstract void SetVisible(object? data);

    /// <summary>Unbinds and hides.</summary>
    public abstract void SetInvisible();

    /// <summary>The size a cell with this data takes (the view's own layout size by default).</summary>
    public virtual Vector2 GetSize(object? data) => GetLayoutSize();
}
