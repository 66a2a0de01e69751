using Quillmoor.Engine;

namespace MyGame;

/// <summary>What a road segment is for.</summary>
public enum SegmentType
{
    Normal = 0,
    Start = 1,
    End = 2,
    TaskStart = 3,
    TaskEnd = 4,
}

/// <summary>A step on the level grid; the road never goes <see cref="Down"/>.</summary>
public enum Direction
{
    Up = 0,
    Right = 1,
    Down = 2,
    Left = 3,
}

/// <summary>The direction tables, indexed by <see cref="Direction"/>.</summary>
public static class Directions
{
    private static readonly Vector2Int[] steps = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];
    private static readonly Direction[] opposites = [Direction.Down, Direction.Left, Direction.Up, Direction.Right];
    private static readonly float[] rotations = [0f, 90f, 180f, -90f];

    /// <summary>The grid step of a direction (x, y).</summary>
    public static Vector2Int Step(Direction d) => steps[(int)d];

    public static Direction Opposite(Direction d) => opposites[(int)d];

    /// <summary>The rotation of a block about the up axis, in degrees.</summary>
    public static float Rotation(Direction d) => rotations[(int)d];

    public static Direction[] OppositesTable => (Direction[])opposites.Clone();

    public static Vector2Int[] StepsTable => (Vector2Int[])steps.Clone();

    public static float[] RotationsTable => (float[])rotations.Clone();
}

/// <summary>
/// A cell of a level's road: its type, its grid offset and its directions: towards the previous point, then
/// towards the next (the first point has only the next, the last only the previous).
/// </summary>
public struct LevelSchemePoint
{
    public SegmentType type;
    public Vector2Int offset;
    public List<Direction> directions;

    public LevelSchemePoint(SegmentType type, Vector2Int offset)
    {
        this.type = type;
        this.offset = offset;
        directions = [];
    }

    public readonly void AddDirection(Direction dir) => directions.Add(dir);

    /// <summary>A copy with its own direction list.</summary>
    public readonly LevelSchemePoint Copy() =>
        new() { type = type, offset = offset, directions = directions is null ? [] : [.. directions] };
}

/// <summary>The generator's working record: the points laid so far and the rule for the next one.</summary>
public sealed class LevelScheme
{
    public Direction[] opposites = Directions.OppositesTable;
    public Vector2Int[] directionsOffsets = Directions.StepsTable;
    public bool prevPointSameDirection;
    public List<LevelSchemePoint> points = [];

    public Direction Opposite(Direction dir) => opposites[(int)dir];

    /// <summary>
    /// Lays the next point: straight up from the start, then up, right or left at random into a free cell; after a
    /// point laid with <paramref name="sameDirection"/> the road goes straight on through it. Returns false when
    /// no cell fits (the rules make that impossible for a well-formed scheme).
    /// </summary>
    public bool AddPoint(SegmentType type, bool sameDirection)
    {
        var dir = Direction.Up;
        Vector2Int cell;
        if (points.Count == 0)
        {
            cell = Vector2Int.Zero;
        }
        else
        {
            var candidates = points.Count >= 2
                ? new List<Direction> { Direction.Up, Direction.Right, Direction.Left }
                : new List<Direction> { Direction.Up };
            var last = points[^1];
            while (true)
            {
                if (candidates.Count == 0)
                {
                    return false;
                }

                dir = candidates[GameRandom.Range(0, candidates.Count)];
                cell = last.offset + directionsOffsets[(int)dir];
                var acceptable = !IsOccupied(cell) &&
                                 (!prevPointSameDirection || points.Count < 2 || last.directions[0] == Opposite(dir));
                candidates.Remove(dir);
                if (acceptable)
                {
                    break;
                }
            }
        }

        points.Add(new LevelSchemePoint(type, cell));
        prevPointSameDirection = sameDirection;
        if (points.Count >= 2)
        {
            points[^2].AddDirection(dir);
            points[^1].AddDirection(Opposite(dir));
        }

        return true;
    }

    private bool IsOccupied(Vector2Int cell)
    {
        foreach (var p in points)
        {
            if (p.offset == cell)
            {
                return true;
            }
        }

        return false;
    }
}
