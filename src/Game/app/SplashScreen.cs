using Quillmoor.Engine;
using Quillmoor.Engine.Input;

namespace Quillmoor.Main.Model;

/// <summary>
/// The branded splash shown when the game starts: it counts as the platform's splash screen. It ends after
/// <see cref="duration"/> seconds of real time or at the first click, tap, key or gamepad press (without a
/// window nothing is pressed, so it ends on time).
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const float DEFAULT_DURATION = 1.5f;

    private static SplashScreen? current;

    /// <summary>Seconds of real time the splash stays at most.</summary>
    public float duration = DEFAULT_DURATION;

    private float elapsed;
    private bool finished;

    static SplashScreen()
    {
        EngineReset.Register(static () => current = null);
    }

    /// <summary>True unless a splash screen is showing.</summary>
    public static bool IsFinished => !current.Exists() || current.finished;

    /// <summary>Seconds the splash has been showing.</summary>
    public float Elapsed => elapsed;

    /// <summary>Whether this splash has ended.</summary>
    public bool Finished => finished;

    protected override void Awake()
    {
        current = this;
    }

    protected override void Update()
    {
        if (finished)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= duration || SomethingPressed())
        {
            finished = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    private static bool SomethingPressed()
    {
        var state = Input.State;
        foreach (var pointer in state.Pointers)
        {
            if (pointer.pressedThisFrame)
            {
                return true;
            }
        }

        return state.WasPressed(Key.Space) || state.WasPressed(Key.Enter) || state.WasPressed(Key.Escape) ||
               state.WasPressed(GamepadButton.South) || state.WasPressed(GamepadButton.Start);
    }
}
