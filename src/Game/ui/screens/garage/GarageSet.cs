using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// The garage's set behind the turntable: a back wall with a roller door, a concrete floor meeting the wall a
/// little behind the plate, and lamps hanging from the top with their light falling on the floor. It follows the
/// turntable's frame (its place changes with the window's shape): the floor line, the door and the lamps keep to
/// the plate. The plate itself, the car and their shadows are drawn on the stage (<see cref="BuildPlate"/>).
/// </summary>
public sealed class GarageSet : Behaviour
{
    public static Color Wall { get; } = Color.Hex("#7E93B8");
    public static Color WallLow { get; } = Color.Hex("#6F84AA");
    public static Color Door { get; } = Color.Hex("#A9BAD3");
    public static Color DoorSlat { get; } = Color.Hex("#93A6C4");
    public static Color Floor { get; } = Color.Hex("#56637C");
    public static Color Lamp { get; } = Color.Hex("#2B3A55");
    public static Color LampGlow { get; } = Color.Hex("#FFF1C4");

    /// <summary>Where the floor meets the wall, as a share of the frame's height from its bottom (just behind the plate).</summary>
    public const float Horizon = 0.56f;

    public RectTransform? frame;
    public RectTransform? floor;
    public RectTransform? skirting;
    public RectTransform? door;
    public RectTransform? pool;
    public RectTransform? lamps;
    public RectTransform? lowWall;

    private Rect placedFor;

    protected override void LateUpdate()
    {
        var root = SceneObject.GetComponent<RectTransform>();
        if (frame is null || root is null || root.Size.X <= 0f)
        {
            return;
        }

        var world = root.WorldRect;
        var f = frame.WorldRect;
        if (f == placedFor || world.Width <= 0f || f.Width <= 0f)
        {
            return;
        }

        placedFor = f;
        var k = world.Width / root.Size.X;
        var x = ((f.X - world.X) / k) + (f.Width / k * 0.5f);
        var width = f.Width / k;
        var height = f.Height / k;
        var horizon = ((f.Y - world.Y) / k) + (height * Horizon);
        var bottom = Vector2.Zero;
        var stretch = new Vector2(1f, 0f);
        floor?.Set(bottom, stretch, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, horizon));
        skirting?.Set(bottom, stretch, new Vector2(0.5f, 0.5f), new Vector2(0f, horizon), new Vector2(0f, 10f));
        lowWall?.Set(bottom, stretch, new Vector2(0.5f, 0f), new Vector2(0f, horizon), new Vector2(0f, 34f));
        var doorHeight = MathF.Min(height * 0.62f, root.Size.Y - horizon - 20f);
        door?.Set(bottom, bottom, new Vector2(0.5f, 0f), new Vector2(x, horizon + 4f), new Vector2(width * 0.74f, MathF.Max(doorHeight, 0f)));
        pool?.Set(bottom, bottom, new Vector2(0.5f, 0.5f), new Vector2(x, horizon - (height * 0.2f)), new Vector2(width * 1.05f, height * 0.42f));
        lamps?.Set(bottom, bottom, new Vector2(0.5f, 0f), new Vector2(x, horizon - (height * 0.28f)), new Vector2(width * 1.25f, MathF.Max(root.Size.Y - horizon + (height * 0.28f), 10f)));
    }

    /// <summary>The set's pictures under <paramref name="content"/> (drawn behind what comes after).</summary>
    public static GarageSet Create(Transform content)
    {
        var root = Ui.CreateRect("Set", content).Fill();
        root.SceneObject.AddComponent<UiDecoration>(); // scenery: the layout check leaves it out
        var set = root.SceneObject.AddComponent<GarageSet>();
        RectTransform Plain(string name, Color color, float radius = 0f)
        {
            var image = Ui.CreateImage(name, root.Transform, color, radius);
            image.RaycastTarget = false;
            return image.RectTransform;
        }

        set.lowWall = Plain("LowWall", WallLow);
        var door = Ui.CreateImage("Door", root.Transform, Door, 10f);
        door.RaycastTarget = false;
        door.BorderWidth = 8f;
        door.BorderColor = Ui.Shade(Wall, 0.8f);
        for (var i = 1; i < 9; i++)
        {
            var slat = Ui.CreateImage("Slat", door.Transform, DoorSlat, 0f);
            slat.RaycastTarget = false;
            slat.RectTransform.Fill(new Vector2(0f, i / 9f), new Vector2(1f, i / 9f), 10f, -2f, 10f, -2f);
        }

        set.door = door.RectTransform;
        set.floor = Plain("Floor", Floor);
        var skirting = Ui.CreateImage("Skirting", root.Transform, ScreenKit.Gold, 0f);
        skirting.RaycastTarget = false;
        set.skirting = skirting.RectTransform;

        // The light the lamps throw on the floor round the plate.
        var pool = Ui.CreateImage("LightPool", root.Transform, new Color(1f, 0.97f, 0.86f, 0.16f), 0f);
        pool.Circle = true;
        pool.RaycastTarget = false;
        set.pool = pool.RectTransform;

        // Three lamps over the plate, each with a soft cone of light.
        var lamps = VectorArt.Create("Lamps", root.Transform, new Vector2(300f, 100f),
            Lamp, LampGlow, new Color(1f, 0.96f, 0.8f, 0.1f), Color.Hex("#3E4C6B"));
        for (var i = 0; i < 3; i++)
        {
            var cx = 50f + (i * 100f);
            lamps.Polygon(2, (cx - 9f, 86f), (cx + 9f, 86f), (cx + 40f, 4f), (cx - 40f, 4f));
            lamps.RoundRect(3, cx - 1.2f, 92f, cx + 1.2f, 100f, 0f);
            lamps.Polygon(0, (cx - 5f, 93f), (cx + 5f, 93f), (cx + 11f, 86f), (cx - 11f, 86f));
            lamps.Ellipse(1, cx, 86f, 8f, 1.6f);
        }

        lamps.Stretch = true;
        set.lamps = lamps.RectTransform;
        return set;
    }

    /// <summary>
    /// The turntable's plate under the car (it turns with it, its rim lamps show the turning) and the soft shadow
    /// it casts on the floor, on the stage's preview layer.
    /// </summary>
    public static void BuildPlate(GarageRenderer renderer)
    {
        var spin = renderer.container;
        var stage = spin?.Parent;
        if (spin is null || stage is null)
        {
            return;
        }

        const float radius = 3.0f;
        const float height = 0.16f;
        var plate = new MeshBuilder()
            .Cylinder(new Vector3(0f, -height, 0f), radius, height, 48, Color.Hex("#2B3A55"), Color.Hex("#46557A"))
            .Cylinder(new Vector3(0f, 0f, 0f), radius - 0.3f, 0.006f, 48, Color.Hex("#56678F"));
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16f;
            plate.Box(new Vector3(MathF.Cos(a) * (radius - 0.15f), 0.005f, MathF.Sin(a) * (radius - 0.15f)), new Vector3(0.12f, 0.012f, 0.12f), Color.Hex("#FFD95A"));
        }

        Part("Plate", spin, plate.ToMesh("garage plate"), Material.Default, Vector3.One);
        Part("PlateShadow", stage, ContactShadow.Disc, ContactShadow.Material, new Vector3(radius * 1.25f, 1f, radius * 1.1f), new Vector3(0f, -height - 0.01f, 0f));
    }

    private static void Part(string name, Transform parent, Mesh mesh, Material material, Vector3 scale, Vector3 position = default)
    {
        var obj = new SceneObject(name, parent) { Layer = WorldLayers.Preview };
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.castShadows = false;
        r.receiveShadows = false;
    }
}
