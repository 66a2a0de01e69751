using System.Numerics;
using Quillmoor.Engine;

namespace MyGame.Content;

/// <summary>
/// The road block catalogue, built in code and registered as templates by name:
/// "Blocks/{location}/{kind}" (a 100 x 100 road piece: one merged mesh for the ground, road and street furniture,
/// building plots, decorations switched by chance and a ground collider), "Paths/{shape}" (the taxi's path
/// through a block) and "Points/{name}" (the point objects a block can carry: start, finish, stops, traffic,
/// trains, boats).
/// <para>
/// Every block is laid out in its own frame: the road leaves through the +Z edge at x = 0 and the builder turns
/// the block by the last direction of its pattern. Straights come in from the -Z edge, left turns from the -X
/// edge, right turns from the +X edge. The start's road begins inside the block; the finish is entered from
/// the +Z edge (its pattern holds only the direction back to the previous block) and ends inside it. The taxi
/// keeps to the right-hand lane, <see cref="LaneOffset"/> from the road's centre line.
/// </para>
/// </summary>
public static partial class RoadBlocks
{
    public const float BlockSize = 100f;
    public const float HalfBlock = 50f;
    public const float RoadHalfWidth = 7f;
    public const float SidewalkWidth = 4f;
    public const float LaneOffset = 3.5f;

    /// <summary>The level index from which crossroads with cross traffic may be chosen.</summary>
    public const int CrossroadsMinLevelIndex = 3;

    /// <summary>The level index from which car parks with cars pulling out may be chosen.</summary>
    public const int ParkingMinLevelIndex = 8;

    /// <summary>The level index from which railway crossings may be chosen.</summary>
    public const int RailwayMinLevelIndex = 20;

    /// <summary>The level index from which river crossings with a drawbridge may be chosen.</summary>
    public const int RiverMinLevelIndex = 35;

    public static IReadOnlyList<string> Locations { get; } = [.. CityPalette.All.Select(p => p.Name)];

    /// <summary>The shapes of road a block can have.</summary>
    public enum Shape
    {
        Straight,
        TurnLeft,
        TurnRight,
        Start,
        End,
    }

    /// <summary>
    /// One kind of block: its shape, the segment type it serves, from which level, its point objects (start,
    /// finish, stops, gifts) and its obstacle point objects (traffic lanes, trains, boats). A segment flagged with
    /// an obstacle gets one of the two lists' objects, drawn each time the level is built.
    /// </summary>
    public sealed record Kind(string Name, Shape Shape, SegmentType Type, int MinLevelIndex, string[] Points, string Prefab, string[] Obstacles);

    /// <summary>The kinds of block every location has (the two stops share one prefab).</summary>
    public static IReadOnlyList<Kind> Kinds { get; } =
    [
        new("Avenue", Shape.Straight, SegmentType.Normal, 0, [], "Avenue", []),
        new("Shops", Shape.Straight, SegmentType.Normal, 0, [], "Shops", []),
        new("Crossroads", Shape.Straight, SegmentType.Normal, CrossroadsMinLevelIndex, [], "Crossroads", [PointName("CrossTraffic")]),
        new("Parking", Shape.Straight, SegmentType.Normal, ParkingMinLevelIndex, [], "Parking", [PointName("ParkingExit")]),
        new("Park", Shape.Straight, SegmentType.Normal, 0, [PointName("Gift")], "Park", []),
        new("Plaza", Shape.Straight, SegmentType.Normal, 0, [], "Plaza", []),
        new("RailCrossing", Shape.Straight, SegmentType.Normal, RailwayMinLevelIndex, [], "RailCrossing", [PointName("Train")]),
        new("Drawbridge", Shape.Straight, SegmentType.Normal, RiverMinLevelIndex, [], "Drawbridge", [PointName("Boat")]),
        new("TurnLeft", Shape.TurnLeft, SegmentType.Normal, 0, [], "TurnLeft", []),
        new("TurnLeftPark", Shape.TurnLeft, SegmentType.Normal, 0, [], "TurnLeftPark", []),
        new("TurnRight", Shape.TurnRight, SegmentType.Normal, 0, [], "TurnRight", []),
        new("TurnRightPark", Shape.TurnRight, SegmentType.Normal, 0, [], "TurnRightPark", []),
        new("TaxiRank", Shape.Start, SegmentType.Start, 0, [PointName("Start")], "TaxiRank", []),
        new("FinishGate", Shape.End, SegmentType.End, 0, [PointName("Finish")], "FinishGate", []),
        new("PickUpStop", Shape.Straight, SegmentType.TaskStart, 0, [PointName("PickUp")], "Stop", []),
        new("DropOffStop", Shape.Straight, SegmentType.TaskEnd, 0, [PointName("DropOff")], "Stop", []),
    ];

