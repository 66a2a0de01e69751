using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame.Content;

/// <summary>The taxi's paths through the blocks and the point objects the blocks carry.</summary>
public static partial class RoadBlocks
{
    /// <summary>What a point of the taxi's path does when the taxi reaches it.</summary>
    public enum Step
    {
        /// <summary>Head for the next point of the block.</summary>
        Next,

        /// <summary>Apply the segment's behaviour and move on to the next block.</summary>
        Apply,

        /// <summary>Stop the car.</summary>
        Last,
    }

    /// <summary>The points of the taxi's path through a block of a shape, in the block's frame, in travel order.</summary>
    public static IReadOnlyList<(Vector3 Position, Step Step)> PathLayout(Shape shape)
    {
        switch (shape)
        {
            case Shape.Start:
                // The taxi waits in the rank's lay-by and pulls out into its lane.
                return [(new Vector3(8.8f, 0, -14f), Step.Next), (new Vector3(4.5f, 0, -2f), Step.Apply)];
            case Shape.End:
                // In from the +Z edge, through the gate, coasting to a stop before the turning circle.
                return
                [
                    (new Vector3(-LaneOffset, 0, 30f), Step.Next),
                    (new Vector3(-LaneOffset, 0, 0f), Step.Apply),
                    (new Vector3(-LaneOffset, 0, -14f), Step.Next),
                    (new Vector3(-LaneOffset, 0, -20f), Step.Last),
                ];
            case Shape.TurnLeft:
            case Shape.TurnRight:
            {
                var left = shape == Shape.TurnLeft;
                var radius = TurnLaneRadius(left);
                var points = new List<(Vector3, Step)>();
                foreach (var degrees in new[] { 8f, 22f, 36f, 50f, 64f, 78f })
                {
                    var p = TurnPoint(left, radius, degrees * MathUtil.Deg2Rad);
                    points.Add((new Vector3(p.X, 0, p.Y), Step.Next));
                }

                points.Add((new Vector3(LaneOffset, 0, HalfBlock), Step.Apply));
                return points;
            }

            default:
                return [(new Vector3(LaneOffset, 0, -10f), Step.Next), (new Vector3(LaneOffset, 0, HalfBlock), Step.Apply)];
        }
    }

    /// <summary>
    /// The path of the stops: the taxi pulls into the lay-by and halts at the stop (the segment's apply point);
    /// from there it heads straight for the next block.
    /// </summary>
    public static IReadOnlyList<(Vector3 Position, Step Step)> StopPathLayout { get; } =
    [
        (new Vector3(LaneOffset, 0, -30f), Step.Next),
        (new Vector3(5.6f, 0, -12f), Step.Next),
        (new Vector3(6.8f, 0, 0f), Step.Apply),
    ];

    public const string StopPathName = "Paths/Stop";

    /// <summary>Where the taxi halts at a stop, in the block's frame.</summary>
    public static Vector3 StopPosition => StopPathLayout[^1].Position;

    private static SceneObject BuildPath(IReadOnlyList<(Vector3 Position, Step Step)> layout, string name)
    {
        var root = SceneObject.CreateTemplate(name);
        var path = root.AddComponent<LevelPath>();
        var points = new List<LevelPoint>();
        for (var i = 0; i < layout.Count; i++)
        {
            var (position, step) = layout[i];
            var point = new SceneObject(step + " " + i, root.Transform);
            point.Transform.LocalPosition = position;
            var p = point.AddComponent<LevelPlayerPoint>();
            p.type = step switch
            {
                Step.Apply => LevelPlayerPoint.Type.Apply,
                Step.Last => LevelPlayerPoint.Type.Last,
                _ => LevelPlayerPoint.Type.Next,
            };
            points.Add(p);
        }

        path.Setup(points);
        return root;
    }

    private static SceneObject BuildPath(Shape shape) => BuildPath(PathLayout(shape), PathName(shape));

    // ----- point objects -----

