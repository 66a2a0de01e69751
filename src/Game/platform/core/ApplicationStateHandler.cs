using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.Utils;

/// <summary>
/// Passes the application's focus, pause and quit notifications to whoever registered, in registration
/// order. Lives on its own object ("ApplicationStateHandler") that survives scene loads; made on first use
/// and made again if it was destroyed. When the game goes to the background (paused: its window minimised or
/// hidden), the preference store is written out once the pause handlers have run, so what they recorded is kept
/// even if the game never comes back (a session that ends, a kill).
/// </summary>
public sealed class ApplicationStateHandler : Behaviour
{
    public const string OBJECT_NAME = "ApplicationStateHandler";

    private static ApplicationStateHandler? instance;

    static ApplicationStateHandler()
    {
        // Clearing the static reference on an engine reset makes the next access to Instance build
        // a new holder.
        EngineReset.Register(static () => instance = null);
    }

    public event Action<bool>? onApplicationFocus;

    public event Action<bool>? onApplicationPause;

    public event Action? onApplicationQuit;

    public static ApplicationStateHandler Instance
    {
        get
        {
            if (!instance.Exists())
            {
                var holder = new SceneObject(OBJECT_NAME);
                holder.KeepAcrossSceneLoads();
                instance = holder.AddComponent<ApplicationStateHandler>();
            }

            return instance;
        }
    }

    public static void RegisterForApplicationFocus(Action<bool> callback) => Instance.onApplicationFocus += callback;

    /// <summary>
    /// Removing a callback that was never added does nothing, though the call still creates the
    /// object if none exists; a callback added twice needs two removals.
    /// </summary>
    public static void UnregisterForApplicationFocus(Action<bool> callback) => Instance.onApplicationFocus -= callback;

    public static void RegisterForApplicationPause(Action<bool> callback) => Instance.onApplicationPause += callback;

    public static void UnregisterForApplicationPause(Action<bool> callback) => Instance.onApplicationPause -= callback;

    public static void RegisterForApplicationQuit(Action callback) => Instance.onApplicationQuit += callback;

    public static void UnregisterForApplicationQuit(Action callback) => Instance.onApplicationQuit -= callback;

    protected override void Awake()
    {
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
        Application.Quitting += OnQuitting;
    }

    protected override void OnDestroy()
    {
        // Application's events are static and would keep this object referenced and called after
        // its destruction, so each hook from Awake needs its matching removal here.
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
        Application.Quitting -= OnQuitting;
    }

    /// <summary>
    /// With no subscribers the event is null and the call is skipped; an exception from one
    /// callback keeps the later ones from running.
    /// </summary>
    private void OnFocusChanged(bool hasFocus) => onApplicationFocus?.Invoke(hasFocus);

    private void OnPauseChanged(bool isPaused)
    {
        try
        {
            onApplicationPause?.Invoke(isPaused);
        }
        finally
        {
            if (isPaused)
            {
                Prefs.Flush();
            }
        }
    }

    private void OnQuitting() => onApplicationQuit?.Invoke();
}
