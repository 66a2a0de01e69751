/*
 * Sets up a strip of four road blocks with moving traffic, and a separate floor that shows the
 * vehicle looks side by side. Register ties scene names to Looks, or to Build with a view number.
 * Build places the blocks along Z, collects the lanes that their Setup yields and gives them to
 * TrafficDemoDirector on the camera, which starts the lanes and then holds one view or goes round
 * them by game time. The blocks table, the Z positions and the director's views share one index
 * order, so a change to one needs the others changed too.
 */
using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The traffic on the real road blocks: a crossroads with its stream, a level crossing with trains, a
/// drawbridge with boats and a parking row, one after another along Z. "traffic-demo" moves the camera from
/// one to the next every few seconds; "traffic-demo-crossroads", "-rail", "-bridge" and "-parking" hold one
/// view. The lanes start closer to the road than in the game, so that something happens at once.
/// </summary>
public static class TrafficDemo
{
    public const string SceneName = "traffic-demo";
    private const string Location = "Meadowbrook";

    /// <summary>
    /// FirstX is the new local X for the first point of the lane's path; NaN means the path stays
    /// as it is. The position in the table also gives the block's place along Z and its view
    /// number.
    /// </summary>
    private static readonly (string Name, string Block, string Point, float FirstX)[] blocks =
    [
        ("crossroads", "Crossroads", TrafficDressing.CrossTrafficPoint, -45f),
        ("rail", "RailCrossing", TrafficDressing.TrainPoint, -60f),
        ("bridge", "Drawbridge", TrafficDressing.BoatPoint, -48f),
        ("parking", "Parking", TrafficDressing.ParkingExitPoint, float.NaN),
    ];

    /// <summary>The level crossing's barrier and lamps from close by (the rail block's view).</summary>
    public const string CloseView = "rail-close";

    public static void Register()
    {
        NamedScenes.Register(SceneName, scene => Build(scene, -1));
        for (var i = 0; i < blocks.Length; i++)
        {
            // A copy for the lambda: it would otherwise capture the loop variable itself, and by
            // the time a scene is built that variable is 4 for all of them.
            var view = i;
            NamedScenes.Register(SceneName + "-" + blocks[i].Name, scene => Build(scene, view));
        }

        NamedScenes.Register(SceneName + "-looks", Looks);
        // The number just past the blocks, 4, picks the extra close view at the end of the
        // director's table.
        NamedScenes.Register(SceneName + "-" + CloseView, scene => Build(scene, blocks.Length));
    }

    /// <summary>Every look of every traffic vehicle made here, in rows by kind, on a grey floor.</summary>
    private static void Looks(Scene scene)
    {
        _ = scene;
        // Has to come before the Instantiate calls below, which look the views up by name.
        TrafficModels.RegisterTemplates();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.mesh = new MeshBuilder().Plane(new Vector3(20f, -0.01f, 20f), new Vector2(160f, 160f), Color.Hex("#9AA0A8")).ToMesh("floor");
        floor.material = CarModels.BodyMaterial;
        var row = 0;
        // Takes a model only if all its views are under "Traffic/". A model without views passes
        // this test as well and leaves an empty row.
        foreach (var model in TrafficModels.All.Where(m => m.Views.All(v => v.StartsWith("Traffic/", StringComparison.Ordinal))))
        {
            var x = 0f;
            var train = model.Type == VehicleType.Train;
            foreach (var view in model.Views)
            {
                if (SceneObject.Instantiate(view) is { } look)
                {
                    // Trains are turned lengthwise and get a row for each view, 9 units apart;
                    // other vehicles stand side by side in one row.
                    look.Transform.Position = train ? new Vector3(40f, 0f, row * 9f) : new Vector3(x, 0f, row * 9f);
                    look.Transform.Rotation = MathUtil.Euler(0f, train ? 90f : 150f, 0f);
                }

                // At least 6 units to the next vehicle, more for a wide one: a size of 1.5 gives
                // 6, a size of 3 gives 7. The step is taken even when a view could not be created,
                // which leaves a gap.
                x += Math.Max(6f, model.Size.X + 4f);
                row += train ? 1 : 0;
            }

            // Comes on top of the train's own steps, so a train with three views uses three rows
            // and leaves one free behind it.
            row++;
        }

        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(8f, 38f, -22f);
        camera.Transform.LookAt(new Vector3(8f, 0f, 40f));
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 55f;
    }

