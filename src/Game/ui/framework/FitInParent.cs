using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// Scales a dialog down, about its pivot, until it and whatever sticks out of it (a ribbon over its top edge, a close
/// button on its corner) fit inside its parent less a margin; never up past its authored scale. A screen's content
/// fills the safe area clear of the banner strip, so a dialog kept inside it stays clear of both at any window size.
/// </summary>
public sealed class FitInParent : Behaviour
{
    /// <summary>Room kept free on every side, in the parent's units.</summary>
    public float margin = 12f;

    /// <summary>The scale the dialog was authored at: the most it is given.</summary>
    public float fullScale = 1f;

    private RectTransform? rect;
    private readonly List<RectTransform> children = new(16);

    protected override void Awake() => rect = SceneObject.GetComponent<RectTransform>();

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Sets the scale for the parent's size now.</summary>
    public void Fit()
    {
        rect ??= SceneObject.GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent || parent.Height <= 0f || parent.Width <= 0f)
        {
            return;
        }

        var scale = Transform.LocalScale.X;
        if (scale <= 1e-4f)
        {
            return;
        }

        var outer = parent.WorldRect;
        var pixelsPerUnit = outer.Height / parent.Height;
        if (pixelsPerUnit <= 1e-6f)
        {
            return;
        }

        // What the dialog covers now, in screen pixels.
        var bounds = rect.WorldRect;
        children.Clear();
        SceneObject.GetComponentsInChildren(false, children);
        foreach (var child in children)
        {
            if (child.Transform.Parent != Transform || !child.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var r = child.WorldRect;
            bounds = Rect.FromMinMax(Vector2.Min(bounds.Min, r.Min), Vector2.Max(bounds.Max, r.Max));
        }

        // Room on each side of the pivot against the dialog's reach on that side, at the current scale.
        var pivot = rect.Transform.Position;
        var m = margin * pixelsPerUnit;
        var fit = fullScale / scale;
        fit = MathF.Min(fit, Room(outer.YMax - pivot.Y - m, bounds.YMax - pivot.Y));
        fit = MathF.Min(fit, Room(pivot.Y - outer.Y - m, pivot.Y - bounds.Y));
        fit = MathF.Min(fit, Room(outer.XMax - pivot.X - m, bounds.XMax - pivot.X));
        fit = MathF.Min(fit, Room(pivot.X - outer.X - m, pivot.X - bounds.X));
        var wanted = MathF.Max(0.05f, scale * fit);
        if (MathF.Abs(wanted - scale) > 1e-3f)
        {
            Transform.LocalScale = new Vector3(wanted, wanted, 1f);
        }
    }

    private static float Room(float room, float reach) => reach > 1e-3f ? MathF.Max(room, 0f) / reach : float.PositiveInfinity;

    /// <summary>Keeps <paramref name="dialog"/> inside its parent.</summary>
    public static FitInParent AddTo(Component dialog, float margin = 12f)
    {
        var fit = dialog.SceneObject.GetComponent<FitInParent>() ?? dialog.SceneObject.AddComponent<FitInParent>();
        fit.margin = margin;
        return fit;
    }
}
