using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame.Content;

/// <summary>
/// The buildings and street props of the city, built in code as low-poly meshes and registered as templates:
/// "Building" (the root every building instance starts from), "Views/{location}/{kind}{n}" (the looks) and
/// "Props/{name}" (the things placed with a building). Each look is one merged mesh, so a building is one draw.
/// Fronts face +Z (the road side of a plot).
/// </summary>
public static class CityBuildings
{
    public const string BuildingTemplate = "Building";
    public const int LowViews = 4;
    public const int MediumViews = 3;
    public const int TallViews = 2;

    /// <summary>
    /// Where a building turns to its plain look: just inside the fog (from 160 units), where a window is a few
    /// pixels tall at the top of the chase view.
    /// </summary>
    public const float FarDistance = 170f;

    public static IReadOnlyList<string> PropNames { get; } = ["TreeRound", "TreeCone", "Bench", "Hedge", "Lamp", "Mailbox", "FlowerBed"];

    /// <summary>Arrangements of props around a building's plot (placed with the building, turned with it at random).</summary>
    public static IReadOnlyList<string> YardNames { get; } = ["Garden", "Hedges", "Street", "Pines"];

    private static readonly Material material = new("city") { vertexColors = true };
    private static readonly Material glow = new("city glow") { vertexColors = true, emission = new Color(0.9f, 0.8f, 0.5f) };

    public static string ViewName(string location, BuildingType kind, int index) =>
        "Views/" + location + "/" + kind + index.ToString(CultureInfo.InvariantCulture);

    public static string PropName(string prop) => "Props/" + prop;

    public static string YardName(string yard) => "Yards/" + yard;

    /// <summary>Registers every building and prop template (their meshes are built on first use).</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(BuildingTemplate, BuildBuildingRoot);
        foreach (var palette in CityPalette.All)
        {
            for (var i = 0; i < LowViews; i++)
            {
                var seed = Seed(palette, BuildingType.Low, i);
                Templates.Register(ViewName(palette.Name, BuildingType.Low, i), () => View("low", House(palette, seed), House(palette, seed, far: true)));
            }

            for (var i = 0; i < MediumViews; i++)
            {
                var seed = Seed(palette, BuildingType.Medium, i);
                Templates.Register(ViewName(palette.Name, BuildingType.Medium, i), () => View("medium", Apartment(palette, seed), Apartment(palette, seed, far: true)));
            }

            for (var i = 0; i < TallViews; i++)
            {
                var seed = Seed(palette, BuildingType.Tall, i);
                Templates.Register(ViewName(palette.Name, BuildingType.Tall, i), () => View("tall", Tower(palette, seed)));
            }

            Templates.Register(ViewName(palette.Name, BuildingType.Special, 0), () => View("special", Landmark(palette)));
        }

        var props = CityPalette.Meadowbrook;
        Templates.Register(PropName("TreeRound"), () => View("tree", TreeRound(props, 1)));
        Templates.Register(PropName("TreeCone"), () => View("tree", TreeCone(props, 2)));
        Templates.Register(PropName("Bench"), () => View("bench", Bench(props)));
        Templates.Register(PropName("Hedge"), () => View("hedge", Hedge(props)));
        Templates.Register(PropName("Lamp"), () => GlowingView("lamp", Lamp(props, LampPart.Frame), Lamp(props, LampPart.Light)));
        Templates.Register(PropName("Mailbox"), () => View("mailbox", Mailbox()));
        Templates.Register(PropName("FlowerBed"), () => View("flowers", FlowerBed(props)));

