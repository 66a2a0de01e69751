using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;

namespace MyGame;

/// <summary>
/// A self-destroying effect: set up on its first frame, gone <see cref="lifeTime"/> seconds of game time later.
/// One made through <see cref="EffectPool.Spawn"/> is put back in the pool at that moment instead (inactive),
/// and set up afresh on the first frame of its next use.
/// </summary>
public class Effect : Behaviour
{
    public float lifeTime = 1f;

    /// <summary>The template the pool made this effect from; empty for an effect that destroys itself.</summary>
    [NotCopied]
    public string poolTemplate = string.Empty;

    private readonly List<ParticleSystem> particles = [];
    private bool awaitingSetup;
    private float remaining;

    protected override void Start() => Begin();

    protected override void Update()
    {
        if (poolTemplate.Length == 0)
        {
            return;
        }

        if (awaitingSetup)
        {
            Begin();
            return;
        }

        remaining -= Time.DeltaTime;
        if (remaining <= 1e-5f)
        {
            EffectPool.Release(this);
        }
    }

    public virtual void Setup()
    {
    }

    /// <summary>Called by the pool on a new instance: it belongs to the pool under the template's name from now on.</summary>
    internal void JoinPool(string templateName)
    {
        poolTemplate = templateName;
        particles.Clear();
        SceneObject.GetComponentsInChildren(true, particles);
    }

    /// <summary>Called by the pool just before a spare is activated for a new use: its particles start over.</summary>
    internal void PrepareReuse()
    {
        awaitingSetup = true;
        foreach (var ps in particles)
        {
            if (ps.Exists())
            {
                ps.Clear();
                if (ps.playOnAwake)
                {
                    ps.Play();
                }
            }
        }
    }

    private void Begin()
    {
        awaitingSetup = false;
        Setup();
        if (poolTemplate.Length == 0)
        {
            Destroy(SceneObject, lifeTime);
            return;
        }

        remaining = lifeTime;
    }
}

/// <summary>
/// Spare effect objects by template name, for effects that come again and again while driving (skid puffs,
/// horns, crash sounds): reusing them keeps a running level from allocating. A spare destroyed while it waited
/// (with its parent, or with the scene) is dropped.
/// </summary>
public static class EffectPool
{
    private static readonly Dictionary<string, Stack<Effect>> spares = new(StringComparer.Ordinal);

    static EffectPool()
    {
        EngineReset.Register(static () => spares.Clear());
    }

    private static readonly List<Effect> checking = [];

    /// <summary>How many spares of the template wait (those destroyed meanwhile, with a scene, are dropped first).</summary>
    public static int SpareCount(string templateName)
    {
        if (!spares.TryGetValue(templateName, out var stack))
        {
            return 0;
        }

        checking.Clear();
        while (stack.Count > 0)
        {
            checking.Add(stack.Pop());
        }

        for (var i = checking.Count - 1; i >= 0; i--)
        {
            if (checking[i].Exists())
            {
                stack.Push(checking[i]);
            }
        }

        checking.Clear();
        return stack.Count;
    }

    /// <summary>
    /// An effect object of the template under <paramref name="parent"/>, placed as the template is (the caller
    /// moves it): a spare when there is one, else a new instance. Null (and an error) for an unknown template.
    /// </summary>
    public static SceneObject? Spawn(string templateName, Transform? parent = null)
    {
        if (spares.TryGetValue(templateName, out var stack))
        {
            while (stack.Count > 0)
            {
                var spare = stack.Pop();
                if (!spare.Exists() || spare.SceneObject.ActiveSelf)
                {
                    continue;
                }

                var template = Templates.Get(templateName);
                var t = spare.Transform;
                t.SetParent(parent, false);
                t.LocalPosition = template?.Transform.LocalPosition ?? Vector3.Zero;
                t.LocalRotation = template?.Transform.LocalRotation ?? Quaternion.Identity;
                t.LocalScale = template?.Transform.LocalScale ?? Vector3.One;
                spare.PrepareReuse();
                spare.SceneObject.SetActive(true);
                return spare.SceneObject;
            }
        }

        var made = SceneObject.Instantiate(templateName, parent);
        made?.GetComponent<Effect>()?.JoinPool(templateName);

        return made;
    }

