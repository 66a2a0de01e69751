using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.Audio;

/// <summary>
/// Applies the sound and music switches for the whole run: effects are silenced through the global listener
/// volume, music through its own source, which ignores that volume. While the application has lost focus
/// all audio is paused and the music muted. A new track replaces the old one after a fade to silence.
/// The music source's loudness is its fade level, or nothing while the music is muted.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string OBJECT_NAME = "AudioManager";

    private static AudioManager? instance;

    /// <summary>The source that plays music.</summary>
    public AudioSource? musicSource;

    /// <summary>The volume a new track starts at.</summary>
    public float musicVolume = 0.3f;

    /// <summary>The listener volume while sound is on.</summary>
    public float soundVolume = 1f;

    /// <summary>Seconds a fade from <see cref="musicVolume"/> to silence takes.</summary>
    public float volumeFadeSpeed = 1f;

    private float musicLevel;
    private bool musicMuted;
    private bool subscribed;
    private Routine? fade;

    static AudioManager()
    {
        EngineReset.Register(static () => instance = null);
    }

    public static AudioManager? Instance => instance.Exists() ? instance : null;

    public static bool IsSoundOn
    {
        get => DataService.IsSoundOn;
        set => DataService.IsSoundOn = value;
    }

    public static bool IsMusicOn
    {
        get => DataService.IsMusicOn;
        set => DataService.IsMusicOn = value;
    }

    /// <summary>The track that is playing or about to play.</summary>
    public AudioClip? CurrentMusic { get; private set; }

    /// <summary>Whether the music is muted (music switch off, or the application without focus).</summary>
    public bool IsMusicMuted => musicMuted;

    /// <summary>The music's volume before muting (what a fade lowers).</summary>
    public float MusicLevel => musicLevel;

    /// <summary>Creates the manager with a music source playing <paramref name="musicClip"/>, unless one exists.</summary>
    public static void Init(AudioClip? musicClip)
    {
        if (Instance is not null)
        {
            return;
        }

        var holder = new SceneObject(OBJECT_NAME);
        holder.SetActive(false);
        var source = holder.AddComponent<AudioSource>();
        source.clip = musicClip;
        source.loop = true;
        var manager = holder.AddComponent<AudioManager>();
        manager.musicSource = source;
        holder.SetActive(true);
    }

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(instance, this))
        {
            Log.Warning("There are more than one SoundManager");
            Destroy(SceneObject);
            return;
        }

        instance = this;
        SceneObject.KeepAcrossSceneLoads();
        Application.FocusChanged += OnApplicationFocus;
        if (musicSource is null)
        {
            return;
        }

        CurrentMusic = musicSource.clip;
        musicSource.ignoreListenerVolume = true;
        musicLevel = musicVolume;
        ApplyMusicVolume();
        musicSource.Play();
        UpdateState();
    }

    protected override void OnEnable()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        UpdateState();
        DataService.SubscribeForMusic(UpdateMusicState);
        DataService.SubscribeForSound(UpdateSoundState);
        subscribed = true;
        if (musicSource is not null && !musicSource.IsPlaying)
        {
            musicSource.Play();
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            DataService.UnsubscribeForMusic(UpdateMusicState);
            DataService.UnsubscribeForSound(UpdateSoundState);
            subscribed = false;
        }

        musicSource?.Stop();
    }

    protected override void OnDestroy()
    {
        Application.FocusChanged -= OnApplicationFocus;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void UpdateState()
    {
        UpdateSoundState(IsSoundOn);
        UpdateMusicState(IsMusicOn);
    }

    public void UpdateSoundState(bool isOn) => AudioListener.Volume = isOn ? soundVolume : 0f;

    public void UpdateMusicState(bool isOn)
    {
        musicMuted = !isOn;
        ApplyMusicVolume();
    }

    /// <summary>Changes the track: the current one fades to silence, then the new one starts at <see cref="musicVolume"/>.</summary>
    public void SwitchMusic(AudioClip? clip)
    {
        if (musicSource is null || musicSource.clip == clip)
        {
            return;
        }

        StopRoutine(fade);
        CurrentMusic = clip;
        fade = StartRoutine(FadeToCurrentMusic());
    }

    private IEnumerator FadeToCurrentMusic()
    {
        yield return null;
        while (true)
        {
            var speed = volumeFadeSpeed > 0f ? volumeFadeSpeed : 1e-3f;
            musicLevel = MathF.Max(0f, musicLevel - (GameHost.Current.Time.UnscaledDeltaTime / speed * musicVolume));
            if (musicLevel <= 1e-4f)
            {
                musicSource!.clip = CurrentMusic;
                musicLevel = musicVolume;
                ApplyMusicVolume();
                musicSource.Play();
                fade = null;
                yield break;
            }

            ApplyMusicVolume();
            yield return null;
        }
    }

    private void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            AudioListener.Pause = false;
            musicMuted = false;
            ApplyMusicVolume();
            UpdateState();
        }
        else
        {
            musicMuted = true;
            ApplyMusicVolume();
            AudioListener.Pause = true;
        }
    }

    private void ApplyMusicVolume()
    {
        if (musicSource is not null)
        {
            musicSource.volume = musicMuted ? 0f : musicLevel;
        }
    }
}
