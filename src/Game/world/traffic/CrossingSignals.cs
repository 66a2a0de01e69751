using Quillmoor.Engine;

namespace MyGame;

/// <summary>The barriers and warning lamps of a level crossing: down and blinking while its bell rings.</summary>
public sealed class CrossingSignals : Behaviour
{
    public RailCrossing? crossing;

    /// <summary>The barrier arms, turned about their local Z axis.</summary>
    public Transform[] arms = [];

    /// <summary>The angle of each arm when raised (degrees about Z); lowered is 0.</summary>
    public float[] raisedAngles = [];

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
            var target = ringing ? 0f : raisedAngles[i];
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
