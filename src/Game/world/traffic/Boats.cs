using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>A boat body: floats on its controller's spring; its engine sound follows its speed.</summary>
public sealed class Boat : Vehicle
{
    public CarEngine? engine;
    public Rigidbody? rb;

    public override void Setup(Vector3 point, float newMaxSpeed)
    {
        base.Setup(point, newMaxSpeed);
        rb = SceneObject.GetComponent<Rigidbody>();
        engine = SceneObject.GetComponent<CarEngine>();
    }

    public override void Move(Vector3 point, float speed)
    {
        base.Move(point, speed);
        var v = rb is null ? 0f : rb.Velocity.Length();
        engine?.engineSound?.Check(maxSpeed > 0f ? v / maxSpeed : 0f);
    }

    public override void Run()
    {
        base.Run();
        engine?.Run();
    }

    public override void Stop()
    {
        base.Stop();
        engine?.Stop();
    }

    public override void PrepareReuse()
    {
        base.PrepareReuse();
        if (rb.Exists())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }
}

/// <summary>
/// Sails a boat along its waterway on a spring. Before every step it looks ahead along the boat's heading: with
/// anything in the way (a lowered bridge deck, another vessel) it waits, and it sets off again at full speed as
/// soon as the way is clear. A crash only tells the listeners; the boat keeps going.
/// </summary>
public sealed class BoatController : VehicleController
{
    public SpringJoint? joint;

    /// <summary>Where the look-ahead ray starts, from the boat's position, in the boat's frame.</summary>
    public Vector3 raycatstPointOffset = new(0f, 1f, 3f);
    public float distance = 5f;
    public int layerMask = 1 << WorldLayers.Vehicles;
    public Rigidbody? rb;
    public RaycastHit[]? hits;

    /// <summary>How fast the body turns to the controller's heading (per second).</summary>
    public float headingRate = 3f;

    /// <summary>Whether the last look ahead found something in the way.</summary>
    public bool Blocked { get; private set; }

    protected override void Start() => hits ??= new RaycastHit[1];

    public override void Setup(Vector3 point, Vector2 speedRange, Vehicle? newVehicle)
    {
        base.Setup(point, speedRange, newVehicle);
        maxSpeed = GameRandom.Range(speedRange.X, speedRange.Y);
        SetupVehicle();
        Run();
    }

    public override void Move(float deltaTime)
    {
        CheckObstacles();
        base.Move(deltaTime);
        Steer();
    }

    public void CheckObstacles()
    {
        if (!vehicle.Exists())
        {
            return;
        }

        hits ??= new RaycastHit[1];
        var body = vehicle.Transform;
        var origin = body.Position + Vector3.Transform(raycatstPointOffset, body.Rotation);
        Blocked = Physics.Raycast(origin, body.Forward, hits, distance, layerMask) > 0;
        Brakes(Blocked);
    }

    public override void Brakes(bool on) => speed = on ? 0f : maxSpeed;

    public override void Run()
    {
        if (joint is not null && rb.Exists())
        {
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            joint.Connect(rb);
        }

        base.Run();
    }

    public override void Stop()
    {
        joint?.Disconnect();
        base.Stop();
    }

    protected internal override void PrepareReuse()
    {
        base.PrepareReuse();
        joint?.Disconnect();
        Blocked = false;
    }

    public override void SetupVehicle()
    {
        base.SetupVehicle();
        rb = (vehicle as Boat)?.rb;
        if (rb is not null && joint is not null)
        {
            joint.ConnectedMassScale = rb.Mass;
        }
    }

    /// <summary>Keeps the floating body pointing along the waterway (one spring point does not steer it).</summary>
    private void Steer()
    {
        if (headingRate <= 0f || !rb.Exists() || joint is null || !joint.IsConnected)
        {
            return;
        }

        var heading = destination - Transform.Position;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-6f)
        {
            return;
        }

        heading = Vector3.Normalize(heading);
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

/// <summary>The waterway of a segment: boats one at a time.</summary>
public sealed class BoatMovingBehaviour : SingleVehicleLane
{
}
