using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// One vertex of an element's geometry in the element's local space. The colour is not stored: it comes
/// from the element's colour <see cref="slot"/> when the draw list is built, so colour and alpha changes
/// need no rebuild; <see cref="coverage"/> fades the anti-aliasing fringe.
/// </summary>
public struct LocalVertex
{
    public Vector2 position;
    public Vector2 uv;
    public byte slot;
    public float coverage;
}

/// <summary>
/// Geometry of one element in its local space: indexed triangles, one texture (or none), colour slots.
/// Growable arrays, cleared and refilled in place: rebuilding allocates nothing once the arrays are big enough.
/// The shape helpers anti-alias edges with a fringe <see cref="Feather"/> local units wide (one screen pixel).
/// </summary>
public sealed class UiMesh
{
    private LocalVertex[] vertices = new LocalVertex[64];
    private int[] indices = new int[128];
    private Vector2[] scratch = new Vector2[64];
    private Vector2[] scratch2 = new Vector2[64];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<LocalVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>The texture the triangles sample (a <see cref="Rendering.Texture"/>, a font atlas), or null for plain colour.</summary>
    public object? Texture { get; set; }

    /// <summary>Width of the anti-aliasing fringe in local units (one screen pixel at the element's scale).</summary>
    public float Feather { get; set; } = 1f;

    /// <summary>Turns the texture coordinates upside down (pictures stored bottom-up, such as render textures).</summary>
    public void FlipTextureVertically()
    {
        for (var i = 0; i < VertexCount; i++)
        {
            vertices[i].uv.Y = 1f - vertices[i].uv.Y;
        }
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Texture = null;
    }

    public int AddVertex(Vector2 position, byte slot, float coverage = 1f, Vector2 uv = default)
    {
        if (VertexCount == vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        vertices[VertexCount] = new LocalVertex { position = position, uv = uv, slot = slot, coverage = coverage };
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > indices.Length)
        {
            Array.Resize(ref indices, indices.Length * 2);
        }

        indices[IndexCount++] = a;
        indices[IndexCount++] = b;
        indices[IndexCount++] = c;
    }

    /// <summary>A textured or plain quad without fringe (corners min/max, UVs min/max; UV y goes down the texture).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, byte slot)
    {
        var a = AddVertex(new Vector2(min.X, min.Y), slot, 1f, new Vector2(uvMin.X, uvMax.Y));
        var b = AddVertex(new Vector2(min.X, max.Y), slot, 1f, new Vector2(uvMin.X, uvMin.Y));
        var c = AddVertex(new Vector2(max.X, max.Y), slot, 1f, new Vector2(uvMax.X, uvMin.Y));
        var d = AddVertex(new Vector2(max.X, min.Y), slot, 1f, new Vector2(uvMax.X, uvMax.Y));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void AddRect(Vector2 min, Vector2 max, byte slot) => AddQuad(min, max, Vector2.Zero, Vector2.One, slot);

    // ----- anti-aliased shapes -----

    private Span<Vector2> Scratch(int n)
    {
        if (scratch.Length < n)
        {
            scratch = new Vector2[Math.Max(n, scratch.Length * 2)];
        }

        return scratch.AsSpan(0, n);
    }

    private Span<Vector2> Scratch2(int n)
    {
        if (scratch2.Length < n)
        {
            scratch2 = new Vector2[Math.Max(n, scratch2.Length * 2)];
        }

        return scratch2.AsSpan(0, n);
    }

    /// <summary>
    /// Fills a polygon that is visible from its centroid (convex shapes, stars) with an anti-aliased edge.
    /// Points go around in either direction. UVs map the bounds <paramref name="uvRect"/> when given.
    /// </summary>
    public void AddPolygon(ReadOnlySpan<Vector2> points, byte slot, Rect? uvRect = null)
    {
        var n = points.Length;
        if (n < 3)
        {
            return;
        }

        var center = Vector2.Zero;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            center += points[i];
            var p = points[i];
            var q = points[(i + 1) % n];
            area += (p.X * q.Y) - (q.X * p.Y);
        }

        center /= n;
        var outward = area >= 0f ? 1f : -1f; // counter-clockwise: the right-hand normal points inwards
        var half = Feather * 0.5f;
        var c = AddVertex(center, slot, 1f, Uv(center, uvRect));
        var first = VertexCount;
        for (var i = 0; i < n; i++)
        {
            var normal = MiterNormal(points[(i + n - 1) % n], points[i], points[(i + 1) % n]) * outward;
            var inner = points[i] - (normal * half);
            var outer = points[i] + (normal * half);
            AddVertex(inner, slot, 1f, Uv(inner, uvRect));
            AddVertex(outer, slot, 0f, Uv(outer, uvRect));
        }

        for (var i = 0; i < n; i++)
        {
            var ia = first + (i * 2);
            var ib = first + (((i + 1) % n) * 2);
            AddTriangle(c, ia, ib);
            AddTriangle(ia, ia + 1, ib + 1);
            AddTriangle(ia, ib + 1, ib);
        }
    }

