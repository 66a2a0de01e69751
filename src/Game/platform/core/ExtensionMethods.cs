using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Platform.Extensions;

/// <summary>Small geometry helpers for vectors and UI rectangles.</summary>
public static class ExtensionMethods
{
    /// <summary>Component-wise a / b.</summary>
    public static Vector2 Divide(this Vector2 a, Vector2 b) => new(a.X / b.X, a.Y / b.Y);

    /// <summary>The world position of the rectangle's point at normalized position <paramref name="pivot"/> (zero for no rectangle).</summary>
    public static Vector3 GetPivotPosition(this RectTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform is null)
        {
            return Vector3.Zero;
        }

        var d = pivot - rectTransform.Pivot;
        var scale = rectTransform.Transform.LossyScale;
        return rectTransform.Transform.Position +
               new Vector3(d.X * scale.X * rectTransform.Width, d.Y * scale.Y * rectTransform.Height, 0f);
    }

    /// <summary>
    /// Places the rectangle so that its point at normalized <paramref name="pivot"/> sits at <paramref name="pos"/>
    /// measured from the parent's point at normalized <paramref name="anchor"/>. Nothing happens for no rectangle.
    /// </summary>
    public static void SetLocalPosition(this RectTransform? rTransform, Vector2 pos, Vector2 anchor, Vector2 pivot)
    {
        if (rTransform is null)
        {
            return;
        }

        var parentSize = rTransform.ParentSize;
        // The anchored position is measured from the anchors' reference point, which for anchors that are
        // apart lies between them at the rectangle's own pivot (their midpoint only for a centred pivot).
        var reference = Vector2.Lerp(rTransform.AnchorMin, rTransform.AnchorMax, rTransform.Pivot);
        var scale = rTransform.Transform.LocalScale;
        var size = rTransform.Size * new Vector2(scale.X, scale.Y);
        rTransform.AnchoredPosition = pos + (parentSize * (anchor - reference)) - (size * (pivot - rTransform.Pivot));
    }
}