        // Yards stand on the plot's edge, about 13 units out from the building's centre.
        Templates.Register(YardName("Garden"), () => Yard("Garden", ("TreeRound", -10f, 12f, 0f), ("TreeRound", 10f, 12.5f, 40f), ("FlowerBed", 0f, 13f, 0f)));
        Templates.Register(YardName("Hedges"), () => Yard("Hedges", ("Hedge", -8f, 13f, 0f), ("Hedge", 8f, 13f, 0f), ("Mailbox", 0f, 13.5f, 0f)));
        Templates.Register(YardName("Street"), () => Yard("Street", ("Lamp", -9f, 13f, 0f), ("Bench", 0f, 13f, 180f), ("Lamp", 9f, 13f, 0f)));
        Templates.Register(YardName("Pines"), () => Yard("Pines", ("TreeCone", -11f, -11f, 0f), ("TreeCone", 11f, -11f, 30f), ("TreeCone", 11f, 11f, 60f)));
    }

    private static SceneObject Yard(string name, params (string Prop, float X, float Z, float Yaw)[] parts)
    {
        var root = SceneObject.CreateTemplate(name);
        foreach (var (prop, x, z, yaw) in parts)
        {
            var piece = SceneObject.Instantiate(PropName(prop), root.Transform);
            piece?.Transform.SetLocalPositionAndRotation(new Vector3(x, 0, z), MathUtil.Euler(0, yaw, 0));
        }

        return root;
    }

    private static int Seed(CityPalette p, BuildingType kind, int index) =>
        (p.Name.Length * 7919) + ((int)kind * 131) + (index * 17) + p.Name[0];

    private static SceneObject BuildBuildingRoot()
    {
        var root = SceneObject.CreateTemplate(BuildingTemplate);
        var building = root.AddComponent<Building>();
        building.viewContainer = new SceneObject("View", root.Transform).Transform;
        building.randomRotation = true;
        return root;
    }

    private static SceneObject View(string name, MeshBuilder mesh, bool glowing = false)
    {
        var root = SceneObject.CreateTemplate(name);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.mesh = mesh.ToMesh(name);
        renderer.material = glowing ? glow : material;
        return root;
    }

    /// <summary>A look of which only one part glows (a lamp's light, not its pole).</summary>
    private static SceneObject GlowingView(string name, MeshBuilder plain, MeshBuilder glowing)
    {
        var root = View(name, plain);
        var light = new SceneObject("Light", root.Transform).AddComponent<MeshRenderer>();
        light.mesh = glowing.ToMesh(name + " light");
        light.material = glow;
        return root;
    }

    /// <summary>A look with a plain stand-in for the distance: the far mesh shows past <see cref="FarDistance"/> from the main camera.</summary>
    private static SceneObject View(string name, MeshBuilder near, MeshBuilder far)
    {
        var root = View(name, near);
        var plain = new SceneObject("Far", root.Transform).AddComponent<MeshRenderer>();
        plain.mesh = far.ToMesh(name + " far");
        plain.material = material;
        plain.Enabled = false;
        var lod = root.AddComponent<LodGroup>();
        lod.near = root.GetComponent<MeshRenderer>();
        lod.far = plain;
        lod.distance = FarDistance;
        return root;
    }

    // ----- looks -----

    /// <summary>
    /// A house: walls, a gable roof, a door, windows and a chimney. The far look keeps the walls (tinted by the
    /// windows they lose), the roof, the chimney and the door.
    /// </summary>
    internal static MeshBuilder House(CityPalette p, int seed, bool far = false)
    {
        var r = new RandomSource(seed);
        var m = new MeshBuilder();
        var w = r.Range(10f, 15f);
        var d = r.Range(9f, 13f);
        var h = r.Range(5f, 7.5f);
        var wall = Pick(p.Walls, r);
        var roof = Pick(p.Roofs, r);
        var rh = r.Range(2.5f, 4f);
        var doorX = r.Range(-w / 4, w / 4);
        var windowSize = new Vector2(1.5f, 1.4f);
        var (front, side) = WindowRing(far ? null : m, w, d, h - 1.8f, 3.2f, 2f, windowSize, p);
        WallBox(m, new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall, BoxFaces.Sides, far ? (front * WindowArea(windowSize) / (w * h), side * WindowArea(windowSize) / (d * h), p) : null);
        // The gable roof: two ramps meeting at the ridge, a little overhang.
        m.Push(new Vector3(0, h + (rh / 2), -d / 4 - 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        m.Wedge(Vector3.Zero, new Vector3(w + 1f, rh, (d / 2) + 0.5f), roof, open: true);
        m.Pop();
        m.Push(new Vector3(0, h + (rh / 2), d / 4 + 0.25f), Quaternion.Identity);
        m.Wedge(Vector3.Zero, new Vector3(w + 1f, rh, (d / 2) + 0.5f), CityPalette.Shade(roof, 0.9f), open: true);
        m.Pop();
        m.Box(new Vector3((w / 2) - 2f, h + rh - 0.5f, -1f), new Vector3(1.2f, 2.5f, 1.2f), CityPalette.Shade(wall, 0.7f), BoxFaces.Sides | BoxFaces.Top);
        // Door and porch cap on the front.
        var door = CityPalette.Shade(roof, 0.7f);
        m.Box(new Vector3(doorX, 1.3f, (d / 2) + 0.06f), new Vector3(1.6f, 2.6f, 0.15f), door, far ? BoxFaces.Front : BoxFaces.Front | BoxFaces.Top | BoxFaces.Right | BoxFaces.Left);
        if (!far)
        {
            m.Box(new Vector3(0, 2.8f, (d / 2) + 0.3f), new Vector3(3.2f, 0.2f, 0.8f), p.Trim, BoxFaces.All & ~BoxFaces.Back); // porch cap
        }

        return m;
    }

    /// <summary>
    /// A block of flats: floors of windows, a cornice, a flat roof with a parapet and rooftop boxes. The far look
    /// has no windows (its walls take their share of glass and frame in their colour).
    /// </summary>
    internal static MeshBuilder Apartment(CityPalette p, int seed, bool far = false)
    {
        var r = new RandomSource(seed);
        var m = new MeshBuilder();
        var w = r.Range(15f, 22f);
        var d = r.Range(13f, 18f);
        var floors = r.Range(4, 8);
        const float floor = 3.2f;
        var h = (floors * floor) + 1f;
        var wall = Pick(p.Walls, r);
        var unit = new Vector3(r.Range(-w / 4, w / 4), h + 1.6f, r.Range(-d / 4, d / 4));
        var tank = Pick(p.Roofs, r);
        var windowSize = new Vector2(1.4f, 1.7f);
        var (front, side) = (0, 0);
        for (var f = 0; f < floors; f++)
        {
            (front, side) = WindowRing(far ? null : m, w, d, 2.2f + (f * floor), 2.8f, 1.5f, windowSize, p);
        }

        var glass = floors * WindowArea(windowSize) / h;
        // The walls stand on the ground and under the cornice: only their sides show.
        WallBox(m, new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall, BoxFaces.Sides, far ? (front * glass / w, side * glass / d, p) : null);
        m.Box(new Vector3(0, 0.6f, 0), new Vector3(w + 0.4f, 1.2f, d + 0.4f), CityPalette.Shade(wall, 0.75f), BoxFaces.Sides | BoxFaces.Top); // plinth
        m.Box(new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.6f, 0.6f, d + 0.6f), p.Trim); // cornice
        Parapet(m, w, d, h + 0.6f, CityPalette.Shade(wall, 0.85f));
        m.Box(unit, new Vector3(4f, 2f, 3f), CityPalette.Shade(p.Trim, 0.8f), BoxFaces.Sides | BoxFaces.Top);
        m.Frustum(new Vector3(-w / 3, h + 0.6f, d / 4), 1.2f, 1.2f, 3f, far ? 6 : 8, tank, tank, bottomCap: false);

        // A shop front with an awning at street level.
        m.Box(new Vector3(0, 1.6f, (d / 2) + 0.07f), new Vector3(w * 0.6f, 2.2f, 0.15f), p.Glass, far ? BoxFaces.Front : BoxFaces.Front | BoxFaces.Right | BoxFaces.Left);
        m.Push(new Vector3(0, 3.1f, (d / 2) + 1f), Quaternion.Identity);
        m.Wedge(Vector3.Zero, new Vector3(w * 0.65f, 0.8f, 2f), p.Accent, open: true);
        m.Pop();
        return m;
    }

    /// <summary>A tower: a podium, a shaft with window bands, a setback crown and an antenna.</summary>
    internal static MeshBuilder Tower(CityPalette p, int seed)
    {
        var r = new RandomSource(seed);
        var m = new MeshBuilder();
        var w = r.Range(14f, 18f);
        var h = r.Range(32f, 52f);
        var wall = Pick(p.Walls, r);
        var band = CityPalette.Shade(p.Glass, 1.1f);
        m.Box(new Vector3(0, 2.5f, 0), new Vector3(w + 6f, 5f, w + 6f), CityPalette.Shade(wall, 0.8f), BoxFaces.Sides | BoxFaces.Top);
        WallBox(m, new Vector3(0, h / 2, 0), new Vector3(w, h, w), wall, BoxFaces.Sides | BoxFaces.Top);
        for (var y = 7f; y < h - 2f; y += 3.4f)
        {
            // The bands stand out of the wall by a hair: their rims would never show.
            m.Box(new Vector3(0, y, 0), new Vector3(w + 0.12f, 1.6f, w + 0.12f), band, BoxFaces.Sides);
        }

        var crown = w * 0.65f;
        m.Box(new Vector3(0, h + 2f, 0), new Vector3(crown, 4f, crown), p.Trim, BoxFaces.Sides);
        m.Box(new Vector3(0, h + 4.3f, 0), new Vector3(crown + 0.6f, 0.6f, crown + 0.6f), CityPalette.Shade(wall, 0.7f));
        var mast = CityPalette.Shade(p.Trim, 0.6f);
        m.Frustum(new Vector3(0, h + 4.6f, 0), 0.25f, 0.25f, 7f, 6, mast, mast, bottomCap: false, topCap: false);
        m.Sphere(new Vector3(0, h + 11.8f, 0), 0.5f, 6, p.Accent);
        return m;
    }

    /// <summary>The location's landmark: a clock tower, a lighthouse or a church with a spire.</summary>
    internal static MeshBuilder Landmark(CityPalette p)
    {
        var m = new MeshBuilder();
        var wall = p.Walls[0];
        var roof = p.Roofs[0];
        switch (p.Name)
        {
            case "Harborside":
                // Lighthouse: a striped tapering tower with a lamp room; each piece stands on the one below.
                m.Frustum(Vector3.Zero, 6f, 6f, 1.2f, 12, CityPalette.Shade(wall, 0.85f), CityPalette.Shade(wall, 0.85f), bottomCap: false);
                for (var i = 0; i < 6; i++)
                {
                    var y = 1.2f + (i * 4f);
                    var r0 = 4.2f - (i * 0.35f);
                    m.Frustum(new Vector3(0, y, 0), r0, r0 - 0.35f, 4f, 12, i % 2 == 0 ? p.Walls[0] : p.Accent, p.Trim, bottomCap: false, topCap: false);
                }

                m.Frustum(new Vector3(0, 25.2f, 0), 2.6f, 2.6f, 0.5f, 12, p.Trim, p.Trim);
                var lamp = Color.Hex("#FFF3B0");
                m.Frustum(new Vector3(0, 25.7f, 0), 1.8f, 1.8f, 2.4f, 10, lamp, lamp, bottomCap: false, topCap: false);
                m.Frustum(new Vector3(0, 28.1f, 0), 2.2f, 0.2f, 2.2f, 10, roof, roof);
                break;
            case "OldTown":
                // Church: a nave with a gable roof and a square tower with a spire.
                WallBox(m, new Vector3(0, 5f, -3f), new Vector3(12f, 10f, 18f), wall, BoxFaces.Sides);
                m.Push(new Vector3(0, 12f, -7.75f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                m.Wedge(Vector3.Zero, new Vector3(13f, 4f, 9.5f), roof, open: true);
                m.Pop();
                m.Push(new Vector3(0, 12f, 1.75f), Quaternion.Identity);
                m.Wedge(Vector3.Zero, new Vector3(13f, 4f, 9.5f), CityPalette.Shade(roof, 0.9f), open: true);
                m.Pop();
                WallBox(m, new Vector3(0, 9f, 8f), new Vector3(6f, 18f, 6f), CityPalette.Shade(wall, 0.95f), BoxFaces.Sides | BoxFaces.Top);
                m.Frustum(new Vector3(0, 18f, 8f), 4.2f, 0.1f, 9f, 4, roof, roof);
                Window(m, new Vector3(0, 14f, 11.06f), new Vector2(2f, 2f), p, facing: 0);
                m.Box(new Vector3(0, 2.2f, 11.06f), new Vector3(2.4f, 4.4f, 0.2f), CityPalette.Shade(roof, 0.6f), BoxFaces.Front | BoxFaces.Top | BoxFaces.Right | BoxFaces.Left);
                break;
            default:
                // School with a clock tower.
                WallBox(m, new Vector3(0, 4f, -2f), new Vector3(22f, 8f, 12f), wall, BoxFaces.Sides);
                m.Box(new Vector3(0, 8.3f, -2f), new Vector3(22.6f, 0.6f, 12.6f), p.Trim);
                WallBox(m, new Vector3(0, 8f, 4.5f), new Vector3(5f, 16f, 5f), p.Walls[1], BoxFaces.Sides | BoxFaces.Top);
                m.Cylinder(new Vector3(0, 11.5f, 7.06f), 1.6f, 0.2f, 16, p.Trim);
                m.Box(new Vector3(0, 12.2f, 7.28f), new Vector3(0.2f, 1.2f, 0.1f), Color.Hex("#2B2D33"));
                m.Frustum(new Vector3(0, 16f, 4.5f), 3.6f, 0.2f, 4f, 4, roof, roof);
                for (var x = -9f; x <= 9f; x += 3f)
                {
                    if (Math.Abs(x) > 2.5f)
                    {
                        Window(m, new Vector3(x, 4.5f, 4.06f), new Vector2(1.8f, 2.2f), p, facing: 0);
                    }
                }

                break;
        }

        return m;
    }

    // ----- props -----
    // Props stand on the ground and their parts on each other: what rests on something has no face there.

    internal static MeshBuilder TreeRound(CityPalette p, int seed)
    {
        var r = new RandomSource(seed);
        var m = new MeshBuilder();
        m.Frustum(Vector3.Zero, 0.35f, 0.35f, 2.4f, 6, p.Trunk, p.Trunk, bottomCap: false, topCap: false); // its top is in the crown
        m.Sphere(new Vector3(0, 3.8f, 0), 2f, 7, Pick(p.Foliage, r));
        m.Sphere(new Vector3(0.8f, 4.6f, 0.3f), 1.3f, 6, CityPalette.Shade(Pick(p.Foliage, r), 1.08f));
        return m;
    }

    internal static MeshBuilder TreeCone(CityPalette p, int seed)
    {
        var r = new RandomSource(seed);
        var m = new MeshBuilder();
        m.Frustum(Vector3.Zero, 0.3f, 0.3f, 1.6f, 6, p.Trunk, p.Trunk, bottomCap: false, topCap: false);
        var c = Pick(p.Foliage, r);
        // The lower tier's top is inside the upper one; their undersides face the ground.
        m.Frustum(new Vector3(0, 1.4f, 0), 2f, 0.8f, 2.4f, 7, c, c, bottomCap: false, topCap: false);
        m.Frustum(new Vector3(0, 3.4f, 0), 1.5f, 0f, 2.8f, 7, CityPalette.Shade(c, 1.1f), c, bottomCap: false);
        return m;
    }

    internal static MeshBuilder Bench(CityPalette p)
    {
        var m = new MeshBuilder();
        var wood = Color.Hex("#B7794A");
        var iron = Color.Hex("#3A3F47");
        m.Box(new Vector3(0, 0.5f, 0), new Vector3(2.4f, 0.12f, 0.6f), wood);
        m.Box(new Vector3(0, 0.95f, -0.27f), new Vector3(2.4f, 0.5f, 0.1f), wood);
        m.Box(new Vector3(-1f, 0.25f, 0), new Vector3(0.12f, 0.5f, 0.6f), iron, BoxFaces.Sides);
        m.Box(new Vector3(1f, 0.25f, 0), new Vector3(0.12f, 0.5f, 0.6f), iron, BoxFaces.Sides);
        _ = p;
        return m;
    }

    internal static MeshBuilder Hedge(CityPalette p) =>
        new MeshBuilder().Box(new Vector3(0, 0.6f, 0), new Vector3(6f, 1.2f, 1.2f), p.Foliage[1], BoxFaces.Sides | BoxFaces.Top);

    /// <summary>The parts of a street lamp: the pole and hood, the light between them, or all of it.</summary>
    internal enum LampPart
    {
        All,
        Frame,
        Light,
    }

    internal static MeshBuilder Lamp(CityPalette p, LampPart part = LampPart.All)
    {
        var m = new MeshBuilder();
        var pole = Color.Hex("#3A3F47");
        if (part != LampPart.Light)
        {
            m.Frustum(Vector3.Zero, 0.12f, 0.12f, 4.2f, 6, pole, pole, bottomCap: false, topCap: false);
            m.Frustum(new Vector3(0, 4.6f, 0), 0.5f, 0.1f, 0.4f, 6, pole, pole);
        }

        if (part != LampPart.Frame)
        {
            m.Box(new Vector3(0, 4.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), Color.Hex("#FFF1B8"), BoxFaces.Sides | BoxFaces.Bottom); // the hood covers its top
        }

        _ = p;
        return m;
    }

    internal static MeshBuilder Mailbox()
    {
        var m = new MeshBuilder();
        var post = Color.Hex("#3A3F47");
        m.Frustum(Vector3.Zero, 0.08f, 0.08f, 1f, 5, post, post, bottomCap: false, topCap: false);
        m.Box(new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.4f, 0.8f), Color.Hex("#3E7CC4"));
        return m;
    }

    internal static MeshBuilder FlowerBed(CityPalette p)
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0, 0.2f, 0), new Vector3(3f, 0.4f, 1.4f), Color.Hex("#8A6A4F"), BoxFaces.Sides | BoxFaces.Top);
        var r = new RandomSource(5);
        for (var i = 0; i < 8; i++)
        {
            var c = i % 2 == 0 ? p.Accent : Pick(p.Walls, r);
            m.Sphere(new Vector3(r.Range(-1.2f, 1.2f), 0.55f, r.Range(-0.5f, 0.5f)), 0.25f, 5, c);
        }

        return m;
    }

    // ----- pieces -----

    /// <summary>
    /// A building's walls, a shade per side. With a share of glass (the far look, whose walls lose their windows),
    /// each wall takes the windows' colours in proportion to the area they covered: the glass and its frame, per
    /// front and back wall and per side wall.
    /// </summary>
    private static void WallBox(MeshBuilder m, Vector3 center, Vector3 size, Color wall, BoxFaces faces, (float Front, float Side, CityPalette P)? windows = null)
    {
        var side = CityPalette.Shade(wall, 0.93f);
        Color front = wall, back = side, right = side, left = side;
        if (windows is var (f, s, p))
        {
            front = WithWindows(front, f, p);
            back = WithWindows(back, f, p);
            right = WithWindows(right, s, p);
            left = WithWindows(left, s, p);
        }

        m.Box(center, size, [right, left, CityPalette.Shade(wall, 0.8f), wall, front, back], faces);
    }

    /// <summary>
    /// A wall's colour with its windows blended in, <paramref name="share"/> of its area under glass and frame
    /// together. Only half the share is blended: the eye takes a wall dotted with windows for the wall's colour,
    /// and the full average turns pastels grey.
    /// </summary>
    private static Color WithWindows(Color wall, float share, CityPalette p)
    {
        const float glassPart = 0.7f; // of a window with its frame, as drawn by Window
        var k = Math.Clamp(share * 0.5f, 0f, 1f);
        var mix = Color.Lerp(p.Trim, p.Glass, glassPart);
        return Color.Lerp(wall, mix, k);
    }

    /// <summary>The area a window covers with its frame.</summary>
    private static float WindowArea(Vector2 size) => (size.X + 0.3f) * (size.Y + 0.3f);

    /// <summary>
    /// One floor of windows round a box of a width and a depth: along each wall from 2 units in, a step apart, up
    /// to <paramref name="endGap"/> from its far end. Without a builder the windows are only counted; returns the
    /// count on the front (and back) wall and on each side wall.
    /// </summary>
    private static (int Front, int Side) WindowRing(MeshBuilder? m, float w, float d, float y, float step, float endGap, Vector2 size, CityPalette p)
    {
        var (front, side) = (0, 0);
        for (var x = -w / 2 + 2f; x <= w / 2 - endGap; x += step)
        {
            if (m is not null)
            {
                Window(m, new Vector3(x, y, (d / 2) + 0.06f), size, p, facing: 0);
                Window(m, new Vector3(x, y, -(d / 2) - 0.06f), size, p, facing: 2);
            }

            front++;
        }

        for (var z = -d / 2 + 2f; z <= d / 2 - endGap; z += step)
        {
            if (m is not null)
            {
                Window(m, new Vector3((w / 2) + 0.06f, y, z), size, p, facing: 1);
                Window(m, new Vector3(-(w / 2) - 0.06f, y, z), size, p, facing: 3);
            }

            side++;
        }

        return (front, side);
    }

    /// <summary>A low wall round the edge of a flat roof (standing on it: no bottoms; the side pieces fit between the long ones).</summary>
    private static void Parapet(MeshBuilder m, float w, float d, float y, Color c)
    {
        const BoxFaces along = BoxFaces.Top | BoxFaces.Front | BoxFaces.Back | BoxFaces.Right | BoxFaces.Left;
        const BoxFaces across = BoxFaces.Top | BoxFaces.Right | BoxFaces.Left;
        m.Box(new Vector3(0, y + 0.4f, (d / 2) - 0.2f), new Vector3(w, 0.8f, 0.4f), c, along);
        m.Box(new Vector3(0, y + 0.4f, -(d / 2) + 0.2f), new Vector3(w, 0.8f, 0.4f), c, along);
        m.Box(new Vector3((w / 2) - 0.2f, y + 0.4f, 0), new Vector3(0.4f, 0.8f, d - 0.8f), c, across);
        m.Box(new Vector3(-(w / 2) + 0.2f, y + 0.4f, 0), new Vector3(0.4f, 0.8f, d - 0.8f), c, across);
    }

    /// <summary>
    /// A window with a light frame on the face turned by <paramref name="facing"/> quarter turns from +Z: the
    /// frame's face and the glass's face in front of it (their edges, a few centimetres deep, never show from the road).
    /// </summary>
    private static void Window(MeshBuilder m, Vector3 center, Vector2 size, CityPalette p, int facing)
    {
        m.Push(center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing * MathF.PI / 2f));
        m.Box(Vector3.Zero, new Vector3(size.X + 0.3f, size.Y + 0.3f, 0.08f), p.Trim, BoxFaces.Front);
        m.Box(new Vector3(0, 0, 0.05f), new Vector3(size.X, size.Y, 0.06f), p.Glass, BoxFaces.Front);
        m.Pop();
    }

    private static Color Pick(Color[] colors, RandomSource r) => colors[r.Range(0, colors.Length)];
}
