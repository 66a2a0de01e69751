using Quillmoor.Engine;
using Quillmoor.Engine.Physics;

namespace MyGame;

/// <summary>
/// The barriers and warning lamps of a level crossing: blinking while its bell rings, and the barriers down
/// meanwhile, each only while no car stands where its arm comes down (it stays up, or goes back up, until the
/// car has gone: an arm never comes down through the taxi).
/// </summary>
public sealed class CrossingSignals : Behaviour
{
    public RailCrossing? crossing;

    /// <summary>The barrier arms, turned about their local Z axis.</summary>
    public Transform[] arms = [];

    /// <summary>The angle of each arm when raised (degrees about Z); lowered is 0.</summary>
    public float[] raisedAngles = [];

    /// <summary>The volume each arm sweeps (by index; none: the arm lowers whatever is under it).</summary>
    public BarrierClearance?[] clearances = [];

    /// <summary>Two groups of lamps that blink in turn.</summary>
    public SceneObject[] lampsA = [];
    public SceneObject[] lampsB = [];
    public float armSpeed = 90f;
    public float blinkPeriod = 0.5f;

    private float[]? angles;
    private float blinkTime;

    protected override void Start()
    {
        angles = [.. raisedAngles];
        Apply();
        SetLamps(false, false);
    }

    protected override void Update()
    {
        if (crossing is null || angles is null)
        {
            return;
        }

        var ringing = crossing.Ringing;
        var step = armSpeed * Time.DeltaTime;
        for (var i = 0; i < angles.Length && i < raisedAngles.Length; i++)
        {
            var clear = i >= clearances.Length || clearances[i] is not { } zone || zone.Clear;
            var target = ringing && clear ? 0f : raisedAngles[i];
            angles[i] = MathUtil.MoveTowards(angles[i], target, step);
        }

        Apply();
        if (ringing)
        {
            blinkTime += Time.DeltaTime;
            var first = (blinkTime % blinkPeriod) < (blinkPeriod / 2f);
            SetLamps(first, !first);
        }
        else
        {
            blinkTime = 0f;
            SetLamps(false, false);
        }
    }

    private void Apply()
    {
        for (var i = 0; i < arms.Length && i < angles!.Length; i++)
        {
            if (arms[i] is { } arm)
            {
                arm.LocalRotation = MathUtil.Euler(0f, 0f, angles[i]);
            }
        }
    }

    private void SetLamps(bool a, bool b)
    {
        foreach (var lamp in lampsA)
        {
            if (lamp is not null && lamp.ActiveSelf != a)
            {
                lamp.SetActive(a);
            }
        }

        foreach (var lamp in lampsB)
        {
            if (lamp is not null && lamp.ActiveSelf != b)
            {
                lamp.SetActive(b);
            }
        }
    }
}

/// <summary>The volume a barrier arm sweeps: it knows the cars (the taxi or traffic) standing in it.</summary>
public sealed class BarrierClearance : Behaviour, ITriggerReceiver
{
    private readonly List<Car> cars = new(4);

    /// <summary>No car (still there and active) is in the volume.</summary>
    public bool Clear
    {
        get
        {
            // By hand, not with a predicate or the list's own search: those make a delegate or a comparer the
            // first time a car leaves, while the level runs.
            for (var i = cars.Count - 1; i >= 0; i--)
            {
                if (!cars[i].Exists() || !cars[i].SceneObject.ActiveInHierarchy)
                {
                    cars.RemoveAt(i);
                }
            }

            return cars.Count == 0;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<Car>() is { } car && IndexOf(car) < 0)
        {
            cars.Add(car);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponentInParent<Car>(true) is { } car && IndexOf(car) is var i and >= 0)
        {
            cars.RemoveAt(i);
        }
    }

    private int IndexOf(Car car)
    {
        for (var i = 0; i < cars.Count; i++)
        {
            if (ReferenceEquals(cars[i], car))
            {
                return i;
            }
        }

        return -1;
    }
}