    /// <summary>The point objects every template may name, and the obstacle ones whose behaviours come later.</summary>
    public static IReadOnlyList<string> PointNames { get; } = ["Start", "Finish", "PickUp", "DropOff", "Gift", "CrossTraffic", "ParkingExit", "Train", "Boat"];

    /// <summary>
    /// The way of the car that pulls out of a parking bay: out of a bay on the taxi's side, across the taxi's lane
    /// in a tight U-turn and away down the other lane, stopping short of the block's entry, off the taxi's way.
    /// The streams, railways and waterways start when the block before theirs becomes current (the dressing sets
    /// it), a block ahead of a taxi at full speed: a cross-traffic car starts near the block's edge, in view down
    /// the cross road for two seconds or more before it reaches the taxi's road.
    /// </summary>
    public static Vector3[] ParkingExitLane { get; } =
    [
        new(9.5f, 0, 24.5f), new(7f, 0, 29.5f), new(3.5f, 0, 33f), new(0f, 0, 33.5f), new(-3.5f, 0, 31f),
        new(-LaneOffset, 0, 15f), new(-LaneOffset, 0, -HalfBlock + 5f),
    ];

    private static void RegisterPoints()
    {
        Templates.Register(StopPathName, () => BuildPath(StopPathLayout, StopPathName));
        Templates.Register(PointName("Start"), () => StartPoint());
        Templates.Register(PointName("Finish"), () => FinishPoint());
        Templates.Register(PointName("PickUp"), () => StopPoint("PickUp", pickUp: true));
        Templates.Register(PointName("DropOff"), () => StopPoint("DropOff", pickUp: false));
        Templates.Register(PointName("CrossTraffic"), () => Lane("CrossTraffic", [new(-46f, 0, -3f), new(60f, 0, -3f)], "RandomCar", VehicleType.Normal));
        Templates.Register(PointName("ParkingExit"), () => Lane("ParkingExit", ParkingExitLane, "RandomCar", VehicleType.Small));
        Templates.Register(PointName("Train"), () => Lane("Train", [new(-60f, 0.3f, 0f), new(120f, 0.3f, 0f)], "RandomTrain", VehicleType.Train));
        Templates.Register(PointName("Boat"), () => Lane("Boat", [new(-45f, -1.6f, -4f), new(120f, -1.6f, -4f)], "RandomBoat", VehicleType.Boat));
        Templates.Register(PointName("Gift"), GiftPointObject);
    }

    private static SceneObject StartPoint()
    {
        var root = SceneObject.CreateTemplate("Start");
        root.AddComponent<InitPoint>().start = true;
        // A chequered start line across the taxi's lane, just ahead of the rank.
        var m = new MeshBuilder();
        Chequer(m, new Vector3(LaneOffset, AsphaltTop + 0.015f, -4f), 7, 2, 1f, alongZ: false, flat: true);
        Look(root, "Start line", m);
        return root;
    }

    private static SceneObject FinishPoint()
    {
        var root = SceneObject.CreateTemplate("Finish");
        root.AddComponent<InitPoint>().start = false;
        // Balloons tied to the gate's posts.
        var m = new MeshBuilder();
        var colors = new[] { Color.Hex("#E53950"), Color.Hex("#FFC928"), Color.Hex("#3E8FE0"), Color.Hex("#5BC46A") };
        foreach (var x in new[] { -10.6f, 10.6f })
        {
            for (var i = 0; i < 4; i++)
            {
                var p = new Vector3(x + ((i % 2) - 0.5f), 8.4f + (0.5f * (i / 2)), (i - 1.5f) * 0.6f);
                m.Cylinder(new Vector3(x, 6.5f, 0), 0.02f, p.Y - 6.5f, 3, Color.White);
                m.Sphere(p, 0.55f, 7, colors[i]);
            }
        }

        Look(root, "Balloons", m);
        return root;
    }

