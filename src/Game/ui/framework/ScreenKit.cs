using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>How a screen comes in and goes out.</summary>
public enum ScreenMotion
{
    /// <summary>Fades, the content settling from slightly large.</summary>
    Fade,
    /// <summary>A dialog: the dim fades, the panel pops in with an overshoot and shrinks away.</summary>
    Pop,
    /// <summary>The content rises from below and drops back.</summary>
    Rise,
}

/// <summary>The game's screen look (palette, chunky panels, ribbons, buttons) and the builder of view controllers.</summary>
public static class ScreenKit
{
    /// <summary>Sets a label's text when there is a label (authored screens may leave one out).</summary>
    public static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    public static Color Sky { get; } = Color.Hex("#4FB8E8");
    public static Color Ink { get; } = Color.Hex("#2B3A55");
    public static Color Card { get; } = Color.Hex("#FFFFFF");
    public static Color CardEdge { get; } = Color.Hex("#D5DEEC");
    public static Color Green { get; } = Color.Hex("#43C463");
    public static Color Orange { get; } = Color.Hex("#FF9F1C");
    public static Color Pink { get; } = Color.Hex("#F25F8B");
    public static Color Purple { get; } = Color.Hex("#8C6CF2");
    public static Color Blue { get; } = Color.Hex("#2FA7E0");
    public static Color Gold { get; } = Color.Hex("#FFC933");
    public static Color GoldDark { get; } = Color.Hex("#E0A100");
    public static Color Muted { get; } = Color.Hex("#9AA6BC");
    public static Color Track { get; } = Color.Hex("#E3E9F2");
    public static Color Dim { get; } = new(0.05f, 0.08f, 0.16f, 0.6f);

    /// <summary>The name of the child that Show/Hide animate (scale, position).</summary>
    public const string ContentName = "Content";

    /// <summary>
    /// A view controller on its own layer filling <paramref name="parent"/>: a drawing layer with an input
    /// receiver, a group for fading, a "Content" rectangle holding the screen's elements, an animator with
    /// "Show" and "Hide" clips whose end events complete the transitions, and an audio source with the appear
    /// and disappear sounds. <paramref name="setup"/> runs before the controller wakes (authored fields).
    /// </summary>
    public static T CreateScreen<T>(string name, Transform parent, ScreenMotion motion, bool modal = false, bool dim = false, Action<T>? setup = null)
        where T : UIViewController, new()
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.Fill();
        Ui.AddLayer(obj);
        obj.AddComponent<UiGroup>();
        if (dim)
        {
            var shade = Ui.CreateImage("Dim", obj.Transform, Dim);
            shade.RectTransform.Fill();
            shade.SceneObject.AddComponent<ScreenDim>();
        }

