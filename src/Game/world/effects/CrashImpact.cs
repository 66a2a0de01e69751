using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>
/// What makes a crash read as one: a burst of sparks, debris and dust where the car hit, a short shake of the
/// camera and a white flash of the crashed car (the bang itself is the body's hit sound).
/// </summary>
public static class CrashImpact
{
    public static void Play(Vehicle? body, Vector3 point, CameraFollow? camera)
    {
        if (EffectPool.Spawn(WorldSounds.CrashBurst) is { } burst)
        {
            burst.Transform.Position = point;
        }

        camera?.GetComponentInChildren<CameraShake>(true)?.Shake();
        if (body.Exists())
        {
            (body.SceneObject.GetComponent<HitFlash>() ?? body.SceneObject.AddComponent<HitFlash>()).Flash();
        }
    }

    /// <summary>Makes the burst ahead, so that the first crash of a drive takes a spare.</summary>
    public static void Prepare() => EffectPool.Prewarm(WorldSounds.CrashBurst, 1);
}

/// <summary>
/// Shakes its object about where it stands for <see cref="duration"/> seconds, strongest at once and dying away,
/// then puts it back exactly where it was.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float duration = 0.45f;

    /// <summary>The largest offset, in units, at the start.</summary>
    public float amplitude = 0.55f;

    /// <summary>Wobbles a second.</summary>
    public float frequency = 24f;

    private Vector3 rest;
    private float elapsed = -1f;

    /// <summary>The offset from where it stands now (zero when still).</summary>
    public Vector3 Offset { get; private set; }

    public bool Shaking => elapsed >= 0f;

    public void Shake()
    {
        if (!Shaking)
        {
            rest = Transform.LocalPosition;
        }

        elapsed = 0f;
    }

    protected override void LateUpdate()
    {
        if (!Shaking)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (elapsed >= duration)
        {
            elapsed = -1f;
            Offset = Vector3.Zero;
            Transform.LocalPosition = rest;
            return;
        }

        var fade = 1f - (elapsed / duration);
        fade *= fade;
        var t = elapsed * frequency * MathF.Tau;
        Offset = new Vector3(MathF.Sin(t), MathF.Sin((t * 1.31f) + 1.7f) * 0.8f, MathF.Sin((t * 0.77f) + 0.6f) * 0.5f) * (amplitude * fade);
        Transform.LocalPosition = rest + Offset;
    }

    protected override void OnDisable()
    {
        if (Shaking)
        {
            elapsed = -1f;
            Offset = Vector3.Zero;
            Transform.LocalPosition = rest;
        }
    }
}

/// <summary>Blinks its car white twice (its look drawn with a glowing material), then gives it back its own.</summary>
public sealed class HitFlash : Behaviour
{
    public float blink = 0.08f;
    public int blinks = 2;

    private static Material? flashMaterial;
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Material?> own = [];
    private float elapsed = -1f;

    /// <summary>True while the car is drawn white.</summary>
    public bool Lit { get; private set; }

    public static Material FlashMaterial => flashMaterial ??= new Material("crash flash") { vertexColors = true, emission = new Color(0.85f, 0.85f, 0.8f) };

    public void Flash()
    {
        Restore();
        renderers.Clear();
        own.Clear();
        SceneObject.GetComponentsInChildren(false, renderers);
        foreach (var r in renderers)
        {
            own.Add(r.material);
        }

        elapsed = 0f;
        Light(true);
    }

    protected override void Update()
    {
        if (elapsed < 0f)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        var step = (int)(elapsed / blink);
        if (step >= blinks * 2)
        {
            Restore();
            return;
        }

        Light(step % 2 == 0);
    }

    protected override void OnDisable() => Restore();

    private void Light(bool on)
    {
        if (on == Lit)
        {
            return;
        }

        Lit = on;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Exists())
            {
                renderers[i].material = on ? FlashMaterial : own[i];
            }
        }
    }

    private void Restore()
    {
        if (elapsed >= 0f)
        {
            Light(false);
        }

        elapsed = -1f;
    }
}
