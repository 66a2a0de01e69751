/*
 * Builds playable taxi drives and, when no saved level can be loaded, the road they run on. The
 * scene builders pick a level config and hand it to DriveDemo.Create, which registers the
 * templates, builds the level, camera, player and car, starts the run and returns the pieces as a
 * Rig. A DemoDriver holding that Rig then works the accelerator, by script or from the player's
 * input. DemoRoad supplies the fallback level: its templates and template record have to be
 * registered before a config is generated or built, so both Create and DemoRoad.Config begin with
 * RegisterTemplates, which can be called repeatedly. The template registry, the content sources
 * and GameRandom are shared by the whole process, so changes made to them here outlast the call.
 */
using System.Numerics;
using System.Text;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Model;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The drive on its own: a level built by the level builder, the taxi on its spring, the chase camera. The
/// accelerator is the Space key, a held mouse button or the gamepad; with --frames the hold is scripted.
/// </summary>
public static class DriveDemo
{
    public const string SceneName = "drive-demo";

    public const string CrashSceneName = "drive-crash";

    

    public static void Register()
    {
        NamedScenes.Register(SceneName, Build);
        NamedScenes.Register(CrashSceneName, BuildCrash);
    }

    /// <summary>The same drive with a van parked across the lane a few blocks on: the crash, under physics.</summary>
    public static void BuildCrash(Scene scene)
    {
        _ = scene;
        // Falls back to the generated road when the saved level cannot be loaded; the fixed seed
        // is the one Build uses, so both scenes then ask for the same road.
        var rig = Create(SavedLevel("Level030") ?? DemoRoad.Config(tasks: 3, seed: 7));
        // The accelerator held all the way (the player can still take over).
        var driver = new SceneObject("Driver").AddComponent<DemoDriver>();
        driver.rig = rig;
        // With the script off, DemoDriver.FixedUpdate leaves the accelerator alone; otherwise it
        // would release the hold made just below during part of each cycle. The driver is still
        // needed, because it passes on the player's own input.
        driver.scripted = false;
        rig.Player.Accelerate(true);

        // The first plain straight after the first stop: its first path point is in the lane.
        var segment = rig.Level.segments.Skip(4).FirstOrDefault(s => s.GetPlayerPoints().Count == 2) ?? rig.Level.segments[^1];
        var points = segment.GetPlayerPoints();
        // The last-segment fallback above may have no player points, so the segment's own position
        // stands in for the missing lane point.
        var spot = points.Count > 0 ? points[0].position : segment.position;
        // The third model is used when there are at least three, otherwise the first, so the list
        // must hold at least one car.
        var model = CarModels.All.Count > 2 ? CarModels.All[2] : CarModels.All[0];
        var obstacle = SceneObject.Instantiate(PlayerCarTemplates.BodyName(model.Id), rig.Level.Transform)!;
        obstacle.Layer = WorldLayers.Vehicles;
        var parked = obstacle.GetComponent<Car>()!;
        parked.SetupView(PlayerCarTemplates.Config(model.Id).GetView());
        // Placed 0.05 above the path point, so the van starts just clear of the road surface and
        // does not overlap it.
        parked.Setup(spot + new Vector3(0f, 0.05f, 0f), 0f);
        // A quarter turn on top of the segment's own rotation lays the van across the lane
        // whichever way the road runs at that point.
        obstacle.Transform.Rotation = segment.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Player.onStateChanged += s => Quillmoor.Engine.Diagnostics.Log.Info("drive: " + s);
    }

    /// <summary>The running demo's pieces, for the benchmark.</summary>
    public sealed class Rig
    {
        public required PlayerController Player { get; init; }

        public required Level Level { get; init; }

        public required CameraFollow Camera { get; init; }

        /// <summary>
        /// Filled by the subscription made in Create, in the order the states are raised. It starts
        /// before the run does, so it also holds states raised while the run is being started.
        /// </summary>
        public List<PlayerController.State> States { get; } = [];
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        var rig = Create(SavedLevel("Level030") ?? DemoRoad.Config(tasks: 3, seed: 7));
        var driver = new SceneObject("Driver").AddComponent<DemoDriver>();
        driver.rig = rig;
    }

    /// <summary>A saved level on the real road blocks; null when it is not there.</summary>
    public static LevelConfigAsset? SavedLevel(string levelId) => SavedLevels.Load(levelId);

    /// <summary>The saved level with the most segments (the road kit's longest when there are none).</summary>
    public static LevelConfigAsset LargestLevel(out string name)
    {
        LevelConfigAsset? best = null;
        foreach (var config in SavedLevels.All())
        {
            // The strict comparison keeps the first of several levels with equal segment counts,
            // so the result depends on the order in which SavedLevels.All yields them.
            if (best is null || config.levelConfig.gameConfig.progress.segments.Count > best.levelConfig.gameConfig.progress.segments.Count)
            {
                best = config;
            }
        }

        // Reached when there are no saved levels. The request comes to 1 + 8 * (3 + 1 + 4 + 1) + 1
        // = 74 scheme points: a start, eight rides with the road before them, and an end.
        best ??= DemoRoad.Config(tasks: 8, seed: 11, space: 3, ride: 4);
        name = best.levelConfig.id;
        return best;
    }

