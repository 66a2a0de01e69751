using Quillmoor.Engine;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.Display;

/// <summary>The renderer's quality levels as the player chooses them, or Auto: the renderer picks the highest that keeps the frame rate.</summary>
public enum GraphicsQuality
{
    /// <summary>No shadow pass at all.</summary>
    Low = 0,
    /// <summary>Shadows with one filtered lookup, no edge filter.</summary>
    Medium = 1,
    /// <summary>Soft shadows and the edge filter.</summary>
    High = 2,
    /// <summary>Chosen by the renderer from the frame times (the default).</summary>
    Auto = 3,
}

/// <summary>The desktop's display settings as stored: each is a small number, checked when read.</summary>
public sealed class Data
{
    public int quality = (int)GraphicsQuality.Auto;
    public int fullscreen;
    public int vsync = 1;

    /// <summary>The 3D picture's size in percent of the window's (100, 85, 70 or 50); under Auto, the largest it starts from.</summary>
    public int renderScale = 100;
}

/// <summary>Keeps the display settings under "Quillmoor.Platform.Display.Data".</summary>
public sealed class DataService : PersistentDataService<DataService, Data>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.Display.Data";

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    protected override void Mend(Data record, List<string> problems)
    {
        if (!Enum.IsDefined((GraphicsQuality)record.quality))
        {
            problems.Add("quality " + record.quality + " is not a graphics level; the default is used");
            record.quality = (int)GraphicsQuality.Auto;
        }

        if (record.fullscreen is not (0 or 1))
        {
            problems.Add("fullscreen " + record.fullscreen + " is neither 0 nor 1; the window is used");
            record.fullscreen = 0;
        }

        if (!DisplaySettings.RenderScalePercents.Contains(record.renderScale))
        {
            problems.Add("render scale " + record.renderScale + " is not one of 100, 85, 70 or 50; the full size is used");
            record.renderScale = 100;
        }

        if (record.vsync is not (0 or 1))
        {
            problems.Add("vsync " + record.vsync + " is neither 0 nor 1; it is switched on");
            record.vsync = 1;
        }
    }

    public void Save() => SaveDataToPrefs();
}

/// <summary>What the display settings act on: the open window (none when headless).</summary>
public interface IDisplayWindow
{
    bool IsFullscreen { get; }

    void SetFullscreen(bool on);

    void SetVSync(bool on);
}

/// <summary>
/// The desktop settings a player expects beside sound and music: the language, window or fullscreen, the
/// graphics level and vsync. Each is stored at once and applied at once; <see cref="Apply"/> applies them all
/// at start. Pressing F11 changes the window mode outside the settings; <see cref="Follow"/> remembers that.
/// </summary>
public static class DisplaySettings
{
    /// <summary>The languages the game is written in, in the order the settings offer them.</summary>
    public static IReadOnlyList<SystemLanguage> GameLanguages { get; } = [SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.German];

    private static IDisplayWindow? window;
    private static bool? appliedFullscreen;

    static DisplaySettings()
    {
        EngineReset.Register(static () =>
        {
            window = null;
            appliedFullscreen = null;
            languageChanged = null;
        });
    }

    /// <summary>Raised after the player picked another language.</summary>
    public static event Action? languageChanged;

    /// <summary>The window the settings act on: the open game window unless one is given (tests).</summary>
    public static IDisplayWindow? Window
    {
        get => window ?? (WindowSystem.Current is { } current ? new GameWindow(current) : null);
        set => window = value;
    }

    public static GraphicsQuality Quality
    {
        get => (GraphicsQuality)DataService.Instance.Data.quality;
        set
        {
            var service = DataService.Instance;
            if (!Enum.IsDefined(value) || service.Data.quality == (int)value)
            {
                return;
            }

            service.Data.quality = (int)value;
            service.Save();
            fromSettings = true;
            ApplyQuality();
        }
    }

    /// <summary>The render scales the settings offer, in percent, largest first.</summary>
    public static IReadOnlyList<int> RenderScalePercents { get; } = [100, 85, 70, 50];

