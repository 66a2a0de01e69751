using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>
/// The physical body of a vehicle. It is not moved by code: a car body follows its controller's spring. Any
/// solid contact with something outside <see cref="WorldLayers.Ground"/> is a hit.
/// </summary>
public class Vehicle : Behaviour, ICollisionReceiver
{
    public event Action? onHit;

    public Transform? viewContainer;
    public VehicleHorn? horn;
    public VehicleSound? sound;
    public float maxSpeed;

    /// <summary>The layers whose contact counts as a hit (the road surface does not).</summary>
    public int hitLayerMask = ~(1 << WorldLayers.Ground);

    /// <summary>Where the last hit touched the body (its first contact point).</summary>
    public Vector3 LastHitPoint { get; private set; }

    /// <summary>The look put under <see cref="viewContainer"/>.</summary>
    public SceneObject? View { get; private set; }

#pragma warning disable IDE1006 // read like the record fields they stand for
    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 forward => Transform.Forward;
#pragma warning restore IDE1006

    public virtual void Setup(Vector3 point, float newMaxSpeed)
    {
        position = point;
        maxSpeed = newMaxSpeed;
        horn = SceneObject.GetComponentInChildren<VehicleHorn>(true);
        sound = SceneObject.GetComponentInChildren<VehicleSound>(true);
    }

    public virtual void Move(Vector3 point, float speed) => horn?.Check();

    public virtual void Run()
    {
        if (sound is not null)
        {
            sound.running = true;
        }
    }

    public virtual void Stop()
    {
        if (sound is not null)
        {
            sound.running = false;
        }
    }

    /// <summary>
    /// Makes a body that drove its lane to the end as good as new for its next drive (it keeps its look): no
    /// listeners, the horn ready again, no crash sound pending, still. Called while it is still active.
    /// </summary>
    public virtual void PrepareReuse()
    {
        onHit = null;
        horn?.Rearm();
        sound?.Rearm();
        Stop();
    }

    /// <summary>Makes ahead the effects its parts use (a body made to wait as a spare has had no first frame yet).</summary>
    public void PrepareEffects()
    {
        SceneObject.GetComponentInChildren<VehicleHorn>(true)?.Prepare();
        SceneObject.GetComponentInChildren<CarSkidmarks>(true)?.Prepare();
    }

    public void SetupView(string? viewPrefab)
    {
        if (string.IsNullOrEmpty(viewPrefab))
        {
            return;
        }

        View = SceneObject.Instantiate(viewPrefab, viewContainer ?? Transform);
        OnViewChanged();
    }

    /// <summary>Lets a body find the parts its look brings (wheels, brake lights).</summary>
    protected virtual void OnViewChanged()
    {
    }

    public void OnCollisionEnter(in Collision collision)
    {
        if ((hitLayerMask & (1 << collision.OtherObject.Layer)) == 0)
        {
            return;
        }

        LastHitPoint = collision.Point;
        sound?.Hit(this, collision.Point);
        onHit?.Invoke();
    }
}

/// <summary>A car body: rigid body, engine, skid marks and brake lights.</summary>
public class Car : Vehicle
{
    public CarEngine? engine;
    public CarSkidmarks? skidmarks;
    public CarLights? lights;
    public Rigidbody? rb;

    public override void Setup(Vector3 point, float newMaxSpeed)
    {
        base.Setup(point, newMaxSpeed);
        rb = SceneObject.GetComponent<Rigidbody>();
        engine = SceneObject.GetComponent<CarEngine>();
        skidmarks = SceneObject.GetComponentInChildren<CarSkidmarks>(true);
        lights = SceneObject.GetComponentInChildren<CarLights>(true);
    }

    public override void Move(Vector3 point, float speed)
    {
        base.Move(point, speed);
        if (rb is null)
        {
            return;
        }

        var v = rb.Velocity.Length();
        var w = rb.AngularVelocity.Length();
        engine?.engineSound?.Check(maxSpeed > 0f ? v / maxSpeed : 0f);
        skidmarks?.Check(v, w);
        lights?.Check(v);
    }

    public override void Run()
    {
        base.Run();
        engine?.Run();
    }

    public override void Stop()
    {
        base.Stop();
        engine?.Stop();
    }

    public override void PrepareReuse()
    {
        base.PrepareReuse();
        engine?.exhaustEffect?.Clear();
        skidmarks?.Rearm();
        lights?.Rearm();
        if (rb.Exists())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void OnViewChanged() => lights?.FindLights(View);
}

/// <summary>The physics layers of the world.</summary>
public static class WorldLayers
{
    /// <summary>Road surfaces and the ground: touched by bodies, never a hit.</summary>
    public const int Ground = 8;

    /// <summary>Vehicle bodies (the horn's rays look for these).</summary>
    public const int Vehicles = 9;

    /// <summary>The player's car body.</summary>
    public const int Player = 10;

    /// <summary>Preview objects drawn by the preview cameras only.</summary>
    public const int Preview = 11;

    public static void Define()
    {
        PhysicsLayers.Define(Ground, "Ground");
        PhysicsLayers.Define(Vehicles, "Vehicles");
        PhysicsLayers.Define(Player, "Player");
        PhysicsLayers.Define(Preview, "Preview");
    }
}