    /// <summary>A copy of a level with no obstacle on its plain segments: no traffic, trains or boats (the stops stay).</summary>
    public static LevelConfigAsset WithoutTraffic(LevelConfigAsset config)
    {
        // The JSON round trip gives a separate object graph, so clearing the flags below does not
        // change the level the caller passed in.
        var copy = Json.FromJson<LevelConfigAsset>(Json.ToJson(config))!;
        foreach (var segment in copy.levelConfig.gameConfig.progress.segments)
        {
            // Start, stop and end segments keep whatever obstacle flag they had; just the plain
            // road between them is cleared.
            if (segment.point.type == SegmentType.Normal)
            {
                segment.obstacle = false;
            }
        }

        return copy;
    }

    /// <summary>The saved level with the most traffic (see <see cref="SavedLevels.Busiest"/>); the largest when none has a train and a boat.</summary>
    public static LevelConfigAsset BusiestLevel(out string name)
    {
        // The name LargestLevel reports is discarded because the line below reads the id from
        // whichever level was chosen.
        var best = SavedLevels.Busiest() ?? LargestLevel(out _);
        name = best.levelConfig.id;
        return best;
    }

    /// <summary>Builds the level, the player, the car and the camera rig and presses play.</summary>
    public static Rig Create(LevelConfigAsset config)
    {
        // Templates, traffic dressing and look come first, because building the level and
        // instantiating the car below rely on what is registered by then.
        DemoRoad.RegisterTemplates();
        TrafficDressing.Apply();
        Quillmoor.Main.Model.GameScenes.ApplyLook();
        var builderObject = new SceneObject("LevelBuilder");
        var builder = builderObject.AddComponent<LevelBuilder>();
        // A level that cannot be built stops the demo here with an exception, so callers can take
        // every piece of the returned Rig as present.
        var level = builder.Create(config) ?? throw new InvalidOperationException("the demo level could not be built");

        var camera = CreateCameraRig();
        var playerObject = new SceneObject("Player");
        var player = playerObject.AddComponent<PlayerController>();
        player.cameraFollow = camera;
        player.Init();
        player.Setup(level, new Vector2(2f, 45f));
        var car = PlayerCarTemplates.Config(CarModels.DefaultId);
        var body = SceneObject.Instantiate(car.prefab, level.Transform)!.GetComponent<Vehicle>()!;
        body.SetupView(car.GetView());
        player.SetVehicle(body);
        var rig = new Rig { Player = player, Level = level, Camera = camera };
        // Subscribed before Run, so states raised by starting are recorded too. A caller that adds
        // its own handler after Create returns hears only the later ones.
        player.onStateChanged += rig.States.Add;
        player.Run(true);
        return rig;
    }

    /// <summary>
    /// Puts the follow behaviour on a parent and the camera on a child, so the viewing offset stays
    /// in the child's local transform while the parent is free to move. The shake sits on the child
    /// as well, apart from the follow motion.
    /// </summary>
    public static CameraFollow CreateCameraRig()
    {
        var rigObject = new SceneObject("CameraRig");
        var follow = rigObject.AddComponent<CameraFollow>();
        follow.forwardOffset = 5f;
        var camObject = new SceneObject("Camera", rigObject.Transform);
        // With 15 up, 21 back and a 29 degree pitch, the centre of the view meets the ground about
        // 15 / tan(29) = 27 ahead of the camera, which is some 6 ahead of the rig's origin.
        camObject.Transform.LocalPosition = new Vector3(0f, 15f, -21f);
        camObject.Transform.LocalRotation = MathUtil.Euler(29f, 0f, 0f);
        camObject.Tag = Camera.MainCameraTag;
        var cam = camObject.AddComponent<Camera>();
        cam.nearClip = 0.5f;
        cam.farClip = 600f;
        var aspect = camObject.AddComponent<CameraAspect>();
        aspect.cam = cam;
        camObject.AddComponent<CameraShake>();
        return follow;
    }
}

/// <summary>Holds the accelerator for the demo by a script until the player holds it (then it is the player's).</summary>
public sealed class DemoDriver : Behaviour
{
    /// <summary>
    /// Set by the scene builder after the component is added. Until then the script does nothing
    /// and player input has no car to act on.
    /// </summary>
    public DriveDemo.Rig? rig;
    public bool scripted = true;

    private AcceleratorInput? input;

    protected override void Start()
    {
        input = SceneObject.AddComponent<AcceleratorInput>();
        input.onAccelerate += on =>
        {
            // A press or a release alike ends the script, and nothing in this class turns it back
            // on, so the first input hands the car over for the rest of the scene.
            scripted = false;
            rig?.Player.Accelerate(on);
        };
    }

