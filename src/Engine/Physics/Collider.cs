using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillmoor.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or a parent (a child collider makes a compound body); without one it is a static collider that
/// follows its object when moved. Sizes scale with the object's world scale. A trigger reports overlaps
/// to <see cref="ITriggerReceiver"/>s and pushes nothing. Disabling the collider takes it out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int nextId;

    [Authored] private bool isTrigger;
    [Authored] private Vector3 center;
    [Authored] private float friction = 0.5f;
    [Authored] private float bounciness;

    internal readonly int id = Interlocked.Increment(ref nextId);
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal PhysicsSystem? system;
    internal Rigidbody? owner;
    internal RigidBody? staticBody;

    /// <summary>The static library body kept (shapeless) while the collider is out of the world, and whose world holds it.</summary>
    internal RigidBody? parkedStatic;
    internal PhysicsSystem? parkedIn;
    internal bool pending;
    internal int index = -1;
    internal SceneObject? bodyObject;
    internal int layer;
    internal int syncedVersion = -1;
    internal Vector3 syncedScale;

    // The shapes made last and what they were made for: a collider that joins again unchanged (a pooled object
    // going live again) takes them back instead of making new ones.
    private readonly List<RigidBodyShape> madeShapes = new(1);
    private int settingsVersion;
    private int madeVersion = -1;
    private Vector3 madeScale;
    private Vector3 madeOffset;
    private Quaternion madeRotation;

    /// <summary>A trigger detects overlaps and takes part in no collision response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Changed();
            }
        }
    }

    /// <summary>The centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center != value)
            {
                center = value;
                Changed();
            }
        }
    }

    /// <summary>Friction coefficient (0 slides freely). A body takes the friction of its first solid collider.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            Changed();
        }
    }

    /// <summary>Bounciness from 0 (none) to 1 (fully elastic). A body takes that of its first solid collider.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider (or one not in the world).</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            system?.Flush();
            return owner;
        }
    }

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld
    {
        get
        {
            system?.Flush();
            return shapes.Count > 0;
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        system?.Flush();
        var length = direction.Length();
        if (shapes.Count == 0 || length < 1e-12f)
        {
            return false;
        }

        var o = origin.ToJ();
        var d = (direction / length).ToJ();
        var best = float.PositiveInfinity;
        foreach (var shape in shapes)
        {
            if (shape.RayCast(o, d, out var normal, out var lambda) && lambda <= maxDistance && lambda < best && normal.LengthSquared() > 0f)
            {
                best = lambda;
                hit = new RaycastHit { Collider = this, Distance = lambda, Normal = normal.ToV(), Point = origin + (direction / length * lambda) };
            }
        }

        return best < float.PositiveInfinity;
    }

    /// <summary>Call after changing a setting a subclass does not watch (for example a shared mesh's contents).</summary>
    public void Refresh() => Changed();

    protected void Changed()
    {
        settingsVersion++;
        if (system is not null && IsActiveAndEnabled)
        {
            system.Reattach(this);
        }
    }

    protected sealed override void OnEnable()
    {
        system = PhysicsSystem.For(GameHost.Current);
        system.Register(this);
    }

    protected sealed override void OnDisable() => system?.Unregister(this);

    protected sealed override void OnDestroy() => parkedIn?.Forget(this);

    /// <summary>
    /// Adds the library's shapes to <paramref name="into"/> for this placement: the ones made last time when the
    /// settings and the placement are the same (to a hair) and no body holds them now, else new ones.
    /// </summary>
    internal void MakeShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        if (madeVersion == settingsVersion && Near(madeScale, scale) && Near(madeOffset, offset) &&
            NearTurn(madeRotation, rotation) && AllDetached(madeShapes))
        {
            into.AddRange(madeShapes);
            return;
        }

        var first = into.Count;
        BuildShapes(scale, offset, rotation, into);
        madeShapes.Clear();
        for (var i = first; i < into.Count; i++)
        {
            madeShapes.Add(into[i]);
        }

        (madeVersion, madeScale, madeOffset, madeRotation) = (settingsVersion, scale, offset, rotation);

        // A tenth of a millimetre: a body placed far from the origin computes its parts' frames in its own
        // frame to a few float steps of that, differently each time it is placed.
        static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f;
        static bool NearTurn(Quaternion a, Quaternion b) => Vector4.DistanceSquared(new Vector4(a.X, a.Y, a.Z, a.W), new Vector4(b.X, b.Y, b.Z, b.W)) <= 1e-8f;
    }

    private static bool AllDetached(List<RigidBodyShape> list)
    {
        foreach (var shape in list)
        {
            if (shape.RigidBody is not null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes the library's shapes, in a frame where the volume's centre is at <paramref name="offset"/> and turned by <paramref name="rotation"/>.</summary>
    internal abstract void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    /// <summary>The volume at this scale: weights the centre of mass of a compound body.</summary>
    internal abstract float Volume(Vector3 scale);

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        if (PhysicsMath.NearlyZero(offset) && PhysicsMath.NearlyIdentity(rotation))
        {
            return shape;
        }

        var translation = offset.ToJ();
        var matrix = JMatrix.CreateFromQuaternion(rotation.ToJ());
        return new TransformedShape(shape, translation, matrix);
    }

    internal static float Positive(float value) => MathF.Max(value, 1e-4f);
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                Changed();
            }
        }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var s = PhysicsMath.Abs(size * scale);
        into.Add(Place(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), offset, rotation));
    }

    internal override float Volume(Vector3 scale)
    {
        var s = PhysicsMath.Abs(size * scale);
        return s.X * s.Y * s.Z;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                Changed();
            }
        }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into) =>
        into.Add(Place(new SphereShape(Positive(radius * PhysicsMath.MaxComponent(PhysicsMath.Abs(scale)))), offset, rotation));

    internal override float Volume(Vector3 scale)
    {
        var r = radius * PhysicsMath.MaxComponent(PhysicsMath.Abs(scale));
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>The axis a capsule's length runs along, in its object's local space.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private float radius = 0.5f;
    [Authored] private float height = 2f;
    [Authored] private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Changed();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Changed();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            Changed();
        }
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var s = PhysicsMath.Abs(scale);
        var (along, across) = direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = Positive(radius * across);
        return (r, MathF.Max(0f, (height * along) - (2f * r)));
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var (r, length) = Scaled(scale);
        var turn = direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new CapsuleShape(r, length), offset, rotation * turn));
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return (MathF.PI * r * r * length) + (4f / 3f * MathF.PI * r * r * r);
    }
}

