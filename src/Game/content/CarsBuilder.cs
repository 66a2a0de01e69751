using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame.Content;

/// <summary>Shared colours of every car: glass, tyres, hubs, lamps, the dark underside.</summary>
internal static class CarColors
{
    public static Color Glass { get; } = Color.Hex("#3D5A73");
    public static Color GlassShine { get; } = Color.Hex("#7FA6C4");
    public static Color Tyre { get; } = Color.Hex("#2A2A30");
    public static Color Hub { get; } = Color.Hex("#D9DCE1");
    public static Color HubDark { get; } = Color.Hex("#8A8F98");
    public static Color Headlight { get; } = Color.Hex("#FFF4C4");
    public static Color Lens { get; } = Color.Hex("#8E2A2A");
    public static Color Brake { get; } = Color.Hex("#D81E14");
    public static Color Indicator { get; } = Color.Hex("#FFB238");
    public static Color Under { get; } = Color.Hex("#3A3A42");
    public static Color Grille { get; } = Color.Hex("#44474F");
    public static Color Chrome { get; } = Color.Hex("#E4E7EC");
    public static Color Black { get; } = Color.Hex("#26262B");
    public static Color White { get; } = Color.Hex("#F6F4EE");

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
}

/// <summary>
/// The body being built for one car look, with the car's measures and helpers for the usual parts (a side-profile
/// lower body, a tapered cabin with glass, lamps, bumpers). Lengths are along Z (front +Z), widths along X.
/// </summary>
internal sealed class CarShape
{
    public CarShape(CarModel model)
    {
        Model = model;
        Length = model.Size.Z;
        Width = model.Size.X;
        HalfWidth = (model.Size.X / 2) - 0.07f;
    }

    public CarModel Model { get; }

    public MeshBuilder Mesh { get; } = new();

    /// <summary>Lamps that glow softly (headlights, roof signs): a child of their own with a light-giving material.</summary>
    public MeshBuilder Lamps { get; } = new();

    public float Length { get; }

    public float Width { get; }

    /// <summary>Half the width of the painted body (the tyres stand a little further out).</summary>
    public float HalfWidth { get; set; }

    public float Front => Length / 2;

    public float Back => -Length / 2;

    /// <summary>Where the brake lights go: centre and size of each (left first).</summary>
    public List<(Vector3 Center, Vector3 Size)> BrakeLights { get; } = [];

    public Color HubColor { get; set; } = CarColors.Hub;

    public Color TyreColor { get; set; } = CarColors.Tyre;