    /// <summary>
    /// The direction patterns the generator can lay, with the shape of road each needs. The road never goes
    /// down, a step never returns into the cell it came from, and the builder turns each block by the last
    /// direction of its pattern.
    /// </summary>
    public static IReadOnlyList<(Direction[] Pattern, Shape Shape)> Patterns { get; } =
    [
        ([Direction.Up], Shape.Start),
        ([Direction.Down, Direction.Up], Shape.Straight),
        ([Direction.Left, Direction.Right], Shape.Straight),
        ([Direction.Right, Direction.Left], Shape.Straight),
        ([Direction.Down, Direction.Left], Shape.TurnLeft),
        ([Direction.Left, Direction.Up], Shape.TurnLeft),
        ([Direction.Down, Direction.Right], Shape.TurnRight),
        ([Direction.Right, Direction.Up], Shape.TurnRight),
        ([Direction.Down], Shape.End),
        ([Direction.Left], Shape.End),
        ([Direction.Right], Shape.End),
    ];

    public static string BlockName(string location, string kind) => "Blocks/" + location + "/" + kind;

    public static string PathName(Shape shape) => "Paths/" + shape;

    /// <summary>The wide lawn a location's level stands on, reaching past its blocks to the horizon.</summary>
    public static string GroundName(string location) => "Ground/" + location;

    public static string PointName(string point) => "Points/" + point;

    /// <summary>Registers every block, path and point template (their meshes are built on first use).</summary>
    public static void RegisterTemplates()
    {
        WorldLayers.Define();
        CityBuildings.RegisterTemplates();
        GiftBox.RegisterTemplates();
        foreach (var palette in CityPalette.All)
        {
            var style = RoadStyle.For(palette);
            Templates.Register(GroundName(palette.Name), () => BuildGround(style));
            foreach (var prefab in Kinds.Select(k => k.Prefab).Distinct())
            {
                Templates.Register(BlockName(palette.Name, prefab), () => BuildBlock(prefab, style));
            }
        }

        foreach (var shape in Enum.GetValues<Shape>())
        {
            Templates.Register(PathName(shape), () => BuildPath(shape));
        }

        RegisterPoints();
    }

    /// <summary>The stored road template of a location: every pattern with the blocks of its shape.</summary>
    public static LevelTemplateAsset TemplateAsset(string location)
    {
        var asset = new LevelTemplateAsset();
        foreach (var kind in Kinds)
        {
            asset.blocks.Add(new LevelBlock
            {
                name = kind.Name,
                minLevelIndex = kind.MinLevelIndex,
                prefab = BlockName(location, kind.Prefab),
                playerPath = PlayerPathName(kind),
                points = [.. kind.Points, .. kind.Obstacles],
            });
        }

        foreach (var (pattern, shape) in Patterns)
        {
            var item = new LevelTemplateAsset.ItemData { directions = pattern };
            foreach (var type in Enum.GetValues<SegmentType>())
            {
                var names = Kinds.Where(k => k.Shape == shape && k.Type == type).Select(k => k.Name).ToList();
                if (names.Count > 0)
                {
                    item.config.items.Add(new LevelTemplateAsset.SegmentItemData { type = type, configs = names });
                }
            }

            asset.items.Add(item);
        }

        return asset;
    }

    /// <summary>The path a kind of block gives the taxi (at the stops it pulls in to the kerb).</summary>
    public static string PlayerPathName(Kind kind) =>
        kind.Type is SegmentType.TaskStart or SegmentType.TaskEnd ? StopPathName : PathName(kind.Shape);

    // ----- layout helpers shared by the geometry and the paths -----

    /// <summary>A point of a turn's lane: at angle <paramref name="angle"/> (0 at the entry edge, 90° at the exit) and radius r from its centre.</summary>
    internal static Vector2 TurnPoint(bool left, float radius, float angle)
    {
        var sx = left ? 1f : -1f;
        return new Vector2((-HalfBlock * sx) + (sx * radius * MathF.Sin(angle)), HalfBlock - (radius * MathF.Cos(angle)));
    }

    /// <summary>The radius of the taxi's lane in a turn (outside the centre line for left turns, inside for right).</summary>
    internal static float TurnLaneRadius(bool left) => left ? HalfBlock + LaneOffset : HalfBlock - LaneOffset;

    internal static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
}
