using System.Numerics;
using Quillmoor.Engine;

namespace MyGame;

/// <summary>Anything a path follower can drive: vehicles, trains, boats, passengers.</summary>
public interface IUnitController
{
    // These two read like fields at every call site in the world code, so they keep field-style names.
#pragma warning disable IDE1006
    Vector3 position { get; }

    /// <summary>World units per second; the unit must move towards its destination at exactly this speed.</summary>
    float speed { get; }
#pragma warning restore IDE1006

    void Run();

    void Stop();

    void Move(float deltaTime);

    void SetDestination(Vector3 point);

    void Remove();
}

/// <summary>A path of points in travel order.</summary>
public sealed class LevelPath : Behaviour
{
    public List<LevelPoint> points = [];

    /// <summary>The position of the first point, or zero for an empty path.</summary>
#pragma warning disable IDE1006 // reads like the record field it stands for
    public Vector3 firstPoint => points.Count == 0 ? Vector3.Zero : points[0].position;
#pragma warning restore IDE1006

    public void Setup(IEnumerable<LevelPoint> newPoints) => points = [.. newPoints];
}

/// <summary>
/// Walks a unit along a path leg by leg. The distance covered is counted from the unit's speed, one physics
/// step at a time, so the rest of a finished leg carries into the next; at most one point is passed a step.
/// </summary>
public sealed class LevelPointsMovement
{
    public IUnitController controller;
    public LevelPath path;
    public Queue<LevelPoint> pointsQueue;
    public Vector3 nextPointPosition;
    public float intervalDistance;
    public float intervalLength;

    public LevelPointsMovement(IUnitController controller, LevelPath path)
    {
        this.controller = controller;
        this.path = path;
        pointsQueue = new Queue<LevelPoint>(path.points);
        nextPointPosition = controller.position;
        NextPoint();
    }

    /// <summary>A walk that has no unit yet (<see cref="Restart"/> gives it one), with room for a path of <paramref name="points"/>.</summary>
    public LevelPointsMovement(int points)
    {
        controller = null!;
        path = null!;
        pointsQueue = new Queue<LevelPoint>(points);
    }

    /// <summary>Starts over with another unit (or the same one again) at the start of a path, reusing its queue.</summary>
    public void Restart(IUnitController newController, LevelPath newPath)
    {
        controller = newController;
        path = newPath;
        pointsQueue.Clear();
        foreach (var point in newPath.points)
        {
            pointsQueue.Enqueue(point);
        }

        intervalDistance = 0f;
        intervalLength = 0f;
        nextPointPosition = newController.position;
        NextPoint();
    }

#pragma warning disable IDE1006 // reads like the record field it stands for
    public bool arrived => pointsQueue.Count == 0;
#pragma warning restore IDE1006

    /// <summary>Moves the unit one step; true once the last point has been reached.</summary>
    public bool Check(float deltaTime)
    {
        if (!arrived)
        {
            intervalDistance += controller.speed * deltaTime;
            if (intervalDistance >= intervalLength)
            {
                intervalDistance -= intervalLength;
                pointsQueue.Dequeue();
                NextPoint();
            }

            controller.Move(deltaTime);
        }

        return arrived;
    }

    public void Remove() => controller.Remove();

    public void NextPoint()
    {
        if (arrived)
        {
            controller.Stop();
            return;
        }

        var start = nextPointPosition;
        nextPointPosition = pointsQueue.Peek().position;
        intervalLength = Vector3.Distance(start, nextPointPosition);
        controller.SetDestination(nextPointPosition);
    }
}

/// <summary>A node whose world rotation is held at a base rotation whatever its parents do.</summary>
public struct TransformRotation
{
    public Transform? rootTransform;
    public Vector3 baseRotation;

    public readonly void Apply()
    {
        if (rootTransform.Exists())
        {
            rootTransform.Rotation = MathUtil.Euler(baseRotation);
        }
    }
}
