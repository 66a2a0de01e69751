/*
 * Drives device voices from a clock of its own: Update adds unscaled frame time to the main clip
 * and to each one-shot, and that position, not the device, decides when a sound ends. Play obtains
 * a voice through EnsureVoice, sends volume and pitch through Push and starts it; Advance then
 * handles pausing, looping and the end. Voice ids are valid only for the device that issued them,
 * so each is stored with the AudioOutput.Generation of its creation and checked against the
 * current one before reuse or release.
 */
namespace Quillmoor.Engine.Audio;

/// <summary>
/// Plays clips on a scene object: one main clip (play, stop, loop, pitch, volume, start on enable) and any number
/// of overlapping one-shots. The source keeps its own play position in real time, so whether it is playing is
/// the same with a sound card, without one and headless. Volume is the source's volume times the listener's,
/// unless <see cref="ignoreListenerVolume"/> is set (music has its own setting).
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool ignoreListenerVolume;
    public bool ignoreListenerPause;

    private readonly List<OneShot> oneShots = new(4);
    /// <summary>
    /// Device voice of the main clip, kept between plays; 0 means none.
    /// </summary>
    private int voice;
    private int voiceGeneration = -1;
    /// <summary>
    /// The clip the voice was made for. Comparing it with the public clip field reveals a swap.
    /// </summary>
    private AudioClip? voiceClip;
    private bool playing;
    /// <summary>
    /// The pause state last sent to the device, so Advance calls Pause or Resume only on a change.
    /// </summary>
    private bool devicePaused;
    private float position;
    private float sentVolume = -1f;
    private float sentPitch = -1f;

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying => playing;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => position;

    /// <summary>How many one-shots are still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    public void Play()
    {
        if (clip is null || clip.SampleCount == 0)
        {
            playing = false;
            return;
        }

        EnsureVoice();
        position = 0f;
        playing = true;
        devicePaused = false;
        // Forced, so the voice has the right volume and pitch before it is heard.
        Push(force: true);
        AudioOutput.Device.Stop(voice);
        AudioOutput.Device.Play(voice);
        // Started and then paused at once, so that Advance can simply resume it when the pause
        // lifts.
        if (IsHeldByPause)
        {
            AudioOutput.Device.Pause(voice);
            devicePaused = true;
        }
    }

    public void Stop()
    {
        if (playing && voice != 0)
        {
            AudioOutput.Device.Stop(voice);
        }

        playing = false;
        position = 0f;
    }

    /// <summary>Plays a clip once over whatever else this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || oneShotClip.SampleCount == 0)
        {
            return;
        }

        var device = AudioOutput.Device;
        var v = device.CreateVoice(oneShotClip);
        var shot = new OneShot { voice = v, clip = oneShotClip, scale = volumeScale, generation = AudioOutput.Generation };
        // The scale has no upper limit, only a floor of 0: volume 0.5 with scale 3 sends 1.5.
        device.SetVolume(v, EffectiveVolume * Math.Max(0f, volumeScale));
        device.SetPitch(v, SafePitch);
        device.Play(v);
        oneShots.Add(shot);
    }

    private bool IsHeldByPause => AudioListener.Pause && !ignoreListenerPause;

    /// <summary>
    /// With volume 0.5 and listener volume 0.5 this gives 0.25, or 0.5 when the listener's volume
    /// is ignored.
    /// </summary>
    private float EffectiveVolume => Math.Clamp(volume, 0f, 1f) * (ignoreListenerVolume ? 1f : AudioListener.Volume);

    /// <summary>
    /// Keeps the play position moving forward: pitch 0 or below becomes 0.05, and NaN or infinity
    /// becomes 1.
    /// </summary>
    private float SafePitch => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    protected override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        // Restarts the clip when the source is enabled again after OnDisable stopped it. The
        // playing test avoids a second start if Awake has already begun it.
        if (playOnAwake && !playing && clip is not null && SceneObject.ActiveInHierarchy)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        StopOneShots();
    }

    protected override void OnDestroy()
    {
        Stop();
        StopOneShots();
        // An id from an earlier device means nothing to the current one, so only a voice of this
        // generation is released.
        if (voice != 0 && voiceGeneration == AudioOutput.Generation)
        {
            AudioOutput.Device.ReleaseVoice(voice);
        }

        voice = 0;
    }

    protected override void Update()
    {
        // Unscaled, so slowing or stopping game time does not shift the sound's position.
        var dt = GameHost.Current.Time.UnscaledDeltaTime;
        var held = IsHeldByPause;
        if (playing)
        {
            if (voiceGeneration != AudioOutput.Generation || voiceClip != clip)
            {
                // The device or the clip changed under a playing source: carry on with a fresh voice.
                if (clip is null)
                {
                    Stop();
                }
                else
                {
                    EnsureVoice();
                    Push(force: true);
                    AudioOutput.Device.Play(voice);
                }
            }

            // Tested again because a clip set to null has just stopped the source, and Advance
            // needs a clip.
            if (playing)
            {
                Advance(dt, held);
            }
        }

        AdvanceOneShots(dt, held);
    }

    private void Advance(float dt, bool held)
    {
        var device = AudioOutput.Device;
        if (held != devicePaused)
        {
            if (held)
            {
                device.Pause(voice);
            }
            else
            {
                device.Resume(voice);
            }

            devicePaused = held;
        }

        // Sent before the held check, so volume and pitch changes reach the voice during a pause
        // too.
        Push(force: false);
        if (held)
        {
            return;
        }

        // Pitch also sets the speed: a 2-second clip at pitch 2 ends after 1 second of real time.
        position += dt * SafePitch;
        var length = clip!.Length;
        if (position < length)
        {
            return;
        }

        if (loop)
        {
            // The overshoot is carried over to keep time: 2.01 in a 2-second clip becomes 0.01.
            position %= length;
            // The device plays a clip once through, so each repeat has to be started from here.
            if (!device.IsPlaying(voice))
            {
                device.Play(voice);
            }
        }
        else
        {
            playing = false;
            position = 0f;
            device.Stop(voice);
        }
    }

    private void AdvanceOneShots(float dt, bool held)
    {
        var device = AudioOutput.Device;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            // The voice went with its old device, so the shot is dropped without a release call.
            if (shot.generation != AudioOutput.Generation)
            {
                oneShots.RemoveAt(i);
                continue;
            }

            if (held != shot.paused)
            {
                if (held)
                {
                    device.Pause(shot.voice);
                }
                else
                {
                    device.Resume(shot.voice);
                }

                shot.paused = held;
            }

            if (!held)
            {
                shot.position += dt * SafePitch;
            }

            if (shot.position >= shot.clip.Length)
            {
                device.ReleaseVoice(shot.voice);
                oneShots.RemoveAt(i);
            }
            else
            {
                device.SetVolume(shot.voice, EffectiveVolume * Math.Max(0f, shot.scale));
                // OneShot is a struct, so the changed copy must be written back or its position
                // and pause state would be lost.
                oneShots[i] = shot;
            }
        }
    }

    private void StopOneShots()
    {
        foreach (var shot in oneShots)
        {
            if (shot.generation == AudioOutput.Generation)
            {
                AudioOutput.Device.ReleaseVoice(shot.voice);
            }
        }

        oneShots.Clear();
    }

    /// <summary>
    /// Makes the voice match the current clip and device, keeping it if both are unchanged. The
    /// clip must not be null; callers check first.
    /// </summary>
    private void EnsureVoice()
    {
        var device = AudioOutput.Device;
        if (voice != 0 && voiceGeneration == AudioOutput.Generation && voiceClip == clip)
        {
            return;
        }

        // Same device but another clip: the old voice is still live and has to be freed before its
        // id is overwritten.
        if (voice != 0 && voiceGeneration == AudioOutput.Generation)
        {
            device.ReleaseVoice(voice);
        }

        voice = device.CreateVoice(clip!);
        voiceClip = clip;
        voiceGeneration = AudioOutput.Generation;
        // Neither clamp yields -1, so the next Push sends both values to the new voice.
        sentVolume = sentPitch = -1f;
    }

    /// <summary>
    /// Sends volume and pitch only when they differ from the last values sent, unless forced. Needs
    /// a voice from EnsureVoice.
    /// </summary>
    private void Push(bool force)
    {
        var v = EffectiveVolume;
        var p = SafePitch;
        if (force || v != sentVolume)
        {
            AudioOutput.Device.SetVolume(voice, v);
            sentVolume = v;
        }

        if (force || p != sentPitch)
        {
            AudioOutput.Device.SetPitch(voice, p);
            sentPitch = p;
        }
    }

    private struct OneShot
    {
        public int voice;
        public AudioClip clip;
        public float scale;
        public float position;
        public bool paused;
        public int generation;
    }
}
