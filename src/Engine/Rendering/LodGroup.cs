using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// Two looks of one thing: the detailed <see cref="near"/> renderer while the main camera is within
/// <see cref="distance"/> of it, the plain <see cref="far"/> one beyond. The switch waits for the camera to pass
/// the line by <see cref="hysteresis"/> either way, so a camera that hovers on it does not flicker between the
/// two. Without a main camera the near look shows. Checked every <see cref="Stride"/>-th frame (the groups take
/// turns, so a city's worth share the work evenly), without allocating.
/// </summary>
public sealed class LodGroup : Behaviour
{
    /// <summary>A group looks at the camera once in this many frames.</summary>
    public const int Stride = 4;

    private static int groups;
    private static long eyeFrame = -1;
    private static Vector3 eye;
    private static bool hasEye;

    public MeshRenderer? near;
    public MeshRenderer? far;
    public float distance = 140f;
    public float hysteresis = 8f;

    private int turn;

    static LodGroup()
    {
        EngineReset.Register(static () =>
        {
            groups = 0;
            eyeFrame = -1;
        });
    }

    /// <summary>Whether the far look is the one showing.</summary>
    public bool ShowingFar { get; private set; }

    protected override void Awake() => turn = groups++ % Stride;

    protected override void OnEnable()
    {
        ShowingFar = Wanted(initial: true);
        Apply();
    }

    protected override void LateUpdate()
    {
        if ((Time.FrameCount + turn) % Stride != 0)
        {
            return;
        }

        var wanted = Wanted(initial: false);
        if (wanted != ShowingFar)
        {
            ShowingFar = wanted;
            Apply();
        }
    }

    private bool Wanted(bool initial)
    {
        // The main camera is looked up once a frame for all the groups.
        var frame = Time.FrameCount;
        if (frame != eyeFrame)
        {
            eyeFrame = frame;
            var camera = Camera.Main;
            hasEye = camera is not null;
            eye = camera?.Transform.Position ?? default;
        }

        if (far is null || !hasEye)
        {
            return false;
        }

        var center = near is not null ? near.WorldBounds.Center : Transform.Position;
        var d2 = Vector3.DistanceSquared(center, eye);
        var line = initial ? distance : ShowingFar ? distance - hysteresis : distance + hysteresis;
        return d2 > line * line;
    }

    private void Apply()
    {
        if (near is not null && near.Enabled == ShowingFar)
        {
            near.Enabled = !ShowingFar;
        }

        if (far is not null && far.Enabled != ShowingFar)
        {
            far.Enabled = ShowingFar;
        }
    }
}