/// <summary>
/// Triangles for static geometry such as roads and bridges (on a static object or a kinematic body; a dynamic
/// body treats it as weightless). The mesh is shared between copies of a template.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private CollisionMesh? mesh;

    public CollisionMesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            Changed();
        }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var triangles = mesh?.For(scale, offset, rotation);
        if (triangles is null)
        {
            return;
        }

        foreach (var shape in TriangleShape.CreateAllShapes(triangles))
        {
            into.Add(shape);
        }
    }

    internal override float Volume(Vector3 scale) => 0f;
}

/// <summary>Triangle data for <see cref="MeshCollider"/>s: vertices and index triples, shared like any asset.</summary>
public sealed class CollisionMesh
{
    private readonly Vector3[] vertices;
    private readonly int[] indices;
    private readonly List<(Vector3 Scale, TriangleMesh Mesh)> cache = [];

    public CollisionMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("indices come in triples", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException("an index points past the vertices", nameof(indices));
            }
        }

        this.vertices = vertices;
        this.indices = indices;
    }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<int> Indices => indices;

    public int TriangleCount => indices.Length / 3;

    /// <summary>The library's mesh for this placement (shared when the mesh sits unmoved in its frame); null when every triangle is degenerate.</summary>
    internal TriangleMesh? For(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var plain = PhysicsMath.NearlyZero(offset) && PhysicsMath.NearlyIdentity(rotation);
        if (plain)
        {
            foreach (var (s, m) in cache)
            {
                if (s == scale)
                {
                    return m;
                }
            }
        }

        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            placed[i] = (offset + Vector3.Transform(vertices[i] * scale, rotation)).ToJ();
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(placed, indices, true);
        }
        catch (ArgumentException)
        {
            return null;
        }

        if (mesh.Indices.Length == 0)
        {
            return null;
        }

        if (plain)
        {
            cache.Add((scale, mesh));
        }

        return mesh;
    }
}
