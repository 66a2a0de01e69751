using System.Numerics;
using Quillmoor.Engine;

namespace MyGame;

/// <summary>
/// The camera rig: after all movement of the frame it stands a little ahead of the car it follows and turns
/// with the car's way, smoothly, so the chase view sits behind and above looking down the road. The way is where
/// the car's controller is heading (its next point), not the body's nose: a body still turned by a crash when the
/// drive goes on (the continue) has the camera behind the car at once. With no target it stays where it is.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public float forwardOffset = 5f;
    public VehicleController? vehicleController;

    /// <summary>Seconds the rig takes to catch up with its point and heading (0: at once).</summary>
    public float positionSmoothTime = 0.08f;
    public float headingSmoothTime = 0.35f;

    private Vector3 velocity;
    private float yaw;
    private float yawVelocity;

    public void SetTarget(VehicleController? target)
    {
        vehicleController = target;
        if (target is not null)
        {
            Place(target.position, WayOf(target));
        }
    }

    /// <summary>Puts the rig at a point, facing along a direction, at once.</summary>
    public void Place(Vector3 point, Vector3 heading)
    {
        yaw = HeadingOf(heading, yaw);
        yawVelocity = 0f;
        velocity = Vector3.Zero;
        Transform.Position = point + (Flat(heading) * forwardOffset);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    protected override void LateUpdate()
    {
        if (!vehicleController.Exists())
        {
            return;
        }

        var heading = Flat(WayOf(vehicleController));
        var target = vehicleController.position + (heading * forwardOffset);
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Transform.Position = positionSmoothTime > 0f ? MathUtil.SmoothDamp(Transform.Position, target, ref velocity, positionSmoothTime, dt) : target;
        var wanted = HeadingOf(heading, yaw);
        yaw = headingSmoothTime > 0f ? MathUtil.SmoothDamp(yaw, wanted, ref yawVelocity, headingSmoothTime, dt) : wanted;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>Towards the controller's next point while it has one ahead; else the body's heading.</summary>
    private static Vector3 WayOf(VehicleController target)
    {
        var way = target.destination - target.position;
        way.Y = 0f;
        return way.LengthSquared() > MinWay * MinWay ? way : target.forward;
    }

    /// <summary>How far the next point must be for its direction to count (closer, the body's heading is steadier).</summary>
    private const float MinWay = 0.5f;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>The yaw of a heading, unwrapped to lie within half a turn of the current yaw.</summary>
    private static float HeadingOf(Vector3 heading, float current)
    {
        var f = Flat(heading);
        var angle = MathF.Atan2(f.X, f.Z);
        while (angle - current > MathF.PI)
        {
            angle -= MathF.Tau;
        }

        while (angle - current < -MathF.PI)
        {
            angle += MathF.Tau;
        }

        return angle;
    }
}

/// <summary>Keeps the road framed whatever the window's shape: field of view and orthographic size by aspect ratio.</summary>
public sealed class CameraAspect : Behaviour
{
    public Quillmoor.Engine.Rendering.Camera? cam;

    /// <summary>Aspect ratio (width / height) to orthographic size.</summary>
    public Curve ratioCurve = Curve.Smooth((0.5625f, 30f), (1f, 22f), (1.7778f, 16f), (2.3333f, 14f));

    /// <summary>Aspect ratio to vertical field of view in degrees: tall windows see more height so the road ahead stays in view.</summary>
    public Curve ratioCurvePerspective = Curve.Smooth((0.5625f, 78f), (1f, 66f), (1.7778f, 52f), (2.3333f, 44f));

    private float lastAspect = -1f;

    protected override void Start() => Apply();

    protected override void Update()
    {
        // Desktop windows can be resized; a phone screen never changed, so the first frame was enough there.
        if (cam is not null && MathF.Abs(cam.Aspect - lastAspect) > 1e-3f)
        {
            Apply();
        }
    }

    public void Apply()
    {
        if (cam is null)
        {
            return;
        }

        var aspect = cam.Aspect;
        lastAspect = aspect;
        cam.orthographicSize = ratioCurve.Evaluate(aspect);
        cam.fieldOfView = ratioCurvePerspective.Evaluate(aspect);
    }
}
