using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>Drives one vehicle body along a path: the controller moves, the body follows.</summary>
public abstract class VehicleController : Behaviour, IUnitController
{
    public event Action? onHit;

    public Vehicle? vehicle;
    public float maxSpeed;
    public Vector3 destination;

    private float currentSpeed;

    /// <summary><see cref="Hit"/> as a delegate, made once: a pooled vehicle subscribes to its body on every run.</summary>
    private Action? hitAction;

    private Action HitAction => hitAction ??= Hit;

#pragma warning disable IDE1006 // read like the record fields they stand for
    public virtual Vector3 position => Transform.Position;

    public virtual float speed
    {
        get => currentSpeed;
        set => currentSpeed = value;
    }

    public Vector3 forward => vehicle.Exists() ? vehicle.forward : Transform.Forward;

    public bool running => speed > 0f;
#pragma warning restore IDE1006

    /// <summary>Set by a hit that stopped it for good (a crashed vehicle stays where it stopped).</summary>
    public bool Crashed { get; protected set; }

    /// <summary>The pool this controller and its body go back to at the end of their lane; none: they are destroyed.</summary>
    public TrafficPool? Pool { get; internal set; }

    /// <summary>What its pool knows it by.</summary>
    internal PoolKey? poolKey;

    public virtual void SetDestination(Vector3 point) => destination = point;

    /// <summary>Off the road: back to its pool (inactive) when it has one and did not crash, else destroyed with its body.</summary>
    public virtual void Remove()
    {
        if (!Crashed && Pool.Exists() && Pool.Release(this))
        {
            return;
        }

        if (vehicle.Exists())
        {
            Destroy(vehicle.SceneObject);
        }

        Destroy(SceneObject);
    }

    /// <summary>
    /// Makes the controller (and its body) as good as new for the next drive: no listeners, no speed, no path,
    /// nothing delayed. The pool calls it while both are still active, just before it puts them away.
    /// </summary>
    protected internal virtual void PrepareReuse()
    {
        CancelInvokes();
        onHit = null;
        Crashed = false;
        speed = 0f;
        maxSpeed = 0f;
        destination = Transform.Position;
        if (vehicle.Exists())
        {
            vehicle.onHit -= HitAction;
            vehicle.PrepareReuse();
        }
    }

    public virtual void Setup(Vector3 point, Vector2 speedRange, Vehicle? newVehicle)
    {
        vehicle = newVehicle;
        Transform.Position = point;
        destination = point;
    }

    public virtual void Move(float deltaTime)
    {
        var here = Transform.Position;
        var toTarget = destination - here;
        var length = toTarget.Length();
        var step = speed * deltaTime;
        Transform.Position = length <= step || length < 1e-6f ? destination : here + (toTarget * (step / length));
        vehicle?.Move(Transform.Position, speed);
    }

    public virtual void Brakes(bool on)
    {
    }

    public virtual void Run()
    {
        if (vehicle is not null)
        {
            vehicle.onHit -= HitAction;
            vehicle.onHit += HitAction;
        }

        Brakes(false);
        vehicle?.Run();
    }

    public virtual void Stop()
    {
        if (vehicle is not null)
        {
            vehicle.onHit -= HitAction;
        }

        Brakes(true);
        vehicle?.Stop();
    }

    public virtual void SetupVehicle() => vehicle?.Setup(Transform.Position, maxSpeed);

    public virtual void Hit() => onHit?.Invoke();
}

/// <summary>A car controller: a spring on the controller pulls the car body after it.</summary>
public class CarController : VehicleController
{
    public SpringJoint? joint;
    public Rigidbody? rb;

    /// <summary>
    /// How fast the pulled body turns to the controller's heading (per second). One spring point alone does
    /// not steer a body that runs at a steady speed; this keeps it pointing down the road.
    /// </summary>
    public float headingRate = 7f;

    /// <summary>Linear and angular drag of a body let go (after a crash): it tumbles, then comes to rest near the crash.</summary>
    public float releasedDrag = 1.2f;
    public float releasedAngularDrag = 0.6f;

    private Vector3 heading = Vector3.UnitZ;
    private bool headingKnown;

    public override void Setup(Vector3 point, Vector2 speedRange, Vehicle? newVehicle)
    {
        base.Setup(point, speedRange, newVehicle);
        maxSpeed = GameRandom.Range(speedRange.X, speedRange.Y);
        SetupVehicle();
        Run();
    }

