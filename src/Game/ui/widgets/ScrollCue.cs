using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// Shows that a vertical list holds more than its window: a fade over the edge that has more beyond it and a thin
/// scroll bar whose thumb follows the list. Both hide while everything fits. The cue takes no pointer: wheel and
/// drag still reach the list under it.
/// </summary>
public sealed class ScrollCue : Behaviour
{
    public ScrollArea? scroll;
    public Image? fadeTop;
    public Image? fadeBottom;
    public Image? track;
    public Image? thumb;

    /// <summary>Whether the list is longer than its window (the cue is up).</summary>
    public bool Overflows { get; private set; }

    /// <summary>How far down the list shows: 0 at its top, 1 at its end.</summary>
    public float Progress { get; private set; }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var content = scroll?.Content;
        if (scroll is null || content is null)
        {
            return;
        }

        var view = scroll.Viewport.Height;
        var length = content.Height;
        Overflows = view > 0f && length > view + 1f;
        // The scroll area counts 1 at the top end and 0 at the bottom end.
        Progress = Overflows ? Math.Clamp(1f - scroll.VerticalNormalizedPosition, 0f, 1f) : 0f;
        Show(track, Overflows);
        Show(thumb, Overflows);
        Show(fadeTop, Overflows && Progress > 0.01f);
        Show(fadeBottom, Overflows && Progress < 0.99f);
        if (!Overflows || thumb is null || track is null)
        {
            return;
        }

        var trackHeight = track.RectTransform.Height;
        var thumbHeight = MathF.Max(36f, trackHeight * (view / length));
        var travel = MathF.Max(0f, trackHeight - thumbHeight);
        var rect = thumb.RectTransform;
        var size = new Vector2(rect.SizeDelta.X, thumbHeight);
        var position = new Vector2(0f, -travel * Progress);
        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }

        if (rect.AnchoredPosition != position)
        {
            rect.AnchoredPosition = position;
        }
    }

    private static void Show(Image? image, bool on)
    {
        if (image is not null && image.SceneObject.ActiveSelf != on)
        {
            image.SceneObject.SetActive(on);
        }
    }

    /// <summary>
    /// Adds the cue over <paramref name="scroll"/>'s rectangle: fades in <paramref name="background"/> (the colour
    /// the list sits on) <paramref name="fadeHeight"/> tall, and a bar at the right edge.
    /// </summary>
    public static ScrollCue AddTo(ScrollArea scroll, Color background, float fadeHeight = 56f)
    {
        var holder = Ui.CreateRect("ScrollCue", scroll.Transform).Fill();
        var cue = holder.SceneObject.AddComponent<ScrollCue>();
        cue.scroll = scroll;
        cue.fadeTop = Fade("FadeTop", holder.Transform, background, fadeHeight, top: true);
        cue.fadeBottom = Fade("FadeBottom", holder.Transform, background, fadeHeight, top: false);
        var track = Ui.CreateImage("ScrollBar", holder.Transform, new Color(0.17f, 0.23f, 0.33f, 0.12f), 5f);
        track.RectTransform.Fill(new Vector2(1f, 0f), Vector2.One, -14f, 10f, 4f, 10f);
        track.RaycastTarget = false;
        var thumb = Ui.CreateImage("Thumb", track.Transform, new Color(0.17f, 0.23f, 0.33f, 0.55f), 5f);
        thumb.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 60f));
        thumb.RaycastTarget = false;
        cue.track = track;
        cue.thumb = thumb;
        cue.Refresh();
        return cue;
    }

    /// <summary>A fade made of bands that grow clearer away from the edge.</summary>
    private static Image Fade(string name, Transform parent, Color background, float height, bool top)
    {
        const int bands = 6;
        var edge = top ? new Vector2(0f, 1f) : Vector2.Zero;
        var holder = Ui.CreateImage(name, parent, Color.Clear, 0f);
        holder.RectTransform.Set(edge, new Vector2(1f, edge.Y), new Vector2(0.5f, edge.Y), Vector2.Zero, new Vector2(-20f, height));
        holder.RaycastTarget = false;
        for (var i = 0; i < bands; i++)
        {
            // Band i covers the i-th slice from the edge; bands overlap towards the edge so it reads solid there.
            var reach = height * (i + 1) / bands;
            var alpha = 0.9f / bands * 1.6f;
            var band = Ui.CreateImage("Band" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), holder.Transform, new Color(background.r, background.g, background.b, alpha), 0f);
            band.RectTransform.Set(edge, new Vector2(1f, edge.Y), new Vector2(0.5f, edge.Y), Vector2.Zero, new Vector2(0f, height - reach + (height / bands)));
            band.RaycastTarget = false;
        }

        return holder;
    }
}
