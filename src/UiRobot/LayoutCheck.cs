using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;

namespace Quillmoor.UiRobot;

/// <summary>
/// One thing wrong with a laid-out screen. <see cref="Kind"/> is one of the <c>LayoutCheck.*</c> kinds,
/// <see cref="Element"/> the object's path from its canvas, <see cref="Detail"/> what was measured (rectangles in
/// window pixels, origin top left).
/// </summary>
public sealed record LayoutFault(string Kind, string Screen, string Element, string Detail)
{
    /// <summary>One compact JSON line: {"kind":..,"screen":..,"element":..,"detail":..}.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("kind", Kind);
            w.WriteString("screen", Screen);
            w.WriteString("element", Element);
            w.WriteString("detail", Detail);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => Kind + " on " + Screen + ": " + Element + ": " + Detail;
}

/// <summary>
/// Looks at the screen canvases as the last layout placed them (<see cref="UiSystem.Elements"/>) and says where a
/// player would see a broken layout. Only what is seen counts: world-space canvases, graphics fainter than
/// <see cref="MinAlpha"/> and graphics clipped away entirely are left out, and clipped graphics count by their
/// visible part. The rules:
/// <list type="bullet">
/// <item><c>text-cut</c>: a label's text, at the size it is drawn (shrunk, wrapped), is wider or taller than its
/// rectangle by more than <see cref="Slack"/> pixels.</item>
/// <item><c>text-too-small</c>: a label that shrinks to fit is drawn below <see cref="MinTextPixels"/> screen
/// pixels (it did shrink: its own size was bigger).</item>
/// <item><c>missing-glyph</c>: a character of a label's text has no glyph in its font (drawn as '?' or not at all).</item>
/// <item><c>text-overflow</c>: the visible part of a label's text leaves the visible rectangle of its nearest ancestor
/// that draws (an <see cref="Image"/> at least <see cref="MinAlpha"/> opaque) by more than <see cref="Slack"/>.</item>
/// <item><c>overlap</c>: two content graphics intersect by more than <see cref="Slack"/> pixels both ways, neither
/// being the other's ancestor: text with text, text with an icon, icon with icon; text with a panel (an image) unless
/// the panel is drawn before it and holds the whole text (its background), or the text's own background is drawn after
/// the panel and holds the whole text (a number on its badge over a bar's end); an icon with a panel drawn after it (the
/// panel covers it; a badge is meant where it hides at most <see cref="IconOverlapShare"/> of the smaller graphic's whole
/// area). Images with images are not compared (panels stack by design). A backdrop (an image covering the
/// whole window: a sky, a dimmer) separates layers: what lies under a dimmer is not compared with what lies over it.</item>
/// <item>Decoration (anything under a <see cref="UiDecoration"/>: a burst's rays and sparks) is left out of every rule;
/// the parts of one <see cref="UiPicture"/> (a star in its slot; the outermost one when pictures nest) are not compared
/// with each other for <c>overlap</c>.</item>
/// <item><c>outside-safe-area</c>: a visible graphic, other than a backdrop, leaves the device's safe area
/// (<see cref="ScreenSafeArea.Rect"/>) by more than <see cref="Slack"/>; told for the outermost one only.</item>
/// <item><c>outside-window</c>: the same for the window itself.</item>
/// <item><c>under-banner</c>: an interactable control's visible rectangle, in the topmost layer, intersects the
/// banner strip's by more than <see cref="Slack"/> both ways.</item>
/// </list>
/// </summary>
public static class LayoutCheck
{
    public const string TextCut = "text-cut";
    public const string TextTooSmall = "text-too-small";
    public const string MissingGlyph = "missing-glyph";
    public const string TextOverflow = "text-overflow";
    public const string Overlap = "overlap";
    public const string OutsideSafeArea = "outside-safe-area";
    public const string OutsideWindow = "outside-window";
    public const string UnderBanner = "under-banner";

    /// <summary>Screen pixels a measure may be off before it counts (rounding, anti-aliased edges).</summary>
    public const float Slack = 2f;

    /// <summary>The smallest size, in screen pixels, a shrinking label may be drawn at.</summary>
    public const float MinTextPixels = 12f;

    /// <summary>Fainter graphics are not seen (hidden, fading out).</summary>
    public const float MinAlpha = 0.05f;

