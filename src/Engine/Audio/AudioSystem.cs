using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Audio;

/// <summary>
/// Opens the sound card for the game's sources. Headless, or when no output device opens (one warning), the
/// game runs silently: sources still play, loop and end on time, nothing is heard.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const string NoDeviceWarning = "no audio device could be opened: the game runs without sound";

    private readonly IAudioDevice device;

    /// <summary>Opens the default output unless headless.</summary>
    public AudioSystem(bool headless)
        : this(headless ? null : RaylibAudioDevice.TryOpen, headless)
    {
    }

    internal AudioSystem(Func<IAudioDevice?>? open, bool headless)
    {
        IAudioDevice? opened = null;
        if (!headless && open is not null)
        {
            try
            {
                opened = open();
            }
            catch (Exception e)
            {
                Log.Warning("the audio device failed to open: " + e.Message);
            }

            if (opened is null)
            {
                Log.Warning(NoDeviceWarning);
            }
        }

        device = opened ?? SilentAudioDevice.Instance;
        AudioOutput.Use(device);
    }

    public override int Order => 50;

    /// <summary>Whether sound is really heard (false headless or without a device).</summary>
    public bool HasDevice => !device.IsSilent;

    public override void Dispose()
    {
        if (AudioOutput.Device == device)
        {
            AudioOutput.Use(SilentAudioDevice.Instance);
        }

        device.Close();
        base.Dispose();
    }
}
