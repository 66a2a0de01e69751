/*
 * Holds the player's sound and music choices in one record, read and changed through static
 * members that go to the shared Instance. A setter hands SetSwitch the record's field and the
 * notify method that raises the matching event. AudioManager listens to both events and turns them
 * into volumes.
 */
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.Audio;

/// <summary>The sound and music switches; each is on only when it is exactly 1.</summary>
public sealed class Data
{
    public int musicOn = 1;
    public int soundsOn = 1;
}

/// <summary>Keeps the sound and music switches under "Quillmoor.Platform.Audio.Data" and announces their changes.</summary>
public sealed class DataService : PersistentDataService<DataService, Data>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.Audio.Data";

    public event Action<bool>? onSwitchSound;

    public event Action<bool>? onSwitchMusic;

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    public static bool IsSoundOn
    {
        get => Instance.Data.soundsOn == 1;
        set
        {
            var service = Instance;
            // Passed by ref so that SetSwitch can write the record's own field.
            service.SetSwitch(ref service.Data.soundsOn, value, service.NotifySwitchSound);
        }
    }

    public static bool IsMusicOn
    {
        get => Instance.Data.musicOn == 1;
        set
        {
            var service = Instance;
            service.SetSwitch(ref service.Data.musicOn, value, service.NotifySwitchMusic);
        }
    }

    /// <summary>
    /// Subscribing doesn't report the current value, so AudioManager applies the state itself
    /// before it subscribes.
    /// </summary>
    public static void SubscribeForSound(Action<bool> callback) => Instance.onSwitchSound += callback;

    public static void SubscribeForMusic(Action<bool> callback) => Instance.onSwitchMusic += callback;

    public static void UnsubscribeForSound(Action<bool> callback) => Instance.onSwitchSound -= callback;

    /// <summary>
    /// Needs the same method and target that were subscribed; a newly written lambda would remove
    /// nothing.
    /// </summary>
    public static void UnsubscribeForMusic(Action<bool> callback) => Instance.onSwitchMusic -= callback;

    public void NotifySwitchSound(bool isOn) => onSwitchSound?.Invoke(isOn);

    public void NotifySwitchMusic(bool isOn) => onSwitchMusic?.Invoke(isOn);
}
