using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// A small vector drawing: shapes in the units of a design box (x right, y up, origin at the box's lower left),
/// scaled as a whole to the largest box of that shape centred in the rectangle, so it stays crisp and keeps its
/// proportions at any size. Each shape is painted with one colour of <see cref="Palette"/> (up to 16); shapes
/// added later lie over earlier ones. Built once into a mesh (again only when the size on screen changes).
/// </summary>
public sealed class VectorArt : Graphic
{
    private enum Kind
    {
        Polygon,
        Ellipse,
        Arc,
        Stroke,
        RoundRect,
    }

    private readonly record struct Shape(Kind Kind, byte Slot, Vector2[] Points, Vector2 A, Vector2 B, float R, float Start, float Sweep, bool Closed);

    private readonly List<Shape> shapes = [];

    /// <summary>The drawing's own size: what the shapes' coordinates are measured in.</summary>
    public Vector2 DesignSize { get; set; } = new(100f, 100f);

    /// <summary>The colours of the shapes, by slot; slot 0 is also <see cref="Graphic.Color"/>.</summary>
    public Color[] Palette { get; set; } = [Color.White];

    /// <summary>Whether the drawing stretches to its rectangle's own shape (each axis on its own) rather than keeping its proportions.</summary>
    public bool Stretch { get; set; }

    public int ShapeCount => shapes.Count;

    public VectorArt Polygon(int slot, params Vector2[] points) => Add(new Shape(Kind.Polygon, (byte)slot, points, default, default, 0f, 0f, 0f, true));

    public VectorArt Polygon(int slot, params (float X, float Y)[] points) => Polygon(slot, points.Select(p => new Vector2(p.X, p.Y)).ToArray());

    public VectorArt Circle(int slot, float x, float y, float r) => Ellipse(slot, x, y, r, r);

    public VectorArt Ellipse(int slot, float x, float y, float rx, float ry) => Add(new Shape(Kind.Ellipse, (byte)slot, [], new Vector2(x, y), new Vector2(rx, ry), 0f, 0f, 0f, true));

    /// <summary>An arc of a circle drawn as a line <paramref name="width"/> wide with round ends; angles in degrees, counter-clockwise from +x.</summary>
    public VectorArt Arc(int slot, float x, float y, float radius, float startDegrees, float sweepDegrees, float width) =>
        Add(new Shape(Kind.Arc, (byte)slot, [], new Vector2(x, y), default, radius, startDegrees * MathUtil.Deg2Rad, sweepDegrees * MathUtil.Deg2Rad, false) with { B = new Vector2(width, 0f) });

    /// <summary>A line through the points with round joins and ends.</summary>
    public VectorArt Stroke(int slot, float width, params (float X, float Y)[] points) =>
        Add(new Shape(Kind.Stroke, (byte)slot, points.Select(p => new Vector2(p.X, p.Y)).ToArray(), default, default, width, 0f, 0f, false));

    public VectorArt RoundRect(int slot, float x0, float y0, float x1, float y1, float radius) =>
        Add(new Shape(Kind.RoundRect, (byte)slot, [], new Vector2(x0, y0), new Vector2(x1, y1), radius, 0f, 0f, true));

    private VectorArt Add(Shape shape)
    {
        shapes.Add(shape);
        SetDirty();
        return this;
    }

    protected override int FillSlots(Span<Color> slots)
    {
        var n = Math.Clamp(Palette.Length, 1, Math.Min(16, slots.Length));
        for (var i = 0; i < n; i++)
        {
            slots[i] = i < Palette.Length ? Palette[i] : Color;
        }

        slots[0] = Palette.Length > 0 ? Palette[0] * Color : Color;
        return n;
    }

    protected override void Build(UiMesh mesh, Rect rect, float pixelScale)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || DesignSize.X <= 0f || DesignSize.Y <= 0f)
        {
            return;
        }

        var fit = MathF.Min(rect.Width / DesignSize.X, rect.Height / DesignSize.Y);
        var scale = Stretch ? rect.Size / DesignSize : new Vector2(fit, fit);
        var k = MathF.Min(scale.X, scale.Y);
        var origin = rect.Center - (DesignSize * scale * 0.5f);
        Vector2 P(Vector2 p) => origin + (p * scale);
        Span<Vector2> buffer = stackalloc Vector2[32];
        foreach (var s in shapes)
        {
            switch (s.Kind)
            {
                case Kind.Polygon:
                case Kind.Stroke:
                    {
                        var points = s.Points.Length <= buffer.Length ? buffer[..s.Points.Length] : new Vector2[s.Points.Length];
                        for (var i = 0; i < s.Points.Length; i++)
                        {
                            points[i] = P(s.Points[i]);
                        }

                        if (s.Kind == Kind.Polygon)
                        {
                            mesh.AddPolygon(points, s.Slot);
                        }
                        else
                        {
                            mesh.AddStroke(points, s.R * k, s.Slot);
                        }

                        break;
                    }

                case Kind.Ellipse:
                    mesh.AddEllipse(P(s.A), s.B * scale, s.Slot);
                    break;
                case Kind.Arc:
                    mesh.AddArcStroke(P(s.A), s.R * k, s.Start, s.Sweep, s.B.X * k, s.Slot);
                    break;
                case Kind.RoundRect:
                    {
                        var min = P(s.A);
                        var max = P(s.B);
                        mesh.AddRoundedRect(Rect.FromMinMax(min, max), s.R * k, s.Slot);
                        break;
                    }
            }
        }
    }

    /// <summary>A vector drawing under <paramref name="parent"/> that takes no touches.</summary>
    public static VectorArt Create(string name, Transform parent, Vector2 designSize, params Color[] palette)
    {
        var art = Ui.CreateRect(name, parent).SceneObject.AddComponent<VectorArt>();
        art.DesignSize = designSize;
        art.Palette = palette;
        art.RaycastTarget = false;
        return art;
    }
}
