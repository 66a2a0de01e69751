using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>A train body: placed on its rails directly (no spring), its engine sounds pitched by speed.</summary>
public sealed class Train : Vehicle
{
    public TrainEngine? engine;

    private Rigidbody? rb;

    public override void Setup(Vector3 point, float newMaxSpeed)
    {
        base.Setup(point, newMaxSpeed);
        engine = SceneObject.GetComponent<TrainEngine>();
        rb = SceneObject.GetComponent<Rigidbody>();
    }

    public override void Move(Vector3 point, float speed)
    {
        horn?.Check();
        var travel = point - position;
        travel.Y = 0f;
        if (rb is not null && rb.IsKinematic)
        {
            rb.MovePosition(point);
            if (travel.LengthSquared() > 1e-8f)
            {
                rb.MoveRotation(MathUtil.LookRotation(Vector3.Normalize(travel)));
            }
        }
        else
        {
            position = point;
        }

        engine?.Check(maxSpeed > 0f ? speed / maxSpeed : 0f);
    }

    public override void Run()
    {
        base.Run();
        engine?.Run();
    }

    public override void PrepareReuse()
    {
        base.PrepareReuse();
        engine?.Stop();
    }
}

/// <summary>The engine sounds of a train: started when it runs, kept playing while it brakes.</summary>
public sealed class TrainEngine : Behaviour
{
    public VehicleEngineSound[] engineSounds = [];

    public void Run()
    {
        foreach (var s in engineSounds)
        {
            s?.Play();
        }
    }

    public void Stop()
    {
        foreach (var s in engineSounds)
        {
            s?.Stop();
        }
    }

    public void Check(float rate)
    {
        foreach (var s in engineSounds)
        {
            s?.Check(rate);
        }
    }
}

/// <summary>
/// Runs a train along its rails. Running, it is at its top speed on its first step; told to stop (or crashed)
/// it loses <see cref="brakesForce"/> of speed per physics step, so a crashed train keeps rolling for a while
/// and can still hit the taxi.
/// </summary>
public sealed class TrainController : VehicleController
{
    public float brakesForce = 1f;
    public float acceleration;

    public override void Setup(Vector3 point, Vector2 speedRange, Vehicle? newVehicle)
    {
        base.Setup(point, speedRange, newVehicle);
        maxSpeed = GameRandom.Range(speedRange.X, speedRange.Y);
        SetupVehicle();
        Run();
    }

    public override void Move(float deltaTime)
    {
        speed = Math.Clamp(speed + acceleration, 0f, maxSpeed);
        base.Move(deltaTime);
    }

    public override void Brakes(bool on) => acceleration = on ? -brakesForce : maxSpeed;

    public override void Hit()
    {
        Crashed = true;
        Stop();
        base.Hit();
    }

    protected internal override void PrepareReuse()
    {
        base.PrepareReuse();
        acceleration = 0f;
    }
}

/// <summary>
/// A railway or a waterway: from the moment its segment becomes current it runs one vehicle at a time along
/// its lane, each after a random pause (the first too), until the taxi has passed the segment's apply point.
/// </summary>
public abstract class SingleVehicleLane : Behaviour, ILevelPointBehaviour
{
    public LevelPath? path;

    /// <summary>The template of the vehicle's controller.</summary>
    public string controllerPrefab = string.Empty;
    public Vector2 delayRange = new(2f, 5f);
    public VehicleSpawner? randomCar;
    public Vector2 speedRange = new(10f, 14f);
    public LevelPointsMovement? movement;
    public bool running;

    /// <summary>Start already when the segment before this one becomes current (see <see cref="LaneStart"/>).</summary>
    public bool startEarly;

    private readonly LaneStart start = new();

    /// <summary>The segment whose becoming current starts this lane early; none: it starts with its own.</summary>
    public LevelSegmentPoint? EarlySegment => start.Before;

    /// <summary>Whether the lane has started (early or by Init).</summary>
    public bool Started { get; private set; }

    /// <summary>The vehicles sent so far.</summary>
    public int SpawnCount { get; private set; }

    /// <summary>The controller of the vehicle on the lane, or none.</summary>
    public VehicleController? Current => movement?.controller as VehicleController;

    private readonly Stack<LevelPointsMovement> finished = new();
    private DelayedCall? nextSpawn;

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
        SpawnAfter(GameRandom.Range(delayRange.X, delayRange.Y));
    }

    protected override void Start()
    {
        if (path is not null)
        {
            TrafficPool.For(this).Prewarm(controllerPrefab, randomCar, Transform, 1);
            finished.Push(new LevelPointsMovement(path.points.Count));
            nextSpawn ??= PrepareInvoke(Spawn);
        }

        start.Resolve(this, startEarly);
    }

    private void SpawnAfter(float delay) => (nextSpawn ??= PrepareInvoke(Spawn)).Restart(delay);

    public bool Apply(PlayerController player)
    {
        running = false;
        return true;
    }

    public void Spawn()
    {
        if (TrafficLane.SpawnController(this, controllerPrefab, path, speedRange, randomCar) is { } controller)
        {
            movement = TrafficLane.Movement(finished, controller, path!);
            SpawnCount++;
        }
    }

    protected override void FixedUpdate()
    {
        if (!Started && start.Due(this, startEarly))
        {
            Begin();
        }

        if (movement is not null && movement.Check(Time.FixedDeltaTime))
        {
            movement.Remove();
            finished.Push(movement);
            movement = null;
            if (running)
            {
                SpawnAfter(GameRandom.Range(delayRange.X, delayRange.Y));
            }
        }
    }
}

/// <summary>The railway of a segment: trains one at a time.</summary>
public sealed class TrainMovingBehaviour : SingleVehicleLane
{
}
