using System.Numerics;
using Quillmoor.Engine.Input;
using Raylib_cs;
using EngineKey = Quillmoor.Engine.Input.Key;
using GamepadButton = Quillmoor.Engine.Input.GamepadButton;

namespace Quillmoor.Engine.Platform;

/// <summary>
/// Reads raylib's devices into an <see cref="InputState"/> once a frame: the mouse as pointer 0 (left button),
/// the keyboard, and the first gamepad's buttons and triggers. On the desktop raylib reports touches only as a copy
/// of the mouse, so they are not read twice.
/// </summary>
internal static class WindowInput
{
    private static readonly KeyboardKey[] keys = BuildKeyTable();
    private static readonly EngineKey[] engineKeys = BuildEngineKeyTable();
    private static readonly List<int> chars = new(16);

    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] buttons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>The raylib key of each engine key (indexed by the engine key).</summary>
    internal static ReadOnlySpan<KeyboardKey> KeyTable => keys;

    /// <summary>
    /// Reads the devices into <paramref name="state"/>. With <paramref name="serverButtons"/> (the X server's own button
    /// events), a left click that came and went between two frames without the button's state showing it reads as a
    /// tap of the mouse pointer; its events count only while the window has focus and the pointer is inside it.
    /// </summary>
    public static void Feed(InputState state, X11ButtonWatch? serverButtons = null, MouseTapTracker? taps = null)
    {
        state.BeginFrame();
        for (var k = 1; k < keys.Length; k++)
        {
            state.SetKey((EngineKey)k, Raylib.IsKeyDown(keys[k]));
        }

        FeedKeyPresses(state);

        var mouse = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var tapped = false;
        if (serverButtons is not null && taps is not null)
        {
            var inside = Raylib.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
            serverButtons.Drain(taps, Raylib.IsWindowFocused() && inside);
            tapped = taps.TakeTap(down);
        }

        state.SetPointer(0, new Vector2(mouse.X, mouse.Y), down, tapped);
        state.ScrollDelta = Raylib.GetMouseWheelMove();

        var pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        foreach (var (button, raylib) in buttons)
        {
            state.SetButton(button, pad && Raylib.IsGamepadButtonDown(0, raylib));
        }

        if (pad)
        {
            // Triggers rest at -1 and read +1 fully pressed.
            state.SetTriggers(TriggerValue(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)),
                TriggerValue(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
        }
        else
        {
            state.SetTriggers(0f, 0f);
        }
    }

    /// <summary>
    /// The frame's key presses and typed characters, in order. raylib queues the presses (every press since the last
    /// poll, even one already let go) and the characters apart; a press of a key that types a character is matched
    /// with the next queued character, so that "a, Backspace, b" keeps its order. The keyboard's repeats of held keys
    /// (and a second press of a key whose release the window took for a repeat) follow; characters left over
    /// (repeated, or from keys the engine has no name for) come last. Code points outside the basic plane are not kept.
    /// </summary>
    private static void FeedKeyPresses(InputState state)
    {
        chars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (chars.Count < 64)
            {
                chars.Add(c);
            }
        }

        var nextChar = 0;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!ctrl && TypesCharacter(k) && nextChar < chars.Count)
            {
                AddChar(state, chars[nextChar++]);
            }

            var key = k > 0 && k < engineKeys.Length ? engineKeys[k] : EngineKey.None;
            state.AddKeyPress(key);
        }

        for (var k = 1; k < keys.Length; k++)
        {
            if (Raylib.IsKeyPressedRepeat(keys[k]))
            {
                state.AddKeyPress((EngineKey)k, repeat: true);
            }
        }

        for (; nextChar < chars.Count; nextChar++)
        {
            AddChar(state, chars[nextChar]);
        }
    }

    private static void AddChar(InputState state, int c)
    {
        if (c is > 0 and < 0xD800 or > 0xDFFF and <= 0xFFFF)
        {
            state.AddTypedChar((char)c);
        }
    }

    /// <summary>Whether a raylib key types a character when pressed without Control (printable keys and the keypad's).</summary>
    private static bool TypesCharacter(int raylibKey) => raylibKey is >= 32 and <= 96 or >= 320 and <= 334 or 336;

    /// <summary>A trigger axis (-1 released, +1 pressed) as 0..1.</summary>
    internal static float TriggerValue(float axis) => float.IsFinite(axis) ? Math.Clamp((axis + 1f) * 0.5f, 0f, 1f) : 0f;

    private static EngineKey[] BuildEngineKeyTable()
    {
        var table = new EngineKey[400];
        for (var k = 1; k < keys.Length; k++)
        {
            var code = (int)keys[k];
            if (code > 0 && code < table.Length)
            {
                table[code] = (EngineKey)k;
            }
        }

        return table;
    }

    private static KeyboardKey[] BuildKeyTable()
    {
        var table = new KeyboardKey[(int)EngineKey.D9 + 1];
        table[(int)EngineKey.Space] = KeyboardKey.Space;
        table[(int)EngineKey.Escape] = KeyboardKey.Escape;
        table[(int)EngineKey.Enter] = KeyboardKey.Enter;
        table[(int)EngineKey.Backspace] = KeyboardKey.Backspace;
        table[(int)EngineKey.Tab] = KeyboardKey.Tab;
        table[(int)EngineKey.Left] = KeyboardKey.Left;
        table[(int)EngineKey.Right] = KeyboardKey.Right;
        table[(int)EngineKey.Up] = KeyboardKey.Up;
        table[(int)EngineKey.Down] = KeyboardKey.Down;
        table[(int)EngineKey.LeftShift] = KeyboardKey.LeftShift;
        table[(int)EngineKey.RightShift] = KeyboardKey.RightShift;
        table[(int)EngineKey.LeftControl] = KeyboardKey.LeftControl;
        table[(int)EngineKey.RightControl] = KeyboardKey.RightControl;
        table[(int)EngineKey.LeftAlt] = KeyboardKey.LeftAlt;
        table[(int)EngineKey.RightAlt] = KeyboardKey.RightAlt;
        for (var i = 0; i < 12; i++)
        {
            table[(int)EngineKey.F1 + i] = KeyboardKey.F1 + i;
        }

        for (var i = 0; i < 26; i++)
        {
            table[(int)EngineKey.A + i] = KeyboardKey.A + i;
        }

        for (var i = 0; i < 10; i++)
        {
            table[(int)EngineKey.D0 + i] = KeyboardKey.Zero + i;
        }

        return table;
    }
}

/// <summary>
/// The game's device-independent actions: "hold" (a pointer, Space, the gamepad's south button or right trigger)
/// and "back" (Escape or the gamepad's east or back button).
/// </summary>
public static class InputActions
{
    /// <summary>How far the right trigger must be pulled to count as holding.</summary>
    public const float TriggerThreshold = 0.5f;

    public static bool IsHoldHeld(InputState state) =>
        state.AnyPointerHeld || state.IsHeld(EngineKey.Space) || state.IsHeld(GamepadButton.South) ||
        state.RightTrigger >= TriggerThreshold;

    public static bool WasBackPressed(InputState state) =>
        state.WasPressed(EngineKey.Escape) || state.WasPressed(GamepadButton.East) || state.WasPressed(GamepadButton.Back);
}
