using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Extensions;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>Something a layout can place: it tells its size and takes the position of its bottom-left corner.</summary>
public interface ILayoutView
{
    Vector2 GetLayoutSize();

    void SetLayoutPosition(Vector2 pos);
}

/// <summary>A UI element as a layout view: its rectangle's size times its local scale, placed by its bottom-left corner.</summary>
public class RectObjectLayoutView : RectObject, ILayoutView
{
    public virtual Vector2 GetLayoutSize() => ScaledSize(RectTransform);

    public virtual void SetLayoutPosition(Vector2 pos) => RectTransform.SetLocalPosition(pos, Vector2.Zero, Vector2.Zero);

    internal static Vector2 ScaledSize(RectTransform rect)
    {
        var scale = rect.Transform.LocalScale;
        return rect.Size * new Vector2(scale.X, scale.Y);
    }
}

/// <summary>
/// Places a list of views (or rectangles) in their parent rectangle, every position being the bottom-left corner
/// of an element measured from the parent's bottom-left corner. Optionally grows the parent to the content.
/// Allocates nothing once its working list has grown to the list's length.
/// </summary>
[Serializable]
public abstract class Layout
{
    public enum HorizontalAlignment
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }

    public enum VerticalAlignment
    {
        Bottom = 0,
        Center = 1,
        Top = 2,
    }

    public bool expandParentWidth;
    public bool expandParentHeight;
    public Padding padding;

    /// <summary>The working list: each element's view or rectangle, its size and its computed position.</summary>
    [NonSerialized] protected List<LayoutElement> layoutElements = [];

    public struct LayoutElement
    {
        public ILayoutView? view;
        public RectTransform? rect;
        public Vector2 size;
        public float posX;
        public float posY;
    }

    /// <summary>Places the views; returns the content size.</summary>
    public Vector2 LayoutViews<T>(IReadOnlyList<T> views, RectTransform parent)
        where T : ILayoutView
    {
        var elements = Elements();
        for (var i = 0; i < views.Count; i++)
        {
            var v = views[i];
            elements.Add(new LayoutElement { view = v, size = v.GetLayoutSize() });
        }

        return Run(parent);
    }

    /// <summary>Places the rectangles directly (each by its size times its local scale); returns the content size.</summary>
    public Vector2 LayoutViews(IReadOnlyList<RectTransform> rects, RectTransform parent)
    {
        var elements = Elements();
        for (var i = 0; i < rects.Count; i++)
        {
            elements.Add(new LayoutElement { rect = rects[i], size = RectObjectLayoutView.ScaledSize(rects[i]) });
        }

        return Run(parent);
    }

    protected static float Factor(int alignment) => alignment * 0.5f;

    private List<LayoutElement> Elements()
    {
        layoutElements ??= [];
        layoutElements.Clear();
        return layoutElements;
    }

    private Vector2 Run(RectTransform? parent)
    {
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var content = ContentSize();
        if (expandParentWidth)
        {
            parent.SetSizeWithCurrentAnchors(0, MathF.Max(content.X, parent.Size.X));
        }

        if (expandParentHeight)
        {
            parent.SetSizeWithCurrentAnchors(1, MathF.Max(content.Y, parent.Size.Y));
        }

        Place(parent.Size, content);
        for (var i = 0; i < layoutElements.Count; i++)
        {
            var e = layoutElements[i];
            var pos = new Vector2(e.posX, e.posY);
            if (e.view is not null)
            {
                e.view.SetLayoutPosition(pos);
            }
            else
            {
                e.rect?.SetLocalPosition(pos, Vector2.Zero, Vector2.Zero);
            }
        }

        return content;
    }

    /// <summary>The content size of <see cref="layoutElements"/>.</summary>
    protected abstract Vector2 ContentSize();

    /// <summary>Sets every element's position for a parent of the given size (after any expansion).</summary>
    protected abstract void Place(Vector2 parentSize, Vector2 content);
}

/// <summary>A row: left to right in list order (<see cref="Direction.Right"/>) or in reverse order (<see cref="Direction.Left"/>).</summary>
[Serializable]
public sealed class HorizontalLayout : Layout
{
    public enum Direction
    {
        Left = 0,
        Right = 1,
    }

    public Direction direction = Direction.Right;
    public float spacing;
    public VerticalAlignment verticalAlignment;
    public HorizontalAlignment horizontalAlignment;

    protected override Vector2 ContentSize()
    {
        var n = layoutElements.Count;
        var width = (spacing * (n - 1)) + padding.Horizontal;
        var height = 0f;
        for (var i = 0; i < n; i++)
        {
            width += layoutElements[i].size.X;
            height = MathF.Max(height, layoutElements[i].size.Y);
        }

        return new Vector2(width, height + padding.Vertical);
    }

    protected override void Place(Vector2 parentSize, Vector2 content)
    {
        var a = new Vector2(Factor((int)horizontalAlignment), Factor((int)verticalAlignment));
        var o = a * (parentSize - content);
        var x = o.X + padding.left;
        var n = layoutElements.Count;
        for (var i = 0; i < n; i++)
        {
            var k = direction == Direction.Right ? i : n - 1 - i;
            var e = layoutElements[k];
            e.posX = x;
            e.posY = o.Y + padding.bottom + (a.Y * (content.Y - e.size.Y));
            layoutElements[k] = e;
            x += e.size.X + spacing;
        }
    }
}

/// <summary>A column: from the bottom in list order (<see cref="Direction.Up"/>) or in reverse order, the first item on top (<see cref="Direction.Down"/>).</summary>
[Serializable]
public sealed class VerticalLayout : Layout
{
    public enum Direction
    {
        Up = 0,
        Down = 1,
    }

    public Direction direction = Direction.Down;
    public float spacing;
    public VerticalAlignment verticalAlignment;
    public HorizontalAlignment horizontalAlignment;

    protected override Vector2 ContentSize()
    {
        var n = layoutElements.Count;
        var height = (spacing * (n - 1)) + padding.Vertical;
        var width = 0f;
        for (var i = 0; i < n; i++)
        {
            height += layoutElements[i].size.Y;
            width = MathF.Max(width, layoutElements[i].size.X);
        }

        return new Vector2(width + padding.Horizontal, height);
    }

    protected override void Place(Vector2 parentSize, Vector2 content)
    {
        var a = new Vector2(Factor((int)horizontalAlignment), Factor((int)verticalAlignment));
        var o = a * (parentSize - content);
        var y = o.Y + padding.bottom;
        var n = layoutElements.Count;
        for (var i = 0; i < n; i++)
        {
            var k = direction == Direction.Up ? i : n - 1 - i;
            var e = layoutElements[k];
            e.posX = o.X + padding.left + (a.X * (content.X - e.size.X));
            e.posY = y;
            layoutElements[k] = e;
            y += e.size.Y + spacing;
        }
    }
}
