using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace MyGame;

/// <summary>
/// A traffic stream across a segment: from the moment the segment becomes current it sends cars along its lane
/// at random intervals. Once the taxi has passed the segment's apply point, or one of the stream's cars has
/// crashed, every next interval is twice the last, so the lane empties without the stream ever stopping.
/// </summary>
public sealed class CarMovingBehaviour : Behaviour, ILevelPointBehaviour
{
    public LevelPath? path;

    /// <summary>The template of the car controller (a <see cref="VehicleController"/> with its spring).</summary>
    public string carControllerPrefab = string.Empty;

    /// <summary>Seconds between cars: minimum and maximum.</summary>
    public Vector2 delayRange = new(2f, 4f);
    public VehicleSpawner? randomCar;
    public Vector2 speedRange = new(8f, 12f);
    public List<LevelPointsMovement> movements = [];
    public float lastDelay;
    public bool running;

    /// <summary>Start already when the segment before this one becomes current (see <see cref="LaneStart"/>).</summary>
    public bool startEarly;

    private readonly LaneStart start = new();

    /// <summary>The segment whose becoming current starts this stream early; none: it starts with its own.</summary>
    public LevelSegmentPoint? EarlySegment => start.Before;

    /// <summary>Whether the stream has started (early or by Init).</summary>
    public bool Started { get; private set; }

    /// <summary>The cars sent so far, the crashed ones included.</summary>
    public int SpawnCount { get; private set; }

    private readonly Stack<LevelPointsMovement> finished = new();
    private DelayedCall? nextSpawn;
    private Action? stopAction;

    /// <summary>The fewest spares of this stream's kind the level keeps ready before any stream runs.</summary>
    public const int PrewarmCount = 2;

    /// <summary>The most spares a stream asks for, however long its lane.</summary>
    public const int MostSpares = 6;

    protected override void Start()
    {
        if (path is not null)
        {
            // As many as its lane can hold at once (the slowest cars at the shortest gaps), so that a running
            // stream takes spares instead of making cars; and a walk ready for each.
            var atOnce = CarsAtOnce();
            TrafficPool.For(this).Prewarm(carControllerPrefab, randomCar, Transform, atOnce);
            movements.Capacity = Math.Max(movements.Capacity, 2 * atOnce);
            for (var i = finished.Count; i < atOnce; i++)
            {
                finished.Push(new LevelPointsMovement(path.points.Count));
            }

            nextSpawn ??= PrepareInvoke(Spawn);

            // Room under the lane for its controllers and under the spawner for their bodies, all out at once.
            Transform.ReserveChildren(atOnce);
            randomCar?.Transform.ReserveChildren(atOnce);
        }

        stopAction ??= Stop;
        start.Resolve(this, startEarly);
    }

    /// <summary>How many of the stream's cars its lane can hold at once, between <see cref="PrewarmCount"/> and <see cref="MostSpares"/>.</summary>
    public int CarsAtOnce()
    {
        var length = 0f;
        for (var i = 1; path is not null && i < path.points.Count; i++)
        {
            length += Vector3.Distance(path.points[i - 1].position, path.points[i].position);
        }

        var seconds = length / MathF.Max(speedRange.X, 0.1f);
        var cars = (int)MathF.Ceiling(seconds / MathF.Max(delayRange.X, 0.1f)) + 1;
        return Math.Clamp(cars, PrewarmCount, MostSpares);
    }

    public void Init(PlayerController player)
    {
        if (!Started)
        {
            Begin();
        }
    }

    private void Begin()
    {
        Started = true;
        running = true;
        Spawn();
    }

    public bool Apply(PlayerController player)
    {
        running = false;
        return true;
    }

    public void Spawn()
    {
        if (TrafficLane.SpawnController(this, carControllerPrefab, path, speedRange, randomCar) is { } controller)
        {
            controller.onHit += stopAction ??= Stop;
            movements.Add(TrafficLane.Movement(finished, controller, path!));
            SpawnCount++;
        }

        lastDelay = running ? GameRandom.Range(delayRange.X, delayRange.Y) : lastDelay * 2f;
        (nextSpawn ??= PrepareInvoke(Spawn)).Restart(lastDelay);
    }

    /// <summary>One of the stream's cars has crashed: from now on the gaps double.</summary>
    public void Stop() => running = false;