    private static void Build(Scene scene, int view)
    {
        _ = scene;
        RoadBlocks.RegisterTemplates();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The stopwatch covers this call alone, so the logged time leaves out both template
        // registrations.
        TrafficDressing.Apply();
        Quillmoor.Engine.Diagnostics.Log.Info("traffic dressing: " + watch.Elapsed.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        LevelBuilder.RegisterTemplates();
        RenderSettings.SkyTop = Color.Hex("#5FA8E8");
        RenderSettings.SkyHorizon = Color.Hex("#CFE8F7");
        RenderSettings.AmbientSky = Color.Hex("#B5CCE0");
        RenderSettings.AmbientGround = Color.Hex("#8C8A78");
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Hex("#CFE8F7");
        RenderSettings.FogStart = 160f;
        RenderSettings.FogEnd = 420f;
        RenderSettings.ShadowDistance = 120f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        light.shadows = true;

        var vehicles = LevelVehicles.Load(TrafficContentCheck.AssetName(Location));
        var buildings = LevelBuildings.Load("Buildings/" + Location);
        var root = new SceneObject("Blocks");
        var lanes = new List<ILevelPointBehaviour>();
        for (var i = 0; i < blocks.Length; i++)
        {
            var (_, block, point, firstX) = blocks[i];
            var instance = SceneObject.Instantiate(RoadBlocks.BlockName(Location, block), root.Transform);
            // A block that is missing or has no segment is skipped; the others keep their places,
            // since the position comes from i.
            if (instance?.GetComponent<LevelSegmentPoint>() is not { } segment)
            {
                continue;
            }

            instance.Transform.Position = new Vector3(0, 0, i * RoadBlocks.BlockSize);
            // The order matters from here on: the obstacle comes first, then the path found in the
            // behaviour container is shortened, and only then does Setup run, so that it works
            // with the moved start.
            segment.AddObstacle(point);
            if (!float.IsNaN(firstX) && segment.behaviourContainer?.GetComponentInChildren<LevelPath>() is { } path && path.points.Count > 0)
            {
                var first = path.points[0].Transform;
                first.LocalPosition = first.LocalPosition with { X = firstX };
            }

            segment.Setup(vehicles, buildings);
            // Read after Setup; a segment without a behaviour adds no lane.
            if (segment.behaviour is { } behaviour)
            {
                lanes.Add(behaviour);
            }
        }

        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClip = 600f;
        var director = camera.AddComponent<TrafficDemoDirector>();
        director.lanes = lanes;
        director.fixedView = view;
        camera.AddComponent<StatsProbe>();
    }
}

/// <summary>Starts the demo's lanes on its first frame and moves the camera between the blocks.</summary>
public sealed class TrafficDemoDirector : Behaviour
{
    public List<ILevelPointBehaviour> lanes = [];

    /// <summary>The one view to hold, or -1 to go round them all.</summary>
    public int fixedView = -1;
    public float viewSeconds = 9f;

    /// <summary>
    /// Camera places in world space: one for each block in table order, then the close view. They
    /// are fixed numbers and do not follow a change of the block size.
    /// </summary>
    private static readonly (Vector3 Eye, Vector3 Target)[] views =
    [
        (new Vector3(22f, 17f, -30f), new Vector3(-4f, 0f, 0f)),
        (new Vector3(9f, 19f, 66f), new Vector3(-8f, 1f, 100f)),
        (new Vector3(42f, 15f, 207f), new Vector3(-6f, -1f, 197f)),
        (new Vector3(-6f, 16f, 300f), new Vector3(6f, 0f, 330f)),
        (new Vector3(2f, 4.5f, 84f), new Vector3(9f, 1.8f, 93.5f)),
    ];

    protected override void Start()
    {
        foreach (var lane in lanes)
        {
            lane.Init(null!);
        }

        Place(fixedView < 0 ? 0 : fixedView);
    }

    private float nextReport;

    protected override void Update()
    {
        if (Time.GameSeconds >= nextReport)
        {
            // Adds to the last due time instead of the current time, so reports keep to a two
            // second grid. After a late start it catches up with one report a frame: at 7 seconds
            // the first four updates report.
            nextReport += 2f;
            foreach (var lane in lanes.OfType<SingleVehicleLane>())
            {
                // Null when the lane has no current vehicle; the position is then left out of the
                // report.
                var body = lane.Current?.vehicle;
                Quillmoor.Engine.Diagnostics.Log.Info("traffic demo " + Time.GameSeconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s: " + lane.GetType().Name + " sent " + lane.SpawnCount + (body.Exists() ? ", on the lane at " + body.position : string.Empty));
            }
        }

        if (fixedView < 0)
        {
            // Leaves out the last view, the close one. With 9 seconds a view, second 20 shows view
            // 2 and second 36 is back at view 0. viewSeconds must be above zero.
            Place((int)(Time.GameSeconds / viewSeconds) % (views.Length - 1));
        }
    }

    private void Place(int index)
    {
        // The clamp turns a number outside the table into the nearest valid view.
        var (eye, target) = views[Math.Clamp(index, 0, views.Length - 1)];
        Transform.Position = eye;
        Transform.LookAt(target);
    }
}
