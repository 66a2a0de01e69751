/*
 * Keeps the local position, rotation and scale as the source of truth and derives the world matrix
 * and rotation from them on demand. Every local setter ends in MarkDirty, which flags this
 * transform and its descendants; the next world read goes through Refresh, which pulls fresh
 * values from the parent first. World setters convert into the parent's space and then use the
 * local ones. SetParent rewires the tree and keeps the scene's root list, the object's scene and
 * its active state in step, so other code should move objects through it and not through the
 * internal helpers.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the tree of objects.
/// Axes: +X right, +Y up, +Z forward. World values are derived and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    [Authored] private Vector3 localPosition;
    [Authored] private Quaternion localRotation = Quaternion.Identity;
    [Authored] private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = [];
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read computes the cache. A clean transform has clean
    /// ancestors, because Refresh cleans the parent on the way; MarkDirty relies on this.
    /// </summary>
    private bool dirty = true;

    /// <summary>Counts every change of this transform: systems compare it to know when to refresh.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// This is the live list, not a copy: reparenting a child inside a foreach over it makes the
    /// next step of the loop throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// Makes room for <paramref name="more"/> children beyond the room there is now (calls add up), so that
    /// children coming under it later (pooled objects put back in place) make nothing.
    /// </summary>
    public void ReserveChildren(int more) => children.Capacity = Math.Max(children.Capacity, children.Count) + Math.Max(0, more);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    /// <summary>
    /// Roots take their index from the scene's root list; a root without a scene, such as a
    /// template's, gives 0. Both cases are linear searches.
    /// </summary>
    public int SiblingIndex => parent is null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : parent.children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Normalized because rotations built by repeated multiplication drift from unit
            // length, which would distort the world matrix.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// The angles are derived from the quaternion, not remembered, so a triple read back need not
    /// equal the one that was set.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // With a parent at X = 10 and scale 2, unrotated, setting world X = 14 stores local X =
        // (14 - 10) / 2 = 2.
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }

        // World rotation is parent * local, so the parent's inverse goes on the left to solve for
        // local.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
            {
                s *= p.localScale;
            }

            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted again on each read, unlike the cached LocalToWorld, so hold the result when
    /// converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    /// <summary>
    /// Writes the fields directly so that both changes cost one MarkDirty pass and one Version
    /// step.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }

        SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// The delta is in world units even along the object's own axes, as TransformDirection rotates
    /// without scaling: under a parent of scale 2, a delta of 1 moves the object 1 world unit, not
    /// 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace)
        {
            // The left factor is applied last, so q turns about the world axes here; on the right,
            // as below, it turns about the object's own axes.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(direction, up);
        }
    }

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Body/Wheel".</summary>
    public Transform? Find(string path)
    {
        // "Body/Wheel" takes two passes: the first moves current to the child Body, the second to
        // Wheel beneath it. The first child with a matching name wins, active or not, without
        // backtracking to a later namesake.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so it is true for x.IsChildOf(x); SetParent relies on
        // that to refuse an object as its own parent.
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves the object under a new parent (null: to the scene's roots). With <paramref name="worldPositionStays"/>
    /// it keeps its world position and rotation, otherwise its local values.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            Diagnostics.Log.Error("cannot parent '" + Name + "' under its own descendant '" + newParent.Name + "'");
            return;
        }

        var obj = SceneObject;
        var wasActive = obj.ActiveInHierarchy;
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        var worldScale = Vector3.One;
        // World values must be read before the parent changes, since afterwards they would be
        // derived from the new one.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (parent is null)
        {
            obj.Scene?.RemoveRoot(obj);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            // An object that has a scene stays in it, so a child of an object kept across loads
            // remains there when it becomes a root.
            obj.Scene ??= GameHost.Current.Scenes.ActiveScene;
            obj.Scene.AddRoot(obj);
        }
        else
        {
            newParent.children.Add(this);
            obj.AdoptScene(newParent.SceneObject.Scene, newParent.SceneObject.IsTemplate);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scale of 2 becomes local 3. An axis where the parent's
            // scale is 0 can't be divided, so it takes the world scale unchanged. The field is
            // written directly; the call below marks it dirty.
            localScale = new Vector3(
                parentScale.X == 0f ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0f ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0f ? worldScale.Z : worldScale.Z / parentScale.Z);
            SetPositionAndRotation(worldPos, worldRot);
        }
        else
        {
            MarkDirty();
        }

        // Comes last because it can run activation callbacks, which should find the tree and
        // position finished.
        obj.RefreshActive(wasActive);
    }

    /// <summary>
    /// Links the child without the cycle check, scene adoption or active refresh of SetParent; the
    /// SceneObject constructor sets those values itself.
    /// </summary>
    internal void AddChildUnchecked(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>
    /// Only unlinks: no root list, scene or active state is updated. DestroyNow uses it once the
    /// tree has been destroyed.
    /// </summary>
    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    internal void CopyLocal(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        Version++;
        // If this one is dirty its descendants already are, so the walk can stop. Further changes
        // then raise this Version but not theirs until world values are read again.
        if (dirty)
        {
            return;
        }

        dirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // Numerics matrices act on row vectors, so the leftmost applies first: scale, rotation,
        // translation, then the parent's matrix. Quaternion products run the other way, hence
        // parent.Rotation on the left below.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }

        dirty = false;
    }
}