    /// <summary>The share of the smaller one's area two overlapping graphics without text may share (a badge on a corner).</summary>
    public const float IconOverlapShare = 0.25f;

    /// <summary>Images fainter than this are decoration (a shine, a tint), not panels that things overlap.</summary>
    public const float DecorAlpha = 0.5f;

    private enum Role
    {
        Text,
        Icon,
        Panel,
    }

    private sealed class Item
    {
        public required UiElement E { get; init; }
        public required int Order { get; init; }
        public required Role Role { get; init; }

        /// <summary>What is seen: the text's box for a label, else the graphic's rectangle, inside its clip.</summary>
        public required Rect Seen { get; init; }
        public required bool Backdrop { get; init; }
        public required bool Banner { get; init; }

        /// <summary>A faint image (a shine, a tint): not a panel of its own.</summary>
        public required bool Decor { get; init; }
        public int Layer { get; init; }

        /// <summary>The picture drawn in layers that this graphic is a part of, if any.</summary>
        public UiPicture? Picture { get; init; }

        public SceneObject Obj => E.Graphic.SceneObject;
    }

    /// <summary>Checks what the screen canvases show now, laying them out first; <paramref name="screen"/> names the screen in the faults.</summary>
    public static List<LayoutFault> Check(string screen) => Check(screen, MinTextPixels);

    /// <summary>As <see cref="Check(string)"/>, with a smallest readable text size of its own (a screen read at a glance asks for more).</summary>
    public static List<LayoutFault> Check(string screen, float minTextPixels)
    {
        var ui = UiSystem.Current ?? throw new InvalidOperationException("no UI system");
        var recording = ui.RecordElements;
        ui.RecordElements = true;
        ui.UpdateLayout();
        var faults = new List<LayoutFault>();
        try
        {
            var size = ui.ScreenSize;
            var window = new Rect(0f, 0f, size.X, size.Y);
            var items = Gather(ui.Elements, window, UISafeArea.SafeArea);
            var byGraphic = new Dictionary<Graphic, Item>(ReferenceEqualityComparer.Instance);
            foreach (var it in items)
            {
                byGraphic.TryAdd(it.E.Graphic, it);
            }

            foreach (var it in items)
            {
                if (it.Role == Role.Text)
                {
                    CheckText(screen, it, byGraphic, size.Y, minTextPixels, faults);
                }
            }

            CheckOverlaps(screen, items, byGraphic, size.Y, faults);
            CheckInside(screen, items, ScreenSafeArea.Rect, OutsideSafeArea, "the safe area", size.Y, faults);
            CheckInside(screen, items, window, OutsideWindow, "the window", size.Y, faults);
            CheckBanner(screen, items, size.Y, faults);
        }
        finally
        {
            ui.RecordElements = recording;
        }

        return faults;
    }

    // ----- gathering -----

    private static List<Item> Gather(IReadOnlyList<UiElement> elements, Rect window, Rect uiArea)
    {
        var items = new List<Item>(elements.Count);
        var layer = 0;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.World || e.Alpha < MinAlpha || !e.Graphic.Exists() || !e.Graphic.IsActiveAndEnabled)
            {
                continue;
            }

            if (e.Graphic.GetComponentInParent<UiDecoration>(includeInactive: true) is not null)
            {
                continue; // a flourish that flies over things by design (a burst's sparks)
            }

            var role = e.Graphic switch
            {
                Label => Role.Text,
                Icon => Role.Icon,
                _ => Role.Panel,
            };
            Rect seen;
            if (e.Graphic is Label label)
            {
                if (string.IsNullOrWhiteSpace(label.Text))
                {
                    continue;
                }

                seen = TextBox(label, e);
            }
            else
            {
                seen = e.Bounds;
            }

            if (e.Clipped)
            {
                seen = seen.Intersect(e.Clip);
            }

            if (seen.Width <= 0.5f || seen.Height <= 0.5f)
            {
                continue; // clipped away
            }

            // A sky or a dimmer: it covers the window, or all of it the screens may use (the safe area less the banner).
            var backdrop = role == Role.Panel && (Contains(e.Visible, window, Slack) || (uiArea.Width > 0f && Contains(e.Visible, uiArea, Slack)));
            if (backdrop)
            {
                layer++;
            }