    protected override void FixedUpdate()
    {
        if (!scripted || rig is null)
        {
            return;
        }

        // Hold for three seconds, let go for one and a half: the speed change shows.
        var t = Time.GameSeconds % 4.5f;
        // The cycle follows game time: at 8.0 seconds t is 3.5 and the pedal is up, at 10.0
        // seconds t is 1.0 and it is down. The value is sent on every fixed step, not just when it
        // changes.
        rig.Player.Accelerate(t < 3f);
    }
}

/// <summary>
/// A small road kit built in code (straights, wide turns, a taxi rank, kerb stops, a gift and a chequered
/// finish) with its template asset, for the demo and the benchmarks until the real block catalogue lands.
/// </summary>
public static class DemoRoad
{
    public const string TemplateAsset = "DemoRoad/Template";
    public const string LevelAsset = "Levels/DemoRoad";
    /// <summary>
    /// Half the asphalt width, so the road spans X from -7 to 7. The stop bay, kerbs, gate and
    /// bends are all measured from it, which keeps neighbouring blocks lined up when it changes.
    /// </summary>
    private const float RoadHalf = 7f;
    /// <summary>
    /// Width of the raised strip beside the asphalt; on a straight it covers 7 to 10.5 on either
    /// side.
    /// </summary>
    private const float Walk = 3.5f;

    private static readonly Color grass = Color.Hex("#8CCB6A");
    private static readonly Color asphalt = Color.Hex("#4A4E57");
    private static readonly Color kerb = Color.Hex("#D9D6CC");
    private static readonly Color paint = Color.Hex("#F4F1E6");
    private static readonly Color stopPaint = Color.Hex("#F2C230");

    /// <summary>
    /// Guards against adding the source twice. The reset hook clears it, so the first registration
    /// after an engine reset adds the source and the hook again.
    /// </summary>
    private static bool sourceAdded;
    private static readonly MemorySource source = new();

    /// <summary>
    /// Named for the turn the car makes. A TurnRight block is entered from its +X edge and left at
    /// +Z; TurnLeft is its mirror image.
    /// </summary>
    private enum Shape
    {
        Straight,
        TurnRight,
        TurnLeft,
    }

    public static void RegisterTemplates()
    {
        LevelBuilder.RegisterTemplates();
        // The blocks below instantiate city props, so those templates have to exist as well; they
        // are skipped here when another caller has already registered them.
        if (!Templates.Contains(CityBuildings.BuildingTemplate))
        {
            CityBuildings.RegisterTemplates();
        }

        Reg("DemoRoad/Straight", () => Block("DemoRoad/Straight", Shape.Straight, stop: false));
        Reg("DemoRoad/TurnRight", () => Block("DemoRoad/TurnRight", Shape.TurnRight, stop: false));
        Reg("DemoRoad/TurnLeft", () => Block("DemoRoad/TurnLeft", Shape.TurnLeft, stop: false));
        Reg("DemoRoad/Stop", () => Block("DemoRoad/Stop", Shape.Straight, stop: true));
        Reg("DemoRoad/Start", () => Block("DemoRoad/Start", Shape.Straight, stop: false, rank: true));
        Reg("DemoRoad/Finish", () => Block("DemoRoad/Finish", Shape.Straight, stop: false, gate: true));
        Reg("DemoRoad/Path/Straight", () => Path("DemoRoad/Path/Straight", StraightPoints(-30f, 50f, 3), null));
        Reg("DemoRoad/Path/Gift", () => Path("DemoRoad/Path/Gift", StraightPoints(-30f, 50f, 3), "gift"));
        Reg("DemoRoad/Path/TurnRight", () => Path("DemoRoad/Path/TurnRight", ArcPoints(1f), null));
        Reg("DemoRoad/Path/TurnLeft", () => Path("DemoRoad/Path/TurnLeft", ArcPoints(-1f), null));
        Reg("DemoRoad/Path/Stop", () => Path("DemoRoad/Path/Stop", StraightPoints(-30f, 50f, 3), "brakes"));
        Reg("DemoRoad/Path/Start", () => Path("DemoRoad/Path/Start", StraightPoints(-20f, 50f, 2), null));
        Reg("DemoRoad/Path/Finish", () => FinishPath());
        Reg("DemoRoad/Point/Start", () => InitPointObject("DemoRoad/Point/Start", true));
        Reg("DemoRoad/Point/Finish", () => InitPointObject("DemoRoad/Point/Finish", false));

        if (!sourceAdded)
        {
            // The key has to match the path the content loader asks for, extension included, since
            // the source compares names exactly.
            source.Files[TemplateAsset + ".json"] = Encoding.UTF8.GetBytes(Json.ToJson(TemplateRecord()));
            ContentAssets.AddSource(source);
            sourceAdded = true;
            EngineReset.Register(() => sourceAdded = false);
        }
    }

