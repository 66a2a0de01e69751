using Quillmoor.Engine.Audio;

namespace Quillmoor.Main.Content;

/// <summary>
/// The game's music, synthesised in code: a bright, bouncy loop in C major at 120 beats a minute, eight bars
/// (16 seconds) of I-V-vi-IV with a walking bass, off-beat chord stabs, a whistled tune and a light kit.
/// Built once; the same every run.
/// </summary>
public static class GameMusic
{
    public const float BEATS_PER_MINUTE = 120f;
    public const int BARS = 8;

    private const float Beat = 60f / BEATS_PER_MINUTE;
    private static AudioClip? mainLoop;
    private static Task<float[]>? preparing;

    // Chord roots (MIDI) per bar and the triad above each: C G Am F C G F G.
    private static readonly int[] roots = [48, 43, 45, 41, 48, 43, 41, 43];
    private static readonly int[][] triads =
    [
        [60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69],
        [60, 64, 67], [59, 62, 67], [60, 65, 69], [59, 62, 67],
    ];

    // The tune: (bar, beat offset, MIDI note, beats long).
    private static readonly (int Bar, float At, int Note, float Length)[] tune =
    [
        (0, 0f, 72, 0.5f), (0, 0.5f, 76, 0.5f), (0, 1f, 79, 1f), (0, 2.5f, 76, 0.5f), (0, 3f, 77, 1f),
        (1, 0f, 79, 0.5f), (1, 0.5f, 77, 0.5f), (1, 1f, 74, 1f), (1, 2f, 71, 0.5f), (1, 2.5f, 74, 0.5f), (1, 3f, 79, 1f),
        (2, 0f, 76, 0.5f), (2, 0.5f, 72, 0.5f), (2, 1f, 69, 1f), (2, 2.5f, 72, 0.5f), (2, 3f, 76, 1f),
        (3, 0f, 77, 1f), (3, 1f, 76, 0.5f), (3, 1.5f, 74, 0.5f), (3, 2f, 72, 1.5f),
        (4, 0f, 72, 0.5f), (4, 0.5f, 76, 0.5f), (4, 1f, 79, 1f), (4, 2.5f, 81, 0.5f), (4, 3f, 79, 1f),
        (5, 0f, 79, 0.5f), (5, 0.5f, 77, 0.5f), (5, 1f, 74, 1f), (5, 2f, 79, 0.5f), (5, 2.5f, 83, 0.5f), (5, 3f, 86, 1f),
        (6, 0f, 84, 1f), (6, 1f, 81, 0.5f), (6, 1.5f, 77, 0.5f), (6, 2f, 76, 1f), (6, 3f, 74, 1f),
        (7, 0f, 71, 0.5f), (7, 0.5f, 74, 0.5f), (7, 1f, 79, 1f), (7, 2f, 77, 0.5f), (7, 2.5f, 74, 0.5f), (7, 3f, 71, 0.75f),
    ];

    /// <summary>The main-scene loop (waits for <see cref="Prepare"/> if it is still synthesising).</summary>
    public static AudioClip MainLoop => mainLoop ??= AudioClip.FromSamples("music/main-loop", (preparing ?? Task.FromResult(BuildMainLoop())).GetAwaiter().GetResult());

    /// <summary>Starts synthesising the loop in the background (it takes about a tenth of a second), so that the
    /// main scene does not wait for it. The samples are pure data; the clip is made on first use.</summary>
    public static void Prepare() => preparing ??= Task.Run(BuildMainLoop);

    /// <summary>The loop's samples (mono, at the synthesis rate).</summary>
    public static float[] BuildMainLoop()
    {
        var length = BARS * 4 * Beat;
        var mix = Synth.Silence(length);
        for (var bar = 0; bar < BARS; bar++)
        {
            var barStart = bar * 4 * Beat;
            AddBass(mix, barStart, roots[bar]);
            AddStabs(mix, barStart, triads[bar]);
            AddDrums(mix, barStart, bar);
        }

        foreach (var (bar, at, note, beats) in tune)
        {
            var seconds = beats * Beat * 0.92f;
            var lead = Synth.Mix(
                Synth.Vibrato(Waveform.Triangle, Synth.NoteFrequency(note), 5.5f, 3f, seconds, 0.6f),
                Synth.Tone(Waveform.Sine, Synth.NoteFrequency(note + 12), seconds, 0.12f));
            Synth.Adsr(lead, 0.01f, 0.08f, 0.7f, Math.Min(0.12f, seconds * 0.4f));
            Synth.MixInto(mix, lead, (bar * 4 * Beat) + (at * Beat), 0.32f);
        }

        Synth.Saturate(mix, 1.1f);
        Synth.Normalize(mix, 0.85f);
        return Synth.Fade(mix, 0.004f, 0.004f);
    }

    private static void AddBass(float[] mix, float barStart, int root)
    {
        // Eighths: root, root, octave, root, fifth, root, octave, fifth.
        int[] steps = [0, 0, 12, 0, 7, 0, 12, 7];
        for (var i = 0; i < steps.Length; i++)
        {
            var seconds = Beat * 0.5f * 0.85f;
            var note = Synth.Tone(Waveform.Triangle, Synth.NoteFrequency(root + steps[i]), seconds, 0.9f);
            Synth.Adsr(note, 0.005f, 0.05f, 0.6f, 0.04f);
            Synth.MixInto(mix, note, barStart + (i * Beat * 0.5f), 0.45f);
        }
    }

    private static void AddStabs(float[] mix, float barStart, int[] triad)
    {
        // Short chords on every off-beat: the bounce of the loop.
        for (var beat = 0; beat < 4; beat++)
        {
            var seconds = Beat * 0.22f;
            var chord = Synth.Mix([.. triad.Select(n => Synth.Tone(Waveform.Square, Synth.NoteFrequency(n), seconds, 0.3f))]);
            Synth.LowPass(chord, 2200f);
            Synth.Adsr(chord, 0.004f, 0.04f, 0.5f, 0.05f);
            Synth.MixInto(mix, chord, barStart + ((beat + 0.5f) * Beat), 0.22f);
        }
    }

    private static void AddDrums(float[] mix, float barStart, int bar)
    {
        for (var beat = 0; beat < 4; beat++)
        {
            var at = barStart + (beat * Beat);
            if (beat % 2 == 0)
            {
                var kick = Synth.Sweep(Waveform.Sine, 130f, 45f, 0.18f, 1f);
                Synth.Decay(kick, 0.05f);
                Synth.MixInto(mix, kick, at, 0.55f);
            }
            else
            {
                var snare = Synth.Noise(0.16f, 1000 + (bar * 8) + beat, 0.8f);
                Synth.BandPass(snare, 1800f, 0.8f);
                Synth.Decay(snare, 0.035f);
                Synth.MixInto(mix, snare, at, 0.5f);
            }

            for (var half = 0; half < 2; half++)
            {
                var hat = Synth.Noise(0.05f, 5000 + (bar * 16) + (beat * 2) + half, 0.5f);
                Synth.HighPass(hat, 7000f);
                Synth.Decay(hat, 0.012f);
                Synth.MixInto(mix, hat, at + (half * Beat * 0.5f), half == 0 ? 0.16f : 0.1f);
            }
        }
    }
}
