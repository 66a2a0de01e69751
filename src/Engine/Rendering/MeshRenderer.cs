using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, on its object's layer.</summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> enabledRenderers = [];

    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    public bool receiveShadows = true;

    private int boundsVersion = -1;
    private Mesh? boundsMesh;
    private Vector3 worldCenter;
    private float worldRadius;
    private Vector3 worldMin;
    private Vector3 worldMax;
    private Matrix4x4 world;

    // What the renderer's shadow cache knows of this renderer: how long it has stood still, and where it was drawn.
    internal int shadowVersion = -1;
    internal Mesh? shadowMesh;
    internal int shadowMeshVersion;
    internal Matrix4x4 shadowWorld;
    internal int shadowStill;
    internal int shadowEpoch;
    internal int shadowSlot = -1;

    // A disabled renderer leaves a hole in the list (its slot set to null) that is closed up, in order, the next
    // time the list is read: a level that turns thousands of renderers off while it is built does so in linear time.
    private static int holes;

    /// <summary>This renderer's place in the list of enabled renderers; -1 when it is not there.</summary>
    private int enabledSlot = -1;

    static MeshRenderer()
    {
        EngineReset.Register(static () =>
        {
            enabledRenderers.Clear();
            holes = 0;
        });
    }

    /// <summary>The enabled renderers, in the order they were enabled.</summary>
    internal static List<MeshRenderer> AllEnabled
    {
        get
        {
            if (holes > 0)
            {
                var kept = 0;
                for (var i = 0; i < enabledRenderers.Count; i++)
                {
                    if (enabledRenderers[i] is { } r)
                    {
                        r.enabledSlot = kept;
                        enabledRenderers[kept++] = r;
                    }
                }

                enabledRenderers.RemoveRange(kept, enabledRenderers.Count - kept);
                holes = 0;
            }

            return enabledRenderers;
        }
    }

    /// <summary>The sphere around the mesh in world space.</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            Refresh();
            return (worldCenter, worldRadius);
        }
    }

    /// <summary>The axis-aligned box around the mesh in world space.</summary>
    internal (Vector3 Min, Vector3 Max) WorldBox
    {
        get
        {
            Refresh();
            return (worldMin, worldMax);
        }
    }

    internal Matrix4x4 World
    {
        get
        {
            Refresh();
            return world;
        }
    }

    /// <summary>
    /// The fallback is one shared instance, so editing it changes every renderer without its own
    /// material.
    /// </summary>
    internal Material EffectiveMaterial => material ?? Material.Default;

    protected override void OnEnable()
    {
        if (!Listed)
        {
            enabledSlot = enabledRenderers.Count;
            enabledRenderers.Add(this);
        }
    }

    protected override void OnDisable() => Unlist();

    protected override void OnDestroy() => Unlist();

    // The slot is checked against the list: after an engine reset the list no longer holds what a renderer remembers.
    private bool Listed => enabledSlot >= 0 && enabledSlot < enabledRenderers.Count && ReferenceEquals(enabledRenderers[enabledSlot], this);

    private void Unlist()
    {
        if (Listed)
        {
            enabledRenderers[enabledSlot] = null!;
            holes++;
        }

        enabledSlot = -1;
    }

    private void Refresh()
    {
        var t = Transform;
        var version = t.Version;
        if (version == boundsVersion && boundsMesh == mesh)
        {
            return;
        }

        world = t.LocalToWorld;
        boundsVersion = version;
        boundsMesh = mesh;
        if (mesh is null)
        {
            // Without a mesh the bounds shrink to a point at the object's position.
            worldCenter = worldMin = worldMax = t.Position;
            worldRadius = 0f;
            return;
        }

        worldCenter = Vector3.Transform(mesh.BoundsCenter, world);
        var s = t.LossyScale;
        var extent = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        // Absolute matrix terms give the half-size of the box around the rotated box: half-extents
        // (2, 1, 0.5) turned 90 degrees about Y become (0.5, 1, 2).
        var reach = new Vector3(
            (MathF.Abs(world.M11) * extent.X) + (MathF.Abs(world.M21) * extent.Y) + (MathF.Abs(world.M31) * extent.Z),
            (MathF.Abs(world.M12) * extent.X) + (MathF.Abs(world.M22) * extent.Y) + (MathF.Abs(world.M32) * extent.Z),
            (MathF.Abs(world.M13) * extent.X) + (MathF.Abs(world.M23) * extent.Y) + (MathF.Abs(world.M33) * extent.Z));
        worldMin = worldCenter - reach;
        worldMax = worldCenter + reach;
        // The largest absolute axis scale keeps the sphere enclosing under uneven or mirrored
        // scaling: radius 2 at scale (1, -3, 2) gives 6.
        worldRadius = mesh.BoundsRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}
