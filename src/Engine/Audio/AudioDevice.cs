/*
 * Defines the voice-level contract that AudioSource drives, with one implementation that does
 * nothing and one backed by raylib. A caller gets an integer id from CreateVoice and passes it to
 * the other voice calls until ReleaseVoice. The raylib device uploads a clip's samples when the
 * clip gets its first voice, keeps the loaded sound on the clip itself and makes an alias of it
 * for each voice. Its voice table and clip list record what must be unloaded, and Close works
 * through them in a fixed order.
 */
using Quillmoor.Engine.Diagnostics;
using Raylib_cs;

namespace Quillmoor.Engine.Audio;

/// <summary>
/// Where sources send their sound. A voice is one playing instance of a clip with its own volume and pitch.
/// The silent device accepts everything and plays nothing: it is used headless and when no sound card opens;
/// sources keep their own play position, so the game behaves the same either way.
/// </summary>
internal interface IAudioDevice
{
    bool IsSilent { get; }

    /// <summary>
    /// Returns the id for the other voice calls. It must not be 0, which AudioSource reads as
    /// having no voice.
    /// </summary>
    int CreateVoice(AudioClip clip);

    void Play(int voice);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void ReleaseVoice(int voice);

    /// <summary>
    /// Called from AudioClip.Dispose, which clears the clip's device fields itself afterwards.
    /// </summary>
    void ReleaseClip(AudioClip clip);

    void Close();
}

internal sealed class SilentAudioDevice : IAudioDevice
{
    public static SilentAudioDevice Instance { get; } = new();

    public bool IsSilent => true;

    /// <summary>
    /// One shared id is enough because no method here looks at it.
    /// </summary>
    public int CreateVoice(AudioClip clip) => 1;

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
    /// A looping source therefore calls Play at each wrap, which does nothing here.
    /// </summary>
    public bool IsPlaying(int voice) => false;

    public void SetVolume(int voice, float volume)
    {
    }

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

/// <summary>The sound card through raylib: each clip is loaded once, each voice is an alias of it.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Live aliases by voice id. The voice methods ignore an id that is not in this table.
    /// </summary>
    private readonly Dictionary<int, Sound> voices = [];
    /// <summary>
    /// Clips whose base sound this device loaded and has to unload.
    /// </summary>
    private readonly List<AudioClip> clips = [];
    /// <summary>
    /// Starts at 1 to keep 0 free and only counts up, so a released id is not handed to the next
    /// voice.
    /// </summary>
    private int nextVoice = 1;

    private RaylibAudioDevice()
    {
    }

    public bool IsSilent => false;

    /// <summary>Opens the default output; null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!OutputLikely())
        {
            return null;
        }

        try
        {
            // Set before the device opens so that raylib's informational start-up messages stay
            // off the console.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            // InitAudioDevice returns nothing, so a failed open shows only here.
            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }

            Raylib.SetMasterVolume(1f);
            return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("the audio library could not be loaded: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// On Linux, whether any sound output can exist: a sound server's socket or a sound card. Without either the
    /// device would fail anyway, after a page of driver complaints on the console.
    /// </summary>
    private static bool OutputLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ||
            (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))))
        {
            return true;
        }

        try
        {
            // Only PCM nodes count: a sound directory without them offers nothing to play through.
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public unsafe int CreateVoice(AudioClip clip)
    {
        // The owner test matters when another device loaded the clip: that sound cannot serve
        // here, so the samples are uploaded again.
        if (clip.DeviceData is not Sound baseSound || clip.DeviceOwner != this)
        {
            // raylib copies the samples into its own buffer while loading, so the array needs
            // pinning only for this call.
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.SampleCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                baseSound = Raylib.LoadSoundFromWave(wave);
            }

            clip.DeviceData = baseSound;
            clip.DeviceOwner = this;
            clips.Add(clip);
        }

        var id = nextVoice++;
        // An alias shares the base sound's samples but has its own playback state, volume and
        // pitch, so one clip can sound several times at once.
        voices[id] = Raylib.LoadSoundAlias(baseSound);
        return id;
    }

    public void Play(int voice)
    {
        if (voices.TryGetValue(voice, out var s))
        {
            Raylib.PlaySound(s);
        }
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var s))
        {
            Raylib.StopSound(s);
        }
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var s))
        {
            Raylib.PauseSound(s);
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var s))
        {
            Raylib.ResumeSound(s);
        }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var s) && Raylib.IsSoundPlaying(s);

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var s))
        {
            Raylib.SetSoundVolume(s, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var s))
        {
            Raylib.SetSoundPitch(s, pitch);
        }
    }

    public void ReleaseVoice(int voice)
    {
        if (voices.Remove(voice, out var s))
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
    }

    public void ReleaseClip(AudioClip clip)
    {
        // List membership guards the unload: a clip that this device does not hold, or has already
        // released, is left alone.
        if (clip.DeviceData is Sound s && clips.Remove(clip))
        {
            Raylib.UnloadSound(s);
        }
    }

    public void Close()
    {
        // Aliases use the base sounds' sample data, so they are unloaded before the sounds.
        foreach (var s in voices.Values)
        {
            Raylib.UnloadSoundAlias(s);
        }

        voices.Clear();
        foreach (var clip in clips)
        {
            if (clip.DeviceData is Sound s)
            {
                Raylib.UnloadSound(s);
            }

            // With these cleared, the clip uploads afresh on the next device, and a later
            // AudioClip.Dispose does not call this closed one.
            clip.DeviceData = null;
            clip.DeviceOwner = null;
        }

        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