        Ui.CreateRect(ContentName, obj.Transform).Fill();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = MakeController(motion);
        animator.UnscaledTime = true;
        var audio = obj.AddComponent<AudioSource>();
        var controller = obj.AddComponent<T>();
        controller.isModal = modal;
        controller.showAnimationCtrl = animator;
        controller.audioSource = audio;
        controller.appearSFX = UiSounds.Appear;
        controller.disappearSFX = UiSounds.Disappear;
        controller.buttonEffectPrefab = ButtonEffectTemplate;
        setup?.Invoke(controller);
        obj.SetActive(true);
        return controller;
    }

    /// <summary>The content rectangle of a screen made by <see cref="CreateScreen{T}"/>.</summary>
    public static RectTransform Content(UIViewController screen) =>
        screen.Transform.Find(ContentName)!.SceneObject.GetComponent<RectTransform>()!;

    private static SceneObject? buttonEffect;

    static ScreenKit()
    {
        EngineReset.Register(() => buttonEffect = null);
    }

    public static SceneObject ButtonEffectTemplate => buttonEffect is not null && buttonEffect.Exists() ? buttonEffect : buttonEffect = UIButtonEffect.CreateTemplate();

    private static AnimatorController MakeController(ScreenMotion motion)
    {
        var show = new AnimationClip("Show");
        var hide = new AnimationClip("Hide");
        float showLength;
        float hideLength;
        switch (motion)
        {
            case ScreenMotion.Pop:
                showLength = 0.38f;
                hideLength = 0.22f;
                show.Track(TrackProperty.Alpha).Key(0f, 0f).Key(0.18f, 1f);
                show.Track(TrackProperty.LocalScale, ContentName).Key(0f, new Vector3(0.55f, 0.55f, 1f), Ease.OutBack).Key(showLength, Vector3.One);
                hide.Track(TrackProperty.Alpha).Key(0f, 1f).Key(hideLength, 0f);
                hide.Track(TrackProperty.LocalScale, ContentName).Key(0f, Vector3.One, Ease.InBack).Key(hideLength, new Vector3(0.65f, 0.65f, 1f));
                break;
            case ScreenMotion.Rise:
                showLength = 0.42f;
                hideLength = 0.25f;
                show.Track(TrackProperty.Alpha).Key(0f, 0f).Key(0.2f, 1f);
                show.Track(TrackProperty.AnchoredPosition, ContentName).Key(0f, new Vector2(0f, -160f), Ease.OutBack).Key(showLength, Vector2.Zero);
                hide.Track(TrackProperty.Alpha).Key(0f, 1f).Key(hideLength, 0f);
                hide.Track(TrackProperty.AnchoredPosition, ContentName).Key(0f, Vector2.Zero, Ease.InQuad).Key(hideLength, new Vector2(0f, -120f));
                break;
            default:
                showLength = 0.3f;
                hideLength = 0.2f;
                show.Track(TrackProperty.Alpha).Key(0f, 0f).Key(showLength, 1f);
                show.Track(TrackProperty.LocalScale, ContentName).Key(0f, new Vector3(1.06f, 1.06f, 1f), Ease.OutCubic).Key(showLength, Vector3.One);
                hide.Track(TrackProperty.Alpha).Key(0f, 1f).Key(hideLength, 0f);
                hide.Track(TrackProperty.LocalScale, ContentName).Key(0f, Vector3.One).Key(hideLength, Vector3.One);
                break;
        }

        show.Event(showLength, nameof(UIViewController.SetShown));
        hide.Event(hideLength, nameof(UIViewController.SetHidden));
        var controller = new AnimatorController();
        controller.DefaultState = controller.AddState("Idle");
        controller.AddState("Show", show);
        controller.AddState("Hide", hide);
        return controller;
    }

    /// <summary>A chunky white card with a soft edge.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color? color = null, float radius = 34f)
    {
        var panel = Ui.CreateImage(name, parent, color ?? Card, radius);
        panel.BorderWidth = 6f;
        panel.BorderColor = CardEdge;
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel;
    }

    /// <summary>A coloured ribbon across the top edge of a panel with a bold caption; returns the caption.</summary>
    /// <summary>
    /// A one-line text field as the dialogs draw it: a rounded track with a border, its text inset and shrunk to
    /// fit, placed at <paramref name="top"/> below the panel's top centre.
    /// </summary>
    public static (Image Field, Label Text) TextField(string name, string textName, Transform parent, float top, Vector2 size, float fontSize)
    {
        var field = Ui.CreateImage(name, parent, Track, 20f);
        field.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, top), size);
        field.BorderWidth = 4f;
        field.BorderColor = CardEdge;
        var text = Ui.CreateLabel(textName, field.Transform, string.Empty, fontSize, Ink, TextAlign.Left);
        text.RectTransform.Fill(22f);
        text.ShrinkToFit = true;
        return (field, text);
    }

    public static Label Ribbon(Transform panel, Color color, float width, float fontSize = 42f)
    {
        var ribbon = Ui.CreateImage("Ribbon", panel, color, 26f);
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 14f), new Vector2(width, 84f));
        ribbon.BorderWidth = 5f;
        ribbon.BorderColor = Ui.Shade(color, 0.75f);
        // White on a strong colour; dark ink on a light one (gold), where white would not read.
        var light = IsLight(color);
        var caption = Ui.CreateLabel("Caption", ribbon.Transform, string.Empty, fontSize, light ? Ink : Color.White);
        caption.RectTransform.Fill(14f);
        caption.ShadowOffset = new Vector2(0f, -3f);
        caption.ShadowColor = light ? new Color(1f, 1f, 1f, 0.35f) : new Color(0f, 0f, 0f, 0.25f);
        caption.ShrinkToFit = true;
        return caption;
    }

    /// <summary>Whether white text on <paramref name="color"/> would read poorly (its relative luminance is high).</summary>
    public static bool IsLight(Color color)
    {
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        var luminance = (0.2126f * Linear(color.r)) + (0.7152f * Linear(color.g)) + (0.0722f * Linear(color.b));

        // White on it would stand out less than 1.8:1 (gold, pale yellow): the game's strong colours stay above.
        return (1.05f / (luminance + 0.05f)) < 1.8f;
    }

    /// <summary>A bold outlined label for text over the game view.</summary>
    public static Label Headline(string name, Transform parent, float size, Color? color = null)
    {
        var label = Ui.CreateLabel(name, parent, string.Empty, size, color ?? Color.White);
        label.OutlineWidth = 4f;
        label.OutlineColor = Ink;
        label.ShadowOffset = new Vector2(0f, -4f);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A big button placed by its centre under an anchor.</summary>
    public static Ui.ButtonParts Button(string name, Transform parent, Color color, IconKind? icon, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 38f, bool caption = true)
    {
        var parts = Ui.CreateButton(name, parent, caption ? string.Empty : null, color, icon, fontSize, cornerRadius: Math.Min(26f, size.Y * 0.34f));
        parts.Button.SceneObject.GetComponent<RectTransform>()!.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return parts;
    }

    /// <summary>
    /// The one look of a list with nothing in it (no scores, no friends): a soft disc with a muted picture above a
    /// short message, centred in <paramref name="area"/>'s rectangle. Returns the whole (to show or hide) and the message.
    /// </summary>
    public static (SceneObject Root, Label Message) EmptyState(string name, Transform area, IconKind picture)
    {
        var root = Ui.CreateRect(name, area).Fill();
        // The picture in the upper half, standing on the middle (smaller where the area is short).
        var disc = Ui.CreateImage("Picture", root.Transform, Track, 0f);
        disc.Circle = true;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(120f, 120f), new Vector2(0.5f, 0f));
        disc.SceneObject.AddComponent<FitSquareAbove>().maxSize = 120f;
        var icon = Ui.CreateIcon("Icon", disc.Transform, picture, Muted, Track);
        icon.RectTransform.Fill(Vector2.Zero, Vector2.One, 0f, 0f, 0f, 0f);
        icon.RectTransform.SizeDelta = Vector2.Zero;
        icon.SceneObject.AddComponent<InsetShare>().share = 0.22f;
        // In the lower half, from its top: right under the picture however tall the area is.
        var message = Ui.CreateLabel("Message", root.Transform, string.Empty, 30f, Muted, TextAlign.Top);
        message.RectTransform.Fill(Vector2.Zero, new Vector2(1f, 0.5f), 20f, 0f, 20f, 4f);
        message.Wrap = true;
        message.ShrinkToFit = true;
        return (root.SceneObject, message);
    }

    /// <summary>Plays <paramref name="clip"/> on the source of the screen that holds <paramref name="inside"/>.</summary>
    public static void Play(Component inside, AudioClip clip)
    {
        var source = inside.SceneObject.GetComponentInParent<AudioSource>();
        source?.PlayOneShot(clip);
    }
}

