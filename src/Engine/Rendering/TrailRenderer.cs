using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object (skid marks, light streaks). While <see cref="emitting"/>, a point is
/// added each time the object has moved <see cref="minVertexDistance"/>; points fade over <see cref="time"/>
/// seconds of game time and vanish. With <see cref="flatOnGround"/> the ribbon lies flat (its width horizontal,
/// across the direction of travel), slightly above the object's height; otherwise it faces the camera.
/// Switching emission off and on again starts a new ribbon rather than joining the gap.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private static readonly List<TrailRenderer> enabledTrails = [];

    public bool emitting = true;
    public float time = 2f;
    public float width = 0.35f;
    public float minVertexDistance = 0.25f;
    public Color startColor = new(0.1f, 0.1f, 0.1f, 0.6f);
    public Color endColor = new(0.1f, 0.1f, 0.1f, 0f);
    public bool flatOnGround = true;
    public float heightOffset = 0.02f;

    private readonly List<TrailPoint> points = new(64);
    private bool wasEmitting;

    static TrailRenderer()
    {
        EngineReset.Register(static () => enabledTrails.Clear());
    }

    public int PointCount => points.Count;

    internal static List<TrailRenderer> AllEnabled => enabledTrails;

    public void Clear() => points.Clear();

    public Vector3 GetPoint(int i) => points[i].position;

    protected override void OnEnable()
    {
        enabledTrails.Add(this);

        // At most one point a frame: room for a whole life at 60 frames a second up front, so that the first
        // long skid of a drive does not grow the list.
        points.EnsureCapacity(Math.Clamp((int)MathF.Ceiling(Math.Max(0.01f, time) * 60f) + 1, 16, 1024));
    }

    protected override void OnDisable()
    {
        enabledTrails.Remove(this);
        points.Clear();
    }

    protected override void OnDestroy() => enabledTrails.Remove(this);

    protected override void LateUpdate()
    {
        var now = (float)GameHost.Current.Time.FrameTime;
        var life = Math.Max(0.01f, time);
        var expired = 0;
        while (expired < points.Count && now - points[expired].born >= life)
        {
            expired++;
        }

        if (expired > 0)
        {
            points.RemoveRange(0, expired);
        }

        var position = Transform.Position;
        if (emitting)
        {
            var startNew = !wasEmitting || points.Count == 0;
            if (startNew || Vector3.Distance(points[^1].position, position) >= Math.Max(0.001f, minVertexDistance))
            {
                points.Add(new TrailPoint { position = position, born = now, startsRibbon = startNew });
            }
        }

        wasEmitting = emitting;
    }

    internal static void DrawAll(Camera camera, Frustum frustum)
    {
        if (enabledTrails.Count == 0)
        {
            return;
        }

        var now = (float)GameHost.Current.Time.FrameTime;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var trail in enabledTrails)
        {
            if (trail.points.Count < 2 || (camera.cullingMask & (1 << trail.SceneObject.Layer)) == 0)
            {
                continue;
            }

            _ = frustum;
            trail.Draw(camera.Transform.Position, now);
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void Draw(Vector3 eye, float now)
    {
        var life = Math.Max(0.01f, time);
        var half = width * 0.5f;
        var lift = new Vector3(0f, heightOffset, 0f);
        var quads = 0;
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 1; i < points.Count; i++)
        {
            var b = points[i];
            if (b.startsRibbon)
            {
                continue;
            }

            var a = points[i - 1];
            var along = b.position - a.position;
            var acrossA = Across(along, a.position, eye) * half;
            var acrossB = acrossA;
            if (i + 1 < points.Count && !points[i + 1].startsRibbon)
            {
                acrossB = Across(points[i + 1].position - a.position, b.position, eye) * half;
            }

            var ca = RenderMath.ToRaylib(Color.Lerp(startColor, endColor, Math.Clamp((now - a.born) / life, 0f, 1f)));
            var cb = RenderMath.ToRaylib(Color.Lerp(startColor, endColor, Math.Clamp((now - b.born) / life, 0f, 1f)));
            var pa = a.position + lift;
            var pb = b.position + lift;
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Rlgl.TexCoord2f(0, 0);
            ParticleSystem.Vertex(pa - acrossA);
            Rlgl.TexCoord2f(0, 1);
            ParticleSystem.Vertex(pa + acrossA);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Rlgl.TexCoord2f(1, 1);
            ParticleSystem.Vertex(pb + acrossB);
            Rlgl.TexCoord2f(1, 0);
            ParticleSystem.Vertex(pb - acrossB);
            quads++;
        }

        Rlgl.End();
        FrameStats.CountDraw(quads * 2L);
    }

    private Vector3 Across(Vector3 along, Vector3 at, Vector3 eye)
    {
        Vector3 across;
        if (flatOnGround)
        {
            across = new Vector3(along.Z, 0f, -along.X);
        }
        else
        {
            across = Vector3.Cross(along, eye - at);
        }

        var l = across.Length();
        return l > 1e-6f ? across / l : Vector3.UnitX;
    }

    private struct TrailPoint
    {
        public Vector3 position;
        public float born;
        public bool startsRibbon;
    }
}
