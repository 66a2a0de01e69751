/*
 * Registers by name the templates a passenger stop copies: the walking controller, two
 * spark-and-sound effects and, through other classes, the marker, bodies and looks. Both the
 * content check and the dressing of the stops call RegisterTemplates, which may run repeatedly
 * because names already present are skipped. Each effect's builder fetches a clip synthesised on
 * first use and kept in a static field until an engine reset. Task points then instantiate the
 * templates by these names.
 */
using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>
/// The passengers' templates: the walking controller, the effects of the stops (the marker's sparkle and the
/// boarding burst, each with a little chime), the bodies and looks, and the marker and bubbles they use.
/// </summary>
public static class CitizenTemplates
{
    public const string ControllerTemplate = "Citizens/Controller";
    public const string MarkerEffect = "Effects/StopMarker";
    public const string BoardingEffect = "Effects/Boarding";

    private static AudioClip? chime;
    private static AudioClip? door;

    static CitizenTemplates()
    {
        // Drops the cached clips on an engine reset, so the next builder to ask for one
        // synthesises it anew.
        EngineReset.Register(static () =>
        {
            chime = null;
            door = null;
        });
    }

    public static void RegisterTemplates()
    {
        WorldSounds.RegisterTemplates();
        Marker.RegisterTemplates();
        CitizenModels.RegisterTemplates();
        Register(ControllerTemplate, BuildController);
        // The clip is read inside the lambda, so it is synthesised only when the builder runs; if
        // the name is already registered, that work is skipped.
        Register(MarkerEffect, () => Burst(MarkerEffect, Color.Hex("#FFD23F"), 26, 1.2f, Chime));
        Register(BoardingEffect, () => Burst(BoardingEffect, Color.Hex("#7CE0FF"), 32, 1.4f, Door));
    }

    private static void Register(string name, Func<SceneObject> build)
    {
        if (!Templates.Contains(name))
        {
            Templates.Register(name, build);
        }
    }

    /// <summary>
    /// The controller is built bare: TaskPoint.Init gives each copy its start point, speed, phrase
    /// and body through Setup.
    /// </summary>
    private static SceneObject BuildController()
    {
        var root = SceneObject.CreateTemplate(ControllerTemplate);
        root.AddComponent<CitizenController>();
        return root;
    }

    /// <summary>Two rising notes: "here I am".</summary>
    private static AudioClip Chime => chime ??= AudioClip.FromSamples("citizen-chime", Synth.Normalize(Synth.Concat(
        Synth.Adsr(Synth.Tone(Waveform.Sine, 880f, 0.16f, 0.5f), 0.005f, 0.05f, 0.5f, 0.08f),
        Synth.Adsr(Synth.Tone(Waveform.Sine, 1318.5f, 0.3f, 0.5f), 0.005f, 0.08f, 0.4f, 0.18f)), 0.35f));

    /// <summary>A door's soft thud and a bright ding.</summary>
    private static AudioClip Door => door ??= AudioClip.FromSamples("citizen-door", Synth.Normalize(Synth.Mix(
        Synth.Fade(Synth.LowPass(Synth.Noise(0.18f, 11, 0.6f), 400f), 0.005f, 0.12f),
        Synth.MixInto(new float[Synth.SamplesFor(0.6f)], Synth.Adsr(Synth.Tone(Waveform.Triangle, 1567.98f, 0.4f, 0.5f), 0.005f, 0.06f, 0.4f, 0.25f), 0.12f)), 0.35f));

    /// <summary>A short burst of coloured sparks rising at the stop, with a sound.</summary>
    private static SceneObject Burst(string name, Color color, int count, float life, AudioClip clip)
    {
        var root = SceneObject.CreateTemplate(name);
        var sparks = new SceneObject("Sparks", root.Transform);
        sparks.Transform.LocalPosition = new Vector3(0, 1f, 0);
        // A quarter turn about X points the emitter's local +Z upward, so the sparks rise.
        sparks.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.15f;
        // With no steady rate and no loop, the sparks come only from the single burst at time
        // zero.
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = count });
        ps.lifetimeMin = 0.5f;
        ps.lifetimeMax = 0.9f;
        ps.speedMin = 3f;
        ps.speedMax = 6f;
        ps.coneAngle = 40f;
        ps.shapeRadius = 0.8f;
        ps.startSize = 0.5f;
        ps.endSize = 0.05f;
        ps.gravityModifier = 0.6f;
        ps.startColor = color;
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        // The cap must not fall below the burst's count; 26 sparks give a cap of 30.
        ps.maxParticles = count + 4;
        var source = root.AddComponent<AudioSource>();
        source.volume = 0.7f;
        var effect = root.AddComponent<AudioEffect>();
        effect.source = source;
        effect.clips = [clip];
        effect.pitchRange = new Vector2(0.97f, 1.03f);
        // The life must outlast the slowest spark (0.9 s) and the clip, since the whole object
        // goes when it ends; the callers pass 1.2 and 1.4.
        effect.lifeTime = life;
        return root;
    }
}
