using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(Rect other) =>
        other.X < X + Width && other.X + other.Width > X && other.Y < Y + Height && other.Y + other.Height > Y;

    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. The element's corners follow the
/// parent's points at <see cref="AnchorMin"/> and <see cref="AnchorMax"/> (normalized 0..1 within the parent);
/// <see cref="SizeDelta"/> is how much bigger than the anchor span the rectangle is; <see cref="AnchoredPosition"/>
/// is where its <see cref="Pivot"/> sits relative to the anchor reference point (the point between the anchors
/// at the pivot's proportions). The object's transform position is the pivot: its world position is the world
/// position of the point at normalized <see cref="Pivot"/>. Local rotation and scale come from the transform.
/// Coordinates are y-up; a screen canvas's world space is screen pixels from the bottom-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 anchoredPosition;
    [Authored] private Vector2 sizeDelta = new(100f, 100f);
    private Transform? cachedParentTransform;
    private RectTransform? cachedParentRect;

    /// <summary>The size computed by the last layout pass (what drawing uses).</summary>
    internal Vector2 laidOutSize;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            Apply();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            Apply();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Apply();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            ApplyPositionOnly();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            Apply();
        }
    }

    /// <summary>The distance of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Apply();
        }
    }

    /// <summary>The distance of the top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Apply();
        }
    }

    /// <summary>The parent's rectangle transform, or null when the parent is not a UI element.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (!ReferenceEquals(parent, cachedParentTransform))
            {
                cachedParentTransform = parent;
                cachedParentRect = parent?.SceneObject.GetComponent<RectTransform>();
            }

            return cachedParentRect;
        }
    }

    /// <summary>The size of the parent rectangle (zero when the parent is not a rectangle).</summary>
    public Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The rectangle's size in its own units (before its local scale).</summary>
    public Vector2 Size => SizeIn(ParentSize);

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The size the rectangle has inside a parent of the given size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (parentSize * (anchorMax - anchorMin)) + sizeDelta;

    /// <summary>Where the pivot sits in the parent's local space, for a parent of the given size and pivot.</summary>
    public Vector2 LocalPivotPositionIn(Vector2 parentSize, Vector2 parentPivot)
    {
        var reference = anchorMin + ((anchorMax - anchorMin) * pivot);
        return (parentSize * (reference - parentPivot)) + anchoredPosition;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize;
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = size - (parentSize.X * (anchorMax.X - anchorMin.X));
        }
        else
        {
            d.Y = size - (parentSize.Y * (anchorMax.Y - anchorMin.Y));
        }

        SizeDelta = d;
    }

    public void SetWidth(float width) => SetSizeWithCurrentAnchors(0, width);

    public void SetHeight(float height) => SetSizeWithCurrentAnchors(1, height);

    /// <summary>Sets anchors, pivot, position and size at once (one layout update).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Anchors all four edges to the parent's edges with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Apply();
    }

    /// <summary>
    /// World position of the point at normalized position <paramref name="normalized"/> of this rectangle:
    /// the pivot's world position plus (normalized − pivot) × world scale × size, per axis.
    /// </summary>
    public Vector3 GetWorldPoint(Vector2 normalized)
    {
        var d = normalized - pivot;
        var scale = Transform.LossyScale;
        var size = Size;
        return Transform.Position + new Vector3(d.X * scale.X * size.X, d.Y * scale.Y * size.Y, 0f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels, y-up, for a screen canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a world point (for a screen canvas: a y-up screen point) into this rectangle's local space.</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world) => LocalRect.Contains(WorldToLocal(world));

    /// <summary>Moves the object under another parent keeping its anchored values (the layout places it again).</summary>
    public void SetParent(Transform? parent)
    {
        Transform.SetParent(parent, worldPositionStays: false);
        Apply();
    }

    /// <summary>Places this rectangle and its descendants from the current values (called by every setter).</summary>
    public void Apply()
    {
        if (destroyed)
        {
            return;
        }

        var parent = ParentRect;
        var parentSize = parent?.Size ?? Vector2.Zero;
        var parentPivot = parent?.pivot ?? Vector2.Zero;
        LayoutTree(Transform, parentSize, parentPivot, parent is not null);
    }

    private void ApplyPositionOnly()
    {
        if (destroyed)
        {
            return;
        }

        // A rectangle without a parent rectangle (a canvas root) is placed by its transform, not by anchors.
        var parent = ParentRect;
        if (parent is not null)
        {
            SetLocalXY(Transform, LocalPivotPositionIn(parent.Size, parent.pivot));
        }
    }

    internal static void SetLocalXY(Transform t, Vector2 xy)
    {
        var current = t.LocalPosition;
        if (current.X != xy.X || current.Y != xy.Y)
        {
            t.LocalPosition = new Vector3(xy.X, xy.Y, current.Z);
        }
    }

    /// <summary>
    /// Lays out a transform and its subtree inside a parent rectangle of the given size and pivot. Writes a
    /// transform only when its value changes, allocates nothing.
    /// </summary>
    internal static void LayoutTree(Transform t, Vector2 parentSize, Vector2 parentPivot, bool hasParentRect)
    {
        var rect = t.SceneObject.GetComponent<RectTransform>();
        Vector2 size;
        Vector2 ownPivot;
        if (rect is not null)
        {
            size = rect.SizeIn(parentSize);
            ownPivot = rect.pivot;
            rect.laidOutSize = size;
            if (hasParentRect)
            {
                SetLocalXY(t, rect.LocalPivotPositionIn(parentSize, parentPivot));
            }
        }
        else
        {
            size = Vector2.Zero;
            ownPivot = Vector2.Zero;
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutTree(children[i], size, ownPivot, rect is not null);
        }
    }

    /// <summary>Sets the root placement of a canvas (done by the UI system for screen canvases).</summary>
    internal void PlaceAsRoot(Vector2 size, Vector2 position, float scale)
    {
        sizeDelta = size;
        anchorMin = anchorMax = Vector2.Zero;
        var t = Transform;
        SetLocalXY(t, position);
        var s = t.LocalScale;
        if (s.X != scale || s.Y != scale || s.Z != 1f)
        {
            t.LocalScale = new Vector3(scale, scale, 1f);
        }

        if (t.LocalRotation != Quaternion.Identity)
        {
            t.LocalRotation = Quaternion.Identity;
        }
    }
}