            items.Add(new Item
            {
                E = e,
                Order = i,
                Role = role,
                Seen = seen,
                Backdrop = backdrop,
                Banner = e.Graphic.GetComponentInParent<BannerStrip>(includeInactive: true) is not null,
                Decor = !backdrop && role == Role.Panel && e.Alpha < DecorAlpha,
                Picture = OutermostPicture(e.Graphic),
                Layer = layer,
            });
        }

        // What lies under the last backdrop is dimmed or hidden behind the screen in front: that screen is checked.
        items.RemoveAll(it => it.Layer != layer);
        return items;
    }

    /// <summary>The picture a graphic is part of: the outermost one, so that a picture made of pictures (a lit star laid in its slot) is one.</summary>
    private static UiPicture? OutermostPicture(Graphic g)
    {
        UiPicture? found = null;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiPicture>() is { } p)
            {
                found = p;
            }
        }

        return found;
    }

    /// <summary>Screen pixels per canvas unit of a graphic (x, y).</summary>
    private static Vector2 PixelScale(Graphic g)
    {
        var s = g.RectTransform.Transform.LossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    private static Rect TextBox(Label label, in UiElement e)
    {
        var scale = PixelScale(label);
        if (scale.X <= 1e-6f || scale.Y <= 1e-6f)
        {
            return e.Bounds;
        }

        var extent = label.MeasureIn(e.Bounds.Size / scale);
        var box = extent.Box;
        return new Rect(e.Bounds.X + (box.X * scale.X), e.Bounds.Y + (box.Y * scale.Y), box.Width * scale.X, box.Height * scale.Y);
    }

    // ----- text -----

    private static void CheckText(string screen, Item it, Dictionary<Graphic, Item> byGraphic, float screenHeight, float minTextPixels, List<LayoutFault> faults)
    {
        var label = (Label)it.E.Graphic;
        var path = Robot.PathOf(label.SceneObject);
        var scale = PixelScale(label);
        var bounds = it.E.Bounds;
        var extent = scale.X > 1e-6f && scale.Y > 1e-6f ? label.MeasureIn(bounds.Size / scale) : default;
        var needW = extent.Box.Width * scale.X;
        var needH = extent.Box.Height * scale.Y;
        var drawnPx = extent.FontSize * scale.Y;
        if (needW > bounds.Width + Slack || needH > bounds.Height + Slack)
        {
            faults.Add(new LayoutFault(TextCut, screen, path,
                Quote(label.Text) + " needs " + Size(needW, needH) + " at " + Px(drawnPx) + " px, its rectangle is " + Size(bounds.Width, bounds.Height)
                + (extent.Lines > 1 ? " (" + extent.Lines + " lines)" : string.Empty)));
        }

        if (label.ShrinkToFit && extent.FontSize < label.FontSize - 0.01f && drawnPx < minTextPixels)
        {
            faults.Add(new LayoutFault(TextTooSmall, screen, path,
                Quote(label.Text) + " shrinks to " + Px(drawnPx) + " px (smallest readable " + Px(minTextPixels) + " px) in " + Size(bounds.Width, bounds.Height)));
        }

        var missing = MissingGlyphs(label);
        if (missing.Length > 0)
        {
            faults.Add(new LayoutFault(MissingGlyph, screen, path,
                Quote(label.Text) + ": no glyph for " + missing + " in " + (label.ResolvedFont?.Name ?? "(no font)")));
        }

        // The nearest ancestor that draws: the text stays inside what it can see of it.
        for (var t = label.Transform.Parent; t is not null; t = t.Parent)
        {
            // A button's own face is skipped: captions sit beside round buttons, and text inside a button is cut or overlaps.
            if (t.SceneObject.GetComponent<Image>() is not { } image || !byGraphic.TryGetValue(image, out var panel) || panel.Decor
                || t.SceneObject.GetComponent<Selectable>() is not null)
            {
                continue;
            }

            if (!Contains(panel.Seen, it.Seen, Slack))
            {
                faults.Add(new LayoutFault(TextOverflow, screen, path,
                    Quote(label.Text) + " at " + Where(it.Seen, screenHeight) + " runs out of " + Robot.PathOf(panel.Obj) + " at " + Where(panel.Seen, screenHeight)));
            }

            break;
        }
    }

    private static string MissingGlyphs(Label label)
    {
        var font = label.ResolvedFont;
        var text = label.Text;
        if (font is null)
        {
            return "every character";
        }

        var question = font.GlyphOf('?');
        var sb = new StringBuilder();
        var seen = new HashSet<int>();
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (cp is '\n' or '\r' or '\t' || cp == '?')
            {
                continue;
            }

            var g = font.GlyphOf(cp);
            var absent = g < 0 || g == question || (cp != ' ' && !char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && font.Measure.Advance(g) <= 0f);
            if (absent && seen.Add(cp))
            {
                if (sb.Length > 0)
                {
                    sb.Append(", ");
                }

                sb.Append("U+").Append(cp.ToString("X4", CultureInfo.InvariantCulture)).Append(" '").Append(char.ConvertFromUtf32(cp)).Append('\'');
            }
        }

        return sb.ToString();
    }

    // ----- overlaps -----

    private static void CheckOverlaps(string screen, List<Item> items, Dictionary<Graphic, Item> byGraphic, float screenHeight, List<LayoutFault> faults)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var a = items[i];
            if (a.Backdrop)
            {
                continue;
            }

            for (var j = i + 1; j < items.Count; j++)
            {
                var b = items[j]; // drawn after a
                if (b.Backdrop || b.Layer != a.Layer || b.Banner != a.Banner)
                {
                    continue;
                }

                if (a.Decor || b.Decor || (a.Role == Role.Panel && b.Role == Role.Panel))
                {
                    continue;
                }

                var cross = a.Seen.Intersect(b.Seen);
                if (cross.Width <= Slack || cross.Height <= Slack)
                {
                    continue;
                }

                if (a.Obj.Transform.IsChildOf(b.Obj.Transform) || b.Obj.Transform.IsChildOf(a.Obj.Transform))
                {
                    continue;
                }

                if (a.Picture is not null && ReferenceEquals(a.Picture, b.Picture))
                {
                    continue; // layers of one picture
                }

                var what = Relation(a, b);
                if (what is null)
                {
                    continue;
                }

                if (a.Role == Role.Panel && b.Role == Role.Text && Background(b, byGraphic) is { } own && own.Order > a.Order && Contains(own.Seen, b.Seen, Slack))
                {
                    continue; // the text's own background, drawn over the panel's edge, holds it (a number on its badge at a bar's end)
                }

                // Told from the text's (or the covered one's) side.
                var (first, second) = a.Role == Role.Panel ? (b, a) : (a, b);
                faults.Add(new LayoutFault(Overlap, screen, Robot.PathOf(first.Obj),
                    Describe(first) + " at " + Where(first.Seen, screenHeight) + " " + what + " " + Describe(second) + " " + Robot.PathOf(second.Obj)
                    + " at " + Where(second.Seen, screenHeight) + " by " + Size(cross.Width, cross.Height)));
            }
        }
    }

    /// <summary>The nearest ancestor of a graphic that draws a panel (not decor), if any.</summary>
    private static Item? Background(Item it, Dictionary<Graphic, Item> byGraphic)
    {
        for (var t = it.Obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Image>() is { } image && byGraphic.TryGetValue(image, out var panel) && !panel.Decor)
            {
                return panel;
            }
        }

        return null;
    }

    /// <summary>How a graphic drawn after another that it intersects relates to it, as a fault; null when it is meant.</summary>
    private static string? Relation(Item a, Item b)
    {
        var bOnA = Contains(a.Seen, b.Seen, Slack);
        var aUnderB = Contains(b.Seen, a.Seen, Slack);
        if (bOnA && a.Role != Role.Text)
        {
            return null; // placed on it: text on its background, a badge on an icon
        }

        if (aUnderB && (b.Role == Role.Panel || a.Role == Role.Panel))
        {
            return null; // hidden under a panel or veiled by it (a locked look); a panel behind a larger text
        }

        if (a.Role != Role.Text && b.Role != Role.Text)
        {
            // Icons with icons or panels: a badge on a corner is meant; more than a quarter of the smaller one hidden is
            // not. The share is of the whole graphics: a badge scrolled half out of view is still a badge on a corner.
            var cross = a.Seen.Intersect(b.Seen);
            var smaller = MathF.Min(a.E.Bounds.Width * a.E.Bounds.Height, b.E.Bounds.Width * b.E.Bounds.Height);
            if (cross.Width * cross.Height <= IconOverlapShare * smaller)
            {
                return null;
            }
        }

        return (a.Role, b.Role) switch
        {
            (Role.Panel, Role.Text) => "runs over the edge of",
            (Role.Panel, Role.Icon) => null, // an icon across a panel's edge (a badge, a tab)
            (_, Role.Panel) => "is partly covered by",
            _ => "overlaps",
        };
    }

    private static string Describe(Item it) => it.E.Graphic switch
    {
        Label l => "text " + Quote(l.Text),
        Icon ic => "icon " + ic.Kind,
        _ => "panel",
    };

    // ----- where things lie -----

    private static void CheckInside(string screen, List<Item> items, Rect area, string kind, string name, float screenHeight, List<LayoutFault> faults)
    {
        var told = new List<SceneObject>();
        foreach (var it in items)
        {
            if (it.Backdrop || it.Decor || Contains(area, it.Seen, Slack))
            {
                continue;
            }

            var outer = false;
            foreach (var o in told)
            {
                if (it.Obj.Transform.IsChildOf(o.Transform))
                {
                    outer = true;
                    break;
                }
            }

            if (outer)
            {
                continue;
            }

            told.Add(it.Obj);
            faults.Add(new LayoutFault(kind, screen, Robot.PathOf(it.Obj),
                Describe(it) + " at " + Where(it.Seen, screenHeight) + " leaves " + name + " " + Where(area, screenHeight) + " by " + Beyond(area, it.Seen)));
        }
    }

    private static void CheckBanner(string screen, List<Item> items, float screenHeight, List<LayoutFault> faults)
    {
        var banner = SceneObject.FindFirst<BannerStrip>();
        if (banner is null || !banner.IsActiveAndEnabled || banner.ScreenRect.Width <= 0f || banner.ScreenRect.Height <= 0f)
        {
            return;
        }

        var strip = banner.ScreenRect;
        var top = 0;
        foreach (var it in items)
        {
            top = Math.Max(top, it.Layer);
        }

        var told = new HashSet<Selectable>(ReferenceEqualityComparer.Instance);
        foreach (var it in items)
        {
            if (it.Banner || it.Layer != top || !it.E.Interactable)
            {
                continue;
            }

            var control = it.E.Graphic.GetComponentInParent<Selectable>();
            if (control is null || !control.IsInteractable || told.Contains(control))
            {
                continue;
            }

            var seen = it.E.Visible;
            var cross = seen.Intersect(strip);
            if (cross.Width <= Slack || cross.Height <= Slack)
            {
                continue;
            }

            told.Add(control);
            faults.Add(new LayoutFault(UnderBanner, screen, Robot.PathOf(control.SceneObject),
                "control at " + Where(seen, screenHeight) + " lies under the banner at " + Where(strip, screenHeight) + " by " + Size(cross.Width, cross.Height)));
        }
    }

    // ----- measures -----

    /// <summary>Whether <paramref name="outer"/> holds <paramref name="inner"/>, give or take <paramref name="slack"/> pixels.</summary>
    private static bool Contains(Rect outer, Rect inner, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static string Beyond(Rect area, Rect r)
    {
        var parts = new List<string>(4);
        if (r.X < area.X - Slack)
        {
            parts.Add(Px(area.X - r.X) + " px at the left");
        }

        if (r.XMax > area.XMax + Slack)
        {
            parts.Add(Px(r.XMax - area.XMax) + " px at the right");
        }

        if (r.YMax > area.YMax + Slack)
        {
            parts.Add(Px(r.YMax - area.YMax) + " px at the top");
        }

        if (r.Y < area.Y - Slack)
        {
            parts.Add(Px(area.Y - r.Y) + " px at the bottom");
        }

        return string.Join(", ", parts);
    }

    /// <summary>A y-up screen rectangle in window pixels (origin top left): "x,y wxh".</summary>
    private static string Where(Rect r, float screenHeight) =>
        Px(r.X) + "," + Px(screenHeight - r.YMax) + " " + Size(r.Width, r.Height);

    private static string Size(float w, float h) => Px(w) + "x" + Px(h);

    private static string Px(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    private static string Quote(string text)
    {
        var t = text.Replace('\n', ' ');
        return "'" + (t.Length > 40 ? t[..39] + "…" : t) + "'";
    }
}
