/*
 * Draws symbols as vector geometry. The base class's GetMesh calls Build when the geometry is
 * dirty or its size or scale has changed. Build picks a recipe by kind and passes its shapes, in
 * icon units, to a Builder, which converts them to the rectangle's local space and adds them to
 * the mesh. Shapes carry a slot number instead of a colour, and FillSlots supplies the colours
 * separately, so recolouring needs no rebuild. Order within a recipe matters: later shapes cover
 * earlier ones, so inner marks follow the body they sit on.
 */
using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Each kind needs a case in Icon.Build: the switch has no default, so a kind without one gives an
/// empty mesh and draws nothing.
/// </summary>
public enum IconKind
{
    Coin,
    Star,
    Gear,
    Info,
    Trophy,
    Play,
    Car,
    Gift,
    Lock,
    SoundOn,
    SoundOff,
    MusicOn,
    MusicOff,
    Bell,
    Close,
    Back,
    Video,
    Check,

    /// <summary>The community networks' marks and the switch of players, drawn here (no picture files).</summary>
    Facebook,
    VKontakte,
    Gamepad,
    PaperPlane,
    Camera,
    Bird,
    Players,

    /// <summary>Three quarters of a ring: turned by a spinner while something is on its way.</summary>
    Spinner,
}

/// <summary>
/// A vector icon drawn from shapes, crisp at any scale: fills the largest centred square of its rectangle.
/// <see cref="Graphic.Color"/> is the main colour, <see cref="DetailColor"/> the inner marks (a coin's face,
/// a gift's ribbon, the slash of "off").
/// </summary>
public sealed class Icon : Graphic
{
    /// <summary>
    /// Slot numbers index the span written by FillSlots, so these two constants and the order there
    /// must change together. DrawList.Append falls back to slot 0 for a slot beyond the filled
    /// count.
    /// </summary>
    private const byte Main = 0;
    private const byte Detail = 1;
    [Authored] private IconKind kind;
    [Authored] private Color detailColor = Color.White;
    /// <summary>
    /// Scratch space for Line, Polygon, Star and RotatedBox, kept so that a rebuild needs no new
    /// array. Each of those shapes overwrites it from index 0, so nothing in it outlasts the next
    /// shape. A polygon of more than 48 points would run past its end and throw.
    /// </summary>
    private readonly Vector2[] points = new Vector2[48];

    public IconKind Kind
    {
        get => kind;
        set
        {
            // The kind decides the geometry, so a real change must mark the mesh dirty; setting
            // the same value again costs no rebuild.
            if (kind != value)
            {
                kind = value;
                SetDirty();
            }
        }
    }

    public Color DetailColor
    {
        get => detailColor;
        // No SetDirty here: the mesh holds only slot numbers, and this colour reaches the vertices
        // through FillSlots.
        set => detailColor = value;
    }

    protected internal override int FillSlots(Span<Color> slots)
    {
        // The span must have room for two colours. Index 0 is Main and index 1 is Detail.
        slots[0] = Color;
        slots[1] = detailColor;
        return 2;
    }