    /// <summary>Makes spares of the template until <paramref name="count"/> wait, so that the first uses during a drive reuse them.</summary>
    public static void Prewarm(string templateName, int count)
    {
        while (SpareCount(templateName) < count)
        {
            var made = SceneObject.Instantiate(templateName);
            if (made?.GetComponent<Effect>() is not { } effect)
            {
                if (made is not null)
                {
                    EngineObject.Destroy(made);
                }

                return;
            }

            effect.JoinPool(templateName);
            Release(effect);
        }
    }

    /// <summary>Ends a pooled effect's use: it goes inactive and waits for the next <see cref="Spawn"/>.</summary>
    internal static void Release(Effect effect)
    {
        effect.SceneObject.SetActive(false);
        effect.Transform.SetParent(null, false);
        if (!spares.TryGetValue(effect.poolTemplate, out var stack))
        {
            stack = new Stack<Effect>();
            spares[effect.poolTemplate] = stack;
        }

        stack.Push(effect);
    }
}

/// <summary>Plays one of its clips at a random pitch.</summary>
public class AudioEffect : Effect
{
    public AudioSource? source;
    public AudioClip[] clips = [];
    public Vector2 pitchRange = Vector2.One;

    public override void Setup()
    {
        if (clips.Length == 0 || source is null)
        {
            return;
        }

        source.clip = clips[GameRandom.Range(0, clips.Length)];
        source.pitch = GameRandom.Range(pitchRange.X, pitchRange.Y);
        source.Play();
    }
}

/// <summary>The fare popping up over the drop-off stop, facing the camera whichever way the stop is turned.</summary>
public class MoneyEffect : Effect
{
    public FaceCamera? facing;
    public Label? moneyLabel;

    public override void Setup() => facing?.Face();

    public void Setup(Vector3 point, int moneyCount)
    {
        Transform.Position = point;
        if (moneyLabel is not null)
        {
            moneyLabel.SetFormat("Game_Effect_Cash", moneyCount);
        }
    }

    /// <summary>The world gap kept between the amount and a speech bubble beside it.</summary>
    public const float BUBBLE_GAP = 0.6f;

    /// <summary>
    /// Moves the pop-up sideways, across the camera's view, until its amount stands clear of the bubble: to the
    /// side away from the bubble's middle. It rises straight up from there, so the two never cover each other.
    /// </summary>
    public void StandClearOf(CitizenDialogEffect? bubble, Camera? camera)
    {
        if (bubble?.bg is not { } box || moneyLabel is null || camera is null)
        {
            return;
        }

        var across = camera.Transform.Right;
        across.Y = 0f;
        if (across.LengthSquared() < 1e-6f)
        {
            return;
        }

        across = Vector3.Normalize(across);
        var text = moneyLabel.RectTransform;
        var need = WorldHalfWidth(box, box.Width) + WorldHalfWidth(text, moneyLabel.PreferredWidth) + BUBBLE_GAP;
        var here = Transform.Position;
        var offset = Vector3.Dot(box.Transform.TransformPoint(new Vector3(box.LocalRect.Center, 0f)) - here, across);
        if (MathF.Abs(offset) < need)
        {
            Transform.Position = here + (across * (offset - (offset >= 0f ? need : -need)));
        }
    }

    private static float WorldHalfWidth(RectTransform rect, float width) =>
        Vector3.Distance(rect.Transform.TransformPoint(new Vector3(width * 0.5f, 0f, 0f)), rect.Transform.TransformPoint(Vector3.Zero));
}

/// <summary>
/// A speech bubble over a car or a passenger, sized to its phrase, facing the camera however its car or
/// passenger turns.
/// </summary>
public class CitizenDialogEffect : Effect
{
    public const string TemplateName = "Effects/Dialog";
    public const float MESSAGE_BORDERS_OFFSET = 30f;

    public FaceCamera? facing;
    public RectTransform? bg;
    public Label? messageLabel;

    public void Setup(string message)
    {
        if (messageLabel is null)
        {
            return;
        }

        messageLabel.SetTerm(message);
        if (bg is not null)
        {
            bg.SetWidth(messageLabel.PreferredWidth + MESSAGE_BORDERS_OFFSET);
        }

        facing?.Face();
    }
}
