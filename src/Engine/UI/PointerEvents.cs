using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>What a pointer event tells its handlers. One instance per pointer, reused.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost element under the pointer this frame, or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that received the press (and will receive the click), or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public SceneObject? DragTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The mouse wheel (or touchpad scroll) in this frame, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The canvas under the pointer (for converting positions), or null.</summary>
    public Canvas? Canvas { get; internal set; }

    internal bool eligibleForClick;
    internal bool wasDown;
    internal bool seen;
    internal readonly List<SceneObject> entered = new(8);

    /// <summary>A screen point in the local space of a rectangle (for screen canvases and projected world canvases alike).</summary>
    public Vector2 ToLocal(RectTransform rect, Vector2 screenPoint) => UiSystem.ScreenToLocal(rect, screenPoint);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>Press and release on the same element (no drag in between taken by another element).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}
