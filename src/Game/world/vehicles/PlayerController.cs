using System.Numerics;
using Quillmoor.Engine;

namespace MyGame;

/// <summary>
/// Walks the player's car through the level, segment by segment and path point by path point, lets the
/// points it reaches act, and reports what happens as a stream of states.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public enum State
    {
        Prepare = 0,
        Started = 1,
        Finished = 2,
        Hit = 3,
        BrakesStarted = 4,
        BrakesFinished = 5,
        TaskPrepare = 6,
        TaskStarted = 7,
        TaskStep = 8,
        TaskFinished = 9,
        GiftTaken = 10,
    }

    public event Action<State>? onStateChanged;

    /// <summary>The template of the car controller.</summary>
    public string carControllerPrefab = PlayerCarTemplates.ControllerTemplate;
    public CameraFollow? cameraFollow;
    public PlayerCarController? carController;

    public Level? level;
    public Vector2 speed;

    public Queue<LevelSegmentPoint> targetPointsQueue = new();
    public LevelSegmentPoint? targetPoint;
    public Queue<LevelPoint> playerPointsQueue = new();
    public LevelPoint? playerPoint;

    public float intervalDistance;
    public float intervalLength;
    public float taskIntervalDistance;
    public float taskIntervalLength;
    public bool taskActive;

    public CitizenData citizenData;
    public int taskReward;

    /// <summary>True from boarding to drop-off: a ride is under way (a play-on resumes stepping only then).</summary>
    public bool passengerAboard;

    /// <summary>True from a crash until the continue: nothing but the continue sets the car going again.</summary>
    public bool crashed;

    /// <summary>True while a stop holds the car (its brakes are on).</summary>
    public bool braked;

    public void Init()
    {
        if (carController.Exists())
        {
            return;
        }

        CrashImpact.Prepare();
        var instance = SceneObject.Instantiate(carControllerPrefab, Transform);
        carController = instance?.GetComponent<PlayerCarController>();
        if (carController is not null)
        {
            carController.onHit += Hit;
        }
    }

    public void Setup(Level newLevel, Vector2 speedRange)
    {
        level = newLevel;
        speed = speedRange;
        targetPointsQueue = new Queue<LevelSegmentPoint>(newLevel.segments);
        targetPoint = null;
        playerPoint = null;
        playerPointsQueue = new Queue<LevelPoint>(32);
        taskActive = false;
        passengerAboard = false;
        crashed = false;
        braked = false;
        NextTargetPoint();
        playerPoint = playerPointsQueue.Count > 0 ? playerPointsQueue.Peek() : null;
        NextPoint();
        intervalLength = 0f;
        if (cameraFollow is not null && targetPoint is not null)
        {
            cameraFollow.SetTarget(null);
            cameraFollow.Place(targetPoint.position, targetPoint.Transform.Forward);
        }

        taskIntervalDistance = intervalDistance = 0f;
    }

    public void SetVehicle(Vehicle? vehicle)
    {
        var start = playerPoint?.position ?? targetPoint?.position ?? Vector3.Zero;
        carController?.Setup(start, speed, vehicle);
        if (vehicle.Exists() && playerPointsQueue.Count > 0)
        {
            // Face the first leg so the car does not swing round on its spring when it pulls away.
            var ahead = playerPointsQueue.Peek().position - start;
            ahead.Y = 0f;
            if (ahead.LengthSquared() > 1e-4f)
            {
                vehicle.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(ahead), Vector3.UnitY);
            }
        }
    }

    public void NextTargetPoint()
    {
        if (targetPointsQueue.Count == 0)
        {
            return;
        }

        targetPoint = targetPointsQueue.Dequeue();
        targetPoint.Init(this);
        // The queue is refilled in place: a segment change happens while driving and must not allocate.
        playerPointsQueue.Clear();
        if (targetPoint.playerPath is { } path)
        {
            foreach (var point in path.points)
            {
                playerPointsQueue.Enqueue(point);
            }
        }
    }

    public void NextPoint()
    {
        if (playerPointsQueue.Count == 0)
        {
            return;
        }

        var start = playerPoint?.position ?? playerPointsQueue.Peek().position;
        playerPoint = playerPointsQueue.Dequeue();
        playerPoint.Init(this);
        intervalLength = Vector3.Distance(start, playerPoint.position);
        carController?.SetDestination(playerPoint.position);
    }

    public void ApplyTargetPoint()
    {
        if (targetPoint is not null && targetPoint.Apply(this))
        {
            NextTargetPoint();
            NextPoint();
        }
    }

    protected override void FixedUpdate()
    {
        if (carController is null)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        if (carController.speed > 0f)
        {
            var d = dt * carController.speed;
            if (taskActive)
            {
                taskIntervalDistance += d;
                if (taskIntervalLength <= taskIntervalDistance)
                {
                    taskIntervalDistance -= taskIntervalLength;
                    ChangeState(State.TaskStep);
                }
            }

            intervalDistance += d;
            if (intervalLength <= intervalDistance)
            {
                intervalDistance -= intervalLength;
                playerPoint?.Apply(this);
            }
        }

        carController.Move(dt);
    }

    public void Run(bool run)
    {
        if (carController is null)
        {
            return;
        }

        if (run)
        {
            // From the menu's view the camera glides to the chase (a continue has put it on the car already).
            cameraFollow?.GlideTo(carController);
            carController.Run();
        }
        else
        {
            carController.Stop();
        }

        carController.Accelerate(false);
    }

    public void Accelerate(bool on) => carController?.Accelerate(on);

    /// <summary>
    /// A stop holds the car or lets it go. A crashed car is not let go: the stop's release is only noted, so
    /// that the continue knows the car is free to drive (a stop still holding it keeps it standing).
    /// </summary>
    public void Brakes(bool on)
    {
        braked = on;
        if (crashed && !on)
        {
            return;
        }

        ChangeState(on ? State.BrakesStarted : State.BrakesFinished);
        carController?.Brakes(on);
    }

    /// <summary>
    /// The start or the finish. From the start the camera chases the car; past the finish it keeps watching the
    /// car's body as it rolls out, so the taxi stays in view until the complete screen is up.
    /// </summary>
    public void StartGame(bool start)
    {
        if (start)
        {
            cameraFollow?.GlideTo(carController);
        }
        else
        {
            cameraFollow?.Watch(carController?.vehicle);
        }

        ChangeState(start ? State.Started : State.Finished);
    }

    public void SetCamera(bool on) => cameraFollow?.SetTarget(on ? carController : null);

    public void TakeGift()
    {
        ChangeState(State.GiftTaken);
        NextPoint();
    }

    public void TaskPrepare()
    {
        ChangeState(State.TaskPrepare);
        taskIntervalLength = (level?.GetDistance(targetPoint, 3) ?? 0f) / 5f;
    }

    public void TaskStart()
    {
        ChangeState(State.TaskStarted);
        if (carController is not null)
        {
            carController.crashPhrase = citizenData.crashPhrase ?? string.Empty;
        }

        taskActive = true;
        passengerAboard = true;
        taskIntervalDistance = intervalDistance;
    }

    public void TaskFinish()
    {
        ChangeState(State.TaskFinished);
        if (carController is not null)
        {
            carController.crashPhrase = string.Empty;
        }

        taskActive = false;
        passengerAboard = false;
    }

    public void SetCitizen(CitizenData data) => citizenData = data;

    public void SetTask(int reward) => taskReward = reward;

    /// <summary>
    /// The one continue after a crash: the body back on its lane where the drive stopped (upright, still, facing
    /// down the road), camera back on the car, driving again, the collider off for 3 real seconds. Task stepping resumes only when a passenger is aboard, so a crash between rides never steps
    /// with a stale (or zero) step length.
    /// </summary>
    public void PlayOn()
    {
        crashed = false;
        SetCamera(true);
        Run(true);
        if (braked)
        {
            // Crashed while waiting at a stop that still holds the car: it waits on until the stop lets it go.
            carController?.Brakes(true);
        }

        carController?.PlaceBodyOnLane();
        carController?.Invincible();
        taskActive = passengerAboard;
    }

    public void Hit()
    {
        crashed = true;
        if (carController?.vehicle is { } body && body.Exists())
        {
            CrashImpact.Play(body, body.LastHitPoint, cameraFollow);
        }

        cameraFollow?.SetTarget(null);
        ChangeState(State.Hit);
        taskActive = false;
    }

    public void ChangeState(State state) => onStateChanged?.Invoke(state);
}
