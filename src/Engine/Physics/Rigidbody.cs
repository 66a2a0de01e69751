using System.Numerics;
using Jitter2.Dynamics;

namespace Quillmoor.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyType
{
    /// <summary>Moved by forces, gravity, contacts and joints.</summary>
    Dynamic,

    /// <summary>Moved by code (<see cref="Rigidbody.MovePosition"/> or its velocity); pushes dynamic bodies, is pushed by nothing.</summary>
    Kinematic,

    /// <summary>Never moves by itself; contacts treat it as immovable.</summary>
    Static,
}

/// <summary>Freezes movement along or rotation about world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a physical body. The colliders on the object and on its children (down to the next
/// body) are its shape; their volumes place the centre of mass unless <see cref="CenterOfMass"/> is set.
/// Each physics step the body takes its object's transform when code moved it (a teleport), and gives its
/// simulated pose back to the transform afterwards. Kinematic bodies are best driven with
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>, which move them through the step so that what
/// they push is pushed with their speed.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [Authored] private BodyType bodyType;
    [Authored] private float mass = 1f;
    [Authored] private float drag;
    [Authored] private float angularDrag = 0.05f;
    [Authored] private bool useGravity = true;
    [Authored] private RigidbodyConstraints constraints;
    [Authored] private bool automaticCenterOfMass = true;
    [Authored] private Vector3 centerOfMass;
    [Authored] private bool continuousCollision;
    [Authored] private bool interpolate;

    internal readonly List<Collider> attached = new(2);
    internal PhysicsSystem? system;
    internal RigidBody? body;

    /// <summary>The library body kept while the component is disabled, for when it is enabled again; and whose world holds it.</summary>
    internal RigidBody? parkedBody;
    internal PhysicsSystem? parkedIn;
    internal int index = -1;
    internal bool shapesDirty;
    internal int syncedVersion = -1;
    internal Vector3 pulledPosition;
    internal Quaternion pulledRotation;
    internal Jitter2.LinearMath.JSymmetricMatrix unitInertia;
    internal bool hasUnitInertia;

    /// <summary>The centre of mass in the body's frame (world units, turned with the body), as used now.</summary>
    internal Vector3 com;
    internal bool hasMoveTarget;
    internal bool movedByTarget;
    internal Vector3 targetPosition;
    internal Quaternion targetRotation = Quaternion.Identity;
    internal Vector3 previousPosition;
    internal Quaternion previousRotation = Quaternion.Identity;
    internal Vector3 currentPosition;
    internal Quaternion currentRotation = Quaternion.Identity;
    internal bool showingInterpolated;
    internal int interpolatedVersion;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value)
            {
                return;
            }

            bodyType = value;
            if (body is not null)
            {
                body.MotionType = ToMotion(value);
                system!.OnBodyTypeChanged(this);
            }
        }
    }

    public bool IsKinematic
    {
        get => bodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Mass in kilograms (a car is about 1000).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a mass is positive");
            }

            mass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Linear drag per second: each step the velocity shrinks by the factor 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null)
            {
                body.AffectedByGravity = value;
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body is not null)
            {
                body.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Fast bodies test their sweep against thin colliders (costs more).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (body is not null)
            {
                body.EnableCcd = value;
            }
        }
    }

    /// <summary>
    /// Smooths the drawn movement between physics steps: during each frame's updates and drawing the transform
    /// shows the pose between the last two steps that matches the frame's time, and it is back on the simulated
    /// pose before the next step. For bodies the camera follows (frames and physics steps do not line up).
    /// </summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    /// <summary>The centre of mass in the object's local space. Setting it stops the automatic placement.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            var s = Transform.LossyScale;
            return automaticCenterOfMass ? new Vector3(Div(com.X, s.X), Div(com.Y, s.Y), Div(com.Z, s.Z)) : centerOfMass;
        }

        set
        {
            automaticCenterOfMass = false;
            centerOfMass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Goes back to placing the centre of mass from the colliders' volumes.</summary>
    public void ResetCenterOfMass()
    {
        automaticCenterOfMass = true;
        MarkShapesDirty();
    }

    internal bool AutomaticCenterOfMass => automaticCenterOfMass;

    internal Vector3 AuthoredCenterOfMass => centerOfMass;

    public Vector3 WorldCenterOfMass => body is not null ? body.Position.ToV() : Transform.Position + Vector3.Transform(com, Transform.Rotation);

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => body is not null ? body.Velocity.ToV() : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (body is not null && bodyType != BodyType.Static)
            {
                body.Velocity = value.ToJ();
                if (!PhysicsMath.NearlyZero(value))
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? body.AngularVelocity.ToV() : pendingAngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (body is not null && bodyType != BodyType.Static)
            {
                body.AngularVelocity = value.ToJ();
                if (!PhysicsMath.NearlyZero(value))
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => body is null || bodyType == BodyType.Static || !body.IsActive;

    public void Sleep() => body?.SetActivationState(false);

    public void WakeUp()
    {
        if (bodyType != BodyType.Static)
        {
            body?.SetActivationState(true);
        }
    }

    /// <summary>The colliders that make up the body now.</summary>
    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            system?.Flush();
            return attached;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || bodyType != BodyType.Dynamic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(force.ToJ(), true);
                break;
            case ForceMode.Acceleration:
                body.AddForce((force * mass).ToJ(), true);
                break;
            case ForceMode.Impulse:
                body.ApplyImpulse(force.ToJ(), true);
                break;
            case ForceMode.VelocityChange:
                body.ApplyImpulse((force * mass).ToJ(), true);
                break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (body is null || bodyType != BodyType.Dynamic)
        {
            return;
        }

        var f = (mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * mass : force).ToJ();
        var p = worldPosition.ToJ();
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            body.AddForce(f, p, true);
        }
        else
        {
            body.ApplyImpulse(f, p, true);
        }
    }

    /// <summary>Adds a torque (newton metres about world axes) over the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (body is null || bodyType != BodyType.Dynamic)
        {
            return;
        }

        body.Torque += torque.ToJ();
        body.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to a position over the next physics step: a kinematic body travels there with the
    /// matching velocity (and pushes what is in the way); any other body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!hasMoveTarget)
        {
            targetRotation = Transform.Rotation;
        }

        targetPosition = position;
        hasMoveTarget = true;
    }

    /// <summary>Turns the body to a rotation over the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!hasMoveTarget)
        {
            targetPosition = Transform.Position;
        }

        targetRotation = Quaternion.Normalize(rotation);
        hasMoveTarget = true;
    }

    protected override void OnEnable()
    {
        system = PhysicsSystem.For(GameHost.Current);
        system.Register(this);
        if (body is not null)
        {
            if (!PhysicsMath.NearlyZero(pendingVelocity))
            {
                Velocity = pendingVelocity;
            }

            if (!PhysicsMath.NearlyZero(pendingAngularVelocity))
            {
                AngularVelocity = pendingAngularVelocity;
            }
        }
    }

    protected override void OnDisable()
    {
        if (body is not null)
        {
            pendingVelocity = body.Velocity.ToV();
            pendingAngularVelocity = body.AngularVelocity.ToV();
        }

        system?.Unregister(this);
    }

    protected override void OnDestroy() => parkedIn?.Forget(this);

    internal void MarkShapesDirty() => system?.MarkDirty(this);

    /// <summary>Puts the authored settings on the library body it is given (fresh, or its own kept one).</summary>
    internal void Configure(RigidBody b)
    {
        b.MotionType = ToMotion(bodyType);
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToMotionAxes(constraints);
        b.EnableCcd = continuousCollision;
        body = b;
        ApplyDamping();
    }

    internal void ApplyDamping()
    {
        if (body is null || system is null)
        {
            return;
        }

        var dt = system.StepLength;
        body.Damping = (Factor(drag, dt), Factor(angularDrag, dt));

        static float Factor(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + (perSecond * dt)), 0f, 1f);
    }

    internal static MotionType ToMotion(BodyType type) => type switch
    {
        BodyType.Kinematic => MotionType.Kinematic,
        BodyType.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) { axes &= ~MotionAxes.LinearX; }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) { axes &= ~MotionAxes.LinearY; }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) { axes &= ~MotionAxes.LinearZ; }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) { axes &= ~MotionAxes.AngularX; }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) { axes &= ~MotionAxes.AngularY; }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) { axes &= ~MotionAxes.AngularZ; }
        return axes;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