    /// <summary>A convex polygon (corners in order, either way round), turned to face <paramref name="outward"/>.</summary>
    public void Face(ReadOnlySpan<Vector3> corners, Color color, Vector3 outward)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }

        // The corner loop's orientation against the wanted side decides the winding of the fan.
        var flip = Vector3.Dot(n, outward) < 0;
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            if (flip)
            {
                Mesh.Triangle(corners[0], corners[i + 1], corners[i], color);
            }
            else
            {
                Mesh.Triangle(corners[0], corners[i], corners[i + 1], color);
            }
        }
    }

    /// <summary>
    /// A prism across the body from a convex side profile (points (z, y)), between x = -halfWidth and +halfWidth.
    /// Each profile edge may have its own colour (the edge from point i to i+1); the two sides take <paramref name="side"/>.
    /// </summary>
    public void ProfilePrism(ReadOnlySpan<Vector2> profile, float halfWidth, Color side, Func<int, Color>? edgeColor = null, float x0 = float.NaN)
    {
        var left = float.IsNaN(x0) ? -halfWidth : x0;
        var right = float.IsNaN(x0) ? halfWidth : x0 + (2 * halfWidth);
        var centroid = Vector2.Zero;
        foreach (var p in profile)
        {
            centroid += p;
        }

        centroid /= profile.Length;
        var l = new Vector3[profile.Length];
        var r = new Vector3[profile.Length];
        for (var i = 0; i < profile.Length; i++)
        {
            l[i] = new Vector3(left, profile[i].Y, profile[i].X);
            r[i] = new Vector3(right, profile[i].Y, profile[i].X);
        }

        Face(l, side, -Vector3.UnitX);
        Face(r, side, Vector3.UnitX);
        for (var i = 0; i < profile.Length; i++)
        {
            var j = (i + 1) % profile.Length;
            var mid = (profile[i] + profile[j]) / 2;
            var outward = new Vector3(0, mid.Y - centroid.Y, mid.X - centroid.X);
            Face([l[i], l[j], r[j], r[i]], edgeColor?.Invoke(i) ?? side, outward);
        }
    }

    /// <summary>
    /// A tapered box: a rectangle at <paramref name="y0"/> from z <paramref name="back0"/> to <paramref name="front0"/>
    /// of half width <paramref name="w0"/>, narrowing to one at <paramref name="y1"/>. Returns the corners of its
    /// faces so that glass can be set into them.
    /// </summary>
    public Loft Loft(float y0, float back0, float front0, float w0, float y1, float back1, float front1, float w1, Color sides, Color top, Color? ends = null)
    {
        var lo = new Loft(
            new Vector3(-w0, y0, back0), new Vector3(w0, y0, back0), new Vector3(w0, y0, front0), new Vector3(-w0, y0, front0),
            new Vector3(-w1, y1, back1), new Vector3(w1, y1, back1), new Vector3(w1, y1, front1), new Vector3(-w1, y1, front1));
        var e = ends ?? sides;
        Face(lo.FrontFace, e, Vector3.UnitZ);
        Face(lo.BackFace, e, -Vector3.UnitZ);
        Face(lo.LeftFace, sides, -Vector3.UnitX);
        Face(lo.RightFace, sides, Vector3.UnitX);
        Face(lo.TopFace, top, Vector3.UnitY);
        Face(lo.BottomFace, CarColors.Under, -Vector3.UnitY);
        return lo;
    }

    /// <summary>
    /// A panel set into a four-cornered face (corners bottom-left, bottom-right, top-right, top-left), from u0 to u1
    /// across and v0 to v1 up, lifted a little off the face.
    /// </summary>
    public void Panel(Vector3[] face, float u0, float u1, float v0, float v1, Color color, Vector3 outward, float lift = 0.015f)
    {
        Vector3 At(float u, float v) => Vector3.Lerp(Vector3.Lerp(face[0], face[1], u), Vector3.Lerp(face[3], face[2], u), v);
        var n = Vector3.Normalize(Vector3.Cross(face[1] - face[0], face[3] - face[0]));
        if (Vector3.Dot(n, outward) < 0)
        {
            n = -n;
        }

        var o = n * lift;
        Face([At(u0, v0) + o, At(u1, v0) + o, At(u1, v1) + o, At(u0, v1) + o], color, outward);
    }

    /// <summary>Glass in a cabin: windscreen, rear window and side windows split by pillars.</summary>
    public void Glass(Loft cabin, int sideWindows, float frame = 0.1f, Color? glass = null, bool rearWindow = true)
    {
        var g = glass ?? CarColors.Glass;
        Panel(cabin.FrontFace, 0.08f, 0.92f, 0.1f, 0.9f, g, Vector3.UnitZ);
        Panel(cabin.FrontFace, 0.12f, 0.3f, 0.55f, 0.85f, CarColors.GlassShine, Vector3.UnitZ, 0.025f);
        if (rearWindow)
        {
            Panel(cabin.BackFace, 0.1f, 0.9f, 0.15f, 0.88f, g, -Vector3.UnitZ);
        }

        var gap = 0.025f;
        var span = 1f - (2 * frame);
        for (var i = 0; i < sideWindows; i++)
        {
            var u0 = frame + (span * i / sideWindows) + (i > 0 ? gap : 0);
            var u1 = frame + (span * (i + 1) / sideWindows) - (i < sideWindows - 1 ? gap : 0);
            Panel(cabin.LeftFace, u0, u1, 0.14f, 0.86f, g, -Vector3.UnitX);
            Panel(cabin.RightFace, 1 - u1, 1 - u0, 0.14f, 0.86f, g, Vector3.UnitX);
        }
    }

    public void Box(Vector3 center, Vector3 size, Color color) => Mesh.Box(center, size, color);

    /// <summary>A flat square facing along X or Z (decals: checks, letters), two triangles instead of a box's twelve.</summary>
    public void Decal(Vector3 center, float width, float height, Vector3 facing, Color color)
    {
        var across = MathF.Abs(facing.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
        var a = across * (width / 2);
        var u = Vector3.UnitY * (height / 2);
        Face([center - a - u, center + a - u, center + a + u, center - a + u], color, facing);
    }

    /// <summary>A box on both sides, mirrored in X (the given centre is the right one).</summary>
    public void Pair(Vector3 center, Vector3 size, Color color)
    {
        Mesh.Box(center, size, color);
        Mesh.Box(new Vector3(-center.X, center.Y, center.Z), size, color);
    }

    /// <summary>A cylinder lying along Z (round lamps, exhausts), its base at <paramref name="baseCenter"/>, pointing forward or back.</summary>
    public void RoundZ(Vector3 baseCenter, float radius, float depth, Color color, int segments = 8, bool forward = true)
    {
        var angle = forward ? MathF.PI / 2 : -MathF.PI / 2;
        Mesh.Push(baseCenter, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle));
        Mesh.Cylinder(Vector3.Zero, radius, depth, segments, color);
        Mesh.Pop();
    }

    /// <summary>A cylinder lying along X, centred on a point (axles, roll bars, rounded fenders).</summary>
    public void RoundX(Vector3 center, float radius, float width, Color color, int segments = 10)
    {
        Mesh.Push(center, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Mesh.Cylinder(new Vector3(0, -width / 2, 0), radius, width, segments, color);
        Mesh.Pop();
    }

    /// <summary>Two headlights on the front face at a height, <paramref name="inset"/> in from the sides.</summary>
    public void Headlights(float y, float front, float inset = 0.32f, float width = 0.38f, float height = 0.18f)
    {
        var x = HalfWidth - inset;
        Lamps.Box(new Vector3(x, y, front + 0.01f), new Vector3(width, height, 0.08f), CarColors.Headlight);
        Lamps.Box(new Vector3(-x, y, front + 0.01f), new Vector3(width, height, 0.08f), CarColors.Headlight);
    }

    /// <summary>Two dark red lenses at the back, with the glowing brake lights to be placed over them.</summary>
    public void Taillights(float y, float back, float inset = 0.3f, float width = 0.36f, float height = 0.16f)
    {
        var x = HalfWidth - inset;
        Pair(new Vector3(x, y, back - 0.01f), new Vector3(width, height, 0.08f), CarColors.Lens);
        BrakeLights.Clear();
        var size = new Vector3(width - 0.04f, height - 0.04f, 0.04f);
        BrakeLights.Add((new Vector3(-x, y, back - 0.06f), size));
        BrakeLights.Add((new Vector3(x, y, back - 0.06f), size));
    }

    /// <summary>Bumpers across the front and the back at a height.</summary>
    public void Bumpers(float y, Color color, float height = 0.22f, float depth = 0.16f)
    {
        Box(new Vector3(0, y, Front - (depth / 2)), new Vector3(2 * HalfWidth + 0.04f, height, depth), color);
        Box(new Vector3(0, y, Back + (depth / 2)), new Vector3(2 * HalfWidth + 0.04f, height, depth), color);
    }

    /// <summary>Little wing mirrors just ahead of the cabin.</summary>
    public void Mirrors(float y, float z, Color color)
    {
        Pair(new Vector3(HalfWidth + 0.02f, y, z), new Vector3(0.12f, 0.14f, 0.2f), color);
    }
}

