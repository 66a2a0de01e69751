/*
 * Converts vectors and rotations between System.Numerics and Jitter2 component by component, and
 * adds small tests and helpers for the engine's own types.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Quillmoor.Engine.Physics;

/// <summary>Conversions between the engine's vectors and the physics library's; the only place they meet.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>
    /// Compares the squared length, so it passes lengths under 1e-6.
    /// </summary>
    public static bool NearlyZero(Vector3 v) => v.LengthSquared() < 1e-12f;

    /// <summary>
    /// q and -q are the same rotation, so W near 1 or -1 passes.
    /// </summary>
    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
