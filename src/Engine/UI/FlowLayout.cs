using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Arranges the active child rectangles in rows from the top-left, wrapping at the rectangle's width. With
/// <see cref="Columns"/> the children are stretched to equal columns, as many as fit at <see cref="MinColumnWidth"/>;
/// otherwise each keeps its own size. With <see cref="FitHeight"/> the rectangle's height follows its rows
/// (a scroll area's content). Runs every frame after the updates and allocates nothing.
/// </summary>
public sealed class FlowLayout : Behaviour
{
    [Authored] private Vector2 spacing = new(16f, 16f);
    [Authored] private float padding = 16f;
    [Authored] private bool columns;
    [Authored] private float minColumnWidth = 300f;
    [Authored] private int maxColumns = 8;
    [Authored] private bool fitHeight = true;

    public Vector2 Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public float Padding
    {
        get => padding;
        set => padding = value;
    }

    public bool Columns
    {
        get => columns;
        set => columns = value;
    }

    public float MinColumnWidth
    {
        get => minColumnWidth;
        set => minColumnWidth = value;
    }

    public int MaxColumns
    {
        get => maxColumns;
        set => maxColumns = Math.Max(1, value);
    }

    public bool FitHeight
    {
        get => fitHeight;
        set => fitHeight = value;
    }

    protected override void LateUpdate() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        var width = rect.Size.X;
        var inner = MathF.Max(width - (2f * padding), 1f);
        var cols = 1;
        var colWidth = 0f;
        if (columns)
        {
            cols = Math.Clamp((int)MathF.Floor((inner + spacing.X) / (minColumnWidth + spacing.X)), 1, maxColumns);
            colWidth = (inner - (spacing.X * (cols - 1))) / cols;
        }

        var children = Transform.Children;
        var y = padding;
        var x = 0f;
        var rowHeight = 0f;
        var col = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } r)
            {
                continue;
            }

            var size = r.SizeDelta;
            if (columns)
            {
                size.X = colWidth;
            }

            var wraps = columns ? col == cols : x > 0f && x + size.X > inner;
            if (wraps)
            {
                y += rowHeight + spacing.Y;
                x = 0f;
                rowHeight = 0f;
                col = 0;
            }

            var pos = new Vector2(padding + x, -y);
            var anchor = new Vector2(0f, 1f);
            if (r.AnchorMin != anchor || r.AnchorMax != anchor || r.Pivot != anchor || r.AnchoredPosition != pos || r.SizeDelta != size)
            {
                r.Set(anchor, anchor, anchor, pos, size);
            }

            x += size.X + spacing.X;
            rowHeight = MathF.Max(rowHeight, size.Y);
            col++;
        }

        if (fitHeight)
        {
            var height = y + rowHeight + padding;
            if (MathF.Abs(rect.Size.Y - height) > 0.01f)
            {
                rect.SetHeight(height);
            }
        }
    }
}
