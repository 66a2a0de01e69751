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

    /// <summary>Seconds the glide from where the rig stands to the chase of a new target takes (<see cref="GlideTo"/>).</summary>
    public float glideTime = 0.8f;

    private Vector3 velocity;
    private float yaw;
    private float yawVelocity;

    /// <summary>The chase pose the rig follows (it stands there unless a glide blends it in).</summary>
    private Vector3 chasePosition;

    private Vector3 glideFrom;
    private float glideFromYaw;
    private float glideElapsed;
    private float glideDuration;

    /// <summary>True while a glide towards the chase is under way.</summary>
    public bool Gliding => glideDuration > 0f && glideElapsed < glideDuration;

    /// <summary>A body the rig watches instead of a controller (the car rolling out past the finish); none: the controller.</summary>
    public Vehicle? watched;

    public void SetTarget(VehicleController? target)
    {
        watched = null;
        vehicleController = target;
        if (target is not null)
        {
            Place(target.position, WayOf(target));
        }
    }

    /// <summary>
    /// Follows <paramref name="target"/> from now, gliding there from where the rig stands over
    /// <see cref="glideTime"/> seconds, eased at both ends: no jump when it sets off, none when it arrives.
    /// Already following it, the rig keeps on as it is.
    /// </summary>
    public void GlideTo(VehicleController? target)
    {
        if (target is null || glideTime <= 0f)
        {
            SetTarget(target);
            return;
        }

        if (ReferenceEquals(vehicleController, target) && vehicleController.Exists())
        {
            return;
        }

        var fromPosition = Transform.Position;
        var fromYaw = yaw;
        SetTarget(target);
        glideFrom = fromPosition;
        glideFromYaw = fromYaw;
        yaw = HeadingOf(WayOf(target), fromYaw);
        glideElapsed = 0f;
        glideDuration = glideTime;
        Transform.Position = fromPosition;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, fromYaw);
    }

    /// <summary>
    /// Keeps the body in view from now, wherever it rolls: the rig follows the body itself, no longer its
    /// controller (which stops at the end of the road), and keeps the heading it has. None: the rig stops.
    /// </summary>
    public void Watch(Vehicle? body)
    {
        vehicleController = null;
        watched = body;
        if (body is null)
        {
            return;
        }

        velocity = Vector3.Zero;
    }

    /// <summary>Puts the rig at a point, facing along a direction, at once.</summary>
    public void Place(Vector3 point, Vector3 heading)
    {
        yaw = HeadingOf(heading, yaw);
        yawVelocity = 0f;
        velocity = Vector3.Zero;
        glideDuration = 0f;
        chasePosition = point + (Flat(heading) * forwardOffset);
        Transform.Position = chasePosition;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    protected override void LateUpdate()
    {
        Vector3 heading;
        Vector3 target;
        if (vehicleController.Exists())
        {
            heading = Flat(WayOf(vehicleController));
            target = vehicleController.position + (heading * forwardOffset);
        }
        else if (watched.Exists())
        {
            heading = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            target = watched.position + (heading * forwardOffset);
        }
        else
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        chasePosition = positionSmoothTime > 0f ? MathUtil.SmoothDamp(chasePosition, target, ref velocity, positionSmoothTime, dt) : target;
        var wanted = HeadingOf(heading, yaw);
        yaw = headingSmoothTime > 0f ? MathUtil.SmoothDamp(yaw, wanted, ref yawVelocity, headingSmoothTime, dt) : wanted;
        var position = chasePosition;
        var shownYaw = yaw;
        if (glideDuration > 0f)
        {
            glideElapsed += dt;
            if (glideElapsed >= glideDuration)
            {
                glideDuration = 0f;
            }
            else
            {
                // Smoothstep: still at the start (as the menu's view was), with the chase's own motion at the end.
                var t = glideElapsed / glideDuration;
                var w = t * t * (3f - (2f * t));
                position = Vector3.Lerp(glideFrom, chasePosition, w);
                shownYaw = glideFromYaw + ((yaw - glideFromYaw) * w);
            }
        }

        Transform.Position = position;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, shownYaw);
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

    /// <summary>
    /// Aspect ratio to vertical field of view in degrees: tall windows see more height so the road ahead stays in
    /// view; wide ones keep enough of it that the road ahead lies below the HUD's panels at the top.
    /// </summary>
    public Curve ratioCurvePerspective = Curve.Smooth((0.5625f, 78f), (1f, 66f), (1.7778f, 54f), (2.3333f, 50f));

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
