using System.Numerics;

namespace Quillmoor.Engine.Physics;

/// <summary>
/// A spring and damper from an anchor point on this object (which may move every step, with or without a body
/// of its own) to a point on a connected dynamic body. Each physics step the connected body is pushed at its
/// <see cref="ConnectedAnchor"/> by (<see cref="Spring"/> × offset + <see cref="Damper"/> × relative velocity)
/// × <see cref="ConnectedMassScale"/>: with the scale equal to the body's mass the spring and damper are
/// accelerations, whatever the body weighs. Disconnecting lets the body fly on with what it has.
/// </summary>
public sealed class SpringJoint : Behaviour
{
    [Authored] private Rigidbody? connectedBody;
    [Authored] private Vector3 anchor;
    [Authored] private Vector3 connectedAnchor;
    [Authored] private float spring = 400f;
    [Authored] private float damper = 40f;
    [Authored] private float connectedMassScale = 1f;
    [Authored] private float maxForce = float.PositiveInfinity;

    internal PhysicsSystem? system;
    internal int index = -1;
    private Vector3 lastAnchor;
    private bool hasLastAnchor;

    /// <summary>The body pulled; null when disconnected.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (!ReferenceEquals(connectedBody, value))
            {
                connectedBody = value;
                hasLastAnchor = false;
                value?.WakeUp();
            }
        }
    }

    public bool IsConnected => connectedBody.Exists();

    /// <summary>The anchor on this object, in its local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set => anchor = value;
    }

    /// <summary>The point of the connected body that is pulled to the anchor, in that body's local space.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set => connectedAnchor = value;
    }

    /// <summary>Stiffness: force per unit of offset (per kilogram of mass scale).</summary>
    public float Spring
    {
        get => spring;
        set => spring = MathF.Max(0f, value);
    }

    /// <summary>Damping: force per unit of relative speed (per kilogram of mass scale).</summary>
    public float Damper
    {
        get => damper;
        set => damper = MathF.Max(0f, value);
    }

    /// <summary>Multiplies the force; set it to the connected body's mass to make the settings mass-free.</summary>
    public float ConnectedMassScale
    {
        get => connectedMassScale;
        set => connectedMassScale = MathF.Max(0f, value);
    }

    /// <summary>The largest force the spring applies (infinite by default).</summary>
    public float MaxForce
    {
        get => maxForce;
        set => maxForce = MathF.Max(0f, value);
    }

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>The connected anchor in world space (the anchor itself when disconnected).</summary>
    public Vector3 WorldConnectedAnchor => connectedBody.Exists() ? connectedBody.Transform.TransformPoint(connectedAnchor) : WorldAnchor;

    public void Connect(Rigidbody body) => ConnectedBody = body;

    public void Disconnect() => ConnectedBody = null;

    protected override void OnEnable()
    {
        system = PhysicsSystem.For(GameHost.Current);
        system.Register(this);
        hasLastAnchor = false;
    }

    protected override void OnDisable() => system?.Unregister(this);

    /// <summary>Pushes the connected body for one step of <paramref name="dt"/> seconds (before the step is simulated).</summary>
    internal void Apply(float dt)
    {
        var target = WorldAnchor;
        var previous = lastAnchor;
        var hadPrevious = hasLastAnchor;
        lastAnchor = target;
        hasLastAnchor = true;

        var rb = connectedBody;
        if (rb is null || rb.IsDestroyed || rb.body is null || rb.BodyType != BodyType.Dynamic)
        {
            return;
        }

        var b = rb.body;
        var point = rb.Transform.TransformPoint(connectedAnchor);
        var centre = b.Position.ToV();
        var r = point - centre;
        var pointVelocity = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), r);
        var anchorVelocity = hadPrevious && dt > 0f ? (target - previous) / dt : pointVelocity;

        // The anchor has moved for this step already; the body is where it was: compare like with like.
        var error = point - (hadPrevious ? previous : target);
        var stiffness = connectedMassScale * spring;
        var damping = connectedMassScale * damper;
        if (stiffness + damping <= 0f || dt <= 0f)
        {
            return;
        }

        // A soft constraint: the spring and damper solved implicitly against the point's effective mass, so
        // that no setting can make the step unstable (an explicit force would be for stiff springs on long cars).
        var softness = 1f / (dt * (damping + (dt * stiffness)));
        var bias = dt * stiffness / (damping + (dt * stiffness)) / dt;
        var k = PointInverseMass(b, r);
        k.M11 += softness;
        k.M22 += softness;
        k.M33 += softness;
        if (!Matrix4x4.Invert(k, out var effectiveMass))
        {
            return;
        }

        var impulse = -Vector3.TransformNormal((pointVelocity - anchorVelocity) + (bias * error), effectiveMass);
        var length = impulse.Length();
        var limit = maxForce * dt;
        if (length > limit)
        {
            impulse *= limit / length;
            length = limit;
        }

        // A spring at rest lets a sleeping body sleep: skip pushes that would change its speed by under 0.1 mm/s.
        if (length / rb.Mass < 1e-4f && rb.IsSleeping)
        {
            return;
        }

        b.ApplyImpulse(impulse.ToJ(), point.ToJ(), true);
    }

    /// <summary>How the velocity of the point at <paramref name="r"/> from the centre of mass answers an impulse there (3×3, in a 4×4).</summary>
    private static Matrix4x4 PointInverseMass(Jitter2.Dynamics.RigidBody b, Vector3 r)
    {
        ref var data = ref b.Data;
        var ii = data.InverseInertiaWorld;
        var inverseInertia = new Matrix4x4(ii.M11, ii.M21, ii.M31, 0f, ii.M12, ii.M22, ii.M32, 0f, ii.M13, ii.M23, ii.M33, 0f, 0f, 0f, 0f, 1f);
        var skew = new Matrix4x4(0f, r.Z, -r.Y, 0f, -r.Z, 0f, r.X, 0f, r.Y, -r.X, 0f, 0f, 0f, 0f, 0f, 1f);
        var inverseMass = 1f / b.Mass;

        // K = m⁻¹·1 − [r]× I⁻¹ [r]×, written for row vectors (System.Numerics multiplies v·M).
        var k = skew * inverseInertia * skew;
        return new Matrix4x4(
            inverseMass - k.M11, -k.M12, -k.M13, 0f,
            -k.M21, inverseMass - k.M22, -k.M23, 0f,
            -k.M31, -k.M32, inverseMass - k.M33, 0f,
            0f, 0f, 0f, 1f);
    }
}