    protected override void FixedUpdate()
    {
        if (!Started && start.Due(this, startEarly))
        {
            Begin();
        }

        var dt = Time.FixedDeltaTime;
        for (var i = 0; i < movements.Count; i++)
        {
            if (movements[i].Check(dt))
            {
                movements[i].Remove();
                finished.Push(movements[i]);
                movements.RemoveAt(i);
                i--;
            }
        }
    }
}

/// <summary>A parked car that pulls out when its segment becomes current and stops for good at the end of its path.</summary>
public sealed class CarParkingBehaviour : Behaviour, ILevelPointBehaviour
{
    public LevelPath? path;
    public string carControllerPrefab = string.Empty;
    public VehicleSpawner? randomCar;
    public Vector2 speedRange = new(6f, 9f);
    public LevelPointsMovement? movement;

    /// <summary>The walk its car will take, made with the level.</summary>
    private LevelPointsMovement? ready;

    protected override void Start()
    {
        if (path is not null)
        {
            ready = new LevelPointsMovement(path.points.Count);

            // Its car stays at the end of the lane for good: one spare of its own, on top of those the others share.
            TrafficPool.For(this).Prewarm(carControllerPrefab, randomCar, Transform, 1, onTop: true);
        }
    }

    public void Init(PlayerController player)
    {
        if (TrafficLane.SpawnController(this, carControllerPrefab, path, speedRange, randomCar) is { } controller)
        {
            movement = ready ?? new LevelPointsMovement(path!.points.Count);
            ready = null;
            movement.Restart(controller, path!);
        }
    }

    public bool Apply(PlayerController player) => true;

    protected override void FixedUpdate() => movement?.Check(Time.FixedDeltaTime);
}

/// <summary>What the lane behaviours share: a controller with its body at the start of the lane, from the level's pool when one waits.</summary>
internal static class TrafficLane
{
    /// <summary>
    /// A controller under <paramref name="owner"/>, set up at the lane's first point with a body from the
    /// spawner under the spawner, turned down the lane: a spare of the level's <see cref="TrafficPool"/> when
    /// one fits, else a new instance; none (with a warning) when the template or the body is missing.
    /// </summary>
    public static VehicleController? SpawnController(Behaviour owner, string prefab, LevelPath? path, Vector2 speedRange, VehicleSpawner? spawner)
    {
        if (path is null)
        {
            Log.Warning(owner.SceneObject.Name + ": a lane without a path makes no vehicle");
            return null;
        }

        var model = spawner?.Choose();
        if (model is null)
        {
            Log.Warning(owner.SceneObject.Name + ": no vehicle of type " + (spawner?.type.ToString() ?? "(no spawner)") + " in the level's vehicles");
            return null;
        }

        var look = model.GetView();
        var pool = TrafficPool.For(owner);
        var controller = pool.Take(prefab, model, look, spawner!.Kind, owner.Transform, spawner.Transform);
        var body = controller?.vehicle;
        var reused = controller is not null;
        if (controller is null)
        {
            body = spawner.Make(model, look);
            if (body is null)
            {
                Log.Warning(owner.SceneObject.Name + ": no vehicle of type " + spawner.type + " in the level's vehicles");
                return null;
            }

            controller = SceneObject.Instantiate(prefab, owner.Transform)?.GetComponent<VehicleController>();
            if (controller is null)
            {
                Log.Warning(owner.SceneObject.Name + ": no controller template '" + prefab + "'");
                EngineObject.Destroy(body.SceneObject);
                return null;
            }

            pool.Adopt(controller, prefab, model.prefab, look);
        }

        var start = path.firstPoint;
        if (path.points.Count > 1)
        {
            var direction = path.points[1].position - start;
            direction.Y = 0f;
            if (direction.LengthSquared() > 1e-6f)
            {
                body!.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
                controller.Transform.Rotation = body.Transform.Rotation;
            }
        }

        body!.Transform.Position = start;
        controller.Transform.Position = start;
        if (reused)
        {
            // Placed first: the body joins the physics world where it starts, at rest.
            body.SceneObject.SetActive(true);
            controller.SceneObject.SetActive(true);
        }

        controller.Setup(start, speedRange, body);
        return controller;
    }

    /// <summary>A walk along the path for the controller: one that finished before when there is one, else a new one.</summary>
    public static LevelPointsMovement Movement(Stack<LevelPointsMovement> finished, VehicleController controller, LevelPath path)
    {
        if (finished.TryPop(out var movement))
        {
            movement.Restart(controller, path);
            return movement;
        }

        return new LevelPointsMovement(controller, path);
    }
}
