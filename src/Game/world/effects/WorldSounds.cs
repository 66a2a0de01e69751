/*
 * Synthesises the drive's sounds from code and assembles the sound, particle and world-text
 * templates that are spawned by name. RegisterTemplates pairs a name with a builder; when a
 * builder runs it creates a root object, adds its components, and reads whatever clip it needs
 * through Get. Get fills a static cache shared by the fixed sounds and the ambiences, so a clip
 * costs its synthesis once and is the same object for every later reader. RegisterTemplates has to
 * run before these names can be looked up in Templates. RiseAndFade is the per-frame mover that
 * the money pop-up attaches to its canvas.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;

namespace MyGame;

/// <summary>
/// The drive's sounds, synthesised once and kept (engine loop, horn, crashes, skid, ambiences by name), and
/// the small effect templates that play them.
/// </summary>
public static class WorldSounds
{
    public const string HornEffect = "Effects/Horn";
    public const string HitEffect = "Effects/Hit";
    public const string MovingHitEffect = "Effects/MovingHit";
    public const string IdleHitEffect = "Effects/IdleHit";
    public const string SkidPuff = "Effects/SkidPuff";
    public const string MoneyPopup = "Effects/Money";
    public const string FinishBurst = "Effects/FinishBurst";
    public const string CrashBurst = "Effects/CrashBurst";

    /// <summary>
    /// Finished clips by name, guarded by locking the dictionary itself. Fixed sounds and ambient
    /// names share these keys, so a new sound needs a name nobody else uses. Matching is by exact
    /// case: two spellings of one location give two clips.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public static AudioClip EngineLoop => Get("engine-loop", BuildEngine);

    public static AudioClip Horn => Get("horn", BuildHorn);

    public static AudioClip Crash => Get("crash", BuildCrash);

    public static AudioClip CrashMoving => Get("crash-moving", BuildCrashMoving);

    public static AudioClip CrashIdle => Get("crash-idle", BuildCrashIdle);

    public static AudioClip Skid => Get("skid", BuildSkid);

    /// <summary>A short rising fanfare for the finish line.</summary>
    public static AudioClip Fanfare => Get("fanfare", BuildFanfare);

    /// <summary>A location's ambient loop by its name ("Ambient/OldTown"...); a soft city hum for names it does not know.</summary>
    public static AudioClip Ambient(string name) => Get(string.IsNullOrEmpty(name) ? "Ambient/" : name, () => BuildAmbient(name ?? string.Empty));

    /// <summary>
    /// Returns the cached clip or builds and stores it. The build runs inside the lock, so two
    /// threads asking for one name cannot both synthesise it, but a slow first build also holds up
    /// readers of other clips. If the build throws, nothing is stored and the next call tries
    /// again.
    /// </summary>
    private static AudioClip Get(string name, Func<float[]> build)
    {
        lock (clips)
        {
            if (!clips.TryGetValue(name, out var clip))
            {
                clip = AudioClip.FromSamples(name, build());
                clips[name] = clip;
            }

            return clip;
        }
    }

    private static float[] BuildEngine()
    {
        // One second holds whole cycles of every partial, so the loop is seamless.
        const float seconds = 1f;
        // Three layers at 55, 110 and 27 Hz. Keep these frequencies whole numbers while the length
        // is one second: 27.5 Hz would stop half a cycle in and click at the loop point.
        var body = Synth.Mix(
            Synth.Tone(Waveform.Saw, 55f, seconds, 0.5f),
            Synth.Tone(Waveform.Square, 110f, seconds, 0.18f),
            Synth.Tone(Waveform.Sine, 27f, seconds, 0.5f));
        var n = body.Length;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.SampleRate;
            // Throbs the volume 20 times a second, between 0.5 and 1.0 of the original: at t =
            // 1/80 s the sine is 1 and the factor 1.0, at t = 3/80 s it is -1 and the factor 0.5.
            // The 20 Hz must also be a whole number, or the throb would jump at the seam.
            body[i] *= 0.75f + (0.25f * MathF.Sin(MathF.Tau * 20f * t));
        }

        return Synth.Normalize(Synth.LowPass(body, 900f), 0.45f);
    }

    /// <summary>
    /// Two square tones, 392 and 494 Hz, sounded together as a short toot and then a long one: 0.14
    /// s, a 0.07 s gap and 0.45 s, 0.66 s in all. Normalising comes after joining, so both toots
    /// keep their relative loudness.
    /// </summary>
    private static float[] BuildHorn()
    {
        var two = Synth.Mix(Synth.Tone(Waveform.Square, 392f, 0.45f, 0.4f), Synth.Tone(Waveform.Square, 494f, 0.45f, 0.35f));
        var beep = Synth.Adsr(Synth.LowPass(two, 2400f), 0.01f, 0.05f, 0.8f, 0.08f);
        return Synth.Normalize(Synth.Concat(Synth.Adsr(Synth.LowPass(Synth.Mix(Synth.Tone(Waveform.Square, 392f, 0.14f, 0.4f), Synth.Tone(Waveform.Square, 494f, 0.14f, 0.35f)), 2400f), 0.01f, 0.02f, 0.8f, 0.03f), Synth.Silence(0.07f), beep), 0.6f);
    }

    /// <summary>
    /// A low-passed noise bang over a sine falling from 120 to 40 Hz. Saturating reshapes the peaks
    /// of the mix, so the level is set last; swapping the two would leave the final loudness to the
    /// saturation. The fixed noise seed gives the same bang on every run.
    /// </summary>
    private static float[] BuildCrash()
    {
        var bang = Synth.Decay(Synth.LowPass(Synth.Noise(0.7f, 11, 1f), 2500f), 0.08f);
        var thump = Synth.Decay(Synth.Sweep(Waveform.Sine, 120f, 40f, 0.5f, 1f), 0.1f);
        return Synth.Normalize(Synth.Saturate(Synth.Mix(bang, thump), 1.5f), 0.85f);
    }

    /// <summary>
    /// A long band-passed scrape with a brighter, faster-dying layer of high noise on top. At 1.2 s
    /// it is the longest of the crash clips, which matters for the life given to its effect.
    /// </summary>
    private static float[] BuildCrashMoving()
    {
        var scrape = Synth.Decay(Synth.BandPass(Synth.Noise(1.2f, 23, 1f), 3200f, 2f), 0.35f);
        var glass = Synth.Decay(Synth.HighPass(Synth.Noise(0.6f, 29, 0.7f), 5000f), 0.12f);
        return Synth.Normalize(Synth.Mix(scrape, glass), 0.6f);
    }

    /// <summary>
    /// The decay of 0.07, against 0.35 for the moving scrape, is what makes this a dull knock and
    /// not a grind.
    /// </summary>
    private static float[] BuildCrashIdle()
    {
        var clunk = Synth.Decay(Synth.Mix(Synth.Tone(Waveform.Triangle, 180f, 0.4f, 0.6f), Synth.LowPass(Synth.Noise(0.4f, 31, 0.6f), 1200f)), 0.07f);
        return Synth.Normalize(clunk, 0.6f);
    }

    private static float[] BuildFanfare()
    {
        // One note: a square wave with a triangle an octave above it (523.25 Hz also sounds 1046.5
        // Hz), softened and shaped so neighbouring notes do not click where they are joined.
        static float[] Note(float hz, float seconds) =>
            Synth.Adsr(Synth.LowPass(Synth.Mix(Synth.Tone(Waveform.Square, hz, seconds, 0.3f), Synth.Tone(Waveform.Triangle, hz * 2f, seconds, 0.25f)), 3000f), 0.01f, 0.05f, 0.7f, 0.08f);
        // Three quick steps up and a held top note, 3 × 0.12 + 0.45 = 0.81 s.
        var tune = Synth.Concat(Note(523.25f, 0.12f), Note(659.25f, 0.12f), Note(783.99f, 0.12f), Note(1046.5f, 0.45f));
        var sparkle = Synth.Decay(Synth.HighPass(Synth.Noise(0.6f, 41, 0.25f), 6000f), 0.25f);
        return Synth.Normalize(Synth.Mix(tune, sparkle), 0.6f);
    }

    /// <summary>
    /// Tone and hiss both last 0.6 s. The fade out takes the last 0.3 s, half the clip, so the
    /// squeal trails off.
    /// </summary>
    private static float[] BuildSkid()
    {
        var squeal = Synth.Mix(Synth.Vibrato(Waveform.Saw, 1150f, 9f, 40f, 0.6f, 0.3f), Synth.BandPass(Synth.Noise(0.6f, 37, 0.6f), 2000f, 3f));
        return Synth.Normalize(Synth.Fade(Synth.LowPass(squeal, 3500f), 0.03f, 0.3f), 0.35f);
    }

    /// <summary>
    /// Builds eight seconds of low hum with a few random events laid over it. The name picks both
    /// the kind of event and, through the seed, their placing, so a location sounds the same on
    /// every run while two locations of one kind differ.
    /// </summary>
    private static float[] BuildAmbient(string name)
    {
        const float seconds = 8f;
        var seed = 0;
        foreach (var c in name)
        {
            // A hand-made hash, because string.GetHashCode changes between runs in .NET. For "ab"
            // it gives 97, then 97 × 31 + 98 = 3105. The case of the name counts here, although
            // the place tests below ignore it.
            seed = (seed * 31) + c;
        }

        var hum = Synth.LowPass(Synth.BrownNoise(seconds, seed, 0.6f), 420f);
        var result = Synth.Gain(hum, 0.6f);
        // The events draw from this one generator in sequence, so adding, removing or reordering a
        // draw shifts every event after it.
        var rng = new Random(seed);
        var lower = name.ToLowerInvariant();
        // A harbor gets three events, the first being the boat horn and the other two gulls; other
        // places get five.
        var events = lower.Contains("harbor", StringComparison.Ordinal) ? 3 : 5;
        for (var i = 0; i < events; i++)
        {
            // Start times run from 0.5 s up to about 7 s: a draw of 0.4 gives 0.5 + 0.4 × 6.5 =
            // 3.1 s. This keeps events from starting right at the loop point.
            var at = 0.5f + ((float)rng.NextDouble() * (seconds - 1.5f));
            float[] sound;
            if (lower.Contains("meadow", StringComparison.Ordinal))
            {
                // birds
                var f = 2600f + ((float)rng.NextDouble() * 1400f);
                // The chirp climbs by 30 percent from a start between 2600 and 4000 Hz, for
                // example 3000 to 3900 Hz, and the next line plays it twice with a 0.05 s gap.
                sound = Synth.Adsr(Synth.Sweep(Waveform.Sine, f, f * 1.3f, 0.12f, 0.18f), 0.01f, 0.03f, 0.6f, 0.04f);
                sound = Synth.Concat(sound, Synth.Silence(0.05f), sound);
            }
            else if (lower.Contains("harbor", StringComparison.Ordinal))
            {
                // gulls and a far boat horn
                sound = i == 0
                    ? Synth.Adsr(Synth.LowPass(Synth.Tone(Waveform.Saw, 98f, 1.2f, 0.2f), 400f), 0.2f, 0.2f, 0.8f, 0.4f)
                    : Synth.Adsr(Synth.Sweep(Waveform.Triangle, 1500f, 900f, 0.35f, 0.12f), 0.02f, 0.1f, 0.5f, 0.1f);
            }
            else
            {
                // distant traffic: a soft passing car or a short horn
                sound = rng.Next(2) == 0
                    ? Synth.Fade(Synth.LowPass(Synth.Noise(1.4f, seed + i, 0.25f), 700f), 0.6f, 0.7f)
                    : Synth.Adsr(Synth.LowPass(Synth.Tone(Waveform.Square, 440f, 0.18f, 0.06f), 1500f), 0.01f, 0.03f, 0.7f, 0.05f);
            }

            Synth.MixInto(result, sound, at);
        }

        // The level is set after the events are mixed in, since they can raise the peak. The short
        // fades come last and bring both ends down to silence, so the loop restarts without a
        // click.
        return Synth.Fade(Synth.Normalize(result, 0.35f), 0.02f, 0.02f);
    }

    /// <summary>The effect templates of the drive (sounds, puffs, pop-ups, bubbles).</summary>
    public static void RegisterTemplates()
    {
        // The clip is read inside the lambda, so its synthesis waits until the builder is run. The
        // name is passed twice, as the key and as the template's own name, and the two should stay
        // equal.
        Register(HornEffect, () => SoundEffect(HornEffect, Horn, new Vector2(0.95f, 1.05f), 1.2f));
        Register(HitEffect, () => SoundEffect(HitEffect, Crash, new Vector2(0.9f, 1.1f), 1.5f, sparks: true));
        Register(MovingHitEffect, () => SoundEffect(MovingHitEffect, CrashMoving, new Vector2(0.9f, 1.1f), 1.5f));
        Register(IdleHitEffect, () => SoundEffect(IdleHitEffect, CrashIdle, new Vector2(0.9f, 1.1f), 1f));
        Register(SkidPuff, BuildSkidPuff);
        Register(FinishBurst, BuildFinishBurst);
        Register(CrashBurst, BuildCrashBurst);
        Register(MoneyPopup, BuildMoneyPopup);
        Register(CitizenDialogEffect.TemplateName, BuildDialog);
    }

    /// <summary>
    /// Skips names already present, so calling RegisterTemplates again is harmless and a template
    /// registered earlier under the same name is kept.
    /// </summary>
    private static void Register(string name, Func<SceneObject> build)
    {
        if (!Templates.Contains(name))
        {
            Templates.Register(name, build);
        }
    }

    /// <summary>
    /// Builds a one-clip effect, with pitch holding the lowest and highest playback pitch. Keep
    /// life longer than the clip at its lowest pitch: the moving crash lasts 1.2 s, about 1.33 s at
    /// pitch 0.9, and is given 1.5 s.
    /// </summary>
    private static SceneObject SoundEffect(string name, AudioClip clip, Vector2 pitch, float life, bool sparks = false)
    {
        var root = SceneObject.CreateTemplate(name);
        var source = root.AddComponent<AudioSource>();
        var effect = root.AddComponent<AudioEffect>();
        effect.source = source;
        effect.clips = [clip];
        effect.pitchRange = pitch;
        effect.lifeTime = life;
        if (sparks)
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.loop = false;
            ps.duration = 0.1f;
            ps.rateOverTime = 0f;
            ps.bursts.Add(new ParticleBurst { time = 0f, count = 30 });
            ps.lifetimeMin = 0.3f;
            ps.lifetimeMax = 0.7f;
            ps.speedMin = 5f;
            ps.speedMax = 11f;
            ps.coneAngle = 85f;
            ps.startSize = 0.25f;
            ps.endSize = 0.04f;
            ps.gravityModifier = 1f;
            ps.startColor = Color.Hex("#FFE27A");
            ps.endColor = new Color(1f, 0.45f, 0.1f, 0f);
            ps.maxParticles = 40;
        }

        return root;
    }

    /// <summary>Confetti shot up over the finish line in the taxi's colours and the city's, with a fanfare.</summary>
    private static SceneObject BuildFinishBurst()
    {
        var root = SceneObject.CreateTemplate(FinishBurst);
        var source = root.AddComponent<AudioSource>();
        source.volume = 0.8f;
        var effect = root.AddComponent<AudioEffect>();
        effect.source = source;
        effect.clips = [Fanfare];
        // Outlasts both parts: the fanfare is 0.81 s, and the last confetti starts at 0.15 s and
        // lives up to 2.4 s, ending by 2.55 s.
        effect.lifeTime = 3f;
        var colours = new[] { Color.Hex("#FFD23F"), Color.Hex("#FF5D8F"), Color.Hex("#3EC1F3"), Color.Hex("#7BD389") };
        for (var i = 0; i < colours.Length; i++)
        {
            // Two fountains at the road's sides, leaning in over it.
            foreach (var side in new[] { -1f, 1f })
            {
                var o = new SceneObject("Confetti", root.Transform);
                o.Transform.LocalPosition = new Vector3(side * 5f, 0.5f, 0f);
                // The yaw changes sign with the side, which mirrors the two fountains. The -70
                // pitch is 20 degrees short of the -90 used for the crash debris, and that
                // difference is the lean.
                o.Transform.LocalRotation = MathUtil.Euler(-70f, side * -90f, 0f);
                var ps = o.AddComponent<ParticleSystem>();
                ps.loop = false;
                ps.duration = 0.4f;
                ps.rateOverTime = 0f;
                // Colours go off 0.05 s apart, at 0, 0.05, 0.1 and 0.15 s, all within the 0.4 s
                // duration. Four colours on two sides make eight systems and 240 pieces.
                ps.bursts.Add(new ParticleBurst { time = 0.05f * i, count = 30 });
                ps.lifetimeMin = 1.4f;
                ps.lifetimeMax = 2.4f;
                ps.speedMin = 10f;
                ps.speedMax = 18f;
                ps.coneAngle = 25f;
                ps.startSize = 1.1f;
                ps.endSize = 0.7f;
                ps.gravityModifier = 0.6f;
                ps.drag = 0.9f;
                ps.startColor = colours[i];
                ps.endColor = colours[i].WithAlpha(0f);
                ps.maxParticles = 32;
            }
        }

        return root;
    }

    /// <summary>
    /// What a crash throws out where the taxi hits: a flash of sparks, dark bits of debris that fall and
    /// bounce away, and a cloud of dust that lingers (the bang is the hit effect's).
    /// </summary>
    private static SceneObject BuildCrashBurst()
    {
        var root = SceneObject.CreateTemplate(CrashBurst);
        var effect = root.AddComponent<Effect>();
        // Longer than the longest-lived particles below, the dust at 1.6 s; raise it if their
        // lifetimes grow.
        effect.lifeTime = 2f;

        var sparks = new SceneObject("Sparks", root.Transform).AddComponent<ParticleSystem>();
        sparks.loop = false;
        sparks.duration = 0.1f;
        sparks.rateOverTime = 0f;
        sparks.bursts.Add(new ParticleBurst { time = 0f, count = 60 });
        sparks.lifetimeMin = 0.25f;
        sparks.lifetimeMax = 0.6f;
        sparks.speedMin = 8f;
        sparks.speedMax = 18f;
        sparks.coneAngle = 180f;
        sparks.startSize = 0.55f;
        sparks.endSize = 0.08f;
        sparks.gravityModifier = 1.2f;
        sparks.startColor = Color.Hex("#FFF2A8");
        sparks.endColor = new Color(1f, 0.4f, 0.05f, 0f);
        sparks.maxParticles = 64;

        var debris = new SceneObject("Debris", root.Transform);
        debris.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var bits = debris.AddComponent<ParticleSystem>();
        bits.loop = false;
        bits.duration = 0.1f;
        bits.rateOverTime = 0f;
        bits.bursts.Add(new ParticleBurst { time = 0f, count = 26 });
        bits.lifetimeMin = 0.8f;
        bits.lifetimeMax = 1.4f;
        bits.speedMin = 5f;
        bits.speedMax = 10f;
        bits.coneAngle = 70f;
        bits.startSize = 0.6f;
        bits.endSize = 0.45f;
        bits.gravityModifier = 2f;
        bits.startColor = Color.Hex("#3A3F47");
        bits.endColor = Color.Hex("#FFC928").WithAlpha(0f);
        // The cap must cover the burst count, here 26, or part of the burst would be lost. The
        // same holds for the other systems; the dust has no room to spare, with 16 for 16.
        bits.maxParticles = 32;

        var dust = new SceneObject("Dust", root.Transform);
        dust.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var cloud = dust.AddComponent<ParticleSystem>();
        cloud.loop = false;
        cloud.duration = 0.2f;
        cloud.rateOverTime = 0f;
        cloud.bursts.Add(new ParticleBurst { time = 0f, count = 16 });
        cloud.lifetimeMin = 0.9f;
        cloud.lifetimeMax = 1.6f;
        cloud.speedMin = 1f;
        cloud.speedMax = 3.5f;
        cloud.coneAngle = 80f;
        cloud.shapeRadius = 1f;
        cloud.startSize = 1.2f;
        cloud.endSize = 3.2f;
        // Gravity points up here, so the dust drifts upward while drag slows its outward spread.
        // The debris has no such override and falls at double strength.
        cloud.gravity = new Vector3(0f, 0.8f, 0f);
        cloud.gravityModifier = 1f;
        cloud.drag = 1.5f;
        cloud.startColor = new Color(0.9f, 0.88f, 0.84f, 0.75f);
        cloud.endColor = new Color(0.85f, 0.85f, 0.85f, 0f);
        cloud.maxParticles = 16;
        return root;
    }

    private static SceneObject BuildSkidPuff()
    {
        var root = SceneObject.CreateTemplate(SkidPuff);
        var source = root.AddComponent<AudioSource>();
        source.volume = 0.6f;
        var effect = root.AddComponent<AudioEffect>();
        effect.source = source;
        effect.clips = [Skid];
        effect.pitchRange = new Vector2(0.9f, 1.1f);
        effect.lifeTime = 1.2f;
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.2f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 14 });
        ps.lifetimeMin = 0.6f;
        ps.lifetimeMax = 1.0f;
        ps.speedMin = 0.6f;
        ps.speedMax = 1.8f;
        ps.coneAngle = 60f;
        ps.shapeRadius = 0.8f;
        ps.startSize = 0.7f;
        ps.endSize = 1.8f;
        // Upward gravity again, so the smoke lifts as it grows from 0.7 to 1.8 and fades out.
        ps.gravity = new Vector3(0, 0.6f, 0);
        ps.gravityModifier = 1f;
        ps.startColor = new Color(0.92f, 0.92f, 0.9f, 0.7f);
        ps.endColor = new Color(0.85f, 0.85f, 0.85f, 0f);
        ps.maxParticles = 20;
        return root;
    }

    /// <summary>
    /// Makes a root with a world-space canvas below it and returns both: behaviours go on the root,
    /// visible content under the rect. The canvas is 400 by 120 pixels, so 0.03 units per pixel
    /// gives 12 by 3.6 world units and 0.02 gives 8 by 2.4. The scale sits on the child, leaving
    /// the root's own scale untouched.
    /// </summary>
    private static (SceneObject Root, RectTransform Rect) WorldCanvas(string name, float unitsPerPixel)
    {
        var root = SceneObject.CreateTemplate(name);
        var holder = new SceneObject("Canvas", root.Transform);
        holder.Transform.LocalScale = new Vector3(unitsPerPixel, unitsPerPixel, unitsPerPixel);
        var canvas = holder.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        // Reuses a RectTransform the canvas object may already have, and adds one if it has none.
        var rect = holder.GetComponent<RectTransform>() ?? holder.AddComponent<RectTransform>();
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 120));
        return (root, rect);
    }

    private static SceneObject BuildMoneyPopup()
    {
        var (root, rect) = WorldCanvas(MoneyPopup, 0.03f);
        var labelObject = new SceneObject("Label", rect.Transform);
        var label = labelObject.AddComponent<Label>();
        label.RectTransform.Stretch();
        label.FontSize = 72f;
        label.Align = TextAlign.Center;
        label.Color = Color.Hex("#FFD23F");
        label.OutlineWidth = 4f;
        label.OutlineColor = Color.Hex("#5A3A00");
        var effect = root.AddComponent<MoneyEffect>();
        effect.lifeTime = 1.6f;
        effect.moneyLabel = label;
        // The turning component sits on the canvas object, so the text faces the camera while the
        // root keeps its own rotation.
        effect.facing = rect.SceneObject.AddComponent<FaceCamera>();
        var rise = root.AddComponent<RiseAndFade>();
        // Moves the canvas within the root, so wherever the root is placed the climb starts from
        // there. At 1.2 a second over a 1.6 s life it rises about 1.9 units.
        rise.target = rect.Transform;
        // A short climb: beside the passenger's phrase, it stays clear of the ride panel at the screen's side.
        rise.speed = 1.2f;
        return root;
    }

    private static SceneObject BuildDialog()
    {
        var (root, rect) = WorldCanvas(CitizenDialogEffect.TemplateName, 0.02f);
        // Lifts the canvas, not the root, so the root can be placed at the speaker's feet and the
        // bubble still floats 4.2 units higher.
        rect.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        var bgObject = new SceneObject("Bubble", rect.Transform);
        var bg = bgObject.AddComponent<Image>();
        bg.Color = Color.White;
        bg.CornerRadius = 40f;
        bg.BorderWidth = 4f;
        bg.BorderColor = Color.Hex("#2B2D42");
        bg.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 90));
        // The label is a child of the bubble and stretches to it, so it follows any change to the
        // bubble's size.
        var labelObject = new SceneObject("Label", bgObject.Transform);
        var label = labelObject.AddComponent<Label>();
        label.RectTransform.Stretch();
        label.FontSize = 44f;
        label.Align = TextAlign.Center;
        label.Color = Color.Hex("#2B2D42");
        var effect = root.AddComponent<CitizenDialogEffect>();
        effect.lifeTime = 3f;
        effect.bg = bg.RectTransform;
        effect.messageLabel = label;
        effect.facing = rect.SceneObject.AddComponent<FaceCamera>();
        return root;
    }
}

/// <summary>Lifts a pop-up and lets it drift up as it lives.</summary>
public sealed class RiseAndFade : Behaviour
{
    public Transform? target;
    /// <summary>
    /// Local units per second; the money pop-up replaces this default with 1.2.
    /// </summary>
    public float speed = 2.5f;

    protected override void Update()
    {
        if (target is not null)
        {
            // Scaling by the frame time keeps the climb equal at any frame rate: at speed 1.2 and
            // 60 frames a second each step is 0.02. The step is along the parent's up axis, so
            // turning the target to the camera does not bend its path.
            target.LocalPosition += new Vector3(0f, speed * Time.DeltaTime, 0f);
        }
    }
}