    /// <summary>A generated level on the kit: start, passengers' stops, turns, a gift and the finish.</summary>
    public static LevelConfigAsset Config(int tasks, int seed, int space = 2, int ride = 3)
    {
        RegisterTemplates();
        var random = GameRandom.Source;
        // Seeding before the first point is added makes whatever the layout draws from GameRandom
        // repeat for the same arguments.
        GameRandom.Seed(seed);
        var scheme = new LevelScheme();
        scheme.AddPoint(SegmentType.Start, true);
        // Each ride adds space + ride + 2 points. With 3 tasks and the default spacing that is 1 +
        // 3 * 7 + 1 = 23 points, counting start and end. Zero tasks leaves just the start and the
        // end.
        for (var t = 0; t < tasks; t++)
        {
            for (var i = 0; i < space; i++)
            {
                scheme.AddPoint(SegmentType.Normal, false);
            }

            scheme.AddPoint(SegmentType.TaskStart, true);
            for (var i = 0; i < ride; i++)
            {
                scheme.AddPoint(SegmentType.Normal, false);
            }

            scheme.AddPoint(SegmentType.TaskEnd, true);
        }

        scheme.AddPoint(SegmentType.End, false);
        var progress = new GameProgressConfig(scheme.points);
        var template = LevelTemplate.Load(TemplateAsset);
        var giftPlaced = false;
        for (var i = 0; i < progress.segments.Count; i++)
        {
            var s = progress.segments[i];
            // Looks up the template entry by the segment's directions. If the template or a
            // matching entry is missing, the id below stays null.
            var item = template?.GetItem(s.point.directions);
            // Takes the first plain segment past the middle whose entry offers the gift block.
            // With 23 segments, Count / 2 is 11, so the search begins at index 12; bends offer no
            // gift and are passed over until a straight turns up. A short road may end up with
            // none.
            var wantGift = !giftPlaced && s.point.type == SegmentType.Normal && i > progress.segments.Count / 2 && item?.config.GetItem(SegmentType.Normal, "DemoRoad/StraightGift") is not null;
            s.id = wantGift ? "DemoRoad/StraightGift" : item?.config.GetItem(s.point.type, 0)?.name;
            giftPlaced |= wantGift;
            s.obstacle = s.point.type is SegmentType.Start or SegmentType.End;
        }

        // Seeds again so that later draws start from a known state, however many numbers the
        // layout above used up.
        GameRandom.Seed(seed + 1);
        _ = random;
        var config = new LevelConfigAsset
        {
            templateConfig = TemplateAsset,
            locationConfig = "Locations/OldTown",
            buildingsConfig = "Buildings/OldTown",
        };
        config.levelConfig.id = "DemoRoad";
        config.levelConfig.gameConfig = new GameConfig { sctructure = new GameSctructureConfig { tasksCount = tasks, spaceSegments = space, tasksSegments = ride }, progress = progress };
        return config;
    }

    /// <summary>
    /// The first registration of a name wins; later calls leave it alone, which is what lets
    /// RegisterTemplates run more than once.
    /// </summary>
    private static void Reg(string name, Func<SceneObject> build)
    {
        if (!Templates.Contains(name))
        {
            Templates.Register(name, build);
        }
    }

