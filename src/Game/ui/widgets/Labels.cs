using Quillmoor.Engine.UI;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>Inner spacing of a view around its text.</summary>
public struct Padding
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly float Horizontal => left + right;

    public readonly float Vertical => top + bottom;
}

/// <summary>Allowed sizes along one axis; a maximum of 0 or less means no upper limit.</summary>
public struct SizeRange
{
    public float min;
    public float max;

    public SizeRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly float Clamp(float value)
    {
        var v = Math.Max(value, min);
        return max > 0f ? Math.Min(v, Math.Max(max, min)) : v;
    }
}

/// <summary>A view with one text.</summary>
public class LabelView : RectObject
{
    public Label? label;

    public virtual void SetLabelText(string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>A label whose background rectangle (this view) sizes itself to the text plus padding, within ranges.</summary>
public class SubstrateLabeView : LabelView
{
    public Padding padding;
    public SizeRange widthRange;
    public SizeRange heightRange;

    public override void SetLabelText(string text)
    {
        base.SetLabelText(text);
        if (label is null)
        {
            return;
        }

        var height = heightRange.Clamp(label.PreferredHeight + padding.top + padding.bottom);
        var width = widthRange.Clamp(label.PreferredWidth + padding.left + padding.right);
        RectTransform.SetWidth(width);
        RectTransform.SetHeight(height);
    }
}

/// <summary>Shows a progress from 0 to 1.</summary>
public abstract class ProgressView : RectObject
{
    public abstract void ShowProgress(float progress);
}

/// <summary>A progress bar: an image filled horizontally.</summary>
public sealed class FillProgressView : ProgressView
{
    public Image? fill;

    public float Progress { get; private set; }

    public override void ShowProgress(float progress)
    {
        Progress = Math.Clamp(progress, 0f, 1f);
        if (fill is not null)
        {
            fill.FillAmount = Progress;
        }
    }
}
