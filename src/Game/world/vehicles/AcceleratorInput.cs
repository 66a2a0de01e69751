using Quillmoor.Engine;
using Quillmoor.Engine.Input;

namespace MyGame;

/// <summary>
/// The desktop's ways to hold the accelerator: the Space key, a held mouse button or touch, a gamepad's
/// south button or right trigger. Raises <see cref="onAccelerate"/> when the hold begins or ends.
/// </summary>
public sealed class AcceleratorInput : Behaviour
{
    public event Action<bool>? onAccelerate;

    /// <summary>Whether a held pointer counts (off when a touch area on the screen reports it instead).</summary>
    public bool usePointer = true;

    public bool held;

    public static bool IsHeld(InputState state, bool usePointer) =>
        state.IsHeld(Key.Space)
        || state.IsHeld(GamepadButton.South)
        || state.RightTrigger > 0.3f
        || (usePointer && state.AnyPointerHeld);

    protected override void Update()
    {
        var now = IsHeld(Input.State, usePointer);
        if (now != held)
        {
            held = now;
            onAccelerate?.Invoke(now);
        }
    }
}
