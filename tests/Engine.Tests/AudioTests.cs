/*
 * Checks audio sources, the audio system, clip encoding and the synthesiser without sound
 * hardware. Playback tests start a source on a synthesised beep, step 0.02 s frames and look at
 * whether it still plays, so clip lengths and frame counts belong together. Where the output to a
 * device matters, a RecordingDevice stands in for it and keeps the volumes it was sent. The
 * synthesiser tests work on plain sample arrays and run no frames.
 */
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Tests;

public sealed class AudioTests : EngineTestBase
{
    private static AudioClip Beep(float seconds) =>
        AudioClip.FromSamples("beep", Synth.Tone(Waveform.Sine, 440f, seconds, 0.5f));

    private AudioSource NewSource(AudioClip clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    [Fact]
    public void WithoutDeviceOneWarningAndSourcesStillEndOnTime()
    {
        // A factory that returns null plays the part of a machine without an audio device; since
        // headless is false, exactly one warning is expected.
        using var system = new AudioSystem(() => null, headless: false);
        Host.AddSystem(system);
        Assert.False(system.HasDevice);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message == AudioSystem.NoDeviceWarning);

        var source = NewSource(Beep(0.1f));
        source.Play();
        // Four frames are 0.08 s, inside the 0.1 s clip, and two more make 0.12 s, past its end.
        // Neither check falls exactly on the end, where rounding could decide the result.
        Frames(4);
        Assert.True(source.IsPlaying);
        Frames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void HeadlessIsSilentWithoutWarning()
    {
        using var system = new AudioSystem(headless: true);
        Assert.False(system.HasDevice);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// At pitch 2 the 0.2 s clip lasts only 0.1 s, so it still plays in the 0.04 s case and has
    /// ended in the 0.12 s case. The looping case runs for about five clip lengths.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.1f, true)]
    [InlineData(1f, false, 0.3f, false)]
    [InlineData(2f, false, 0.04f, true)]
    [InlineData(2f, false, 0.12f, false)]
    [InlineData(1f, true, 1f, true)]
    public void PitchSpeedsUpAndLoopNeverEnds(float pitch, bool loop, float seconds, bool stillPlaying)
    {
        // 0.2 s clip; frames are 0.02 s.
        var source = NewSource(Beep(0.2f));
        source.pitch = pitch;
        source.loop = loop;
        source.Play();
        // Rounding keeps a quotient just under a whole number from losing a frame, and the extra
        // frame moves the check off the exact time: 0.3 s gives 15 + 1 frames.
        Frames((int)MathF.Round(seconds / 0.02f) + 1);
        Assert.Equal(stillPlaying, source.IsPlaying);
    }

    [Fact]
    public void ListenerPauseHoldsSourcesExceptThoseThatIgnoreIt()
    {
        var held = NewSource(Beep(0.1f));
        var menu = NewSource(Beep(0.1f));
        menu.ignoreListenerPause = true;
        held.Play();
        menu.Play();
        // The pause begins before any frame has run, so the held source must still stand at 0
        // after 0.2 s, while the other one has played its 0.1 s clip to the end.
        AudioListener.Pause = true;
        Frames(10);
        Assert.True(held.IsPlaying);
        Assert.Equal(0f, held.Time);
        Assert.False(menu.IsPlaying);
        AudioListener.Pause = false;
        // The held source now plays its full 0.1 s; seven frames give 0.14 s.
        Frames(7);
        Assert.False(held.IsPlaying);
    }

    [Fact]
    public void ListenerVolumeReachesDeviceExceptForMusic()
    {
        var device = new RecordingDevice();
        using var system = new AudioSystem(() => device, headless: false);
        Host.AddSystem(system);
        var effect = NewSource(Beep(1f));
        var music = NewSource(Beep(1f));
        music.ignoreListenerVolume = true;
        effect.volume = music.volume = 0.8f;
        effect.Play();
        music.Play();
        AudioListener.Volume = 0.5f;
        Frames(1);
        // Voices are numbered in the order they are created, so 1 is the effect and 2 the music.
        // The effect gets 0.8 × 0.5 = 0.4, and the music keeps its own 0.8.
        Assert.Equal(0.4f, device.Volumes[1], 3);
        Assert.Equal(0.8f, device.Volumes[2], 3);
    }

    [Fact]
    public void OneShotsOverlapAndEnd()
    {
        var source = NewSource(Beep(1f));
        var clip = Beep(0.05f);
        // Only one-shots are started, never the source's own clip. The same clip may sound twice
        // at once, and both end within the four frames (0.08 s against 0.05 s).
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        Frames(4);
        Assert.Equal(0, source.OneShotCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void StopAndDestroyEndPlayback()
    {
        var source = NewSource(Beep(1f));
        // A looping source does not end by itself, so only Stop and, further down, deactivating
        // its scene object can end it. No frame runs in between: both must act at once.
        source.loop = true;
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void WavRoundTripKeepsRateLengthAndShape()
    {
        var original = Beep(0.25f);
        var decoded = AudioClip.FromEncoded("copy", original.ToWav(), ".wav");
        Assert.NotNull(decoded);
        Assert.Equal(original.SampleRate, decoded.SampleRate);
        Assert.Equal(original.SampleCount, decoded.SampleCount);
        // Every 97th sample is compared to keep the loop short, and the 1e-3 tolerance leaves room
        // for rounding in the encoded form.
        for (var i = 0; i < original.SampleCount; i += 97)
        {
            Assert.True(Math.Abs(original.Samples[i] - decoded.Samples[i]) < 1e-3f, i + ": " + original.Samples[i] + " vs " + decoded.Samples[i]);
        }
    }

    [Theory]
    [InlineData(".wav")]
    [InlineData(".mp4")]
    public void UnreadableBytesGiveNullAndAWarning(string type)
    {
        // Sixty-four zero bytes hold no valid header. The result must be null rather than an
        // exception, and the warning must carry the clip's name so that the asset can be found.
        Assert.Null(AudioClip.FromEncoded("junk", new byte[64], type));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("junk"));
    }

    [Fact]
    public void OscillatorsHaveTheirFrequencyAndRange()
    {
        foreach (var form in Enum.GetValues<Waveform>())
        {
            // One second at 100 Hz gives as many samples as the sample rate and 100 cycles.
            var s = Synth.Tone(form, 100f, 1f);
            Assert.Equal(Synth.SampleRate, s.Length);
            Assert.InRange(s.Max(), 0.95f, 1f);
            Assert.InRange(s.Min(), -1f, -0.95f);
            var crossings = 0;
            for (var i = 1; i < s.Length; i++)
            {
                // Only rising crossings count, which makes one per cycle. The range of 99 to 101
                // allows for a cycle cut off at either end, depending on where the waveform
                // starts.
                if (s[i - 1] < 0 && s[i] >= 0)
                {
                    crossings++;
                }
            }

            Assert.InRange(crossings, 99, 101);
        }
    }

    [Fact]
    public void NoiseIsDeterministicAndFiltersShapeIt()
    {
        Assert.Equal(Synth.Noise(0.1f, 7), Synth.Noise(0.1f, 7));
        Assert.NotEqual(Synth.Noise(0.1f, 7), Synth.Noise(0.1f, 8));

        // Root mean square measures the strength of a whole signal; a full-scale sine gives about
        // 0.71.
        static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);
        var high = Synth.Tone(Waveform.Sine, 8000f, 0.5f);
        var low = Synth.Tone(Waveform.Sine, 50f, 0.5f);
        // The filters get clones because the unfiltered tone is measured after the filter has run.
        // The tones lie far from the cutoffs (8000 Hz against 200, 50 against 2000), so the 0.1
        // and 0.9 limits do not depend on the exact slope.
        Assert.True(Rms(Synth.LowPass((float[])high.Clone(), 200f)) < 0.1f * Rms(high));
        Assert.True(Rms(Synth.LowPass((float[])low.Clone(), 2000f)) > 0.9f * Rms(low));
        Assert.True(Rms(Synth.HighPass((float[])low.Clone(), 2000f)) < 0.1f * Rms(low));
    }

    [Fact]
    public void EnvelopeAndMixing()
    {
        // The input is constantly 1, so the output is the envelope itself. Lengths are given in
        // samples divided by the rate: attack to sample 100, decay to 200, sustain at 0.5 until
        // 800, then release over the last 200.
        var s = Synth.Adsr(Enumerable.Repeat(1f, 1000).ToArray(), 100f / Synth.SampleRate, 100f / Synth.SampleRate, 0.5f, 200f / Synth.SampleRate);
        Assert.Equal(0f, s[0]);
        Assert.Equal(1f, s[100], 2);
        Assert.Equal(0.5f, s[500], 2);
        Assert.True(s[999] < 0.01f);

        // The shorter input counts as silence past its end, and sums above 1 are not clipped: 1 +
        // 0.5 and 1 + 0.
        var mixed = Synth.Mix([1f, 1f], [0.5f]);
        Assert.Equal([1.5f, 1f], mixed);
        // Mixing starts two samples in, so only two of the three samples fit into the target; the
        // last one is dropped.
        var into = Synth.MixInto(new float[4], [1f, 1f, 1f], 2f / Synth.SampleRate);
        Assert.Equal([0f, 0f, 1f, 1f], into);
        // The peak is taken by absolute value: 0.3 is scaled by 3 to 0.9, although that sample is
        // negative.
        Assert.Equal(0.9f, Synth.Normalize([0.1f, -0.3f]).Select(Math.Abs).Max(), 4);
    }

    /// <summary>
    /// Hands out voice numbers from 1 and keeps the latest volume for each voice; the other
    /// commands do nothing, as the test reads only volumes.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private int next = 1;

        public Dictionary<int, float> Volumes { get; } = [];

        public bool IsSilent => false;

        public int CreateVoice(AudioClip clip) => next++;

        public void Play(int voice)
        {
        }

        public void Stop(int voice)
        {
        }

        public void Pause(int voice)
        {
        }

        public void Resume(int voice)
        {
        }

        /// <summary>
        /// Each voice reports that it is still playing, so none seems to have ended on the device's
        /// side.
        /// </summary>
        public bool IsPlaying(int voice) => true;

        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;

        public void SetPitch(int voice, float pitch)
        {
        }

        public void ReleaseVoice(int voice)
        {
        }

        public void ReleaseClip(AudioClip clip)
        {
        }

        public void Close()
        {
        }
    }
}