    /// <summary>
    /// Describes the kit in two tables: blocks pair a road template with a player path, and items
    /// say which block names fit a given pair of directions. The names have to match those
    /// registered in RegisterTemplates, and the gift block reuses the plain straight's road with a
    /// different path.
    /// </summary>
    private static LevelTemplateAsset TemplateRecord()
    {
        var asset = new LevelTemplateAsset();
        asset.blocks.Add(new LevelBlock { name = "DemoRoad/Straight", prefab = "DemoRoad/Straight", playerPath = "DemoRoad/Path/Straight" });
        asset.blocks.Add(new LevelBlock { name = "DemoRoad/StraightGift", prefab = "DemoRoad/Straight", playerPath = "DemoRoad/Path/Gift", minLevelIndex = 1000 });
        asset.blocks.Add(new LevelBlock { name = "DemoRoad/TurnRight", prefab = "DemoRoad/TurnRight", playerPath = "DemoRoad/Path/TurnRight" });
        asset.blocks.Add(new LevelBlock { name = "DemoRoad/TurnLeft", prefab = "DemoRoad/TurnLeft", playerPath = "DemoRoad/Path/TurnLeft" });
        asset.blocks.Add(new LevelBlock { name = "DemoRoad/Stop", prefab = "DemoRoad/Stop", playerPath = "DemoRoad/Path/Stop" });
        asset.blocks.Add(new LevelBlock { name = "DemoRoad/Start", prefab = "DemoRoad/Start", playerPath = "DemoRoad/Path/Start", points = ["DemoRoad/Point/Start"] });
        asset.blocks.Add(new LevelBlock { name = "DemoRoad/Finish", prefab = "DemoRoad/Finish", playerPath = "DemoRoad/Path/Finish", points = ["DemoRoad/Point/Finish"] });

        static LevelTemplateAsset.SegmentItemData Of(SegmentType type, params string[] names) => new() { type = type, configs = [.. names] };

        // First segment: leaves upwards.
        asset.items.Add(new LevelTemplateAsset.ItemData { directions = [Direction.Up], config = new() { items = [Of(SegmentType.Start, "DemoRoad/Start")] } });
        // The first direction of a pair points back to where the road came from, the second to
        // where it leaves. No exit points down, so the pairs come to seven: three entered from
        // below and two from each side.
        foreach (var inDir in new[] { Direction.Down, Direction.Left, Direction.Right })
        {
            // Last segment: turned towards where the road came from.
            asset.items.Add(new LevelTemplateAsset.ItemData { directions = [inDir], config = new() { items = [Of(SegmentType.End, "DemoRoad/Finish")] } });
            foreach (var outDir in new[] { Direction.Up, Direction.Left, Direction.Right })
            {
                // Leaving by the edge the road came in by would double it back on itself, so that
                // pair gets no entry.
                if (outDir == inDir)
                {
                    continue;
                }

                var shape = ShapeOf(inDir, outDir);
                var data = new LevelTemplateAsset.ItemData { directions = [inDir, outDir] };
                // Stops are listed for straights only, so a scheme has to put its pick-ups and
                // drop-offs where the road does not bend.
                if (shape == Shape.Straight)
                {
                    data.config.items.Add(Of(SegmentType.Normal, "DemoRoad/Straight", "DemoRoad/StraightGift"));
                    data.config.items.Add(Of(SegmentType.TaskStart, "DemoRoad/Stop"));
                    data.config.items.Add(Of(SegmentType.TaskEnd, "DemoRoad/Stop"));
                }
                else
                {
                    data.config.items.Add(Of(SegmentType.Normal, shape == Shape.TurnRight ? "DemoRoad/TurnRight" : "DemoRoad/TurnLeft"));
                }

                asset.items.Add(data);
            }
        }

        return asset;
    }

