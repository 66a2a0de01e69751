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

/// <summary>
/// The captions of a row of buttons at one size: the largest at which the longest caption fits its button with
/// <see cref="margin"/> to spare on each side, never above <see cref="maxFontSize"/>. Fitted again whenever a
/// caption's text changes (a language change, a screen setting its texts).
/// </summary>
public sealed class SharedLabelSize : Quillmoor.Engine.Behaviour
{
    public Label[] labels = [];
    public float maxFontSize = 36f;
    public float margin = 14f;

    private string?[] fitted = [];

    protected override void LateUpdate()
    {
        if (fitted.Length != labels.Length)
        {
            fitted = new string?[labels.Length];
        }

        var changed = false;
        for (var i = 0; i < labels.Length; i++)
        {
            changed |= !ReferenceEquals(fitted[i], labels[i].Text);
        }

        if (changed)
        {
            Fit();
        }
    }

    /// <summary>Sets every caption to the shared size now.</summary>
    public void Fit()
    {
        var size = maxFontSize;
        for (var i = 0; i < labels.Length; i++)
        {
            var label = labels[i];
            label.FontSize = maxFontSize;
            var room = label.RectTransform.Size.X - (2f * margin);
            var width = label.PreferredWidth;
            if (width > room && width > 0f && room > 0f)
            {
                size = System.MathF.Min(size, maxFontSize * room / width);
            }
        }

        if (fitted.Length != labels.Length)
        {
            fitted = new string?[labels.Length];
        }

        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].FontSize = System.MathF.Floor(size);
            fitted[i] = labels[i].Text;
        }
    }
}