/// <summary>
/// A dialog's dim over the screens. What lies outside the screens' canvas (the banner strip) reads
/// <see cref="Strength"/> and darkens itself as much, so that a dialog dims everything behind it alike.
/// </summary>
public sealed class ScreenDim : Behaviour
{
    private static readonly List<ScreenDim> shown = [];
    private Image? image;

    static ScreenDim()
    {
        EngineReset.Register(shown.Clear);
    }

    /// <summary>The colour a dim darkens towards (its alpha is <see cref="Strength"/>'s business).</summary>
    public static Color Tint => ScreenKit.Dim.WithAlpha(1f);

    /// <summary>
    /// How dark the dims shown now make the screen, 0 to 1: each one's opacity as drawn (its own alpha times its
    /// screen's fade), stacked dims combining as layers of paint do.
    /// </summary>
    public static float Strength
    {
        get
        {
            var clear = 1f;
            foreach (var dim in shown)
            {
                clear *= 1f - dim.Opacity();
            }

            return 1f - clear;
        }
    }

    protected override void OnEnable()
    {
        image ??= SceneObject.GetComponent<Image>();
        shown.Add(this);
    }

    protected override void OnDisable() => shown.Remove(this);

    // The fades and layers above the dim, found once: a hidden screen keeps its objects but turns its layer off.
    private UiGroup[]? groups;
    private Canvas[]? layers;

