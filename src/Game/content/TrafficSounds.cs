/*
 * Synthesises the game's traffic sounds in code and hands them out as shared audio clips. Each
 * clip property goes through Get, which runs the matching builder on the first request, keeps the
 * clip under its name and returns that same clip until an engine reset empties the cache.
 * RegisterTemplates also offers the two horns as effect templates, built from the same cached
 * clips.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;

namespace MyGame.Content;

/// <summary>The synthesised sounds of the crossings, bridges, trains and boats, made once on first use.</summary>
public static class TrafficSounds
{
    public const string TrainHornEffect = "Effects/TrainHorn";
    public const string BoatHornEffect = "Effects/BoatHorn";

    /// <summary>
    /// Guarded by locking the dictionary itself; the reset callback and Get both take that lock.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    static TrafficSounds()
    {
        // After a reset the next property read synthesises a new clip, so code that holds on to an
        // old one does not share it with later callers.
        EngineReset.Register(() =>
        {
            lock (clips)
            {
                clips.Clear();
            }
        });
    }

    /// <summary>The crossing's bell: a bright ding twice a second, looped.</summary>
    public static AudioClip CrossingBell => Get("crossing-bell", () => Bell(1320f, 0.5f, 0.09f));

    /// <summary>The bridge's bell: a lower, slower clang, looped.</summary>
    public static AudioClip BridgeBell => Get("bridge-bell", () => Bell(740f, 0.8f, 0.16f));

    public static AudioClip TrainHorn => Get("train-horn", BuildTrainHorn);

    public static AudioClip BoatHorn => Get("boat-horn", BuildBoatHorn);

    /// <summary>A diesel rumble with a beat of wheels on the rail joints, looped.</summary>
    public static AudioClip TrainEngine => Get("train-engine", BuildTrainEngine);

    /// <summary>A boat's putter, looped.</summary>
    public static AudioClip BoatEngine => Get("boat-engine", BuildBoatEngine);

    public static void RegisterTemplates()
    {
        // The horn property is read inside the lambda, so its samples are synthesised when the
        // template is built, unless the clip is already cached.
        Register(TrainHornEffect, () => HornEffect(TrainHornEffect, TrainHorn, 2f));
        Register(BoatHornEffect, () => HornEffect(BoatHornEffect, BoatHorn, 2.2f));
    }

    private static void Register(string name, Func<SceneObject> build)
    {
        // Makes repeated calls harmless: a name already present keeps its first builder.
        if (!Templates.Contains(name))
        {
            Templates.Register(name, build);
        }
    }

    private static SceneObject HornEffect(string name, AudioClip clip, float life)
    {
        var root = SceneObject.CreateTemplate(name);
        var source = root.AddComponent<AudioSource>();
        var effect = root.AddComponent<AudioEffect>();
        effect.source = source;
        effect.clips = [clip];
        effect.pitchRange = new Vector2(0.97f, 1.03f);
        // Must outlast the clip: the train horn's notes and gap add up to 1.82 s against a life of
        // 2 s, the boat's blast is 1.6 s against 2.2 s.
        effect.lifeTime = life;
        return root;
    }

    private static AudioClip Get(string name, Func<float[]> build)
    {
        lock (clips)
        {
            if (!clips.TryGetValue(name, out var clip))
            {
                // Built while the lock is held, so two threads asking at once share one clip. If
                // the builder throws, nothing is stored and the next read tries again.
                clip = AudioClip.FromSamples(name, build());
                clips[name] = clip;
            }

            return clip;
        }
    }

    /// <summary>One strike of a bell (a fundamental and two inharmonic partials dying away) in a period of silence.</summary>
    private static float[] Bell(float frequency, float period, float halfLife)
    {
        // The tones last the whole period, so the loop length sets the strike rate: 0.5 s gives
        // two strikes a second, 0.8 s gives 1.25.
        var strike = Synth.Mix(
            Synth.Tone(Waveform.Sine, frequency, period, 0.6f),
            Synth.Tone(Waveform.Sine, frequency * 2.76f, period, 0.25f),
            Synth.Tone(Waveform.Sine, frequency * 5.4f, period, 0.12f),
            Synth.Tone(Waveform.Triangle, frequency * 0.5f, period, 0.15f));
        strike = Synth.Decay(strike, halfLife);
        return Synth.Normalize(Synth.Fade(strike, 0.002f, 0.02f), 0.7f);
    }

    private static float[] BuildTrainHorn()
    {
        // Two long notes of a chord, the second a little lower, with a slow swell.
        static float[] Blast(float seconds) => Synth.Mix(
            Synth.Tone(Waveform.Saw, 311f, seconds, 0.3f),
            Synth.Tone(Waveform.Saw, 370f, seconds, 0.25f),
            Synth.Tone(Waveform.Saw, 466f, seconds, 0.2f));
        var first = Synth.Adsr(Blast(0.7f), 0.06f, 0.1f, 0.85f, 0.12f);
        // Uses the same three pitches as the first note, but is longer and scaled to 0.9.
        var second = Synth.Adsr(Synth.Gain(Blast(1.0f), 0.9f), 0.06f, 0.1f, 0.85f, 0.25f);
        var horn = Synth.Concat(first, Synth.Silence(0.12f), second);
        return Synth.Normalize(Synth.LowPass(horn, 2200f), 0.7f);
    }

    private static float[] BuildBoatHorn()
    {
        var blast = Synth.Mix(Synth.Tone(Waveform.Saw, 98f, 1.6f, 0.5f), Synth.Tone(Waveform.Square, 147f, 1.6f, 0.2f));
        return Synth.Normalize(Synth.LowPass(Synth.Adsr(blast, 0.15f, 0.2f, 0.8f, 0.4f), 700f), 0.75f);
    }

    private static float[] BuildTrainEngine()
    {
        // One second holds whole cycles of the 40 and 80 Hz tones and exactly two knocks, so these
        // line up when the clip loops.
        const float seconds = 1f;
        var body = Synth.Mix(
            Synth.Tone(Waveform.Saw, 40f, seconds, 0.45f),
            Synth.Tone(Waveform.Square, 80f, seconds, 0.12f),
            Synth.LowPass(Synth.BrownNoise(seconds, 7, 0.4f), 400f));
        var n = body.Length;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.SampleRate;
            // Clickety-clack: two knocks a second.
            var beat = (t * 2f) % 1f;
            // The gain jumps to 1.0 at each knock and falls towards 0.7; 0.05 s later beat is 0.1
            // and the gain about 0.75.
            body[i] *= 0.7f + (0.3f * MathF.Exp(-beat * 18f));
        }

        return Synth.Normalize(Synth.LowPass(body, 800f), 0.4f);
    }

    private static float[] BuildBoatEngine()
    {
        const float seconds = 1f;
        var body = Synth.Mix(Synth.Tone(Waveform.Square, 30f, seconds, 0.4f), Synth.Tone(Waveform.Sine, 60f, seconds, 0.4f));
        var n = body.Length;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.SampleRate;
            // Six swells a second, the gain moving between 0.2 and 1.0. A whole number of swells
            // per clip keeps the loop even, so change the rate or the length with that in mind.
            body[i] *= 0.6f + (0.4f * MathF.Sin(MathF.Tau * 6f * t));
        }

        return Synth.Normalize(Synth.LowPass(body, 500f), 0.35f);
    }
}
