using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// Two looks of one thing: the detailed <see cref="near"/> renderer while the main camera is within
/// <see cref="distance"/> of it, the plain <see cref="far"/> one beyond. The switch waits for the camera to pass
/// the line by <see cref="hysteresis"/> either way, so a camera that hovers on it does not flicker between the
/// two. Without a main camera the near look shows. Checked once a frame, without allocating.
/// </summary>
public sealed class LodGroup : Behaviour
{
    public MeshRenderer? near;
    public MeshRenderer? far;
    public float distance = 140f;
    public float hysteresis = 8f;

    /// <summary>Whether the far look is the one showing.</summary>
    public bool ShowingFar { get; private set; }

    protected override void OnEnable()
    {
        ShowingFar = Wanted(initial: true);
        Apply();
    }

    protected override void LateUpdate()
    {
        var wanted = Wanted(initial: false);
        if (wanted != ShowingFar)
        {
            ShowingFar = wanted;
            Apply();
        }
    }

    private bool Wanted(bool initial)
    {
        if (far is null || Camera.Main is not { } camera)
        {
            return false;
        }

        var center = near is not null ? near.WorldBounds.Center : Transform.Position;
        var d2 = Vector3.DistanceSquared(center, camera.Transform.Position);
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