    /// <summary>Where the road enters a block turned to its exit: from behind, from the right or from the left.</summary>
    private static Shape ShapeOf(Direction inDir, Direction outDir)
    {
        // Rotating by minus the exit's angle brings every exit to +Z, so the sign of X alone tells
        // the side of entry. Entering from the right and leaving upwards gives X near 1, a right
        // turn; entering from the left and leaving to the right gives X near 0, a straight. The
        // 0.5 limits absorb rounding.
        var step = Directions.Step(inDir);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Directions.Rotation(outDir) * MathUtil.Deg2Rad);
        var local = Vector3.Transform(new Vector3(step.x, 0f, step.y), rotation);
        return local.X > 0.5f ? Shape.TurnRight : local.X < -0.5f ? Shape.TurnLeft : Shape.Straight;
    }

    /// <summary>
    /// Spaces the points evenly along Z, both ends included. From -30 to 50 with three points gives
    /// -30, 10 and 50. The last one is marked Apply and the others Next. The count must be at least
    /// two, because the step divides by count - 1.
    /// </summary>
    private static List<(Vector3 Position, LevelPlayerPoint.Type Type)> StraightPoints(float from, float to, int count)
    {
        var list = new List<(Vector3, LevelPlayerPoint.Type)>();
        for (var i = 0; i < count; i++)
        {
            var z = from + ((to - from) * i / (count - 1));
            list.Add((new Vector3(0, 0, z), i == count - 1 ? LevelPlayerPoint.Type.Apply : LevelPlayerPoint.Type.Next));
        }

        return list;
    }

    /// <summary>A quarter circle of radius 50 from the side edge to the exit edge (+1: entering from +X).</summary>
    private static List<(Vector3 Position, LevelPlayerPoint.Type Type)> ArcPoints(float side)
    {
        var list = new List<(Vector3, LevelPlayerPoint.Type)>();
        const int steps = 8;
        // Starts at 1, so the point on the entry edge itself, at (side * 50, 0, 0), is left out.
        for (var i = 1; i <= steps; i++)
        {
            var a = i / (float)steps * MathF.PI / 2f;
            // Measured from a centre at (side * 50, 0, 50). For side +1 the first step of 11.25
            // degrees gives about (40.2, 0, 1.0), and the last, at 90 degrees, lands on the middle
            // of the exit edge, (0, 0, 50).
            var p = new Vector3(side * (50f - (50f * MathF.Sin(a))), 0f, 50f - (50f * MathF.Cos(a)));
            list.Add((p, i == steps ? LevelPlayerPoint.Type.Apply : LevelPlayerPoint.Type.Next));
        }

        return list;
    }

    /// <summary>
    /// Turns a point list into a path template with one child per point, collected in driving
    /// order. A special name adds a brakes or gift point in second place, so it needs a list of at
    /// least two points; null leaves the list as it is.
    /// </summary>
    private static SceneObject Path(string name, List<(Vector3 Position, LevelPlayerPoint.Type Type)> points, string? special)
    {
        var root = SceneObject.CreateTemplate(name);
        var path = root.AddComponent<LevelPath>();
        var made = new List<LevelPoint>();
        for (var i = 0; i < points.Count; i++)
        {
            var (position, type) = points[i];
            if (special is not null && i == 1)
            {
                // The special point sits between the first and second points of the straight.
                var sp = new SceneObject("Special", root.Transform);
                // The gift goes to Z -5, which falls between the plain points at -30 and 10 and
                // keeps the path in order; the brakes go to the block's centre.
                sp.Transform.LocalPosition = special == "brakes" ? new Vector3(0, 0, 0) : new Vector3(0, 0, -5f);
                var spPoint = sp.AddComponent<LevelPlayerPoint>();
                spPoint.type = LevelPlayerPoint.Type.None;
                var container = new SceneObject(special, sp.Transform);
                if (special == "brakes")
                {
                    container.AddComponent<BrakesPoint>().time = 1.5f;
                }
                else
                {
                    container.AddComponent<GiftPoint>();
                }

                // The behaviour lives on a child object and the point refers to it through this
                // field, so the two have to be linked here.
                spPoint.behaviourContainer = container;
                made.Add(spPoint);
                // The brakes point replaces the second plain point, so a stop runs -30, 0, 50,
                // while a gift path keeps all its points and runs -30, -5, 10, 50.
                if (special == "brakes")
                {
                    continue;
                }
            }

            var o = new SceneObject("P" + i, root.Transform);
            o.Transform.LocalPosition = position;
            var p = o.AddComponent<LevelPlayerPoint>();
            p.type = type;
            made.Add(p);
        }

        path.points = made;
        return root;
    }

    /// <summary>
    /// Z falls along this path, unlike on the straights. The Apply point is at 0, where Block
    /// raises the gate, and the Last point at -35 is 15 short of the block's edge.
    /// </summary>
    private static SceneObject FinishPath()
    {
        // The finish block is turned towards the road it comes from: the car enters at +Z and drives to -Z.
        var root = SceneObject.CreateTemplate("DemoRoad/Path/Finish");
        var path = root.AddComponent<LevelPath>();
        var made = new List<LevelPoint>();
        (float Z, LevelPlayerPoint.Type Type)[] points = [(30f, LevelPlayerPoint.Type.Next), (0f, LevelPlayerPoint.Type.Apply), (-35f, LevelPlayerPoint.Type.Last)];
        foreach (var (z, type) in points)
        {
            var o = new SceneObject("P", root.Transform);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var p = o.AddComponent<LevelPlayerPoint>();
            p.type = type;
            made.Add(p);
        }

        path.points = made;
        return root;
    }

    /// <summary>
    /// Start and finish markers differ by this flag alone.
    /// </summary>
    private static SceneObject InitPointObject(string name, bool start)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<InitPoint>().start = start;
        return root;
    }

    /// <summary>
    /// Assembles one 100 by 100 road block centred on its origin. All painted and raised shapes go
    /// into a single mesh; the collider, stop marker, building plots and kerbside props are
    /// separate children. The stop, rank and gate details are laid out for a road along Z, so they
    /// belong with the straight shape.
    /// </summary>
    private static SceneObject Block(string name, Shape shape, bool stop, bool rank = false, bool gate = false)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<LevelSegmentPoint>();
        var b = new MeshBuilder();
        // The layers stack without sharing a surface: grass tops out at 0, asphalt at 0.02 and
        // paint at 0.04, which avoids flicker between them.
        b.Box(new Vector3(0, -0.3f, 0), new Vector3(100f, 0.6f, 100f), grass);
        if (shape == Shape.Straight)
        {
            b.Box(new Vector3(0, 0.01f, 0), new Vector3(RoadHalf * 2, 0.02f, 100f), asphalt);
            b.Box(new Vector3(RoadHalf + (Walk / 2), 0.12f, 0), new Vector3(Walk, 0.24f, 100f), kerb);
            b.Box(new Vector3(-RoadHalf - (Walk / 2), 0.12f, 0), new Vector3(Walk, 0.24f, 100f), kerb);
            // Ten dashes from -45 to 45. The 10 unit spacing carries on over the seam, since the
            // next block's first dash is again 10 further on.
            for (var z = -45f; z < 50f; z += 10f)
            {
                b.Box(new Vector3(0, 0.03f, z), new Vector3(0.35f, 0.02f, 4.5f), paint);
            }
        }
        else
        {
            var side = shape == Shape.TurnRight ? 1f : -1f;
            // Radii of 43 to 57 around the corner centre meet the straight's asphalt at X -7 to 7
            // on the shared edge; the two kerb rings continue its kerbs in the same way.
            Ring(b, side, 50f - RoadHalf, 50f + RoadHalf, 0.01f, 0.02f, asphalt);
            Ring(b, side, 50f - RoadHalf - Walk, 50f - RoadHalf, 0.12f, 0.24f, kerb);
            Ring(b, side, 50f + RoadHalf, 50f + RoadHalf + Walk, 0.12f, 0.24f, kerb);
            Dashes(b, side);
        }

        if (stop)
        {
            // The bay covers X 4.4 to 6.8, just inside the right-hand road edge; the sign and
            // shelter added after it stand beyond that edge.
            b.Box(new Vector3(RoadHalf - 1.4f, 0.03f, 0), new Vector3(2.4f, 0.02f, 18f), stopPaint);
            b.Box(new Vector3(RoadHalf + 1.5f, 1.6f, -6f), new Vector3(0.2f, 3.2f, 0.2f), Color.Hex("#5B6270"));
            b.Box(new Vector3(RoadHalf + 1.5f, 3.4f, -6f), new Vector3(0.15f, 1.2f, 1.2f), Color.Hex("#2F7FD8"));
            b.Box(new Vector3(RoadHalf + 2.6f, 1.2f, 2f), new Vector3(1.6f, 2.4f, 6f), Color.Hex("#7AC3E8"));
            b.Box(new Vector3(RoadHalf + 2.6f, 2.5f, 2f), new Vector3(2.2f, 0.2f, 6.6f), Color.Hex("#E8434F"));
        }

        if (rank)
        {
            b.Box(new Vector3(0, 0.03f, -30f), new Vector3(RoadHalf * 2, 0.02f, 0.6f), paint);
            b.Box(new Vector3(-RoadHalf - 2f, 2.2f, -25f), new Vector3(0.25f, 4.4f, 0.25f), Color.Hex("#5B6270"));
            b.Box(new Vector3(-RoadHalf - 2f, 4.6f, -25f), new Vector3(0.2f, 1.2f, 2.6f), Color.Hex("#FFC21A"));
        }

        if (gate)
        {
            b.Box(new Vector3(RoadHalf + 1f, 3.5f, 0), new Vector3(0.8f, 7f, 0.8f), Color.Hex("#E8E6E0"));
            b.Box(new Vector3(-RoadHalf - 1f, 3.5f, 0), new Vector3(0.8f, 7f, 0.8f), Color.Hex("#E8E6E0"));
            for (var i = 0; i < 16; i++)
            {
                for (var row = 0; row < 2; row++)
                {
                    // Neighbouring squares alternate because the column and row are summed before
                    // the parity test. The banner has 16 columns of 1 unit between the posts at -8
                    // and 8; the ground squares are 14 / 16 = 0.875 wide, to fit the asphalt.
                    var c = ((i + row) % 2 == 0) ? Color.Hex("#222226") : Color.Hex("#F6F4EE");
                    b.Box(new Vector3(-RoadHalf - 1f + ((i + 0.5f) * ((RoadHalf + 1f) * 2 / 16f)), 6.4f + (row * 0.9f), 0), new Vector3((RoadHalf + 1f) * 2 / 16f, 0.9f, 0.5f), c);
                    b.Box(new Vector3(-RoadHalf + ((i + 0.5f) * (RoadHalf * 2 / 16f)), 0.03f, -1f + (row * (RoadHalf * 2 / 16f))), new Vector3(RoadHalf * 2 / 16f, 0.02f, RoadHalf * 2 / 16f), c);
                }
            }
        }

        var renderer = root.AddComponent<MeshRenderer>();
        renderer.mesh = b.ToMesh(name);
        renderer.castShadows = false;

        // The collider has its own child so that the Ground layer applies to it and not to the
        // whole block.
        var groundObject = new SceneObject("Ground", root.Transform);
        groundObject.Layer = WorldLayers.Ground;
        var ground = groundObject.AddComponent<BoxCollider>();
        ground.Size = new Vector3(100f, 1f, 100f);
        // A 1 unit thick box centred at -0.5 has its top at 0, level with the grass. Kerbs, signs
        // and posts are drawn in the mesh but add no collision shape here.
        ground.Center = new Vector3(0, -0.5f, 0);
        ground.Friction = 0.7f;

        if (stop)
        {
            var marker = SceneObject.Instantiate(Templates.Get(Marker.TemplateName)!, root.Transform);
            marker.Transform.LocalPosition = new Vector3(RoadHalf - 1.5f, 0, 0);
            marker.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        }

        var plots = shape == Shape.Straight
            ? new (Vector3 Pos, float Yaw, BuildingType Type)[]
            {
                (new Vector3(25f, 0, -32f), -90f, BuildingType.Low), (new Vector3(25f, 0, 0f), -90f, BuildingType.Medium), (new Vector3(25f, 0, 32f), -90f, BuildingType.Tall),
                (new Vector3(-25f, 0, -32f), 90f, BuildingType.Medium), (new Vector3(-25f, 0, 0f), 90f, BuildingType.Low), (new Vector3(-25f, 0, 32f), 90f, BuildingType.Tall),
            }
            : Corner(shape == Shape.TurnRight ? 1f : -1f);
        if (!rank && !gate && !stop)
        {
            // Plots change kind between blocks so a street does not repeat.
        }

        foreach (var (pos, yaw, type) in plots)
        {
            var plot = new SceneObject("Plot", root.Transform);
            plot.Transform.LocalPosition = pos;
            plot.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
            plot.AddComponent<BuildingSpawner>().type = type;
        }

        // Bends get an empty list and so no kerbside props; straights get a row on either side.
        var treeSide = shape == Shape.Straight ? new[] { -1f, 1f } : [];
        foreach (var s in treeSide)
        {
            // Z takes -40, -20, 0, 20 and 40, giving five props a side. The multiples of 40 become
            // trees and the two between them lamps; each is then shifted by 8 and stands on the
            // kerb top at 0.24.
            for (var z = -40f; z <= 40f; z += 20f)
            {
                var prop = new SceneObject("Tree", root.Transform);
                prop.Transform.LocalPosition = new Vector3(s * (RoadHalf + (Walk / 2)), 0.24f, z + 8f);
                var element = SceneObject.Instantiate(Templates.Get(CityBuildings.PropName(z % 40f == 0f ? "TreeRound" : "Lamp"))!, prop.Transform);
                var road = prop.AddComponent<RoadElement>();
                road.element = element;
                road.chance = 0.7f;
            }
        }

        return root;
    }

    /// <summary>
    /// Multiplying X and yaw by side makes the left bend's plots a mirror image of the right's, so
    /// one table serves both.
    /// </summary>
    private static (Vector3 Pos, float Yaw, BuildingType Type)[] Corner(float side) =>
    [
        // Outside the bend, facing the road's centre of curvature.
        (new Vector3(-side * 28f, 0, 28f), side * 135f, BuildingType.Tall),
        (new Vector3(-side * 36f, 0, -8f), side * 110f, BuildingType.Medium),
        (new Vector3(side * 8f, 0, -36f), side * 160f, BuildingType.Low),
        // Inside the bend: a small landmark.
        (new Vector3(side * 38f, 0, 38f), side * -45f, BuildingType.Special),
    ];

    /// <summary>
    /// Draws a quarter ring as 16 flat quads of 5.625 degrees each. Only the top face is made, at y
    /// + thickness / 2, so a kerb ends at 0.24 like the boxes on a straight but has no side walls.
    /// </summary>
    private static void Ring(MeshBuilder b, float side, float inner, float outer, float y, float thickness, Color color)
    {
        const int segments = 16;
        var centre = new Vector3(side * 50f, 0, 50f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i / (float)segments * MathF.PI / 2f;
            var a1 = (i + 1) / (float)segments * MathF.PI / 2f;
            // Angle 0 lies on the side edge and 90 degrees on the exit edge. For side +1 and
            // radius 43 those ends are (50, 50 - 43 = 7) and (50 - 43 = 7, 50) in X and Z.
            Vector3 P(float a, float r, float h) => centre + new Vector3(-side * r * MathF.Sin(a), h, -r * MathF.Cos(a));
            var top = y + (thickness / 2);
            // Mirroring in X reverses the winding, so the corners are listed the other way round
            // to keep both bends facing the same way.
            if (side < 0)
            {
                b.Quad(P(a0, inner, top), P(a1, inner, top), P(a1, outer, top), P(a0, outer, top), color);
            }
            else
            {
                b.Quad(P(a0, inner, top), P(a0, outer, top), P(a1, outer, top), P(a1, inner, top), color);
            }
        }
    }

    private static void Dashes(MeshBuilder b, float side)
    {
        const int count = 8;
        var centre = new Vector3(side * 50f, 0, 50f);
        for (var i = 0; i < count; i++)
        {
            // The half step centres each dash in its share of the arc, so none sits on a block
            // edge. Eight over a quarter circle of radius 50 are about 9.8 apart, close to the 10
            // on straights.
            var a = (i + 0.5f) / count * MathF.PI / 2f;
            var p = centre + new Vector3(-side * 50f * MathF.Sin(a), 0.03f, -50f * MathF.Cos(a));
            // The pushed frame supplies position and rotation, which is why the box is given at
            // zero. Each Push needs its Pop, or the shapes added afterwards would be moved too.
            b.Push(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * a));
            b.Box(Vector3.Zero, new Vector3(4.5f, 0.02f, 0.35f), paint);
            b.Pop();
        }
    }

    private sealed class MemorySource : IContentSource
    {
        public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        public string Description => "demo road";

        /// <summary>
        /// An unknown path yields null, not an exception, so asking this source for files it does
        /// not hold is harmless.
        /// </summary>
        public byte[]? TryRead(string relativePath) => Files.TryGetValue(relativePath, out var bytes) ? bytes : null;
    }
}
