/*
 * Builds and plays short UI decorations: bursts that grow and fade, and money text that rises and
 * fades. The static methods assemble inactive-by-use templates in code, each with a UiGroup for
 * fading and an effect component carrying its sound and duration; callers instantiate copies. On a
 * copy, Start records the position and plays the sound, then Update advances the age in unscaled
 * time and Apply turns it into scale, position and alpha until the object destroys itself.
 * UIMoneyEffect adds only a label, which Setup fills with the amount.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>How a UI effect moves over its life.</summary>
public enum UIEffectMotion
{
    /// <summary>Grows out and fades (a burst of sparkle).</summary>
    Burst,
    /// <summary>Rises and fades (floating text).</summary>
    Float,
}

/// <summary>
/// A short-lived UI decoration made from a template: plays its sound, animates its graphics in real time and
/// removes itself after <see cref="lifeTime"/> seconds.
/// </summary>
public class UIEffect : Behaviour
{
    public float lifeTime = 0.8f;
    public AudioClip? sound;
    public UIEffectMotion motion = UIEffectMotion.Burst;
    /// <summary>
    /// Distance in local units that the Float motion climbs over the whole life; Burst ignores it.
    /// </summary>
    public float rise = 90f;

    private float age;
    private Vector3 startPosition;
    /// <summary>
    /// Found in Start; without one the effect still moves and scales but does not fade.
    /// </summary>
    private UiGroup? group;

    public float Age => age;

    protected override void Start()
    {
        // Float motion sets the position from this value on each frame, so a placement made before
        // Start is kept and a later one is overwritten.
        startPosition = Transform.LocalPosition;
        group = SceneObject.GetComponent<UiGroup>();
        // Reuses an audio source found through the parent lookup and adds one here only when there
        // is none.
        if (sound is not null)
        {
            (SceneObject.GetComponentInParent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>()).PlayOneShot(sound);
        }

        // Sets the opening pose at once, so the effect does not appear at its template scale
        // before the first Update.
        Apply(0f);
    }

    protected override void Update()
    {
        age += Time.UnscaledDeltaTime;
        // A lifetime of zero or less counts as finished, which avoids the division and removes the
        // effect on its first Update.
        var t = lifeTime <= 0f ? 1f : Math.Clamp(age / lifeTime, 0f, 1f);
        Apply(t);
        if (t >= 1f)
        {
            EngineObject.Destroy(SceneObject);
        }
    }

    private void Apply(float t)
    {
        if (motion == UIEffectMotion.Burst)
        {
            // Ease-out growth, fast at first: scale 0.4 at t = 0, 1.45 at t = 0.5 and 1.8 at t =
            // 1.
            var s = 0.4f + (1.4f * (1f - ((1f - t) * (1f - t))));
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
        else
        {
            // The same ease-out drives the climb: with a rise of 90, the text is already 67.5 up
            // at half its life.
            var k = 1f - ((1f - t) * (1f - t));
            Transform.LocalPosition = startPosition + new Vector3(0f, rise * k, 0f);
            // Pops from 0.6 to 1.1 by t = 0.15, then settles to 1.0 by t = 0.35 and stays there.
            // Both branches give 1.1 at the joint, so the scale does not jump.
            var pop = t < 0.15f ? 0.6f + (t / 0.15f * 0.5f) : 1.1f - (Math.Min(1f, (t - 0.15f) / 0.2f) * 0.1f);
            Transform.LocalScale = new Vector3(pop, pop, 1f);
        }

        if (group is not null)
        {
            // Fully opaque for the first 60% of the life, then linear to zero: at t = 0.8 alpha is
            // 0.5.
            group.Alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        }
    }

    /// <summary>
    /// A sun burst: a soft glow, rays all round and a few small stars, growing out from its centre and fading.
    /// Made to sit behind what it celebrates (a star, an amount).
    /// </summary>
    public static SceneObject CreateSunBurstTemplate(string name, Color color, float size = 160f, AudioClip? sound = null, float lifeTime = 0.7f, int rays = 10)
    {
        var template = SceneObject.CreateTemplate(name);
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(size, size);
        template.AddComponent<UiGroup>();
        template.AddComponent<UiDecoration>();
        var glow = Ui.CreateImage("Glow", template.Transform, color.WithAlpha(0.35f), 0f);
        glow.Circle = true;
        glow.RaycastTarget = false;
        glow.RectTransform.Fill(size * 0.18f);
        for (var i = 0; i < rays; i++)
        {
            var angle = i * MathF.Tau / rays;
            var ray = Ui.CreateImage("Ray" + i, template.Transform, color.WithAlpha(0.8f), size * 0.03f);
            ray.RaycastTarget = false;
            // Even rays are long and odd ones short. An even ray count keeps the alternation
            // unbroken all round; an odd one puts two long rays side by side.
            var length = size * (i % 2 == 0 ? 0.3f : 0.22f);
            // Offsetting the centre by half the length starts each ray at 0.2 of the size,
            // whatever its length. For size 160 that is radius 32, with the tips at 80 and 67.2.
            var centre = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (size * 0.2f + (length * 0.5f));
            ray.RectTransform.Place(new Vector2(0.5f, 0.5f), centre, new Vector2(length, size * 0.06f), new Vector2(0.5f, 0.5f));
            // Turns the ray's long side to point outwards along the same angle used for its
            // centre.
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }

        for (var i = 0; i < 5; i++)
        {
            // Stars start at 36 degrees and stand 72 apart, so with the default ten rays they line
            // up with the short ones.
            var angle = (MathF.PI / 5f) + (i * MathF.Tau / 5f);
            var spark = Ui.CreateIcon("Spark" + i, template.Transform, IconKind.Star, Color.White);
            spark.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size * 0.46f, new Vector2(size * 0.1f, size * 0.1f));
        }

        // Motion is left at its default, Burst, so only the sound and lifetime are set.
        var effect = template.AddComponent<UIEffect>();
        effect.sound = sound;
        effect.lifeTime = lifeTime;
        return template;
    }

    /// <summary>A sparkle burst: a gold ring and four rays.</summary>
    public static SceneObject CreateBurstTemplate(string name, Color color, float size = 120f, AudioClip? sound = null, float lifeTime = 0.7f)
    {
        var template = SceneObject.CreateTemplate(name);
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(size, size);
        template.AddComponent<UiGroup>();
        template.AddComponent<UiDecoration>();
        // The clear fill leaves just the coloured border visible, which makes the circle a ring.
        var ring = Ui.CreateImage("Ring", template.Transform, Color.Clear, 0f);
        ring.Circle = true;
        ring.BorderWidth = 6f;
        ring.BorderColor = color;
        ring.RaycastTarget = false;
        ring.RectTransform.Fill();
        for (var i = 0; i < 4; i++)
        {
            var ray = Ui.CreateIcon("Spark" + i, template.Transform, IconKind.Star, color);
            // Puts the four stars on the diagonals: 45, 135, 225 and 315 degrees. Their radius of
            // 0.55 of the size centres them slightly outside the ring, 66 against 60 for size 120.
            var angle = (MathF.PI / 4f) + (i * MathF.PI / 2f);
            ray.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size * 0.55f, new Vector2(size * 0.22f, size * 0.22f));
        }

        var effect = template.AddComponent<UIEffect>();
        effect.sound = sound;
        effect.lifeTime = lifeTime;
        return template;
    }
}

/// <summary>Floating money text ("+{0}" through the cash term) shown where a reward was won.</summary>
public sealed class UIMoneyEffect : UIEffect
{
    public Label? label;

    /// <summary>
    /// Call on the instantiated copy, as RewardedVideoButtonView does; the template's own label has
    /// no amount set.
    /// </summary>
    public void Setup(int amount)
    {
        if (label is not null)
        {
            label.SetFormat(Terms.Game_Effect_Cash, amount);
        }
    }

    public static SceneObject CreateTemplate(string name = "MoneyEffect")
    {
        var template = SceneObject.CreateTemplate(name);
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(260f, 80f);
        template.AddComponent<UiGroup>();
        template.AddComponent<UiDecoration>();
        var coin = Ui.CreateIcon("Coin", template.Transform, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(60f, 60f));
        var text = ScreenKit.Headline("Amount", template.Transform, 52f, ScreenKit.Gold);
        text.RectTransform.Fill(Vector2.Zero, Vector2.One, 64f, 0f, 0f, 0f);
        text.Align = TextAlign.Left;
        var effect = template.AddComponent<UIMoneyEffect>();
        effect.label = text;
        // Replaces the default Burst. With the inherited rise of 90 and a life of 1.3 seconds, the
        // text starts to fade after 0.78 seconds.
        effect.motion = UIEffectMotion.Float;
        effect.lifeTime = 1.3f;
        effect.sound = UiSounds.Coin;
        return template;
    }
}