    private float Opacity()
    {
        if (image is null || !image.IsActiveAndEnabled)
        {
            return 0f;
        }

        if (groups is null || layers is null)
        {
            var g = new List<UiGroup>();
            var l = new List<Canvas>();
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<UiGroup>() is { } group)
                {
                    g.Add(group);
                }

                if (t.SceneObject.GetComponent<Canvas>() is { } layer)
                {
                    l.Add(layer);
                }
            }

            groups = [.. g];
            layers = [.. l];
        }

        foreach (var layer in layers)
        {
            if (!layer.Enabled)
            {
                return 0f;
            }
        }

        var alpha = image.Color.a;
        foreach (var group in groups)
        {
            alpha *= group.Alpha;
        }

        return Math.Clamp(alpha, 0f, 1f);
    }
}

/// <summary>Turns its icon round while the icon is <see cref="IconKind.Spinner"/> (something on its way); otherwise keeps it upright.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Turns a second.</summary>
    public float turnsPerSecond = 1.2f;

    private Icon? icon;
    private float angle;

    protected override void Update()
    {
        icon ??= SceneObject.GetComponent<Icon>();
        if (icon is null)
        {
            return;
        }

        if (icon.Kind == IconKind.Spinner)
        {
            angle = (angle - (Time.UnscaledDeltaTime * turnsPerSecond * MathF.Tau)) % MathF.Tau;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        else if (angle != 0f)
        {
            angle = 0f;
            Transform.LocalRotation = Quaternion.Identity;
        }
    }
}

/// <summary>A square standing on its anchor point, as large as <see cref="maxSize"/> or as the room above it in its parent allows.</summary>
public sealed class FitSquareAbove : Behaviour
{
    public float maxSize = 120f;

    /// <summary>Canvas units kept free above it.</summary>
    public float margin = 8f;

    protected override void LateUpdate()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent)
        {
            return;
        }

        var room = (parent.Height * (1f - rect.AnchorMin.Y)) - rect.AnchoredPosition.Y - margin;
        var side = Math.Clamp(room, 0f, maxSize);
        if (rect.SizeDelta.X != side || rect.SizeDelta.Y != side)
        {
            rect.SizeDelta = new Vector2(side, side);
        }
    }
}

/// <summary>Keeps a child filling its parent less a share of the parent's size on every side (an icon in a disc that resizes).</summary>
public sealed class InsetShare : Behaviour
{
    public float share = 0.2f;

    protected override void LateUpdate()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent)
        {
            return;
        }

        var inset = MathF.Min(parent.Width, parent.Height) * share;
        var min = new Vector2(inset, inset);
        if (rect.OffsetMin != min)
        {
            rect.OffsetMin = min;
            rect.OffsetMax = -min;
        }
    }
}
