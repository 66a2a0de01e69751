namespace Quillmoor.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// Sound synthesis for authoring clips in code: oscillators, noise, envelopes, filters and mixing over plain
/// mono sample buffers (floats in [-1, 1]). Everything is deterministic: noise takes a seed.
/// </summary>
public static class Synth
{
    /// <summary>The sample rate of synthesised clips.</summary>
    public const int SampleRate = 44100;

    public static int SamplesFor(float seconds, int rate = SampleRate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    /// <summary>The value of a waveform at a phase in cycles (0..1 is one period).</summary>
    public static float Wave(Waveform form, double phase)
    {
        var p = phase - Math.Floor(phase);
        return form switch
        {
            Waveform.Sine => (float)Math.Sin(p * Math.Tau),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)((2.0 * p) - 1.0),
            _ => (float)(p < 0.5 ? (4.0 * p) - 1.0 : 3.0 - (4.0 * p)),
        };
    }

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform form, float frequency, float seconds, float amplitude = 1f, int rate = SampleRate) =>
        Sweep(form, frequency, frequency, seconds, amplitude, rate);

    /// <summary>A tone whose frequency glides from one value to another (exponentially, as the ear hears it).</summary>
    public static float[] Sweep(Waveform form, float fromHz, float toHz, float seconds, float amplitude = 1f, int rate = SampleRate)
    {
        var n = SamplesFor(seconds, rate);
        var output = new float[n];
        double phase = 0;
        var ratio = fromHz > 0 && toHz > 0 ? toHz / (double)fromHz : 1.0;
        for (var i = 0; i < n; i++)
        {
            output[i] = amplitude * Wave(form, phase);
            var t = n > 1 ? i / (double)(n - 1) : 0.0;
            var f = fromHz > 0 && toHz > 0 ? fromHz * Math.Pow(ratio, t) : fromHz + ((toHz - fromHz) * t);
            phase += f / rate;
        }

        return output;
    }

    /// <summary>A tone with vibrato: frequency modulated by a slow sine of the given depth (in Hz).</summary>
    public static float[] Vibrato(Waveform form, float frequency, float rateHz, float depthHz, float seconds, float amplitude = 1f, int rate = SampleRate)
    {
        var n = SamplesFor(seconds, rate);
        var output = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            output[i] = amplitude * Wave(form, phase);
            var f = frequency + (depthHz * Math.Sin(Math.Tau * rateHz * i / rate));
            phase += f / rate;
        }

        return output;
    }

    /// <summary>White noise from a seed.</summary>
    public static float[] Noise(float seconds, int seed, float amplitude = 1f, int rate = SampleRate)
    {
        var n = SamplesFor(seconds, rate);
        var output = new float[n];
        var state = (uint)seed * 2654435761u + 1u;
        for (var i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            output[i] = amplitude * ((state / (float)uint.MaxValue * 2f) - 1f);
        }

        return output;
    }

    /// <summary>Brown (red) noise: integrated white noise, a deep rumble.</summary>
    public static float[] BrownNoise(float seconds, int seed, float amplitude = 1f, int rate = SampleRate)
    {
        var white = Noise(seconds, seed, 1f, rate);
        var level = 0f;
        for (var i = 0; i < white.Length; i++)
        {
            level = (level * 0.995f) + (white[i] * 0.1f);
            white[i] = level;
        }

        return Normalize(white, amplitude);
    }

    /// <summary>Shapes a buffer in place with an attack-decay-sustain-release envelope; the release ends at the buffer's end.</summary>
    public static float[] Adsr(float[] samples, float attack, float decay, float sustain, float release, int rate = SampleRate)
    {
        var n = samples.Length;
        var a = SamplesFor(attack, rate);
        var d = SamplesFor(decay, rate);
        var r = Math.Min(n, SamplesFor(release, rate));
        var releaseStart = n - r;
        for (var i = 0; i < n; i++)
        {
            float level;
            if (i < a)
            {
                level = i / (float)a;
            }
            else if (i < a + d)
            {
                level = 1f - ((1f - sustain) * (i - a) / d);
            }
            else
            {
                level = sustain;
            }

            if (i >= releaseStart && r > 0)
            {
                level *= 1f - ((i - releaseStart) / (float)r);
            }

            samples[i] *= level;
        }

        return samples;
    }

    /// <summary>An exponential decay in place: the level halves every <paramref name="halfLife"/> seconds.</summary>
    public static float[] Decay(float[] samples, float halfLife, int rate = SampleRate)
    {
        var k = Math.Pow(0.5, 1.0 / Math.Max(1.0, halfLife * rate));
        var level = 1.0;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= (float)level;
            level *= k;
        }

        return samples;
    }

    /// <summary>Short linear fades at both ends in place (removes clicks at loop points and cuts).</summary>
    public static float[] Fade(float[] samples, float fadeIn, float fadeOut, int rate = SampleRate)
    {
        var i0 = Math.Min(samples.Length, SamplesFor(fadeIn, rate));
        var o0 = Math.Min(samples.Length, SamplesFor(fadeOut, rate));
        for (var i = 0; i < i0; i++)
        {
            samples[i] *= i / (float)i0;
        }

        for (var i = 0; i < o0; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)o0;
        }

        return samples;
    }

    /// <summary>A one-pole low-pass filter in place.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int rate = SampleRate)
    {
        var alpha = OnePoleAlpha(cutoffHz, rate);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += alpha * (samples[i] - y);
            samples[i] = y;
        }

        return samples;
    }

    /// <summary>A one-pole high-pass filter in place (what the low-pass removes).</summary>
    public static float[] HighPass(float[] samples, float cutoffHz, int rate = SampleRate)
    {
        var alpha = OnePoleAlpha(cutoffHz, rate);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            low += alpha * (samples[i] - low);
            samples[i] -= low;
        }

        return samples;
    }

    /// <summary>A resonant band-pass (biquad) around a centre frequency, in place.</summary>
    public static float[] BandPass(float[] samples, float centreHz, float q = 1f, int rate = SampleRate)
    {
        var w0 = Math.Tau * centreHz / rate;
        var alpha = Math.Sin(w0) / (2 * Math.Max(0.05, q));
        var a0 = 1 + alpha;
        var b0 = alpha / a0;
        var b2 = -alpha / a0;
        var a1 = -2 * Math.Cos(w0) / a0;
        var a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            double x = samples[i];
            var y = (b0 * x) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            samples[i] = (float)y;
        }

        return samples;
    }

    /// <summary>Multiplies a buffer in place.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }

        return samples;
    }

    /// <summary>Scales a buffer in place so its loudest sample has the given peak (silence stays silent).</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        return max > 1e-9f ? Gain(samples, peak / max) : samples;
    }

    /// <summary>Soft saturation in place (tanh): adds grit and keeps sums within [-1, 1].</summary>
    public static float[] Saturate(float[] samples, float drive = 1f)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Tanh(samples[i] * drive);
        }

        return samples;
    }

    /// <summary>Sums buffers into a new one as long as the longest.</summary>
    public static float[] Mix(params float[][] tracks)
    {
        var n = 0;
        foreach (var t in tracks)
        {
            n = Math.Max(n, t.Length);
        }

        var output = new float[n];
        foreach (var t in tracks)
        {
            for (var i = 0; i < t.Length; i++)
            {
                output[i] += t[i];
            }
        }

        return output;
    }

    /// <summary>Adds a buffer into another at a time offset, growing nothing: what falls past the end is dropped.</summary>
    public static float[] MixInto(float[] target, float[] source, float atSeconds, float gain = 1f, int rate = SampleRate)
    {
        var start = SamplesFor(atSeconds, rate);
        for (var i = 0; i < source.Length && start + i < target.Length; i++)
        {
            if (start + i >= 0)
            {
                target[start + i] += source[i] * gain;
            }
        }

        return target;
    }

    /// <summary>Buffers one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var n = 0;
        foreach (var p in parts)
        {
            n += p.Length;
        }

        var output = new float[n];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(output, at);
            at += p.Length;
        }

        return output;
    }

    /// <summary>Silence of a length.</summary>
    public static float[] Silence(float seconds, int rate = SampleRate) => new float[SamplesFor(seconds, rate)];

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    private static float OnePoleAlpha(float cutoffHz, int rate)
    {
        var dt = 1.0 / rate;
        var rc = 1.0 / (Math.Tau * Math.Max(1f, cutoffHz));
        return (float)(dt / (rc + dt));
    }
}
