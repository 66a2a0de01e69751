using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;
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

    /// <summary>Shows a text composed from the translations, composed again whenever the language changes.</summary>
    public void SetLabelText(Func<string> compose) => label.SetComposed(compose);
}

/// <summary>A label whose background rectangle (this view) sizes itself to the text plus padding, within ranges.</summary>
public class SubstrateLabeView : LabelView
{
    public Padding padding;
    public SizeRange widthRange;
    public SizeRange heightRange;

    private string? sizedFor;

    public override void SetLabelText(string text)
    {
        base.SetLabelText(text);
        Resize();
    }

    /// <summary>A text written otherwise (a change of language) resizes the background too.</summary>
    protected override void LateUpdate()
    {
        if (label is not null && !ReferenceEquals(label.Text, sizedFor))
        {
            Resize();
        }
    }

    private void Resize()
    {
        if (label is null)
        {
            return;
        }

        sizedFor = label.Text;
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

/// <summary>
/// A label's text as read from the tables: a term, a term used as a format with the values given, or a text
/// composed in code from translations. It reads again whenever the language changes: at once while the label is
/// enabled, else as soon as it is enabled again. Writing the label's text any other way ends the binding, so a
/// text that is not (or no longer) a translation is never overwritten. Set it through
/// <see cref="LocalizedText"/>'s <c>SetTerm</c>, <c>SetFormat</c> and <c>SetComposed</c>.
/// </summary>
public sealed class LocalizedLabel : Quillmoor.Engine.Behaviour
{
    public Label? label;
    public string? term;
    public object[]? values;

    // Not copied with a template: a composing delegate would still read the template's objects.
    private Func<string>? compose;
    private string? written;
    private int readAt = -1;
    private bool listening;

    /// <summary>What the label shows is still the binding's.</summary>
    public bool IsBound => label is not null && (term is not null || compose is not null) && (written is null || string.Equals(label.Text, written, StringComparison.Ordinal));

    internal static LocalizedLabel For(Label label)
    {
        var binding = label.SceneObject.GetComponent<LocalizedLabel>();
        if (binding is null)
        {
            binding = label.SceneObject.AddComponent<LocalizedLabel>();
        }

        binding.label = label;
        return binding;
    }

    internal void Bind(string? term, object[]? values, Func<string>? compose)
    {
        this.term = term;
        this.values = values;
        this.compose = compose;
        written = null;
        Read();
    }

    protected override void OnCloned(Quillmoor.Engine.Component source, Quillmoor.Engine.CloneMap map)
    {
        base.OnCloned(source, map);
        if (source is LocalizedLabel original && original.compose is null)
        {
            written = original.written;
            readAt = original.readAt;
        }
        else
        {
            term = null;
            values = null;
        }
    }

    protected override void OnEnable()
    {
        if (!listening)
        {
            LocalizationManager.Changed += Refresh;
            listening = true;
        }

        if (readAt != LocalizationManager.Version)
        {
            Refresh();
        }
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (listening)
        {
            LocalizationManager.Changed -= Refresh;
            listening = false;
        }
    }

    private void Refresh()
    {
        if (!IsBound)
        {
            term = null;
            values = null;
            compose = null;
            return;
        }

        Read();
    }

    private void Read()
    {
        readAt = LocalizationManager.Version;
        if (label is null)
        {
            return;
        }

        string? text;
        if (compose is not null)
        {
            text = compose();
        }
        else if (term is null)
        {
            return;
        }
        else
        {
            text = values is { Length: > 0 } ? LocalizationManager.Format(term, values) : LocalizationManager.GetTranslation(term);
        }

        label.Text = text;
        written = label.Text;
    }
}

/// <summary>Texts from the tables that follow a change of language (see <see cref="LocalizedLabel"/>).</summary>
public static class LocalizedText
{
    /// <summary>Shows the translation of <paramref name="term"/>, read again on every change of language.</summary>
    public static void SetTerm(this Label? label, string term)
    {
        if (label is not null)
        {
            LocalizedLabel.For(label).Bind(term, null, null);
        }
    }

    /// <summary>Shows the translation of <paramref name="term"/> as a format of these values, formatted again on every change of language.</summary>
    public static void SetFormat(this Label? label, string term, params object[] values)
    {
        if (label is not null)
        {
            LocalizedLabel.For(label).Bind(term, values, null);
        }
    }

    /// <summary>Shows what <paramref name="compose"/> makes of the translations, composed again on every change of language.</summary>
    public static void SetComposed(this Label? label, Func<string> compose)
    {
        if (label is not null)
        {
            LocalizedLabel.For(label).Bind(null, null, compose);
        }
    }
}
