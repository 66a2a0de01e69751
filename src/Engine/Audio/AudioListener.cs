namespace Quillmoor.Engine.Audio;

/// <summary>
/// The ears of the game: a global volume and a pause. Sources marked to ignore the listener's volume (music)
/// or its pause (interface clicks during a pause menu) are exempt.
/// </summary>
public static class AudioListener
{
    private static float volume = 1f;

    static AudioListener()
    {
        EngineReset.Register(static () =>
        {
            volume = 1f;
            Pause = false;
            AudioOutput.Reset();
        });
    }

    /// <summary>The global volume, 0 to 1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true every source that does not ignore the pause holds its place.</summary>
    public static bool Pause { get; set; }
}

/// <summary>The device every source plays through: silent until the audio system opens a real one.</summary>
internal static class AudioOutput
{
    public static IAudioDevice Device { get; set; } = SilentAudioDevice.Instance;

    /// <summary>Bumped whenever the device changes, so sources drop voices of the old one.</summary>
    public static int Generation { get; private set; }

    public static void Use(IAudioDevice device)
    {
        Device = device;
        Generation++;
    }

    public static void Reset() => Use(SilentAudioDevice.Instance);
}