    public override void Brakes(bool on) => speed = on ? 0f : maxSpeed;

    public override void Run()
    {
        if (joint is not null && rb.Exists())
        {
            // While pulled, the body stays upright and floats on its spring; let go, it falls and tumbles.
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            rb.Drag = 0.05f;
            rb.AngularDrag = 4f;
            joint.Connect(rb);
        }

        base.Run();
    }

    public override void Stop()
    {
        joint?.Disconnect();
        if (rb.Exists())
        {
            rb.UseGravity = true;
            rb.Constraints = RigidbodyConstraints.None;
            rb.Drag = releasedDrag;
            rb.AngularDrag = releasedAngularDrag;
            rb.WakeUp();
        }

        base.Stop();
    }

    public override void SetupVehicle()
    {
        base.SetupVehicle();
        rb = (vehicle as Car)?.rb;
        if (rb is not null && joint is not null)
        {
            joint.ConnectedMassScale = rb.Mass;
        }
    }

    /// <summary>
    /// What a crash adds to the let-go body, per unit of the speed it was driving at: a lift (units a second up)
    /// and a spin (radians a second about its length and its height), so that a hard knock throws the car over
    /// instead of stopping it dead against what it hit.
    /// </summary>
    public float crashLift = 0.12f;
    public float crashRoll = 0.09f;
    public float crashYaw = 0.05f;

    protected internal override void PrepareReuse()
    {
        base.PrepareReuse();
        joint?.Disconnect();
        heading = Vector3.UnitZ;
        headingKnown = false;
    }

    public override void Hit()
    {
        var impact = speed;
        Crashed = true;
        Stop();
        Kick(impact);
        base.Hit();
    }

    private void Kick(float impact)
    {
        if (!rb.Exists() || impact <= 0f)
        {
            return;
        }

        // The body turns away to the side it was already turning to (to the right when it was not).
        var side = rb.AngularVelocity.Y < 0f ? -1f : 1f;
        rb.AddForce(Vector3.UnitY * (crashLift * impact), ForceMode.VelocityChange);
        rb.AngularVelocity += (rb.Transform.Forward * (-side * crashRoll * impact)) + (Vector3.UnitY * (side * crashYaw * impact));
    }

    /// <summary>
    /// Puts the body back on its lane where the controller stands, upright and facing down the lane (towards the
    /// destination, else the way it last drove), with the spring's point over the controller and no speed or spin
    /// left: a body let go after a crash lies wherever it came to rest, on its side or its roof.
    /// </summary>
    public void PlaceBodyOnLane()
    {
        if (!vehicle.Exists())
        {
            return;
        }

        var ahead = destination - Transform.Position;
        ahead.Y = 0f;
        if (ahead.LengthSquared() < 1e-4f)
        {
            ahead = headingKnown ? heading : Transform.Forward with { Y = 0f };
        }

        ahead = ahead.LengthSquared() > 1e-8f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
        var pulledAt = joint is not null && joint.IsConnected ? Vector3.Transform(joint.ConnectedAnchor, rotation) : Vector3.Zero;
        vehicle.Transform.Rotation = rotation;
        vehicle.Transform.Position = Transform.Position - pulledAt;
        heading = ahead;
        headingKnown = true;
        if (rb.Exists())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    public override void Move(float deltaTime)
    {
        var before = Transform.Position;
        base.Move(deltaTime);
        var moved = Transform.Position - before;
        moved.Y = 0f;
        if (moved.LengthSquared() > 1e-8f)
        {
            heading = Vector3.Normalize(moved);
            headingKnown = true;
        }

        Steer();
    }

    /// <summary>Turns the pulled body towards the heading by setting its yaw rate (collisions still act on it).</summary>
    private void Steer()
    {
        if (!headingKnown || headingRate <= 0f || joint is null || !joint.IsConnected || !rb.Exists())
        {
            return;
        }

        var f = rb.Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f)
        {
            return;
        }

        f = Vector3.Normalize(f);
        var error = MathF.Atan2((f.Z * heading.X) - (f.X * heading.Z), Vector3.Dot(f, heading));
        var w = rb.AngularVelocity;
        rb.AngularVelocity = new Vector3(w.X, error * headingRate, w.Z);
    }
}