    protected override void Build(UiMesh mesh, Rect rect, float pixelScale)
    {
        // Half the side of the largest centred square, which is the length of one icon unit. A 60
        // by 40 rectangle gives 20, so the icon covers 40 by 40 and leaves 10 free on the left and
        // right.
        var s = MathF.Min(rect.Width, rect.Height) * 0.5f;
        // An empty rectangle leaves the mesh as GetMesh cleared it, and DrawList.Append skips a
        // mesh without vertices.
        if (s <= 0f)
        {
            return;
        }

        var c = rect.Center;
        var b = new Builder(mesh, c, s, points);
        switch (kind)
        {
            case IconKind.Coin:
                b.Circle(0f, 0f, 0.95f, Main);
                b.Ring(0f, 0f, 0.72f, 0.6f, Detail);
                b.RoundRect(-0.12f, -0.4f, 0.12f, 0.4f, 0.1f, Detail);
                break;
            case IconKind.Star:
                // A five-pointed star reaches 1 above its centre but only about 0.81 below.
                // Lowering it by 0.05 evens the margins, with tips at 0.95 and about -0.86.
                b.Star(0f, -0.05f, 1f, 0.45f, Main);
                break;
            case IconKind.Gear:
                // Eight teeth, 45 degrees apart. They start at radius 0.62, inside the ring's
                // outer edge of 0.75, so no gap shows at their roots, and the hole of radius 0.3
                // stays open.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.Tau / 8f;
                    b.RotatedBox(0f, 0f, a, 0.62f, 1f, 0.17f, Main);
                }

                b.Ring(0f, 0f, 0.75f, 0.3f, Main);
                break;
            case IconKind.Info:
                b.Circle(0f, 0f, 0.95f, Main);
                b.Circle(0f, 0.42f, 0.14f, Detail);
                b.RoundRect(-0.12f, -0.55f, 0.12f, 0.18f, 0.1f, Detail);
                break;
            case IconKind.Trophy:
                b.Polygon(Main, (-0.6f, 0.8f), (0.6f, 0.8f), (0.5f, 0.1f), (0.2f, -0.2f), (-0.2f, -0.2f), (-0.5f, 0.1f));
                // Both handles start at the top of their arc. The positive sweep runs
                // counterclockwise and bulges left; the negative one mirrors it to the right.
                b.Arc(-0.6f, 0.4f, 0.3f, MathF.PI * 0.5f, MathF.PI, 0.14f, Main);
                b.Arc(0.6f, 0.4f, 0.3f, MathF.PI * 0.5f, -MathF.PI, 0.14f, Main);
                b.RoundRect(-0.12f, -0.6f, 0.12f, -0.1f, 0f, Main);
                b.RoundRect(-0.45f, -0.9f, 0.45f, -0.6f, 0.08f, Main);
                b.Star(0f, 0.38f, 0.25f, 0.11f, Detail);
                break;
            case IconKind.Play:
                b.Polygon(Main, (-0.5f, 0.8f), (-0.5f, -0.8f), (0.85f, 0f));
                break;
            case IconKind.Car:
                b.Polygon(Main, (-0.55f, 0.1f), (-0.35f, 0.55f), (0.35f, 0.55f), (0.55f, 0.1f));
                b.RoundRect(-0.95f, -0.35f, 0.95f, 0.15f, 0.18f, Main);
                b.Polygon(Detail, (-0.4f, 0.12f), (-0.27f, 0.43f), (-0.04f, 0.43f), (-0.04f, 0.12f));
                b.Polygon(Detail, (0.04f, 0.12f), (0.04f, 0.43f), (0.27f, 0.43f), (0.4f, 0.12f));
                b.Circle(-0.52f, -0.38f, 0.24f, Main);
                b.Circle(0.52f, -0.38f, 0.24f, Main);
                b.Circle(-0.52f, -0.38f, 0.1f, Detail);
                b.Circle(0.52f, -0.38f, 0.1f, Detail);
                break;
            case IconKind.Gift:
                b.RoundRect(-0.8f, -0.9f, 0.8f, 0.15f, 0.08f, Main);
                b.RoundRect(-0.92f, 0.15f, 0.92f, 0.45f, 0.08f, Main);
                // The ribbon runs over both the box and the lid, so it has to come after them.
                b.RoundRect(-0.12f, -0.9f, 0.12f, 0.45f, 0f, Detail);
                b.Ring(-0.3f, 0.66f, 0.25f, 0.1f, Main);
                b.Ring(0.3f, 0.66f, 0.25f, 0.1f, Main);
                break;
            case IconKind.Lock:
                // The half ring ends at (0.42, 0.2) and (-0.42, 0.2), where the two lines carry
                // the shackle down to -0.1, under the body's top edge at 0.05.
                b.Arc(0f, 0.2f, 0.42f, 0f, MathF.PI, 0.17f, Main);
                b.Line(-0.42f, 0.2f, -0.42f, -0.1f, 0.17f, Main);
                b.Line(0.42f, 0.2f, 0.42f, -0.1f, 0.17f, Main);
                b.RoundRect(-0.72f, -0.95f, 0.72f, 0.05f, 0.14f, Main);
                b.Circle(0f, -0.38f, 0.14f, Detail);
                b.RoundRect(-0.06f, -0.7f, 0.06f, -0.4f, 0f, Detail);
                break;
            case IconKind.SoundOn:
            case IconKind.SoundOff:
                b.Polygon(Main, (-0.9f, 0.3f), (-0.9f, -0.3f), (-0.55f, -0.3f), (-0.1f, -0.75f), (-0.1f, 0.75f), (-0.55f, 0.3f));
                // The speaker is common to both kinds. The waves are arcs from -0.9 to 0.9
                // radians, centred on the direction to the right.
                if (kind == IconKind.SoundOn)
                {
                    b.Arc(-0.1f, 0f, 0.42f, -0.9f, 1.8f, 0.13f, Main);
                    b.Arc(-0.1f, 0f, 0.78f, -0.9f, 1.8f, 0.13f, Main);
                }
                else
                {
                    b.Line(0.25f, 0.35f, 0.85f, -0.35f, 0.15f, Main);
                    b.Line(0.25f, -0.35f, 0.85f, 0.35f, 0.15f, Main);
                }

                break;
            case IconKind.MusicOn:
            case IconKind.MusicOff:
                b.Ellipse(-0.45f, -0.55f, 0.28f, 0.22f, Main);
                b.Ellipse(0.5f, -0.4f, 0.28f, 0.22f, Main);
                b.RoundRect(-0.3f, -0.55f, -0.17f, 0.7f, 0f, Main);
                b.RoundRect(0.65f, -0.4f, 0.78f, 0.85f, 0f, Main);
                b.Polygon(Main, (-0.3f, 0.55f), (-0.3f, 0.8f), (0.78f, 0.95f), (0.78f, 0.7f));
                if (kind == IconKind.MusicOff)
                {
                    // The wide Detail stroke goes first and the Main one, half as wide, on top.
                    // That leaves a 0.06 edge on each side, which keeps the slash apart from notes
                    // of the same colour.
                    b.Line(-0.85f, 0.85f, 0.85f, -0.85f, 0.24f, Detail);
                    b.Line(-0.85f, 0.85f, 0.85f, -0.85f, 0.12f, Main);
                }

                break;
            case IconKind.Bell:
                b.Polygon(Main, (-0.75f, -0.45f), (0.75f, -0.45f), (0.55f, -0.2f), (0.5f, 0.3f), (0.3f, 0.62f), (0f, 0.72f), (-0.3f, 0.62f), (-0.5f, 0.3f), (-0.55f, -0.2f));
                b.RoundRect(-0.85f, -0.58f, 0.85f, -0.4f, 0.09f, Main);
                b.Circle(0f, -0.72f, 0.16f, Main);
                b.Circle(0f, 0.8f, 0.1f, Main);
                break;
            case IconKind.Close:
                b.Line(-0.6f, 0.6f, 0.6f, -0.6f, 0.26f, Main);
                b.Line(-0.6f, -0.6f, 0.6f, 0.6f, 0.26f, Main);
                break;
            case IconKind.Back:
                b.Line(-0.6f, 0f, 0.7f, 0f, 0.24f, Main);
                b.Line(-0.6f, 0f, -0.1f, 0.55f, 0.24f, Main);
                b.Line(-0.6f, 0f, -0.1f, -0.55f, 0.24f, Main);
                break;
            case IconKind.Video:
                b.RoundRect(-0.95f, -0.55f, 0.4f, 0.55f, 0.16f, Main);
                b.Polygon(Main, (0.35f, 0f), (0.95f, 0.45f), (0.95f, -0.45f));
                b.Polygon(Detail, (-0.45f, 0.28f), (-0.45f, -0.28f), (0f, 0f));
                break;
            case IconKind.Check:
                b.Line(-0.65f, 0f, -0.2f, -0.48f, 0.26f, Main);
                b.Line(-0.2f, -0.48f, 0.7f, 0.55f, 0.26f, Main);
                break;
            case IconKind.Facebook:
                // A bold lower-case f: the stem, its hook over to the right and the bar.
                b.Line(-0.08f, -0.85f, -0.08f, 0.32f, 0.3f, Main);
                // The hook starts at angle pi, at (-0.08, 0.32) where the stem ends, and turns
                // clockwise to (0.27, 0.67), where the next line begins.
                b.Arc(0.27f, 0.32f, 0.35f, MathF.PI, -MathF.PI * 0.5f, 0.3f, Main);
                b.Line(0.27f, 0.67f, 0.45f, 0.67f, 0.3f, Main);
                b.Line(-0.42f, 0.05f, 0.36f, 0.05f, 0.26f, Main);
                break;
            case IconKind.VKontakte:
                // The network's two letters drawn as strokes.
                b.Line(-0.88f, 0.42f, -0.55f, -0.42f, 0.2f, Main);
                b.Line(-0.55f, -0.42f, -0.22f, 0.42f, 0.2f, Main);
                b.Line(0.12f, 0.42f, 0.12f, -0.42f, 0.2f, Main);
                b.Line(0.14f, 0f, 0.72f, 0.42f, 0.2f, Main);
                b.Line(0.14f, 0f, 0.74f, -0.42f, 0.2f, Main);
                break;
            case IconKind.Gamepad:
                b.RoundRect(-0.9f, -0.42f, 0.9f, 0.4f, 0.34f, Main);
                b.Circle(-0.56f, -0.42f, 0.3f, Main);
                b.Circle(0.56f, -0.42f, 0.3f, Main);
                b.RoundRect(-0.72f, -0.07f, -0.3f, 0.07f, 0.04f, Detail);
                b.RoundRect(-0.58f, -0.21f, -0.44f, 0.21f, 0.04f, Detail);
                b.Circle(0.36f, 0.08f, 0.1f, Detail);
                b.Circle(0.6f, -0.14f, 0.1f, Detail);
                break;
            case IconKind.PaperPlane:
                b.Polygon(Main, (-0.92f, 0.02f), (0.86f, 0.72f), (0.42f, -0.74f));
                b.Polygon(Detail, (-0.18f, -0.16f), (0.86f, 0.72f), (-0.02f, -0.62f));
                // This triangle lies wholly inside the Detail one before it, so only a thin Detail
                // outline of the fold remains.
                b.Polygon(Main, (-0.12f, -0.2f), (0.7f, 0.56f), (0.02f, -0.5f));
                break;
            case IconKind.Camera:
                b.RoundRect(-0.82f, -0.82f, 0.82f, 0.82f, 0.36f, Main);
                b.RoundRect(-0.64f, -0.64f, 0.64f, 0.64f, 0.2f, Detail);
                b.Ring(0f, 0f, 0.38f, 0.22f, Main);
                b.Circle(0.4f, 0.4f, 0.09f, Main);
                break;
            case IconKind.Bird:
                b.Ellipse(-0.02f, -0.12f, 0.56f, 0.4f, Main);
                b.Circle(0.44f, 0.24f, 0.27f, Main);
                b.Polygon(Main, (0.62f, 0.36f), (0.95f, 0.3f), (0.64f, 0.16f));
                b.Polygon(Main, (-0.4f, -0.02f), (-0.96f, 0.34f), (-0.62f, -0.3f));
                b.Polygon(Main, (-0.42f, 0.08f), (-0.2f, 0.66f), (0.18f, 0.16f));
                b.Circle(0.5f, 0.3f, 0.06f, Detail);
                break;
            case IconKind.Players:
                // One player behind another: the one in front keeps a gap of the background round it.
                b.Circle(0.36f, 0.46f, 0.26f, Main);
                b.RoundRect(-0.06f, -0.5f, 0.82f, 0.16f, 0.34f, Main);
                // The gap is painted, not cut out: these Detail shapes are the front player grown
                // by 0.1 on every side. It passes for background only when DetailColor matches
                // what lies behind the icon.
                b.Circle(-0.22f, 0.24f, 0.4f, Detail);
                b.RoundRect(-0.92f, -0.98f, 0.48f, -0.06f, 0.5f, Detail);
                b.Circle(-0.22f, 0.24f, 0.3f, Main);
                b.RoundRect(-0.82f, -0.88f, 0.38f, -0.16f, 0.4f, Main);
                break;
            case IconKind.Spinner:
                // Runs counterclockwise from the top through 270 degrees and ends pointing right,
                // so the upper right quarter is open. The turning is not done here.
                b.Arc(0f, 0f, 0.72f, MathF.PI * 0.5f, MathF.PI * 1.5f, 0.24f, Main);
                break;
        }
    }

    /// <summary>Places shapes given in icon units (−1..1, y up) into the mesh.</summary>
    private readonly ref struct Builder(UiMesh mesh, Vector2 center, float scale, Vector2[] points)
    {
        /// <summary>
        /// Positions go through here, while radii and widths are only multiplied by the scale. With
        /// centre (50, 50) and scale 20, the point (0.5, -1) becomes (60, 30).
        /// </summary>
        private Vector2 P(float x, float y) => center + (new Vector2(x, y) * scale);

        public void Circle(float x, float y, float r, byte slot) => mesh.AddCircle(P(x, y), r * scale, slot);

        public void Ellipse(float x, float y, float rx, float ry, byte slot) => mesh.AddEllipse(P(x, y), new Vector2(rx, ry) * scale, slot);

        public void Ring(float x, float y, float outer, float inner, byte slot) => mesh.AddRing(P(x, y), outer * scale, inner * scale, slot);

        public void Arc(float x, float y, float r, float start, float sweep, float width, byte slot) =>
            mesh.AddArcStroke(P(x, y), r * scale, start, sweep, width * scale, slot);

        public void RoundRect(float x0, float y0, float x1, float y1, float radius, byte slot) =>
            mesh.AddRoundedRect(Rect.FromMinMax(P(x0, y0), P(x1, y1)), radius * scale, slot);

        public void Line(float x0, float y0, float x1, float y1, float width, byte slot)
        {
            points[0] = P(x0, y0);
            points[1] = P(x1, y1);
            mesh.AddStroke(points.AsSpan(0, 2), width * scale, slot);
        }

        /// <summary>
        /// Points go round the outline in order. The recipes use both directions (the trophy's cup
        /// clockwise, the bell counterclockwise) and also concave outlines such as the speaker, so
        /// AddPolygon has to accept all of these.
        /// </summary>
        public void Polygon(byte slot, params ReadOnlySpan<(float X, float Y)> pts)
        {
            for (var i = 0; i < pts.Length; i++)
            {
                points[i] = P(pts[i].X, pts[i].Y);
            }

            mesh.AddPolygon(points.AsSpan(0, pts.Length), slot);
        }

        public void Star(float x, float y, float outer, float inner, byte slot)
        {
            for (var i = 0; i < 10; i++)
            {
                // Ten corners, 36 degrees apart, starting straight up. Even ones lie on the outer
                // radius and odd ones on the inner, which gives five tips with the first at the
                // top.
                var a = (MathF.PI * 0.5f) + (i * MathF.PI / 5f);
                var r = i % 2 == 0 ? outer : inner;
                points[i] = P(x + (MathF.Cos(a) * r), y + (MathF.Sin(a) * r));
            }

            mesh.AddPolygon(points.AsSpan(0, 10), slot);
        }

        /// <summary>A box from <paramref name="from"/> to <paramref name="to"/> along the direction at angle <paramref name="angle"/>.</summary>
        public void RotatedBox(float x, float y, float angle, float from, float to, float halfWidth, byte slot)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // The direction turned a quarter counterclockwise, used to step sideways from the
            // box's axis.
            var n = new Vector2(-d.Y, d.X);
            var o = new Vector2(x, y);
            var a = o + (d * from);
            var b = o + (d * to);
            points[0] = P((a - (n * halfWidth)).X, (a - (n * halfWidth)).Y);
            // The far end is three quarters as wide as the near one, so the box tapers. The gear's
            // tooth at angle 0 has corners (0.62, -0.17), (1, -0.1275), (1, 0.1275) and (0.62,
            // 0.17).
            points[1] = P((b - (n * halfWidth * 0.75f)).X, (b - (n * halfWidth * 0.75f)).Y);
            points[2] = P((b + (n * halfWidth * 0.75f)).X, (b + (n * halfWidth * 0.75f)).Y);
            points[3] = P((a + (n * halfWidth)).X, (a + (n * halfWidth)).Y);
            mesh.AddPolygon(points.AsSpan(0, 4), slot);
        }
    }
}
