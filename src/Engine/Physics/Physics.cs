using System.Numerics;

namespace Quillmoor.Engine.Physics;

/// <summary>Queries and settings of the running host's physics world (<see cref="PhysicsSystem.Current"/>).</summary>
public static class Physics
{
    public static Vector3 Gravity
    {
        get => PhysicsSystem.Current.Gravity;
        set => PhysicsSystem.Current.Gravity = value;
    }

    /// <summary>Whether anything on <paramref name="layerMask"/> lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers) =>
        PhysicsSystem.Current.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the ray. A collider the ray starts inside is not hit; triggers only on request.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, bool hitTriggers = false) =>
        PhysicsSystem.Current.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Fills a caller's buffer with hits, nearest first, one per collider; returns the count. Allocates nothing.</summary>
    public static int Raycast(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, bool hitTriggers = false) =>
        PhysicsSystem.Current.Raycast(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Brings new and changed colliders and bodies into the world now instead of at the next step: an object made
    /// ahead and put away at once (a spare) then has its shapes made, and takes them back when it goes live.
    /// </summary>
    public static void SyncColliders() => PhysicsSystem.Current.Flush();

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => PhysicsLayers.IgnoreCollision(a, b, ignore);
}