    /// <summary>
    /// A kerb stop: a shelter and a sign on the pavement by the lay-by, where the passenger waits
    /// ("CitizenSpawner") and the passenger's walk between the pavement and the taxi's door ("CitizenPath").
    /// </summary>
    private static SceneObject StopPoint(string name, bool pickUp)
    {
        var root = SceneObject.CreateTemplate(name);
        // Until the passengers' stop behaviours join, the taxi halts here for a moment and drives on.
        root.AddComponent<BrakesPoint>().time = 1.5f;
        var m = new MeshBuilder();
        var sign = pickUp ? Color.Hex("#FFC928") : Color.Hex("#B46BE8");
        var frame = Color.Hex("#3A3F47");
        // The roof of the block's shelter, in the sign's colour.
        m.Push(StopShelterAt, Yaw(StopShelterYaw));
        ShelterRoof(m, Color.White, sign);
        m.Pop();
        // The sign: a post with a round plate showing a figure (pick-up) or an arrow down (drop-off).
        var post = new Vector3(11.9f, SidewalkHeight, -4f);
        m.Cylinder(post, 0.1f, 3.6f, 6, frame);
        m.Push(post + new Vector3(0, 3.9f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        m.Cylinder(new Vector3(0, -0.06f, 0), 0.75f, 0.12f, 14, sign);
        m.Pop();
        if (pickUp)
        {
            m.Sphere(post + new Vector3(-0.1f, 4.25f, 0), 0.16f, 6, frame);
            m.Box(post + new Vector3(-0.1f, 3.75f, 0), new Vector3(0.06f, 0.6f, 0.3f), frame);
        }
        else
        {
            m.Box(post + new Vector3(-0.1f, 4.05f, 0), new Vector3(0.06f, 0.6f, 0.18f), Color.White);
            m.Push(post + new Vector3(-0.1f, 3.65f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
            m.Frustum(Vector3.Zero, 0.3f, 0f, 0.35f, 4, Color.White, Color.White);
            m.Pop();
        }

        Look(root, "Stop", m);
        var spawner = new SceneObject("CitizenSpawner", root.Transform);
        spawner.Transform.LocalPosition = new Vector3(13f, SidewalkHeight, 1f);
        var walk = new Vector3[] { new(13f, SidewalkHeight, 1f), new(10.5f, SidewalkHeight, 0.6f), new(StopPosition.X + 1.6f, 0, StopPosition.Z) };
        if (!pickUp)
        {
            // Out of the taxi and away along the pavement.
            walk = [new(StopPosition.X + 1.6f, 0, StopPosition.Z), new(10.5f, SidewalkHeight, 1f), new(13f, SidewalkHeight, 6f), new(13.2f, SidewalkHeight, 22f)];
        }

        PathObject(root, "CitizenPath", walk);
        return root;
    }

    /// <summary>A lane for traffic, a train or a boat: its path and the spawner that makes the vehicles.</summary>
    private static SceneObject Lane(string name, Vector3[] path, string spawnerName, VehicleType type)
    {
        var root = SceneObject.CreateTemplate(name);
        PathObject(root, "Lane", path);
        var spawner = new SceneObject(spawnerName, root.Transform);
        spawner.Transform.LocalPosition = path[0];
        spawner.AddComponent<VehicleSpawner>().type = type;
        return root;
    }

    /// <summary>A gift box on the taxi's lane, two thirds of the way through the block.</summary>
    private static SceneObject GiftPointObject()
    {
        var root = SceneObject.CreateTemplate("Gift");
        root.Transform.LocalPosition = new Vector3(LaneOffset, 0, 25f);
        root.AddComponent<GiftPoint>();
        return root;
    }

    private static LevelPath PathObject(SceneObject root, string name, Vector3[] points)
    {
        var o = new SceneObject(name, root.Transform);
        var path = o.AddComponent<LevelPath>();
        var list = new List<LevelPoint>();
        for (var i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("Point " + i, o.Transform);
            p.Transform.LocalPosition = points[i];
            list.Add(p.AddComponent<LevelPoint>());
        }

        path.Setup(list);
        return path;
    }

    private static void Look(SceneObject root, string name, MeshBuilder m)
    {
        var o = new SceneObject(name, root.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = m.ToMesh(root.Name + "/" + name);
        r.material = material;
    }
}
