using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>A volume on the rails that tells its crossing when a train comes in and when it has gone.</summary>
public sealed class RailCrossingTrigger : Behaviour, ITriggerReceiver
{
    public event Action<RailCrossingTrigger>? onTriggerEnter;
    public event Action? onTriggerExit;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<Train>() is not null)
        {
            onTriggerEnter?.Invoke(this);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        // A train put away inside the volume leaves it inactive.
        if (other.GetComponentInParent<Train>(true) is not null)
        {
            onTriggerExit?.Invoke();
        }
    }
}

/// <summary>
/// A level crossing: its bell rings from the moment a train enters one of the triggers until that train leaves
/// the same trigger or <see cref="maxBellPlayTime"/> has passed, whichever comes first; while it rings the
/// other triggers are not listened to.
/// </summary>
public sealed class RailCrossing : Behaviour
{
    public AudioSource? bell;
    public RailCrossingTrigger[] triggers = [];
    public float maxBellPlayTime = 5f;
    public RailCrossingTrigger? activeTrigger;

    private DelayedCall? scheduledExit;

    // Made once: a crossing subscribes and unsubscribes with every train.
    private Action<RailCrossingTrigger>? enterAction;
    private Action? exitAction;
    private DelayedCall? bellLimit;

    private Action<RailCrossingTrigger> EnterAction => enterAction ??= TriggerEnter;

    private Action ExitAction => exitAction ??= TriggerExit;

    /// <summary>Whether a train is being rung through.</summary>
    public bool Ringing => activeTrigger is not null;

    protected override void Start()
    {
        bellLimit ??= PrepareInvoke(ExitAction);
        Subscribe();
    }

    public void Subscribe()
    {
        foreach (var trigger in triggers)
        {
            if (trigger is not null)
            {
                trigger.onTriggerEnter -= EnterAction;
                trigger.onTriggerEnter += EnterAction;
            }
        }
    }

    public void Unsubscribe()
    {
        foreach (var trigger in triggers)
        {
            if (trigger is not null)
            {
                trigger.onTriggerEnter -= EnterAction;
            }
        }
    }

    public void TriggerEnter(RailCrossingTrigger trigger)
    {
        Unsubscribe();
        activeTrigger = trigger;
        trigger.onTriggerExit += ExitAction;
        bell?.Play();
        scheduledExit = bellLimit ??= PrepareInvoke(ExitAction);
        scheduledExit.Restart(maxBellPlayTime);
    }

    public void TriggerExit()
    {
        scheduledExit?.Cancel();
        scheduledExit = null;
        if (activeTrigger is not null)
        {
            activeTrigger.onTriggerExit -= ExitAction;
            activeTrigger = null;
        }

        bell?.Stop();
        Subscribe();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (activeTrigger is not null)
        {
            activeTrigger.onTriggerExit -= ExitAction;
        }
    }
}

/// <summary>
/// A drawbridge with a volume over the bridge and its approaches. It serves one vehicle at a time in the order
/// they came in: down for a car, up for a boat, and it keeps its position until that vehicle has left.
/// </summary>
public sealed class Drawbridge : Behaviour, ITriggerReceiver
{
    public const string OpenParameter = "open";

    public DrawbridgePole[] poles = [];
    public Animator? animator;
    public AudioSource? bell;
    public bool open;
    public List<Vehicle>? vehicles;
    public Vehicle? currentVehicle;

    protected override void Start() => vehicles ??= [];

    public void OnTriggerEnter(Collider other)
    {
        vehicles ??= [];
        var vehicle = other.GetComponentInParent<Vehicle>();
        if (vehicle is not null && !vehicles.Contains(vehicle))
        {
            vehicles.Add(vehicle);
            Check();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        // A vehicle put away inside the volume (back to its pool) leaves it inactive.
        var vehicle = other.GetComponentInParent<Vehicle>(true);
        if (vehicle is not null && vehicles is not null && vehicles.Remove(vehicle))
        {
            if (ReferenceEquals(vehicle, currentVehicle))
            {
                currentVehicle = null;
            }

            Check();
        }
        else if (vehicle is null)
        {
            // A body destroyed inside the volume leaves without its vehicle.
            ForgetDestroyed();
        }
    }

    protected override void FixedUpdate()
    {
        if (currentVehicle is not null && Gone(currentVehicle))
        {
            ForgetDestroyed();
        }
    }

    /// <summary>Destroyed, or put away inactive (a pooled vehicle waits off the road).</summary>
    private static bool Gone(Vehicle v) => !v.Exists() || !v.SceneObject.ActiveInHierarchy;

    /// <summary>Drops the vehicles that are gone; a vehicle being served that is gone is done with.</summary>
    private void ForgetDestroyed()
    {
        if (vehicles is null || vehicles.RemoveAll(Gone) == 0)
        {
            return;
        }

        if (currentVehicle is not null && Gone(currentVehicle))
        {
            currentVehicle = null;
        }

        Check();
    }

    public void Check()
    {
        if (currentVehicle is not null)
        {
            return;
        }

        if (vehicles is null || vehicles.Count == 0)
        {
            Close();
            return;
        }

        currentVehicle = vehicles[0];
        switch (currentVehicle)
        {
            case Car:
                Close();
                break;
            case Boat:
                Open();
                break;
        }
    }

    public void Open()
    {
        if (!open)
        {
            open = true;
            animator?.SetBool(OpenParameter, true);
            bell?.Play();
        }
    }

    public void Close()
    {
        if (open)
        {
            open = false;
            animator?.SetBool(OpenParameter, false);
            bell?.Stop();
        }
    }
}

/// <summary>A barrier pole of a drawbridge: a puff where something runs into it.</summary>
public sealed class DrawbridgePole : Behaviour, ICollisionReceiver
{
    /// <summary>The template of the effect made at the contact point.</summary>
    public string hitEffect = string.Empty;

    public void OnCollisionEnter(in Collision collision)
    {
        if (hitEffect.Length > 0 && SceneObject.Instantiate(hitEffect) is { } effect)
        {
            effect.Transform.Position = collision.Point;
        }
    }
}
