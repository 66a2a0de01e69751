using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>The engine: its sound loop and its exhaust.</summary>
public sealed class CarEngine : Behaviour
{
    public VehicleEngineSound? engineSound;
    public ParticleSystem? exhaustEffect;

    public void Run()
    {
        engineSound?.Play();
        exhaustEffect?.Play();
    }

    public void Stop()
    {
        engineSound?.Stop();
        exhaustEffect?.Stop();
    }
}

/// <summary>A looping engine sound whose pitch follows the speed rate through a curve.</summary>
public sealed class VehicleEngineSound : Behaviour
{
    public AudioSource? engineSource;
    public Curve pitchCurve = Curve.Linear(0f, 0.7f, 1f, 1.9f);

    public void Play()
    {
        if (engineSource is not null && !engineSource.IsPlaying)
        {
            engineSource.Play();
        }
    }

    public void Stop() => engineSource?.Stop();

    public void Check(float rate)
    {
        if (engineSource is not null)
        {
            engineSource.pitch = pitchCurve.Evaluate(rate);
        }
    }
}

/// <summary>Brake lights that glow while the body slows down faster than half a unit per second per step.</summary>
public sealed class CarLights : Behaviour
{
    public SceneObject[] lights = [];
    public float lastSpeed;
    public bool lastBrakes;

#pragma warning disable CA1822, IDE1006 // a fixed setting that reads like the others
    public float minDeltaVelocity => 0.5f;
#pragma warning restore CA1822, IDE1006

    protected override void Start() => Switch(false);

    /// <summary>Takes the brake lights of a look (objects named BrakeLight_*), switched off.</summary>
    public void FindLights(SceneObject? view)
    {
        if (view is null)
        {
            return;
        }

        var found = new List<SceneObject>(lights);
        Collect(view.Transform, found);
        lights = [.. found];
        Switch(lastBrakes);
    }

    /// <summary>Off, as on a body that has not moved yet.</summary>
    public void Rearm()
    {
        lastSpeed = 0f;
        lastBrakes = false;
        Switch(false);
    }

    private static void Collect(Transform node, List<SceneObject> found)
    {
        if (node.SceneObject.Name.StartsWith("BrakeLight", StringComparison.Ordinal) && !found.Contains(node.SceneObject))
        {
            found.Add(node.SceneObject);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), found);
        }
    }

    public void Check(float speed)
    {
        var braking = (lastSpeed - speed) > minDeltaVelocity;
        if (braking != lastBrakes)
        {
            Switch(braking);
            lastBrakes = braking;
        }

        lastSpeed = speed;
    }

    private void Switch(bool on)
    {
        foreach (var light in lights)
        {
            light?.SetActive(on);
        }
    }
}

/// <summary>Tyre marks on the road while the body slows sharply or spins, and a puff of smoke now and then.</summary>
public sealed class CarSkidmarks : Behaviour
{
    public TrailRenderer[] skidmarks = [];

    /// <summary>The template of the skid puff.</summary>
    public string skidEffect = string.Empty;
    public float lastSpeed;
    public bool lastBrakes;
    public float lastBrakesTime = float.NegativeInfinity;

#pragma warning disable CA1822, IDE1006 // fixed settings that read like the others
    public float minDeltaVelocity => 0.5f;

    public float skidEffectDelay => 1f;
#pragma warning restore CA1822, IDE1006

    protected override void Start()
    {
        foreach (var trail in skidmarks)
        {
            trail.emitting = lastBrakes;
        }

        Prepare();
    }

    /// <summary>Makes the skid puffs ahead (done on its first frame; a body made to wait as a spare calls it first).</summary>
    public void Prepare()
    {
        // Two can be out at once (a puff lives a little longer than the delay between two).
        if (skidEffect.Length > 0)
        {
            EffectPool.Prewarm(skidEffect, 2);
        }
    }

    /// <summary>No marks and no skid under way, as on a body that has not moved yet.</summary>
    public void Rearm()
    {
        lastSpeed = 0f;
        lastBrakes = false;
        lastBrakesTime = float.NegativeInfinity;
        foreach (var trail in skidmarks)
        {
            if (trail.Exists())
            {
                trail.emitting = false;
                trail.Clear();
            }
        }
    }

