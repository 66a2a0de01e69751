using System.Numerics;

namespace Quillmoor.Engine.Rendering;

public enum CameraClear
{
    /// <summary>A vertical gradient from <see cref="RenderSettings.SkyTop"/> to <see cref="RenderSettings.SkyHorizon"/>.</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps the colour, clears depth: for cameras drawn over another camera's picture.</summary>
    DepthOnly,
}

/// <summary>
/// An eye on the world: perspective (vertical field of view in degrees) or orthographic (half the visible height in
/// units). Draws the renderers whose layer is in <see cref="cullingMask"/>, after cameras of a lower
/// <see cref="depth"/>, onto the window or into <see cref="targetTexture"/>. A disabled camera draws nothing unless
/// asked for one frame with <see cref="Render"/> (previews into a render texture).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> enabledCameras = [];
    private static readonly List<Camera> requested = [];

    public bool orthographic;
    public float fieldOfView = 60f;
    public float orthographicSize = 5f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public CameraClear clear = CameraClear.Sky;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public int cullingMask = -1;
    public float depth;
    public RenderTexture? targetTexture;

    /// <summary>With fog on, what lies wholly beyond the fog's end is not drawn (it would show as fog colour anyway).</summary>
    public bool cullBeyondFog = true;

    /// <summary>Whether this camera's frame uses the sun's shadow map (the main camera's; previews may turn it off).</summary>
    public bool shadows = true;

    static Camera()
    {
        EngineReset.Register(static () =>
        {
            enabledCameras.Clear();
            requested.Clear();
        });
    }

    /// <summary>The enabled camera tagged "MainCamera", else the enabled screen camera of the lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in enabledCameras)
            {
                if (c.SceneObject.Tag == MainCameraTag)
                {
                    return c;
                }

                if (c.targetTexture is null && (best is null || c.depth < best.depth))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal static List<Camera> AllEnabled => enabledCameras;

    internal static List<Camera> Requested => requested;

    /// <summary>Width over height of what the camera draws into.</summary>
    public float Aspect
    {
        get
        {
            var (w, h) = PixelSize;
            return h > 0 ? w / (float)h : 1f;
        }
    }

    /// <summary>
    /// The size in pixels of the target: the render texture's, or the window's; with no window (headless), the
    /// interface's screen size when there is one, so that a headless run frames the world for the screen it lays out.
    /// </summary>
    public (int Width, int Height) PixelSize =>
        targetTexture is { } t ? (t.Width, t.Height) :
        Platform.WindowSystem.Current is { } w ? (w.Width, w.Height) :
        UI.UiSystem.Current is { ScreenSize: { X: >= 1f, Y: >= 1f } size } ? ((int)size.X, (int)size.Y) : (1280, 720);

    public Matrix4x4 ViewMatrix => RenderMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>Renders one frame with this camera at the next drawing, even while it is disabled.</summary>
    public void Render()
    {
        if (!requested.Contains(this))
        {
            requested.Add(this);
        }
    }

    /// <summary>How far the camera draws: the far clip, or the fog's end when that is nearer and culling beyond fog is on.</summary>
    public float DrawDistance => cullBeyondFog && RenderSettings.Fog && RenderSettings.FogEnd > nearClip ? Math.Min(farClip, RenderSettings.FogEnd) : farClip;

    public Matrix4x4 ProjectionFor(float aspect)
    {
        var near = Math.Max(0.001f, nearClip);
        var far = Math.Max(near + 0.01f, DrawDistance);
        return orthographic
            ? RenderMath.Orthographic(orthographicSize * aspect, orthographicSize, near, far)
            : RenderMath.Perspective(Math.Clamp(fieldOfView, 1f, 179f), aspect, near, far);
    }

    /// <summary>A world point in the camera's pixels (origin top left); Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = PixelSize;
        return RenderMath.WorldToScreen(world, ViewProjection, w, h);
    }

    /// <summary>The ray from the camera through a pixel (origin top left): its origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var (w, h) = PixelSize;
        var ndc = new Vector2((pixel.X / w * 2f) - 1f, 1f - (pixel.Y / h * 2f));
        Matrix4x4.Invert(ViewProjection, out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected override void OnEnable() => enabledCameras.Add(this);

    protected override void OnDisable() => enabledCameras.Remove(this);

    protected override void OnDestroy()
    {
        enabledCameras.Remove(this);
        requested.Remove(this);
    }
}
