using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>The six faces of a box, for per-face colours.</summary>
public enum BoxFace
{
    Right,
    Left,
    Top,
    Bottom,
    Front,
    Back,
}

/// <summary>A set of a box's faces, to leave out the ones that can never be seen (on the ground, against a wall).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Right = 1 << (int)BoxFace.Right,
    Left = 1 << (int)BoxFace.Left,
    Top = 1 << (int)BoxFace.Top,
    Bottom = 1 << (int)BoxFace.Bottom,
    Front = 1 << (int)BoxFace.Front,
    Back = 1 << (int)BoxFace.Back,
    Sides = Right | Left | Front | Back,
    All = Sides | Top | Bottom,
}

/// <summary>
/// Builds flat-shaded low-poly meshes from primitives (box, wedge, cylinder, sphere, capsule, plane, extrusions),
/// each with its own colour (or a colour per face), placed by an optional transform, and merges other meshes in.
/// Triangles wind clockwise seen from their front; normals are per face.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colors = [];
    private readonly List<Vector2> uvs = [];
    private readonly Stack<Matrix4x4> stack = new();
    private Matrix4x4 current = Matrix4x4.Identity;

    public int VertexCount => positions.Count;

    public int TriangleCount => positions.Count / 3;

    /// <summary>Places what follows by a transform on top of the current one, until <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Matrix4x4 transform)
    {
        stack.Push(current);
        current = transform * current;
        return this;
    }

    public MeshBuilder Push(Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder Pop()
    {
        current = stack.Count > 0 ? stack.Pop() : Matrix4x4.Identity;
        return this;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        stack.Clear();
        current = Matrix4x4.Identity;
    }

    /// <summary>One triangle, clockwise seen from the front, in the current space.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        a = Vector3.Transform(a, current);
        b = Vector3.Transform(b, current);
        c = Vector3.Transform(c, current);
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        if (length < 1e-12f)
        {
            return this;
        }

        n /= length;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        colors.Add(color);
        colors.Add(color);
        colors.Add(color);
        uvs.Add(uvA);
        uvs.Add(uvB);
        uvs.Add(uvC);
        return this;
    }

    /// <summary>A four-cornered face, corners clockwise seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0));
        Triangle(a, c, d, color, new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1));
        return this;
    }

    /// <summary>A horizontal rectangle facing up, centred on a point, of a size along X and Z.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color color)
    {
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        return Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), color);
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color) => Box(center, size, [color, color, color, color, color, color]);

    /// <summary>Some faces of a box of one colour.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, BoxFaces faces) => Box(center, size, [color, color, color, color, color, color], faces);

    /// <summary>A box with a colour per face, in <see cref="BoxFace"/> order.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, ReadOnlySpan<Color> faceColors, BoxFaces faces = BoxFaces.All)
    {
        if (faceColors.Length < 6)
        {
            throw new ArgumentException("a box needs six face colours", nameof(faceColors));
        }

        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if ((faces & BoxFaces.Right) != 0)
        {
            Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), faceColors[(int)BoxFace.Right]);
        }

        if ((faces & BoxFaces.Left) != 0)
        {
            Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), faceColors[(int)BoxFace.Left]);
        }

        if ((faces & BoxFaces.Top) != 0)
        {
            Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), faceColors[(int)BoxFace.Top]);
        }

        if ((faces & BoxFaces.Bottom) != 0)
        {
            Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), faceColors[(int)BoxFace.Bottom]);
        }

        if ((faces & BoxFaces.Front) != 0)
        {
            Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), faceColors[(int)BoxFace.Front]);
        }

        if ((faces & BoxFaces.Back) != 0)
        {
            Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), faceColors[(int)BoxFace.Back]);
        }

        return this;
    }

    /// <summary>
    /// A ramp inside the box of a size: full height at the back (-Z), down to nothing at the front (+Z).
    /// Open, it has no bottom and no back (half a gable roof, an awning against a wall).
    /// </summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color color, bool open = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if (!open)
        {
            Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);
            Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        }

        Quad(P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), color);
        Triangle(P(1, -1, -1), P(1, 1, -1), P(1, -1, 1), color);
        Triangle(P(-1, -1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        return this;
    }

    /// <summary>An upright cylinder (a prism of <paramref name="segments"/> sides) standing on its centre's base.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, Color? capColor = null) =>
        Frustum(baseCenter, radius, radius, height, segments, color, capColor ?? color);

    /// <summary>A cone cut flat at the top (radius 0 at the top makes a cone).</summary>
    /// <param name="bottomCap">false leaves the base open (it stands on something).</param>
    /// <param name="topCap">false leaves the top open (something covers it).</param>
    public MeshBuilder Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color, Color capColor, bool bottomCap = true, bool topCap = true)
    {
        segments = Math.Max(3, segments);
        var top = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = baseCenter + (d0 * bottomRadius);
            var b1 = baseCenter + (d1 * bottomRadius);
            var t0 = top + (d0 * topRadius);
            var t1 = top + (d1 * topRadius);
            if (topRadius > 0)
            {
                Quad(b1, t1, t0, b0, color);
                if (topCap)
                {
                    Triangle(top, t0, t1, capColor);
                }
            }
            else
            {
                Triangle(b1, top, b0, color);
            }

            if (bottomRadius > 0 && bottomCap)
            {
                Triangle(baseCenter, b1, b0, capColor);
            }
        }

        return this;
    }

    /// <summary>A faceted sphere of <paramref name="segments"/> slices and half as many rings.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments, Color color)
    {
        segments = Math.Max(4, segments);
        var rings = Math.Max(2, segments / 2);
        return SphereBand(center, radius, segments, rings, 0, rings, color);
    }

    /// <summary>An upright capsule: a cylinder of a total height with half-spheres at both ends.</summary>
    public MeshBuilder Capsule(Vector3 baseCenter, float radius, float height, int segments, Color color)
    {
        segments = Math.Max(4, segments);
        var rings = Math.Max(2, segments / 2);
        if (rings % 2 == 1)
        {
            rings++;
        }

        var straight = Math.Max(0f, height - (2 * radius));
        var middle = baseCenter + new Vector3(0, radius + (straight * 0.5f), 0);
        SphereBand(middle + new Vector3(0, straight * 0.5f, 0), radius, segments, rings, 0, rings / 2, color);
        SphereBand(middle - new Vector3(0, straight * 0.5f, 0), radius, segments, rings, rings / 2, rings, color);
        if (straight > 0)
        {
            // An open tube: the half-spheres close it.
            var bottom = middle - new Vector3(0, straight * 0.5f, 0);
            var top = middle + new Vector3(0, straight * 0.5f, 0);
            for (var i = 0; i < segments; i++)
            {
                var a0 = MathF.Tau * i / segments;
                var a1 = MathF.Tau * (i + 1) / segments;
                var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
                var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
                Quad(bottom + d1, top + d1, top + d0, bottom + d0, color);
            }
        }

        return this;
    }

    /// <summary>
    /// A flat polygon in the XZ plane (corners clockwise seen from above, convex or not) raised to a prism of a
    /// height, with a top, a bottom and side walls.
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> outline, float bottom, float height, Color sideColor, Color topColor)
    {
        if (outline.Length < 3)
        {
            return this;
        }

        var pts = outline.ToArray();
        if (SignedArea(pts) > 0)
        {
            Array.Reverse(pts);
        }

        var top = bottom + height;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            Quad(new Vector3(b.X, bottom, b.Y), new Vector3(b.X, top, b.Y), new Vector3(a.X, top, a.Y), new Vector3(a.X, bottom, a.Y), sideColor);
        }

        foreach (var (i, j, k) in Triangulate(pts))
        {
            Triangle(new Vector3(pts[i].X, top, pts[i].Y), new Vector3(pts[j].X, top, pts[j].Y), new Vector3(pts[k].X, top, pts[k].Y), topColor);
            Triangle(new Vector3(pts[k].X, bottom, pts[k].Y), new Vector3(pts[j].X, bottom, pts[j].Y), new Vector3(pts[i].X, bottom, pts[i].Y), topColor);
        }

        return this;
    }

    /// <summary>Adds another mesh's triangles, placed by a transform on top of the current one.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform) => Append(mesh, transform, null);

    /// <summary>Adds another mesh's triangles with every vertex colour multiplied by a tint.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint)
    {
        var m = transform * current;
        var flips = m.GetDeterminant() < 0;
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < mesh.VertexCount; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // A mirroring transform turns the winding: swap two corners to keep the front.
                var j = i + (flips ? (k == 0 ? 0 : 3 - k) : k);
                positions.Add(Vector3.Transform(mesh.Positions[j], m));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[j], normalMatrix)));
                var c = mesh.Colors[j];
                colors.Add(tint is { } t ? new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a) : c);
                uvs.Add(mesh.Uvs[j]);
            }
        }

        return this;
    }

    public Mesh ToMesh(string name = "mesh") => new([.. positions], [.. normals], [.. colors], [.. uvs], name);

    /// <summary>Merges meshes with their transforms into one.</summary>
    public static Mesh Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts)
        {
            b.Append(mesh, transform);
        }

        return b.ToMesh(name);
    }

    private MeshBuilder SphereBand(Vector3 center, float radius, int segments, int rings, int fromRing, int toRing, Color color)
    {
        Vector3 P(int ring, int seg)
        {
            var theta = MathF.PI * ring / rings;
            var phi = MathF.Tau * seg / segments;
            return center + (radius * new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)));
        }

        for (var r = fromRing; r < toRing; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r, s + 1);
                var c = P(r + 1, s + 1);
                var d = P(r + 1, s);
                if (r == 0)
                {
                    Triangle(a, d, c, color);
                }
                else if (r == rings - 1)
                {
                    Triangle(a, d, b, color);
                }
                else
                {
                    Quad(a, d, c, b, color);
                }
            }
        }

        return this;
    }

    /// <summary>Twice the signed area in XZ (positive: counter-clockwise seen from above, X right and Z up the page).</summary>
    private static float SignedArea(Vector2[] pts)
    {
        var area = 0f;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        return area;
    }

    /// <summary>Ear clipping of a clockwise polygon; triangles come out clockwise.</summary>
    private static List<(int, int, int)> Triangulate(Vector2[] pts)
    {
        var result = new List<(int, int, int)>(pts.Length);
        var index = Enumerable.Range(0, pts.Length).ToList();
        var guard = pts.Length * pts.Length;
        while (index.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < index.Count; i++)
            {
                var i0 = index[(i + index.Count - 1) % index.Count];
                var i1 = index[i];
                var i2 = index[(i + 1) % index.Count];
                var a = pts[i0];
                var b = pts[i1];
                var c = pts[i2];
                if (Cross(b - a, c - b) > 0)
                {
                    continue;
                }

                var inside = false;
                foreach (var j in index)
                {
                    if (j != i0 && j != i1 && j != i2 && InTriangle(pts[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (!inside)
                {
                    result.Add((i0, i1, i2));
                    index.RemoveAt(i);
                    clipped = true;
                    break;
                }
            }

            if (!clipped)
            {
                break;
            }
        }

        if (index.Count == 3)
        {
            result.Add((index[0], index[1], index[2]));
        }

        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return d1 <= 0 && d2 <= 0 && d3 <= 0;
    }
}