    public void Check(float speed, float angularSpeed)
    {
        var skidding = (lastSpeed - speed) > minDeltaVelocity || angularSpeed > minDeltaVelocity;
        if (skidding != lastBrakes)
        {
            foreach (var trail in skidmarks)
            {
                trail.emitting = skidding;
            }

            var now = Time.GameSeconds;
            if (skidding && now > lastBrakesTime + skidEffectDelay)
            {
                if (skidEffect.Length > 0 && EffectPool.Spawn(skidEffect) is { } puff)
                {
                    puff.Transform.Position = Transform.Position;
                }

                lastBrakesTime = now;
            }

            lastBrakes = skidding;
        }

        lastSpeed = speed;
    }
}

/// <summary>Honks once in the vehicle's life when something is straight ahead.</summary>
public sealed class VehicleHorn : Behaviour
{
    public float distance = 5f;
    public int layerMask = 1 << WorldLayers.Player;
    public float checkDelay = 1f;

    /// <summary>The template of the effect that plays the horn.</summary>
    public string hornEffectPrefab = WorldSounds.HornEffect;
    public RaycastHit[]? hits;
    public float lastCheckTime = float.NegativeInfinity;
    public bool played;

    protected override void Start() => Prepare();

    /// <summary>Makes ahead what honking needs (done on its first frame; a body made to wait as a spare calls it first).</summary>
    public void Prepare()
    {
        hits ??= new RaycastHit[1];
        if (hornEffectPrefab.Length > 0)
        {
            EffectPool.Prewarm(hornEffectPrefab, 1);
        }
    }

    /// <summary>Ready to honk once more (a new life on the road).</summary>
    public void Rearm()
    {
        played = false;
        lastCheckTime = float.NegativeInfinity;
    }

    public void Check()
    {
        if (played)
        {
            return;
        }

        var now = Time.GameSeconds;
        if (now - lastCheckTime <= checkDelay)
        {
            return;
        }

        hits ??= new RaycastHit[1];
        if (Physics.Raycast(Transform.Position, Transform.Forward, hits, distance, layerMask) > 0)
        {
            if (hornEffectPrefab.Length > 0 && EffectPool.Spawn(hornEffectPrefab, Transform) is { } effect)
            {
                effect.Transform.LocalPosition = Vector3.Zero;
            }

            played = true;
        }

        lastCheckTime = now;
    }
}

/// <summary>The crash sounds of a body: a bang where it hit, then a crunch that depends on whether it was driving; once.</summary>
public sealed class VehicleSound : Behaviour
{
    public float extraSoundDelay = 0.25f;
    public string hitEffectPrefab = WorldSounds.HitEffect;
    public string movingHitEffectPrefab = WorldSounds.MovingHitEffect;
    public string idleHitEffectPrefab = WorldSounds.IdleHitEffect;
    public bool running;
    public bool played;

    public void Hit(Vehicle vehicle, Vector3 point)
    {
        _ = vehicle;
        if (played)
        {
            return;
        }

        if (hitEffectPrefab.Length > 0 && EffectPool.Spawn(hitEffectPrefab) is { } hit)
        {
            hit.Transform.Position = point;
        }

        Invoke(running ? PlayMovingHitSound : PlayIdleHitSound, extraSoundDelay);
        played = true;
    }

    public void Run() => running = true;

    public void Stop() => running = false;

    /// <summary>Ready to sound a crash once more, with no crunch still to come.</summary>
    public void Rearm()
    {
        CancelInvokes();
        played = false;
        running = false;
    }

    public void PlayMovingHitSound() => Play(movingHitEffectPrefab);

    public void PlayIdleHitSound() => Play(idleHitEffectPrefab);

    private void Play(string prefab)
    {
        if (prefab.Length > 0 && SceneObject.Instantiate(prefab, Transform) is { } effect)
        {
            effect.Transform.LocalPosition = Vector3.Zero;
        }
    }
}

/// <summary>The objects of a car that a preview puts on its own layer.</summary>
public sealed class CarParts : Behaviour
{
    public SceneObject[] parts = [];

    public void SetLayer(int layer)
    {
        foreach (var part in parts)
        {
            part?.SetLayerRecursively(layer);
        }
    }
}
