using System.Numerics;

namespace Quillmoor.Engine.Input;

/// <summary>
/// Input made by a program rather than a device (an automatic player, a recording): held keys and gamepad buttons,
/// key and button taps, typed text, triggers and one pointer, merged into <see cref="Input.State"/> after the devices
/// have been read, so that everything downstream (the UI's pointer routing, the game's hold checks, a text field)
/// sees it exactly as it sees a person's input. A key held here reads as held whatever the keyboard says; the pointer
/// is a touch of its own id beside the mouse. Taps and text are queued and all arrive, in order, in the next input
/// frame, as a fast typist's would. Works with a window and headless: without a window nobody else starts the input
/// frame, so the merging system does.
/// </summary>
public sealed class SyntheticInput
{
    /// <summary>The pointer id of the synthetic touch (the mouse is 0).</summary>
    public const int PointerId = 90;

    private const int KeyCount = (int)Key.D9 + 1;
    private const int ButtonCount = (int)GamepadButton.DpadRight + 1;
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly List<(Key Key, char Char, bool Repeat)> queued = [];
    private readonly List<GamepadButton> queuedButtons = [];
    private float leftTrigger;
    private float rightTrigger;
    private bool pointerActive;
    private bool pointerDown;
    private bool pointerTapped;
    private Vector2 pointerPosition;

    static SyntheticInput()
    {
        EngineReset.Register(static () => Shared.Reset());
    }

    /// <summary>The process's synthetic input (merged by <see cref="SyntheticInputSystem"/>).</summary>
    public static SyntheticInput Shared { get; } = new();

    /// <summary>Whether the pointer is down now.</summary>
    public bool PointerDown => pointerActive && pointerDown;

    public Vector2 PointerPosition => pointerPosition;

    public bool IsHeld(Key key) => key != Key.None && keys[(int)key];

    /// <summary>Holds or lets go of a key from the next input frame on.</summary>
    public void HoldKey(Key key, bool down)
    {
        if (key != Key.None)
        {
            keys[(int)key] = down;
        }
    }

    public bool IsHeld(GamepadButton button) => buttons[(int)button];

    /// <summary>Holds or lets go of a gamepad button from the next input frame on.</summary>
    public void HoldButton(GamepadButton button, bool down) => buttons[(int)button] = down;

    /// <summary>Presses and lets go of a gamepad button within the next input frame (each tap counts).</summary>
    public void TapButton(GamepadButton button) => queuedButtons.Add(button);

    /// <summary>Holds the gamepad's triggers (0 released to 1 fully pulled) from the next input frame on.</summary>
    public void SetTriggers(float left, float right)
    {
        leftTrigger = float.IsFinite(left) ? Math.Clamp(left, 0f, 1f) : 0f;
        rightTrigger = float.IsFinite(right) ? Math.Clamp(right, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Presses and lets go of a key within the next input frame; with <paramref name="repeat"/> it is the keyboard's
    /// repeat of a held key instead. Two taps before that frame are two presses in it, in order, as
    /// <see cref="InputState.KeyPresses"/> and (for keys that type no character) <see cref="InputState.TextEntries"/>.
    /// </summary>
    public void TapKey(Key key, bool repeat = false)
    {
        if (key != Key.None)
        {
            queued.Add((key, '\0', repeat));
        }
    }

    /// <summary>
    /// Types text in the next input frame, in order after the taps already queued: each character arrives as a
    /// typed character, a letter, digit or space also as the press of its key, as a keyboard types it.
    /// </summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            queued.Add((KeyOf(c), c, false));
        }
    }

    /// <summary>Puts the pointer at a window position (pixels, origin top left), pressed or not.</summary>
    public void SetPointer(Vector2 windowPosition, bool down)
    {
        pointerActive = true;
        pointerPosition = windowPosition;
        pointerDown = down;
    }

    /// <summary>Lifts the pointer where it is (a release next frame, then it is gone).</summary>
    public void LiftPointer() => pointerDown = false;