    /// <summary>
    /// Fills the band between two contours of the same point count (an outline, a ring), anti-aliased on both sides.
    /// </summary>
    public void AddBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, byte slot, bool closed = true)
    {
        var n = outer.Length;
        if (n < 2 || inner.Length != n)
        {
            return;
        }

        var half = Feather * 0.5f;
        var first = VertexCount;
        for (var i = 0; i < n; i++)
        {
            var o = outer[i];
            var m = inner[i];
            var dir = o - m;
            var len = dir.Length();
            dir = len > 1e-6f ? dir / len : Vector2.UnitY;
            var shrink = MathF.Min(half, len * 0.5f);
            AddVertex(o + (dir * half), slot, 0f);
            AddVertex(o - (dir * shrink), slot, 1f);
            AddVertex(m + (dir * shrink), slot, 1f);
            AddVertex(m - (dir * half), slot, 0f);
        }

        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = first + (i * 4);
            var b = first + (((i + 1) % n) * 4);
            for (var k = 0; k < 3; k++)
            {
                AddTriangle(a + k, a + k + 1, b + k + 1);
                AddTriangle(a + k, b + k + 1, b + k);
            }
        }
    }

    /// <summary>The outline points of a rounded rectangle, counter-clockwise from the bottom-left corner's arc.</summary>
    public static int RoundedRectPoints(Span<Vector2> result, Rect r, float radius, int segments)
    {
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        if (radius <= 0.01f)
        {
            result[0] = new Vector2(r.X, r.Y);
            result[1] = new Vector2(r.XMax, r.Y);
            result[2] = new Vector2(r.XMax, r.YMax);
            result[3] = new Vector2(r.X, r.YMax);
            return 4;
        }

        var count = 0;
        Span<Vector2> centers = [new(r.X + radius, r.Y + radius), new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius)];
        for (var corner = 0; corner < 4; corner++)
        {
            var start = MathF.PI + (corner * MathF.PI * 0.5f);
            for (var s = 0; s <= segments; s++)
            {
                var a = start + (s * MathF.PI * 0.5f / segments);
                result[count++] = centers[corner] + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }

        return count;
    }

    /// <summary>
    /// How far, in screen pixels, a chord of a round edge may fall inside the true curve: well under the
    /// one-pixel fringe, so that no facet shows on a circle of any size.
    /// </summary>
    public const float ArcTolerance = 0.12f;

    /// <summary>
    /// How many straight pieces an arc of <paramref name="screenRadius"/> screen pixels sweeping <paramref name="sweep"/>
    /// radians needs so that no chord strays more than <see cref="ArcTolerance"/> from the curve.
    /// </summary>
    public static int SegmentsForArc(float screenRadius, float sweep, int min = 3)
    {
        var r = MathF.Max(screenRadius, 0f);
        var step = r <= ArcTolerance ? MathF.PI : 2f * MathF.Acos(1f - (ArcTolerance / r));
        var n = (int)MathF.Ceiling(MathF.Abs(sweep) / MathF.Max(step, 1e-3f));
        return Math.Clamp(n, min, 512);
    }

    /// <summary>How many arc segments a quarter-circle corner of this radius needs to look round (radius in screen pixels).</summary>
    public static int SegmentsFor(float screenRadius) => SegmentsForArc(screenRadius, MathF.PI * 0.5f, 2);

    /// <summary>Pieces for a whole circle of <paramref name="radius"/> local units.</summary>
    private int CircleSegments(float radius) => SegmentsForArc(radius / Feather, MathF.Tau, 12);

    public void AddRoundedRect(Rect r, float radius, byte slot, Rect? uvRect = null)
    {
        var segments = SegmentsFor(radius / Feather);
        var pts = Scratch((segments + 1) * 4);
        var n = RoundedRectPoints(pts, r, radius, segments);
        AddPolygon(pts[..n], slot, uvRect);
    }

    /// <summary>A rounded rectangle's border band of the given width, drawn inside the rectangle.</summary>
    public void AddRoundedRectBorder(Rect r, float radius, float width, byte slot)
    {
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) * 0.5f);
        if (width <= 0f)
        {
            return;
        }

        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        var segments = SegmentsFor(radius / Feather);
        var outer = Scratch((segments + 1) * 4);
        var inner = Scratch2((segments + 1) * 4);
        var innerRect = new Rect(r.X + width, r.Y + width, r.Width - (2f * width), r.Height - (2f * width));
        var innerRadius = MathF.Max(radius - width, 0f);
        if (radius <= 0.01f)
        {
            RoundedRectPoints(outer, r, 0f, segments);
            RoundedRectPoints(inner, innerRect, 0f, segments);
            AddBand(outer[..4], inner[..4], slot);
            return;
        }

        var n = RoundedRectPoints(outer, r, radius, segments);
        // Same point count inside: a square inner corner repeats its point along the arc.
        if (innerRadius <= 0.01f)
        {
            var k = 0;
            Span<Vector2> corners = [new(innerRect.X, innerRect.Y), new(innerRect.XMax, innerRect.Y), new(innerRect.XMax, innerRect.YMax), new(innerRect.X, innerRect.YMax)];
            for (var corner = 0; corner < 4; corner++)
            {
                for (var s = 0; s <= segments; s++)
                {
                    inner[k++] = corners[corner];
                }
            }
        }
        else
        {
            RoundedRectPoints(inner, innerRect, innerRadius, segments);
        }

        AddBand(outer[..n], inner[..n], slot);
    }

    /// <summary>An ellipse (or circle) filling the given bounds.</summary>
    public void AddEllipse(Vector2 center, Vector2 radii, byte slot, int segments = 0)
    {
        if (segments <= 0)
        {
            segments = CircleSegments(MathF.Max(radii.X, radii.Y));
        }

        var pts = Scratch(segments);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            pts[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }

        AddPolygon(pts, slot);
    }

    public void AddCircle(Vector2 center, float radius, byte slot) => AddEllipse(center, new Vector2(radius, radius), slot);

    /// <summary>A ring between two radii, optionally only the arc from <paramref name="startAngle"/> sweeping <paramref name="sweep"/> radians.</summary>
    public void AddRing(Vector2 center, float outerRadius, float innerRadius, byte slot, float startAngle = 0f, float sweep = MathF.Tau)
    {
        var full = MathF.Abs(sweep) >= MathF.Tau - 1e-4f;
        var segments = full ? CircleSegments(outerRadius) : SegmentsForArc(outerRadius / Feather, sweep, 6);
        var n = full ? segments : segments + 1;
        var outer = Scratch(n);
        var inner = Scratch2(n);
        for (var i = 0; i < n; i++)
        {
            var a = startAngle + (sweep * i / segments);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            outer[i] = center + (dir * outerRadius);
            inner[i] = center + (dir * innerRadius);
        }

        AddBand(outer, inner, slot, full);
    }

    /// <summary>A pie slice of an ellipse (radial fills, countdowns), angles in radians counter-clockwise from +x.</summary>
    public void AddPie(Vector2 center, Vector2 radii, float startAngle, float sweep, byte slot, Rect? uvRect = null)
    {
        if (MathF.Abs(sweep) < 1e-4f)
        {
            return;
        }

        if (MathF.Abs(sweep) >= MathF.Tau - 1e-4f)
        {
            var segmentsFull = CircleSegments(MathF.Max(radii.X, radii.Y));
            var ring = Scratch(segmentsFull);
            for (var i = 0; i < segmentsFull; i++)
            {
                var a = i * MathF.Tau / segmentsFull;
                ring[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
            }

            AddPolygon(ring, slot, uvRect);
            return;
        }

        var segments = SegmentsForArc(MathF.Max(radii.X, radii.Y) / Feather, sweep);
        // A fan around the centre; the arc edge is feathered, the straight edges are not (they meet the track).
        var c = AddVertex(center, slot, 1f, Uv(center, uvRect));
        var half = Feather * 0.5f;
        var first = VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = startAngle + (sweep * i / segments);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = center + (dir * radii);
            var inner = p - (dir * half);
            var outer = p + (dir * half);
            AddVertex(inner, slot, 1f, Uv(inner, uvRect));
            AddVertex(outer, slot, 0f, Uv(outer, uvRect));
        }

        for (var i = 0; i < segments; i++)
        {
            var ia = first + (i * 2);
            var ib = ia + 2;
            AddTriangle(c, ia, ib);
            AddTriangle(ia, ia + 1, ib + 1);
            AddTriangle(ia, ib + 1, ib);
        }
    }

    /// <summary>A thick line through the points with round joins and caps.</summary>
    public void AddStroke(ReadOnlySpan<Vector2> points, float width, byte slot, bool closed = false)
    {
        var n = points.Length;
        if (n < 2)
        {
            return;
        }

        var half = width * 0.5f;
        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var dir = b - a;
            var len = dir.Length();
            if (len < 1e-6f)
            {
                continue;
            }

            dir /= len;
            var nrm = new Vector2(-dir.Y, dir.X) * half;
            Span<Vector2> quad = [a - nrm, b - nrm, b + nrm, a + nrm];
            AddPolygon(quad, slot);
        }

        for (var i = 0; i < n; i++)
        {
            AddCircle(points[i], half, slot); // round joins and caps
        }
    }

    /// <summary>An arc stroke (round caps), angles in radians counter-clockwise from +x.</summary>
    public void AddArcStroke(Vector2 center, float radius, float startAngle, float sweep, float width, byte slot)
    {
        var segments = SegmentsForArc((radius + (width * 0.5f)) / Feather, sweep, 6);
        var outer = Scratch(segments + 1);
        var inner = Scratch2(segments + 1);
        for (var i = 0; i <= segments; i++)
        {
            var a = startAngle + (sweep * i / segments);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            outer[i] = center + (dir * (radius + (width * 0.5f)));
            inner[i] = center + (dir * (radius - (width * 0.5f)));
        }

        AddBand(outer, inner, slot, closed: false);
        var a0 = new Vector2(MathF.Cos(startAngle), MathF.Sin(startAngle)) * radius;
        var a1 = new Vector2(MathF.Cos(startAngle + sweep), MathF.Sin(startAngle + sweep)) * radius;
        AddCircle(center + a0, width * 0.5f, slot);
        AddCircle(center + a1, width * 0.5f, slot);
    }

    private static Vector2 MiterNormal(Vector2 prev, Vector2 p, Vector2 next)
    {
        var e0 = Vector2.Normalize(SafeDir(p - prev));
        var e1 = Vector2.Normalize(SafeDir(next - p));
        var n0 = new Vector2(e0.Y, -e0.X);
        var n1 = new Vector2(e1.Y, -e1.X);
        var sum = n0 + n1;
        var len = sum.Length();
        if (len < 1e-4f)
        {
            return n0;
        }

        var miter = sum / len;
        var cos = Vector2.Dot(miter, n0);
        return miter / MathF.Max(cos, 0.35f);
    }

    private static Vector2 SafeDir(Vector2 v) => v.LengthSquared() < 1e-12f ? Vector2.UnitX : v;

    private static Vector2 Uv(Vector2 p, Rect? uvRect)
    {
        if (uvRect is not { } r || r.Width == 0f || r.Height == 0f)
        {
            return Vector2.Zero;
        }

        return new Vector2((p.X - r.X) / r.Width, 1f - ((p.Y - r.Y) / r.Height));
    }
}