/// <summary>The eight corners of a tapered box and its faces (each bottom-left, bottom-right, top-right, top-left seen from outside).</summary>
internal readonly record struct Loft(Vector3 B0, Vector3 B1, Vector3 B2, Vector3 B3, Vector3 T0, Vector3 T1, Vector3 T2, Vector3 T3)
{
    // B0 back-left, B1 back-right, B2 front-right, B3 front-left; T the same on top.
    public Vector3[] FrontFace => [B3, B2, T2, T3];

    public Vector3[] BackFace => [B1, B0, T0, T1];

    public Vector3[] LeftFace => [B0, B3, T3, T0];

    public Vector3[] RightFace => [B2, B1, T1, T2];

    public Vector3[] TopFace => [T3, T2, T1, T0];

    public Vector3[] BottomFace => [B0, B1, B2, B3];
}

/// <summary>Builds the template of a car look: the merged body, the wheels and the brake lights.</summary>
internal static class CarBuilder
{
    public static SceneObject BuildView(CarModel model, CarLook look)
    {
        var shape = new CarShape(model);
        model.Build(shape, look);
        var root = SceneObject.CreateTemplate(model.Id + "/" + look.Name);
        var body = root.AddComponent<MeshRenderer>();
        body.mesh = shape.Mesh.ToMesh(model.Id + " " + look.Name);
        body.material = CarModels.BodyMaterial;
        ContactShadow.Fit(root, body.mesh);

        if (shape.Lamps.VertexCount > 0)
        {
            var lamps = new SceneObject(CarModels.LampsName, root.Transform);
            var r = lamps.AddComponent<MeshRenderer>();
            r.mesh = shape.Lamps.ToMesh(model.Id + " lamps");
            r.material = CarModels.LampMaterial;
            r.castShadows = false;
        }

        var wheel = Wheel(model.WheelRadius, model.WheelWidth, shape.TyreColor, shape.HubColor, model.Id);
        for (var i = 0; i < 4; i++)
        {
            var w = new SceneObject(CarModels.WheelNames[i], root.Transform);
            w.Transform.LocalPosition = model.WheelPositions[i];
            var r = w.AddComponent<MeshRenderer>();
            r.mesh = wheel;
            r.material = CarModels.BodyMaterial;
        }

        for (var i = 0; i < 2; i++)
        {
            var (center, size) = shape.BrakeLights.Count == 2 ? shape.BrakeLights[i] : (new Vector3(i == 0 ? -0.6f : 0.6f, 0.7f, shape.Back - 0.05f), new Vector3(0.3f, 0.14f, 0.04f));
            var light = new SceneObject(CarModels.BrakeLightNames[i], root.Transform);
            light.Transform.LocalPosition = center;
            var r = light.AddComponent<MeshRenderer>();
            r.mesh = new MeshBuilder().Box(Vector3.Zero, size, CarColors.Brake).ToMesh("brake light");
            r.material = CarModels.BrakeLightMaterial;
            r.castShadows = false;
        }

        return root;
    }

    /// <summary>A wheel centred on its axle (along X): a tyre, a hub on both faces and a spoke bar that shows it turn.</summary>
    internal static Mesh Wheel(float radius, float width, Color tyre, Color hub, string name)
    {
        var m = new MeshBuilder();
        m.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        m.Cylinder(new Vector3(0, -width / 2, 0), radius, width, 12, tyre);
        m.Cylinder(new Vector3(0, -(width / 2) - 0.02f, 0), radius * 0.55f, width + 0.04f, 8, hub);
        m.Pop();
        var bar = new Vector3(width + 0.06f, radius * 0.9f, radius * 0.18f);
        m.Box(Vector3.Zero, bar, CarColors.HubDark);
        m.Box(Vector3.Zero, new Vector3(bar.X, bar.Z, bar.Y), CarColors.HubDark);
        return m.ToMesh(name + " wheel");
    }
}