    /// <summary>
    /// Puts the pointer down and lifts it within the next input frame at a window position (a touchpad's tap): that
    /// frame reads it pressed and released at once, which clicks.
    /// </summary>
    public void TapPointer(Vector2 windowPosition)
    {
        pointerActive = true;
        pointerPosition = windowPosition;
        pointerDown = false;
        pointerTapped = true;
    }

    public void Reset()
    {
        Array.Clear(keys);
        Array.Clear(buttons);
        queued.Clear();
        queuedButtons.Clear();
        leftTrigger = rightTrigger = 0f;
        pointerActive = false;
        pointerDown = false;
        pointerTapped = false;
    }

    private static Key KeyOf(char c) => c switch
    {
        ' ' => Key.Space,
        >= 'a' and <= 'z' => Key.A + (c - 'a'),
        >= 'A' and <= 'Z' => Key.A + (c - 'A'),
        >= '0' and <= '9' => Key.D0 + (c - '0'),
        _ => Key.None,
    };

    /// <summary>
    /// Merges this input into a frame's state. With <paramref name="devicesRead"/> the devices have set every key
    /// this frame and a synthetic hold is added to theirs; without (headless) this is the only source, so a key
    /// let go here reads as released. The queued taps and text follow the devices' own presses of the frame.
    /// </summary>
    public void ApplyTo(InputState state, bool devicesRead)
    {
        for (var k = 1; k < KeyCount; k++)
        {
            if (keys[k] || !devicesRead)
            {
                state.SetKey((Key)k, keys[k]);
            }
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            if (buttons[b] || !devicesRead)
            {
                state.SetButton((GamepadButton)b, buttons[b]);
            }
        }

        if (devicesRead)
        {
            state.SetTriggers(Math.Max(state.LeftTrigger, leftTrigger), Math.Max(state.RightTrigger, rightTrigger));
        }
        else
        {
            state.SetTriggers(leftTrigger, rightTrigger);
        }

        // Taps after the holds: a tapped key that is not held reads pressed and released in this frame.
        foreach (var (key, c, repeat) in queued)
        {
            if (key != Key.None)
            {
                state.AddKeyPress(key, repeat);
            }

            if (c != '\0')
            {
                state.AddTypedChar(c);
            }
        }

        queued.Clear();
        foreach (var button in queuedButtons)
        {
            state.AddButtonPress(button);
        }

        queuedButtons.Clear();
        if (!pointerActive)
        {
            return;
        }

        state.SetPointer(PointerId, pointerPosition, pointerDown, pointerTapped);
        pointerTapped = false;
        if (!pointerDown)
        {
            // Reported released once; the state drops an up touch at its next frame.
            pointerActive = false;
        }
    }
}

/// <summary>
/// Merges <see cref="SyntheticInput.Shared"/> into <see cref="Input.State"/> at the start of each frame, right after
/// the window has read the devices (or, headless, after starting the input frame itself).
/// </summary>
public sealed class SyntheticInputSystem : EngineSystem
{
    private long seenFrames = -1;

    /// <summary>Just after the window system (-1000), before everything that reads input.</summary>
    public override int Order => -999;

    /// <summary>The merging system of the current host, added if it has none.</summary>
    public static SyntheticInputSystem Ensure()
    {
        var host = GameHost.Current;
        var system = host.GetSystem<SyntheticInputSystem>();
        if (system is null)
        {
            system = new SyntheticInputSystem();
            host.AddSystem(system);
        }

        return system;
    }

    public override void BeginFrame()
    {
        var state = Input.State;
        var devicesRead = state.FramesBegun != seenFrames;
        if (!devicesRead)
        {
            // No device fed this frame (headless): start it here, so pressed and released last one frame.
            state.BeginFrame();
        }

        SyntheticInput.Shared.ApplyTo(state, devicesRead);
        seenFrames = state.FramesBegun;
    }
}
