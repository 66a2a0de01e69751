using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// The one place where the world's conventions meet OpenGL's. The world is left-handed (+X right, +Y up, +Z
/// forward) and cameras look along their +Z; projections here map that view space straight to OpenGL's clip space
/// (depth -1 at the near plane, +1 at the far plane), so nothing is mirrored. Faces wind clockwise seen from the
/// front, which OpenGL calls back faces: the renderer culls OpenGL's front faces instead. Matrices are
/// System.Numerics (row vectors); raylib takes them transposed (<see cref="ToRaylib(Matrix4x4)"/>).
/// </summary>
public static class RenderMath
{
    /// <summary>A perspective projection of a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>An orthographic projection showing <paramref name="halfHeight"/> units above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>The view matrix of an eye at a position with a rotation (world to eye space, the eye looking along +Z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>A world point through a view-projection to window pixels (origin top left) and its depth in clip w.</summary>
    public static Vector3 WorldToScreen(Vector3 world, Matrix4x4 viewProjection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, 0f);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X * 0.5f + 0.5f) * width, (0.5f - ndc.Y * 0.5f) * height, clip.W);
    }
}

/// <summary>The six planes of a view volume; points inside are on the positive side of each.</summary>
public readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Normalize(c4 + c1);
        p1 = Normalize(c4 - c1);
        p2 = Normalize(c4 + c2);
        p3 = Normalize(c4 - c2);
        p4 = Normalize(c4 + c3);
        p5 = Normalize(c4 - c3);
    }

    /// <summary>Whether any part of a sphere may be inside.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Distance(p0, center) >= -radius && Distance(p1, center) >= -radius && Distance(p2, center) >= -radius &&
        Distance(p3, center) >= -radius && Distance(p4, center) >= -radius && Distance(p5, center) >= -radius;

    /// <summary>Whether any part of an axis-aligned box may be inside.</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(p0, min, max) && Inside(p1, min, max) && Inside(p2, min, max) && Inside(p3, min, max) && Inside(p4, min, max) && Inside(p5, min, max);

    /// <summary>
    /// Whether a sphere swept without end along <paramref name="direction"/> may pass through the volume: what
    /// an object throws its shadow on when the light travels that way.
    /// </summary>
    public bool IntersectsSwept(Vector3 center, float radius, Vector3 direction) =>
        Swept(p0, center, radius, direction) && Swept(p1, center, radius, direction) && Swept(p2, center, radius, direction) &&
        Swept(p3, center, radius, direction) && Swept(p4, center, radius, direction) && Swept(p5, center, radius, direction);

    private static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        // The box's corner furthest along the plane's normal.
        var p = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return Distance(plane, p) >= 0f;
    }

    private static bool Swept(Vector4 plane, Vector3 center, float radius, Vector3 direction) =>
        Distance(plane, center) >= -radius || (plane.X * direction.X) + (plane.Y * direction.Y) + (plane.Z * direction.Z) > 0f;

    private static float Distance(Vector4 plane, Vector3 p) => (plane.X * p.X) + (plane.Y * p.Y) + (plane.Z * p.Z) + plane.W;

    private static Vector4 Normalize(Vector4 plane)
    {
        var l = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return l > 0 ? plane / l : plane;
    }
}
