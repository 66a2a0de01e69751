using System.Numerics;

namespace Quillmoor.Engine.Physics;

/// <summary>
/// One side of a contact between two colliders, as told to a receiver: its own collider, the other one and the
/// first contact point. On exit the point and normal are those of the last step the two touched.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Collider other, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>The receiver's own collider (on its object or a child of its body).</summary>
    public Collider Collider { get; }

    /// <summary>The collider touched; it may have been destroyed already when an exit is told.</summary>
    public Collider Other { get; }

    /// <summary>The first contact point, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal at the contact, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    public Rigidbody? Body => Collider.AttachedRigidbody;

    public Rigidbody? OtherBody => Other.AttachedRigidbody;

    public SceneObject OtherObject => Other.SceneObject;
}

/// <summary>
/// Implemented by behaviours that want to hear of collisions of the colliders on their object, or of the
/// colliders of the body on their object. Told on the main thread right after the physics step in which
/// the contact began or ended; only enabled behaviours of active objects are told.
/// </summary>
public interface ICollisionReceiver
{
    void OnCollisionEnter(in Collision collision);

    void OnCollisionExit(in Collision collision)
    {
    }
}

/// <summary>
/// Implemented by behaviours that want to hear when a collider enters or leaves a trigger volume: the
/// trigger's own object hears of the collider that came in, and that collider's object hears of the
/// trigger. A collider that is disabled, deactivated or destroyed inside a volume is reported as leaving.
/// </summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>A ray's hit: the collider, where, the surface normal there and the distance from the origin.</summary>
public readonly struct RaycastHit
{
    public Collider Collider { get; init; }

    public Vector3 Point { get; init; }

    public Vector3 Normal { get; init; }

    public float Distance { get; init; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public Transform? Transform => Collider?.Transform;
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (depends on mass).</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step (ignores mass).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (depends on mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}
