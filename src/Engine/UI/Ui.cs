using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Shorthands for building UI in code: canvases, rectangles, images, labels, chunky buttons, icons, scroll areas.
/// Everything made here is ordinary objects and components; templates built with them clone like any other.
/// </summary>
public static class Ui
{
    /// <summary>A root screen canvas with a scaler (reference resolution, match 0 = width .. 1 = height) and an input receiver.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Vector2? referenceResolution = null, float match = 0.5f, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = match;
        obj.AddComponent<UiInputReceiver>();
        return canvas;
    }

    /// <summary>
    /// A canvas placed in the 3D world (speech bubbles, pop-ups over objects): <paramref name="size"/> canvas units,
    /// <paramref name="unitsPerMeter"/> of them to a world unit, seen through <paramref name="camera"/> (the main camera when null).
    /// </summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size, float unitsPerMeter = 100f, IWorldToScreen? camera = null, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldCamera = camera;
        rect.SizeDelta = size;
        obj.Transform.LocalScale = new Vector3(1f / unitsPerMeter, 1f / unitsPerMeter, 1f / unitsPerMeter);
        obj.AddComponent<UiInputReceiver>();
        obj.SetActive(true);
        return canvas;
    }

    /// <summary>A nested canvas (its own drawing layer and input receiver, switched on and off with its view).</summary>
    public static Canvas AddLayer(SceneObject view, bool receivesInput = true)
    {
        var canvas = view.GetComponent<Canvas>() ?? view.AddComponent<Canvas>();
        if (receivesInput && view.GetComponent<UiInputReceiver>() is null)
        {
            view.AddComponent<UiInputReceiver>();
        }

        return canvas;
    }

    /// <summary>An empty rectangle under a parent (centred, 100 × 100).</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Apply();
        return rect;
    }

    /// <summary>Sets anchors (both to <paramref name="anchor"/>), pivot, position and size.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rect.Set(anchor, anchor, pivot ?? anchor, position, size);
        return rect;
    }

    /// <summary>Stretches between two anchors with insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(this RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        rect.Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Fills the whole parent with insets.</summary>
    public static RectTransform Fill(this RectTransform rect, float inset = 0f) => rect.Fill(Vector2.Zero, Vector2.One, inset, inset, inset, inset);

    public static Image CreateImage(string name, Transform parent, Color color, float cornerRadius = 0f)
    {
        var rect = CreateRect(name, parent);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label CreateLabel(string name, Transform parent, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var rect = CreateRect(name, parent);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.RaycastTarget = false;
        return label;
    }

    public static Icon CreateIcon(string name, Transform parent, IconKind kind, Color color, Color? detail = null)
    {
        var rect = CreateRect(name, parent);
        var icon = rect.SceneObject.AddComponent<Icon>();
        icon.Kind = kind;
        icon.Color = color;
        icon.DetailColor = detail ?? Color.White;
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>The pieces of a chunky button: the button, its face, its caption and icon (either may be null).</summary>
    public readonly record struct ButtonParts(Button Button, Image Face, Label? Caption, Icon? Icon);

    /// <summary>
    /// A big friendly button: a rounded face over a darker lip, with an optional icon left of the caption
    /// (or centred alone). Presses tint the face and squash the button a little.
    /// </summary>
    public static ButtonParts CreateButton(string name, Transform parent, string? text, Color color, IconKind? icon = null, float fontSize = 34f, float cornerRadius = 22f, Color? textColor = null)
    {
        var rect = CreateRect(name, parent);
        var obj = rect.SceneObject;
        var lip = obj.AddComponent<Image>();
        lip.Color = Shade(color, 0.72f);
        lip.CornerRadius = cornerRadius;
        var face = CreateImage("Face", rect.Transform, color, cornerRadius);
        face.RectTransform.Fill(Vector2.Zero, Vector2.One, 0f, 7f, 0f, 0f);
        face.BorderWidth = 0f;
        face.RaycastTarget = false;
        var shine = CreateImage("Shine", face.Transform, new Color(1f, 1f, 1f, 0.16f), cornerRadius * 0.8f);
        shine.RectTransform.Fill(new Vector2(0f, 0.5f), Vector2.One, 6f, 0f, 6f, 5f);
        shine.RaycastTarget = false;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        Label? caption = null;
        Icon? glyph = null;
        var fg = textColor ?? Color.White;
        if (icon is { } kind)
        {
            glyph = CreateIcon("Icon", face.Transform, kind, fg, color);
            if (text is null)
            {
                glyph.RectTransform.Fill(Vector2.Zero, Vector2.One, 14f, 12f, 14f, 12f);
            }
            else
            {
                glyph.RectTransform.Fill(new Vector2(0f, 0f), new Vector2(0f, 1f), 18f, 14f, 0f, 14f);
                glyph.RectTransform.SizeDelta = new Vector2(fontSize * 1.3f, glyph.RectTransform.SizeDelta.Y);
                glyph.RectTransform.AnchoredPosition = new Vector2(18f + (fontSize * 0.65f), 0f);
            }
        }

        if (text is not null)
        {
            caption = CreateLabel("Caption", face.Transform, text, fontSize, fg);
            // A caption has no descenders to speak of, and the face's shine lights its top half: centred by its em
            // box the letters would read high. They sit a tenth of their size lower, in the face's visual middle.
            var drop = fontSize * 0.1f;
            caption.RectTransform.Fill(Vector2.Zero, Vector2.One, icon is null ? 12f : 24f + (fontSize * 1.3f), 4f - drop, 12f, 4f + drop);
            caption.ShadowOffset = new Vector2(0f, -3f);
            caption.ShadowColor = new Color(0f, 0f, 0f, 0.22f);
            caption.ShrinkToFit = true;
        }

        return new ButtonParts(button, face, caption, glyph);
    }

    /// <summary>A scroll area: a clipping viewport filling the rectangle and a content rectangle anchored at its top-left.</summary>
    public static ScrollArea CreateScrollArea(string name, Transform parent, bool horizontal, bool vertical)
    {
        var rect = CreateRect(name, parent);
        var obj = rect.SceneObject;
        var hitArea = obj.AddComponent<Image>();
        hitArea.Color = Color.Clear; // catches drags between the items
        var viewport = CreateRect("Viewport", rect.Transform).Fill();
        viewport.SceneObject.AddComponent<RectClip>();
        var content = CreateRect("Content", viewport.Transform);
        content.Set(new Vector2(0f, 1f), new Vector2(horizontal ? 0f : 1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(horizontal ? 1000f : 0f, vertical ? 1000f : 0f));
        if (!vertical)
        {
            content.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(1000f, 0f));
        }

        var scroll = obj.AddComponent<ScrollArea>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        return scroll;
    }

    /// <summary>
    /// Moves an object to the end of its parent's children, so that it is drawn over its siblings (a screen
    /// brought to the front). No activation callbacks run: the object keeps its activity throughout.
    /// </summary>
    public static void BringToFront(Transform transform)
    {
        var parent = transform.Parent;
        if (parent is null || ReferenceEquals(parent.GetChild(parent.ChildCount - 1), transform))
        {
            return;
        }

        // Detour through the scene's roots; an object under an inactive parent is switched off for the trip
        // so that it does not come alive at the root.
        var obj = transform.SceneObject;
        var switchOff = obj.ActiveSelf && !parent.SceneObject.ActiveInHierarchy;
        if (switchOff)
        {
            obj.SetActive(false);
        }

        transform.SetParent(null, worldPositionStays: false);
        transform.SetParent(parent, worldPositionStays: false);
        if (switchOff)
        {
            obj.SetActive(true);
        }

        obj.GetComponent<RectTransform>()?.Apply();
    }

    /// <summary>A colour darkened (k &lt; 1) or lightened towards white (k &gt; 1), alpha kept.</summary>
    public static Color Shade(Color c, float k) =>
        k <= 1f ? new Color(c.r * k, c.g * k, c.b * k, c.a) : Color.Lerp(c, Color.White.WithAlpha(c.a), k - 1f);
}
