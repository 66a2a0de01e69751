using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.HapticFeedback;

public enum HapticFeedbackTypes
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

/// <summary>The device layer that plays a pulse.</summary>
public abstract class HapticFeedbackPlatform
{
    public abstract bool IsSupported { get; }

    public abstract void StartHapticFeedback(HapticFeedbackTypes type);
}

/// <summary>
/// The device layer the service uses: no pulses. On the desktop a gamepad's rumble would be the natural
/// device, but the window library's desktop backend has no vibration call (it only logs that the feature is
/// not available), so this layer honestly reports no support rather than pretending to vibrate.
/// </summary>
public sealed class HapticFeedbackAndroid : HapticFeedbackPlatform
{
    public override bool IsSupported => false;

    public override void StartHapticFeedback(HapticFeedbackTypes type)
    {
    }
}

/// <summary>The layer for development runs: every pulse is written to the log.</summary>
public sealed class HapticFeedbackEditor : HapticFeedbackPlatform
{
    public override bool IsSupported => true;

    public override void StartHapticFeedback(HapticFeedbackTypes type) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Haptic Feedback: {0}", type));
}

/// <summary>
/// A vibration pulse as feedback for game events, behind a remembered player switch (on for a fresh
/// installation).
/// </summary>
public sealed class HapticFeedback : PersistentDataService<HapticFeedback, HapticFeedback.HapticFeedbackData>
{
    public const string DataPlayerprefsKey = "Quillmoor.Platform.HapticFeedback";

    private HapticFeedbackPlatform implementation = new HapticFeedbackAndroid();

    public sealed class HapticFeedbackData
    {
        public bool isEnable = true;
    }

    public override string PrefsKey => DataPlayerprefsKey;

    /// <summary>The device layer (the service makes the no-support one; development runs may set another).</summary>
    public static HapticFeedbackPlatform Implementation
    {
        get => Instance.implementation;
        set => Instance.implementation = value ?? new HapticFeedbackAndroid();
    }

    public static bool IsSupported => Instance.implementation.IsSupported;

    /// <summary>The stored switch; a different value is stored and saved, no event.</summary>
    public static bool IsEnabled
    {
        get => Instance.Data.isEnable;
        set
        {
            var service = Instance;
            service.SetSwitch(ref service.Data.isEnable, value, null);
        }
    }

    public static void StartHapticFeedback(HapticFeedbackTypes type)
    {
        var service = Instance;
        if (service.implementation.IsSupported && service.Data.isEnable)
        {
            service.implementation.StartHapticFeedback(type);
        }
    }
}
