using Quillmoor.Engine;
using Quillmoor.Engine.Audio;

namespace Quillmoor.Main.UI;

/// <summary>The screens' small synthesised sounds, made once on first use.</summary>
public static class UiSounds
{
    private static AudioClip? click;
    private static AudioClip? appear;
    private static AudioClip? disappear;
    private static AudioClip? coin;
    private static AudioClip? star;
    private static AudioClip? fanfare;

    static UiSounds()
    {
        EngineReset.Register(() => click = appear = disappear = coin = star = fanfare = null);
    }

    /// <summary>A short woody tick with a bright top.</summary>
    public static AudioClip Click => click ??= AudioClip.FromSamples("ui-click", Synth.Normalize(Synth.Mix(
        Synth.Decay(Synth.Tone(Waveform.Sine, 1320f, 0.07f), 0.012f),
        Synth.Decay(Synth.BandPass(Synth.Noise(0.05f, 7), 2400f, 2f), 0.006f)), 0.55f));

    /// <summary>A soft rising swish for a screen coming in.</summary>
    public static AudioClip Appear => appear ??= AudioClip.FromSamples("ui-appear", Synth.Normalize(Synth.Fade(Synth.Mix(
        Synth.Sweep(Waveform.Triangle, 420f, 880f, 0.18f),
        Synth.BandPass(Synth.Noise(0.18f, 11), 1800f, 1.2f)), 0.02f, 0.09f), 0.35f));

    /// <summary>The falling counterpart of <see cref="Appear"/>.</summary>
    public static AudioClip Disappear => disappear ??= AudioClip.FromSamples("ui-disappear", Synth.Normalize(Synth.Fade(
        Synth.Sweep(Waveform.Triangle, 760f, 360f, 0.15f), 0.01f, 0.08f), 0.3f));

    /// <summary>A two-note metallic blip for a coin landing.</summary>
    public static AudioClip Coin => coin ??= AudioClip.FromSamples("ui-coin", Synth.Normalize(Synth.Mix(
        Synth.Decay(Synth.Tone(Waveform.Square, 1975f, 0.16f, 0.5f), 0.05f),
        Synth.Decay(Synth.Tone(Waveform.Sine, 2637f, 0.16f), 0.07f)), 0.35f));

    /// <summary>A sparkly chime for a star.</summary>
    public static AudioClip Star => star ??= AudioClip.FromSamples("ui-star", Synth.Normalize(Synth.Mix(
        Synth.Decay(Synth.Tone(Waveform.Sine, 1568f, 0.35f), 0.09f),
        Synth.Decay(Synth.Tone(Waveform.Sine, 2349f, 0.35f, 0.6f), 0.06f),
        Synth.Decay(Synth.Tone(Waveform.Triangle, 3136f, 0.35f, 0.3f), 0.04f)), 0.45f));

    /// <summary>Three rising notes for a result screen.</summary>
    public static AudioClip Fanfare => fanfare ??= AudioClip.FromSamples("ui-fanfare", Synth.Normalize(Synth.Mix(
        Note(523f, 0f), Note(659f, 0.11f), Note(784f, 0.22f)), 0.45f));

    private static float[] Note(float hz, float at)
    {
        var lead = Synth.SamplesFor(at);
        var tone = Synth.Adsr(Synth.Tone(Waveform.Triangle, hz, 0.3f), 0.01f, 0.08f, 0.5f, 0.12f);
        var samples = new float[lead + tone.Length];
        Array.Copy(tone, 0, samples, lead, tone.Length);
        return samples;
    }
}

/// <summary>
/// Press feedback: plays the click and pops its parent a little, then removes itself. Created by
/// <see cref="UIViewController.PlayButtonEffect"/> from a template.
/// </summary>
public sealed class UIButtonEffect : Behaviour
{
    public float lifeTime = 0.3f;
    public AudioClip? sound;

    private float age;

    protected override void Start()
    {
        var source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(sound ?? UiSounds.Click);
    }

    protected override void Update()
    {
        age += Time.UnscaledDeltaTime;
        if (age >= lifeTime)
        {
            EngineObject.Destroy(SceneObject);
        }
    }

    /// <summary>A template of the effect, ready to set as a controller's <c>buttonEffectPrefab</c>.</summary>
    public static SceneObject CreateTemplate(string name = "ButtonEffect")
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<UIButtonEffect>();
        return template;
    }
}