    /// <summary>
    /// The 3D picture's size in percent of the window's, for a chosen level; under Auto the largest scale the
    /// renderer starts from (it goes smaller by itself before it gives up shadows).
    /// </summary>
    public static int RenderScale
    {
        get => DataService.Instance.Data.renderScale;
        set
        {
            var service = DataService.Instance;
            if (!RenderScalePercents.Contains(value) || service.Data.renderScale == value)
            {
                return;
            }

            service.Data.renderScale = value;
            service.Save();
            fromSettings = true;
            ApplyQuality();
        }
    }

    public static bool IsFullscreen
    {
        get => DataService.Instance.Data.fullscreen == 1;
        set
        {
            var service = DataService.Instance;
            if (IsFullscreen != value)
            {
                service.Data.fullscreen = value ? 1 : 0;
                service.Save();
            }

            ApplyWindowMode();
        }
    }

    public static bool IsVSync
    {
        get => DataService.Instance.Data.vsync == 1;
        set
        {
            var service = DataService.Instance;
            if (IsVSync == value)
            {
                return;
            }

            service.Data.vsync = value ? 1 : 0;
            service.Save();
            Window?.SetVSync(value);
        }
    }

    /// <summary>The language in use; setting it stores the choice, retranslates and tells <see cref="languageChanged"/>.</summary>
    public static SystemLanguage Language
    {
        get => LocalizationManager.CurrentLanguage;
        set
        {
            if (value == LocalizationManager.CurrentLanguage)
            {
                return;
            }

            LocalizationManager.CurrentLanguage = value;
            languageChanged?.Invoke();
        }
    }

    /// <summary>Applies every stored setting. A window already made fullscreen from the command line stays so for this run.</summary>
    public static void Apply()
    {
        ApplyQuality();
        var target = Window;
        if (target is null)
        {
            return;
        }

        if (LaunchOptions.Current?.Fullscreen == true)
        {
            appliedFullscreen = target.IsFullscreen;
        }
        else
        {
            ApplyWindowMode();
        }

        target.SetVSync(IsVSync);
    }

    /// <summary>Stores a window mode changed outside the settings (F11); called once a frame.</summary>
    public static void Follow()
    {
        var target = Window;
        if (target is null || appliedFullscreen is not { } applied)
        {
            return;
        }

        var actual = target.IsFullscreen;
        if (actual != applied)
        {
            appliedFullscreen = actual;
            var service = DataService.Instance;
            service.Data.fullscreen = actual ? 1 : 0;
            service.Save();
        }
    }

    /// <summary>The stored level, unless the command line chose one for this run (--quality wins).</summary>
    private static void ApplyQuality()
    {
        if (!fromSettings && LaunchOptions.Current?.Quality is not null)
        {
            return;
        }

        var quality = Quality;
        RenderSettings.ChooseQuality(quality == GraphicsQuality.Auto ? null : (RenderQuality)(int)quality, RenderScale / 100f);
    }

    private static bool fromSettings;

    private static void ApplyWindowMode()
    {
        var target = Window;
        if (target is null)
        {
            return;
        }

        target.SetFullscreen(IsFullscreen);
        appliedFullscreen = IsFullscreen;
    }

    private sealed class GameWindow(WindowSystem system) : IDisplayWindow
    {
        public bool IsFullscreen => system.IsFullscreen;

        public void SetFullscreen(bool on) => system.SetFullscreen(on);

        public void SetVSync(bool on) => system.SetVSync(on);
    }
}

/// <summary>Lives for the run and lets <see cref="DisplaySettings"/> remember a window mode switched with F11.</summary>
public sealed class DisplaySettingsKeeper : Behaviour
{
    public const string OBJECT_NAME = "DisplaySettings";

    /// <summary>Applies the stored settings and keeps following them from an object that survives scene loads.</summary>
    public static void Init()
    {
        DisplaySettings.Apply();
        if (SceneObject.FindFirst<DisplaySettingsKeeper>() is null)
        {
            var holder = new SceneObject(OBJECT_NAME);
            holder.KeepAcrossSceneLoads();
            holder.AddComponent<DisplaySettingsKeeper>();
        }
    }

    protected override void LateUpdate() => DisplaySettings.Follow();
}
